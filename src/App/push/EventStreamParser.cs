using System.Text;

using Halvoren.App.Platform;

namespace Halvoren.App.Push;

/// <summary>One dispatched event of a text/event-stream.</summary>
public readonly record struct StreamEvent(string Type, string Data, string LastEventId);

/// <summary>
/// Reads the Server-Sent Events format as bytes arrive, in chunks cut anywhere: lines end in LF,
/// CRLF or CR; a leading byte-order mark is skipped; ":" lines are comments; "data" lines add up;
/// a blank line dispatches; "id" sets the last event id (the resumption point) even on an event
/// without data, except when it holds U+0000; "retry" gives the server's reconnection time.
/// A line longer than <see cref="MaxLineBytes"/> is a fault of the stream.
/// </summary>
public sealed class EventStreamParser
{
    public const int MaxLineBytes = 64 * 1024;

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private readonly List<byte> _line = new(256);
    private readonly StringBuilder _data = new();
    private string _type = "";
    private bool _bomChecked;
    private bool _lastWasCr;

    public EventStreamParser(string lastEventId = "") => LastEventId = lastEventId;

    /// <summary>The id to send as Last-Event-ID when reconnecting.</summary>
    public string LastEventId { get; private set; }

    /// <summary>The reconnection time the server asked for, in milliseconds; null when it did not.</summary>
    public int? RetryMilliseconds { get; private set; }

    /// <summary>Takes the next bytes of the stream; the events they complete are added to <paramref name="dispatched"/>.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, List<StreamEvent> dispatched)
    {
        foreach (var b in bytes)
        {
            if (_lastWasCr)
            {
                _lastWasCr = false;
                if (b == (byte)'\n') continue;
            }
            if (b is (byte)'\n' or (byte)'\r')
            {
                _lastWasCr = b == (byte)'\r';
                EndLine(dispatched);
                continue;
            }
            if (_line.Count >= MaxLineBytes)
                throw new InvalidDataException(FormattableString.Invariant($"a line of the event stream is longer than {MaxLineBytes} bytes"));
            _line.Add(b);
        }
    }

    /// <summary>Forgets a half-received event (the connection ended); the last event id stays.</summary>
    public void Reset()
    {
        _line.Clear();
        _data.Clear();
        _type = "";
        _bomChecked = false;
        _lastWasCr = false;
    }

    private void EndLine(List<StreamEvent> dispatched)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_line);
        if (!_bomChecked)
        {
            _bomChecked = true;
            if (span.StartsWith(Bom)) span = span[Bom.Length..];
        }
        var text = Encoding.UTF8.GetString(span);
        _line.Clear();

        if (text.Length == 0)
        {
            if (_data.Length > 0)
            {
                var data = _data.ToString(0, _data.Length - 1);
                dispatched.Add(new StreamEvent(_type.Length == 0 ? "message" : _type, data, LastEventId));
            }
            _data.Clear();
            _type = "";
            return;
        }
        if (text[0] == ':') return;

        var colon = text.IndexOf(':');
        var field = colon < 0 ? text : text[..colon];
        var value = colon < 0 ? "" : text[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                _type = value;
                break;
            case "data":
                _data.Append(value).Append('\n');
                break;
            case "id":
                if (!value.Contains('\0')) LastEventId = value;
                break;
            case "retry":
                if (value.Length > 0 && value.Length < 10 && value.All(char.IsAsciiDigit))
                    RetryMilliseconds = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
    }
}
