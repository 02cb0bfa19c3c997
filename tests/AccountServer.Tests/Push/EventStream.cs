/*
 * Opens a push subscription over HTTP and parses the event stream by hand into PushEvent records.
 * A test calls OpenAsync, may look at Status and ContentType, then calls NextAsync or TryNextAsync
 * once per expected notification, and disposes the stream at the end. Reads share one reader and
 * one time limit, so they must follow one another and not overlap.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Halvoren.AccountServer.Tests.Push;

/// <summary>One notification as a device reads it from the stream.</summary>
internal sealed record PushEvent(string Id, string Title, string Text, string? Url);

/// <summary>
/// A device's subscription, read the plain way (line by line, as the event-stream format says), so
/// the tests check the wire format rather than any client's reading of it.
/// </summary>
internal sealed class EventStream : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    /// <summary>
    /// The 20 seconds run from construction and cover the whole life of the stream, not each read.
    /// </summary>
    private readonly CancellationTokenSource timeout = new(TimeSpan.FromSeconds(20));

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public HttpStatusCode Status => response.StatusCode;

    public string? ContentType => response.Content.Headers.ContentType?.ToString();

    public static async Task<EventStream> OpenAsync(HttpClient http, string appId, string? lastEventId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/subscribe?appId=" + Uri.EscapeDataString(appId));
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (lastEventId is not null)
        {
            // Only sent when a test resumes after a known notification.
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastEventId);
        }

        // The default option would wait for the whole body, which an open stream does not finish;
        // this one returns once the headers are in.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        return new EventStream(response, new StreamReader(body, Encoding.UTF8));
    }

    /// <summary>The next notification event; fails the test if the stream ends or stays quiet for too long.</summary>
    public async Task<PushEvent> NextAsync()
    {
        // Null means the stream ended; a quiet stream instead throws OperationCanceledException
        // when the time runs out.
        var next = await TryNextAsync();
        Assert.True(next is not null, "The stream ended before the expected notification.");
        return next;
    }

    /// <summary>The next notification event, or null when the stream ends.</summary>
    public async Task<PushEvent?> TryNextAsync()
    {
        string? id = null, name = null;
        var data = new StringBuilder();
        while (true)
        {
            var line = await reader.ReadLineAsync(timeout.Token);
            if (line is null)
            {
                return null;
            }

            // A blank line closes an event. It is returned only if it has data and is named
            // "notification"; otherwise it is dropped and reading goes on.
            if (line.Length == 0)
            {
                if (data.Length > 0 && name == "notification")
                {
                    using var json = JsonDocument.Parse(data.ToString());
                    var root = json.RootElement;
                    // The id on the wire and the id inside the JSON must be the same.
                    Assert.Equal(id, root.GetProperty("id").GetString());
                    var url = root.GetProperty("url");
                    return new PushEvent(id!, root.GetProperty("title").GetString()!, root.GetProperty("text").GetString()!,
                        url.ValueKind == JsonValueKind.Null ? null : url.GetString());
                }

                // The id is cleared too, so each notification has to bring its own id line.
                id = name = null;
                data.Clear();
                continue;
            }

            // A leading colon marks a comment, which does not end or alter the event being
            // gathered.
            if (line.StartsWith(':'))
            {
                continue;
            }

            // "id: 42" has its colon at 2, giving field "id" and value "42"; a line without a
            // colon is a field with an empty value.
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "id": id = value; break;
                case "event": name = value; break;
                case "data": data.Append(value); break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends a read still waiting before the reader under it is disposed.
        await timeout.CancelAsync();
        timeout.Dispose();
        reader.Dispose();
        response.Dispose();
    }
}
