/*
 * Checks the push channel's event-stream parser, its retry waits and the reading of its settings,
 * with no network involved. The table of streams feeds one theory, which sends each stream through
 * a new parser at four chunk sizes and compares the dispatched events and the id left behind. The
 * other tests call the parser, the backoff formula and the settings reader directly.
 */
using System.Text;
using Halvoren.App.Platform;
using Halvoren.App.Push;

namespace Halvoren.App.Tests.Push;

/// <summary>Reading the event-stream format, the retry waits, and the push settings.</summary>
public sealed class StreamFormatTests
{
    /// <summary>
    /// In the a-3 row the first event carries a-3, then a bare id line clears it, so the second
    /// event and the parser end with an empty id. An event type lasts for one block, even one
    /// without data. Only one space after the colon is dropped, and a block without its closing
    /// blank line dispatches nothing.
    /// </summary>
    public static TheoryData<string, string[], string> Streams => new()
    {
        // stream, dispatched events as "type|data|lastId", last event id afterwards
        { "id: a-1\nevent: notification\ndata: {}\n\n", ["notification|{}|a-1"], "a-1" },
        { "data: uno\r\ndata: dos\r\n\r\n", ["message|uno\ndos|"], "" },
        { "data:sin espacio\rdata:  dos espacios\r\r", ["message|sin espacio\n dos espacios|"], "" },
        { "\uFEFFdata: tras la marca\n\n", ["message|tras la marca|"], "" },
        { ": comentario\n\n: otro\ndata: x\n\n", ["message|x|"], "" },
        { "id: a-2\n\n", [], "a-2" },
        { "id: a-3\ndata: x\n\nid\ndata: y\n\n", ["message|x|a-3", "message|y|"], "" },
        { "id: con\u0000nulo\ndata: x\n\n", ["message|x|"], "" },
        { "event: notification\n\ndata: x\n\n", ["message|x|"], "" },
        { "data: sin fin", [], "" },
        { "retry: 2500\nfield: ignored\ndata\n\n", ["message||"], "" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Events_are_read_whatever_the_chunks(string stream, string[] expected, string lastId)
    {
        var bytes = Encoding.UTF8.GetBytes(stream);
        // Whole, byte by byte, and cut in the middle of "\r\n" and of multi-byte letters: the same events.
        foreach (var chunk in new[] { bytes.Length, 1, 2, 3 })
        {
            // Each size needs a new parser, since the last event id and any unfinished line carry
            // over from one Feed to the next.
            var parser = new EventStreamParser();
            var events = new List<StreamEvent>();
            for (var i = 0; i < bytes.Length; i += chunk)
                parser.Feed(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)), events);
            Assert.Equal(expected, events.Select(e => $"{e.Type}|{e.Data}|{e.LastEventId}"));
            Assert.Equal(lastId, parser.LastEventId);
        }
    }

    [Fact]
    public void The_retry_field_and_an_overlong_line()
    {
        var parser = new EventStreamParser("x-9");
        var events = new List<StreamEvent>();
        // The value that is no number leaves 1500 in place, and with no id field the id given to
        // the constructor stays.
        parser.Feed("retry: 1500\nretry: nope\n"u8, events);
        Assert.Equal(1500, parser.RetryMilliseconds);
        Assert.Equal("x-9", parser.LastEventId);
        Assert.Throws<InvalidDataException>(() => parser.Feed(new byte[EventStreamParser.MaxLineBytes + 1], events));
    }

    [Fact]
    public void Retry_waits_double_up_to_the_cap_with_jitter_between_half_and_all()
    {
        var options = new PushConnectionOptions { RetryFirst = TimeSpan.FromSeconds(1), RetryMax = TimeSpan.FromSeconds(60) };
        // Seconds for 0 to 7 failures: five wait up to 2^5 = 32, six would give 64 and are held at
        // 60. A jitter of 1 takes the full wait and 0 takes half, so three failures wait 4 to 8.
        var ceilings = new[] { 1.0, 2, 4, 8, 16, 32, 60, 60 };
        for (var failures = 0; failures < ceilings.Length; failures++)
        {
            Assert.Equal(ceilings[failures], options.Backoff(failures, 1).TotalSeconds, 6);
            Assert.Equal(ceilings[failures] / 2, options.Backoff(failures, 0).TotalSeconds, 6);
        }
        // Two to the power 10,000 is beyond the range of a double, and the wait must still come
        // out as the cap.
        Assert.Equal(60, options.Backoff(10_000, 1).TotalSeconds, 6);
        // A cap below the first wait wins (a test setting of a fraction of a second).
        var tight = options with { RetryMax = TimeSpan.FromMilliseconds(200) };
        Assert.InRange(tight.Backoff(0, 0.5).TotalMilliseconds, 100, 200);
    }

    [Theory]
    [InlineData("Push:Permission", "maybe")]
    [InlineData("Push:RetryMaxSeconds", "0")]
    [InlineData("Push:RetryMaxSeconds", "-1")]
    [InlineData("Push:RetryMaxSeconds", "soon")]
    [InlineData("Push:RetryMaxSeconds", "3601")]
    public void A_wrong_push_setting_stops_the_start_naming_its_key(string key, string value)
    {
        var e = Assert.Throws<SettingsException>(() => AppSettings.FromValues(new Dictionary<string, string> { [key] = value }));
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Push_settings_are_read()
    {
        // Covers two conversions: the permission comes out in lower case, and a fraction of a
        // second is accepted.
        var settings = AppSettings.FromValues(new Dictionary<string, string> { ["Push:Permission"] = "Denied", ["Push:RetryMaxSeconds"] = "0.5" });
        var options = DesktopPushClient.OptionsFrom(settings, new ServerAddress(settings), "/data");
        Assert.Equal("denied", options.Permission);
        Assert.Equal(TimeSpan.FromSeconds(0.5), options.Connection.RetryMax);
        var none = AppSettings.FromValues(new Dictionary<string, string>());
        Assert.Equal("ask", DesktopPushClient.OptionsFrom(none, new ServerAddress(none), "/data").Permission);
    }
}
