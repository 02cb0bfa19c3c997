/*
 * Carries notifications from senders to devices that hold a Server-Sent Events response open. A
 * send passes SendAsync's key and body checks, becomes a PushSendRequest, and goes through Publish
 * to the fanout, which stores it and queues it on matching streams. SubscribeAsync registers a
 * stream with the hub, replays from the store what the device missed, then waits on the stream's
 * queue until the connection or the server ends. The stored sequence number ties both halves
 * together: it orders events, becomes the event id and filters out what replay already sent.
 * Instances come from Create, which wires the shared hub, store and fanout.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using Halvoren.AccountServer.Storage.Postgres;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Halvoren.AccountServer.Push;

/// <summary>
/// The push-notification channel of the account server.
///
/// <para>Devices subscribe with GET <see cref="SubscribePath"/>?appId=GUID and keep the answer open:
/// a Server-Sent Events stream (text/event-stream) of "notification" events whose data is one JSON
/// object {id, title, text, url, sentAt}. A device that reconnects sends the id of the last event it
/// got as Last-Event-ID and receives what it missed, up to the retention window (24 h by default);
/// without one it receives everything still retained. Comment lines keep idle streams open.</para>
///
/// <para>Senders POST <see cref="SendPath"/> with a JSON body {appId, title, text, url?} and the
/// send key in the X-Push-Key header (see <see cref="PushKey"/>). A missing key is answered 401, a
/// wrong one 403, both with a JSON error, and such a request is not read any further. An accepted
/// notification is stored before the answer and then handed to the open streams.</para>
///
/// <para>The log gets every send, refusal, subscription and delivery, with ids, lengths and client
/// addresses but never the key, a title or a text.</para>
/// </summary>
internal sealed class PushChannel
{
    public const string SubscribePath = "/push/subscribe";
    public const string SendPath = "/push/send";
    public const string KeyHeader = "X-Push-Key";
    public const string EventName = "notification";

    /// <summary>
    /// Lengths count UTF-16 units after trimming, so an emoji outside the basic plane counts as 2.
    /// PushSendRequest.Parse enforces these three limits.
    /// </summary>
    public const int MaxTitleLength = 200;
    public const int MaxTextLength = 2000;
    public const int MaxUrlLength = 2048;
    private const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// Rows asked of the store at a time while replaying; a page shorter than this also tells
    /// SubscribeAsync that it has caught up.
    /// </summary>
    private const int ReplayPage = 100;

    /// <summary>
    /// A line starting with a colon is a comment in the event-stream format, so it produces traffic
    /// without raising an event on the device.
    /// </summary>
    private static readonly byte[] KeepAliveLine = Encoding.UTF8.GetBytes(": \n\n");

    private readonly PushOptions options;
    private readonly PushKey key;
    private readonly PushStore store;
    private readonly RateLimiter limiter;
    private readonly RateLimitRule keyRule;
    private readonly RefusalSummary refusals;
    private readonly PushHub hub;
    private readonly IPushFanout fanout;
    private readonly PushTally tally;
    private readonly ServerClock clock;
    private readonly ServerLog log;
    /// <summary>
    /// The host's ApplicationStopping token, linked into each subscription so that a long-lived
    /// stream does not hold up shutdown.
    /// </summary>
    private readonly CancellationToken stopping;
    /// <summary>
    /// Clock milliseconds of the last purge. Concurrent requests share this field and the delivery
    /// counter, so both are accessed through Interlocked.
    /// </summary>
    private long lastPurgeMs;
    private long deliveries;
    private readonly IPushAudience audience;

    private PushChannel(
        PushOptions options, PushKey key, PushStore store, PushHub hub, IPushFanout fanout, RateLimiter limiter, RateLimitRule keyRule,
        PushTally tally, IPushAudience audience, ServerClock clock, ServerLog log, CancellationToken stopping)
    {
        this.audience = audience;
        this.options = options;
        this.hub = hub;
        this.fanout = fanout;
        this.tally = tally;
        this.key = key;
        this.store = store;
        this.limiter = limiter;
        this.keyRule = keyRule;
        this.clock = clock;
        this.log = log;
        this.stopping = stopping;
        refusals = new RefusalSummary(log, clock, "Push: envío rechazado");
    }

    internal PushStore Store => store;

    internal int OpenStreams => hub.Count;

    /// <summary>Streams open now on this instance for one application.</summary>
    internal int OpenStreamsFor(string appId) => hub.CountFor(appId);

    /// <summary>Streams open now for one application on every instance (the devices that would get a notification sent now).</summary>
    internal int OpenStreamsEverywhere(string appId) => audience.Everywhere(appId, hub.CountFor(appId));

    /// <summary>Tells the other instances how many streams this one has open (about once a second).</summary>
    internal void ReportAudience() => audience.Report(hub.CountsByApp());

    /// <summary>Notifications written to streams since the start.</summary>
    internal long Deliveries => Interlocked.Read(ref deliveries);

    /// <summary>Whether sends of the other instances reach this one's streams (always true for one process).</summary>
    internal bool IsReceiving => fanout.IsReceiving;

    /// <summary>Builds the channel from the server's services: its settings, clock, log and lifetime.</summary>
    public static PushChannel Create(IServiceProvider services)
    {
        var settings = services.GetRequiredService<AccountServerSettings>();
        var clock = services.GetRequiredService<ServerClock>();
        var log = services.GetRequiredService<ServerLog>();
        var lifetime = services.GetRequiredService<IHostApplicationLifetime>();
        var options = PushOptions.FromConfiguration(services.GetService<IConfiguration>());

        var folder = Path.GetFullPath(settings.DataFolder);
        var key = PushKey.Load(options, folder, log);
        var database = services.GetRequiredService<ServerStorage>().Push;
        var store = new PushStore(database);
        var hub = new PushHub();
        // The database type decides how a send spreads: PostgreSQL can be shared by several
        // instances, so its fanout also takes the stopping token; otherwise the local one works
        // with just this process's store and hub.
        IPushFanout fanout = database is PostgresDatabase shared
            ? new PostgresPushFanout(shared, store, hub, log, lifetime.ApplicationStopping)
            : new LocalPushFanout(store, hub);
        var channel = new PushChannel(
            options, key, store, hub, fanout, services.GetRequiredService<RateLimiter>(), settings.RateLimits.PushKeyPerClient,
            services.GetRequiredService<PushTally>(), services.GetRequiredService<IPushAudience>(), clock, log, lifetime.ApplicationStopping);
        // Registered before the channel is handed out, so stopping the host closes the hub's
        // streams; SubscribeAsync then sees its queue completed or its token cancelled, and
        // reports a server stop either way.
        lifetime.ApplicationStopping.Register(channel.hub.CloseAll);
        // Forced so that notifications that expired while the server was down are removed now,
        // without waiting for the first send.
        channel.PurgeIfDue(force: true);
        return channel;
    }

    // ------------------------------------------------------------------ subscribing

    public async Task SubscribeAsync(HttpContext context)
    {
        var client = context.ClientKey();
        var query = context.Request.Query["appId"];
        // Exactly one appId is required; a repeated parameter is refused. Normalizing to lower
        // case lets devices and senders that write the same GUID in different case meet under one
        // key.
        if (query.Count != 1 || NormalizeAppId(query[0]) is not { } appId)
        {
            await WriteErrorAsync(context, StatusCodes.Status400BadRequest, "Falta el identificador de la aplicación (appId, un GUID).").ConfigureAwait(false);
            return;
        }

        var resumeFrom = context.Request.Headers["Last-Event-ID"];
        // A repeated Last-Event-ID header is treated like an absent one. The foreign flag is used
        // just for the log line below.
        var afterSeq = store.SeqOf(resumeFrom.Count == 1 ? resumeFrom[0] : null, out var foreign);
        // Join the hub before reading the store. A notification stored during replay then lands in
        // the queue, the replay page or both; with the order reversed, one arriving between the
        // two steps would reach neither. Duplicates are dropped later by sequence number.
        var subscriber = hub.TryAdd(appId, client, options.MaxSubscribers, options.MaxSubscribersPerClient);
        // A limit was hit. Nothing has been written yet, so a normal 503 is still possible, with a
        // hint to retry after 30 seconds.
        if (subscriber is null)
        {
            log.Warn($"Push: suscripción rechazada para {appId} desde {client}: demasiadas suscripciones abiertas");
            context.Response.Headers.RetryAfter = "30";
            await WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "Demasiadas suscripciones abiertas; intente más tarde.").ConfigureAwait(false);
            return;
        }

        tally.Opened(appId, hub.CountFor(appId));
        // Cancels when either the device disconnects or the server stops; the catch below looks at
        // the stopping token to tell which it was.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var ct = ended.Token;
        var delivered = 0;
        var reason = "el dispositivo cerró la conexión";
        try
        {
            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/event-stream; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            // Asks reverse proxies that honour this header not to hold events back;
            // DisableBuffering does the same for the server's own response body.
            response.Headers["X-Accel-Buffering"] = "no";
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            // An initial comment line, flushed at once, gets the status and headers to the device
            // even when nothing is waiting. From here on the status can no longer change, so
            // failures can only end the stream.
            await response.Body.WriteAsync(Encoding.UTF8.GetBytes(": suscrito\n\n"), ct).ConfigureAwait(false);
            await response.Body.FlushAsync(ct).ConfigureAwait(false);

            log.Info($"Push: suscripción {subscriber.Id} abierta para {appId} desde {client}, tras {(foreign ? "un id de otro flujo" : afterSeq.ToString(CultureInfo.InvariantCulture))}");

            var last = afterSeq;
            // Replay in pages, each starting after the last event written. With 250 missed events
            // the pages hold 100, 100 and 50; with exactly 200, a third, empty page ends the loop.
            // The retention cut-off is computed afresh for each page.
            while (true)
            {
                var page = store.After(appId, last, clock.NowMilliseconds - (long)options.Retention.TotalMilliseconds, ReplayPage);
                foreach (var n in page)
                {
                    await WriteEventAsync(response, n, ct).ConfigureAwait(false);
                    // Position and counters move only after the write and flush succeed, so an
                    // event whose write fails is not counted as delivered.
                    last = n.Seq;
                    delivered++;
                    Interlocked.Increment(ref deliveries);
                    tally.Delivered(store.EventId(n.Seq));
                    log.Info($"Push: notificación {store.EventId(n.Seq)} entregada a la suscripción {subscriber.Id} (pendiente)");
                }

                if (page.Count < ReplayPage)
                {
                    break;
                }
            }

            var reader = subscriber.Queue.Reader;
            while (true)
            {
                bool more;
                // A new timer for each wait, so the keep-alive interval restarts after every batch
                // of events or keep-alive line. It is linked to ct, so a real end also wakes the
                // wait.
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    idle.CancelAfter(options.KeepAlive);
                    try
                    {
                        // Returns true when something can be read, and false once the queue has
                        // been completed and emptied.
                        more = await reader.WaitToReadAsync(idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        await response.Body.WriteAsync(KeepAliveLine, ct).ConfigureAwait(false);
                        await response.Body.FlushAsync(ct).ConfigureAwait(false);
                        continue;
                    }
                }

                if (!more)
                {
                    // The queue was completed from the other side, either because it overflowed or
                    // because the hub was closed. After an overflow the device can reconnect with
                    // its last event id and replay the rest from the store.
                    reason = subscriber.Overflowed ? "cola llena (el dispositivo retomará desde el almacén)" : "el servidor se detiene";
                    break;
                }

                while (reader.TryRead(out var n))
                {
                    // Replay may already have sent what is also queued. If event 42 was stored
                    // after the hub registration, a replay page can send it and set last to 42;
                    // the queued copy is then skipped and 43 goes out. This relies on the queue
                    // giving numbers in ascending order.
                    if (n.Seq <= last)
                    {
                        continue;
                    }

                    await WriteEventAsync(response, n, ct).ConfigureAwait(false);
                    last = n.Seq;
                    delivered++;
                    Interlocked.Increment(ref deliveries);
                    tally.Delivered(store.EventId(n.Seq));
                    log.Info($"Push: notificación {store.EventId(n.Seq)} entregada a la suscripción {subscriber.Id}");
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            reason = stopping.IsCancellationRequested ? "el servidor se detiene" : "el dispositivo cerró la conexión";
        }
        catch (IOException)
        {
            reason = "la conexión se cortó";
        }
        finally
        {
            // Runs on every way out of the try, so the stream's place in the subscription limits
            // is given back even when an unexpected exception passes through.
            hub.Remove(subscriber);
            log.Info($"Push: suscripción {subscriber.Id} cerrada ({reason}); {delivered} entregadas");
        }
    }

    /// <summary>
    /// Builds the whole event in memory and writes it in one call, then flushes so it leaves at
    /// once. The id line is what a device later returns as Last-Event-ID; the JSON repeats the same
    /// value.
    /// </summary>
    private async Task WriteEventAsync(HttpResponse response, StoredNotification n, CancellationToken ct)
    {
        var id = store.EventId(n.Seq);
        // The capacity is only a starting estimate; the stream grows if the UTF-8 text or its
        // escapes need more.
        using var buffer = new MemoryStream(256 + (n.Title.Length * 2) + (n.Text.Length * 2));
        buffer.Write(Encoding.UTF8.GetBytes("id: " + id + "\nevent: " + EventName + "\ndata: "));
        // Closing the writer flushes its pending bytes into the buffer, so this block must end
        // before the blank line that terminates the event is added.
        using (var json = new Utf8JsonWriter(buffer))
        {
            // One line: the writer escapes line breaks inside the strings.
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteString("title", n.Title);
            json.WriteString("text", n.Text);
            if (n.Url is null)
            {
                json.WriteNull("url");
            }
            else
            {
                json.WriteString("url", n.Url);
            }

            // UTC with milliseconds and a fixed format: 1500 becomes 1970-01-01T00:00:01.500Z
            // whatever the server's culture.
            json.WriteString("sentAt", DateTimeOffset.FromUnixTimeMilliseconds(n.CreatedAtMs).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        buffer.Write("\n\n"u8);
        // GetBuffer exposes the whole backing array, which can be longer than the content, so the
        // slice stops at Length.
        await response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ct).ConfigureAwait(false);
        await response.Body.FlushAsync(ct).ConfigureAwait(false);
    }

    // ------------------------------------------------------------------ sending

    public async Task SendAsync(HttpContext context)
    {
        var client = context.ClientKey();
        // Like a password: a client that keeps presenting wrong keys runs out of tries; the right key
        // gives its token back, so a legitimate sender is never held up.
        var ticket = limiter.TryAcquire(("push-clave-ip", keyRule, client));
        if (ticket is null)
        {
            refusals.Record(client, "demasiados intentos");
            context.Response.Headers.RetryAfter = "60";
            await WriteErrorAsync(context, StatusCodes.Status429TooManyRequests, Mensajes.DemasiadosIntentos).ConfigureAwait(false);
            return;
        }

        var presented = context.Request.Headers[KeyHeader];
        // True for an absent header and for a single empty one; both get 401, whereas a header
        // that is present but does not match gets 403.
        if (StringValues.IsNullOrEmpty(presented))
        {
            refusals.Record(client, "sin clave");
            context.Response.Headers.WWWAuthenticate = KeyHeader;
            await WriteErrorAsync(context, StatusCodes.Status401Unauthorized, "Falta la clave de envío (cabecera " + KeyHeader + ").").ConfigureAwait(false);
            return;
        }

        // Two or more key headers are refused without comparing any of them, even if one would
        // match.
        if (presented.Count != 1 || !key.Matches(presented[0]))
        {
            refusals.Record(client, "clave incorrecta");
            await WriteErrorAsync(context, StatusCodes.Status403Forbidden, "La clave de envío no es válida.").ConfigureAwait(false);
            return;
        }

        // From here on the client has proved the key, so later refusals for a bad type, size or
        // content do not use up its tries.
        ticket.Refund(0);

        if (!IsJson(context.Request.ContentType))
        {
            await WriteErrorAsync(context, StatusCodes.Status415UnsupportedMediaType, "El cuerpo debe ser JSON (application/json).").ConfigureAwait(false);
            return;
        }

        var body = await ProtocolIo.ReadBodyAsync(context, MaxBodyBytes).ConfigureAwait(false);
        // An oversized body gives 413; a body that could not be read gives 400.
        if (body.TooLarge || body.Bytes is null)
        {
            await WriteErrorAsync(context, body.TooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest,
                body.TooLarge ? "El cuerpo es demasiado grande." : "No se pudo leer el cuerpo.").ConfigureAwait(false);
            return;
        }

        var request = PushSendRequest.Parse(body.Bytes, out var problem);
        if (request is null)
        {
            log.Warn($"Push: envío rechazado desde {client}: {problem}");
            await WriteErrorAsync(context, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }

        // The subscriber count returned to the sender covers all instances and tells how many
        // streams the notification is headed for, not how many devices have received it.
        var (id, queued) = Publish(request, client);

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteNumber("subscribers", queued);
            json.WriteEndObject();
        }

        await context.Response.Body.WriteAsync(buffer.ToArray(), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores a checked notification and hands it to the open streams of its application; returns its
    /// event id and how many streams of every instance it goes to (this one's it was queued on, and
    /// the others' latest counts). Used by the key-guarded send and by the console.
    /// </summary>
    internal (string Id, int Subscribers) Publish(PushSendRequest request, string sender)
    {
        // The sequence number assigned by storing is needed for the event id, so the fanout comes
        // first. The queued count covers this instance only; the audience adds the other
        // instances' latest reports to it.
        var (stored, queued) = fanout.Send(request.AppId, request.Title, request.Text, request.Url, clock.NowMilliseconds);
        var id = store.EventId(stored.Seq);
        var everywhere = audience.Everywhere(request.AppId, queued);
        log.Info($"Push: notificación {id} aceptada para {request.AppId} desde {sender}: título de {request.Title.Length} caracteres, texto de {request.Text.Length}, {(request.Url is null ? "sin" : "con")} dirección; {queued} suscripciones abiertas aquí, {everywhere} en todas las instancias");
        // Expired notifications are cleared as a side effect of sending, at most about once a
        // minute, so no separate timer is needed here.
        PurgeIfDue(force: false);
        return (id, everywhere);
    }

    /// <summary>
    /// Deletes notifications older than the retention window unless a purge ran less than 60,000 ms
    /// ago. With the last one at 100,000, a call at 159,999 returns at once and one at 160,000
    /// purges; force skips the test.
    /// </summary>
    private void PurgeIfDue(bool force)
    {
        var now = clock.NowMilliseconds;
        if (!force && now - Interlocked.Read(ref lastPurgeMs) < 60_000)
        {
            return;
        }

        // The time is noted before the work, so sends arriving during a purge skip it, and a purge
        // that throws is not retried by the very next send.
        Interlocked.Exchange(ref lastPurgeMs, now);
        var removed = store.Purge(now - (long)options.Retention.TotalMilliseconds);
        if (removed > 0)
        {
            log.Info($"Push: {removed} notificaciones caducadas eliminadas");
        }
    }

    /// <summary>The GUID in its lower-case 8-4-4-4-12 form, or null.</summary>
    internal static string? NormalizeAppId(string? raw) =>
        raw is not null && raw.Length == 36 && Guid.TryParseExact(raw, "D", out var guid) ? guid.ToString("D") : null;

    /// <summary>
    /// Accepts application/json with no charset or with utf-8, ignoring case. Another charset is
    /// refused because the body is parsed as UTF-8 bytes; a related type such as
    /// application/problem+json does not match.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (!media.Charset.HasValue || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Answers with {"error": message}. Call it only before the response has started, since it sets
    /// the status and headers. The JSON is buffered first so that its exact length can be sent as
    /// Content-Length.
    /// </summary>
    private static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("error", message);
            json.WriteEndObject();
        }

        response.ContentLength = buffer.Length;
        await response.Body.WriteAsync(buffer.ToArray(), context.RequestAborted).ConfigureAwait(false);
    }
}

/// <summary>The body of a send, checked strictly: each problem gets its own message.</summary>
internal sealed record PushSendRequest(string AppId, string Title, string Text, string? Url)
{
    /// <summary>
    /// Compared by exact case, so "Title" is an unknown member.
    /// </summary>
    private static readonly string[] Members = ["appId", "title", "text", "url"];

    /// <summary>
    /// Returns a normalized request, or null with the first problem found as a message fit for the
    /// sender. Checks run in a fixed order: JSON syntax, member names, appId, title and text, then
    /// url.
    /// </summary>
    public static PushSendRequest? Parse(ReadOnlySpan<byte> body, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            problem = "El cuerpo no es JSON válido.";
            return null;
        }

        // The elements collected below point into the document and die with it, so all values are
        // turned into strings inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "El cuerpo debe ser un objeto JSON con appId, title, text y, si se quiere, url.";
                return null;
            }

            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Members.Contains(member.Name))
                {
                    problem = $"Campo desconocido: {member.Name}.";
                    return null;
                }

                // JsonDocument accepts repeated names by default, so the dictionary catches them:
                // a second "title" fails TryAdd and the request is refused rather than one value
                // silently winning.
                if (!values.TryAdd(member.Name, member.Value))
                {
                    problem = $"Campo repetido: {member.Name}.";
                    return null;
                }
            }

            if (ReadText(values, "appId", out problem) is not { } rawApp)
            {
                return null;
            }

            if (PushChannel.NormalizeAppId(rawApp) is not { } appId)
            {
                problem = "appId debe ser un GUID (8-4-4-4-12).";
                return null;
            }

            // Stops at the first failure, so a body lacking both is told about title. ReadText has
            // already set the problem.
            if (ReadText(values, "title", out problem) is not { } title || ReadText(values, "text", out problem) is not { } text)
            {
                return null;
            }

            // Trim before measuring: a title of blanks only becomes empty and is refused, and
            // surrounding spaces do not count toward the limit or reach the devices.
            title = title.Trim();
            text = text.Trim();
            if (title.Length is 0 or > PushChannel.MaxTitleLength || HasControl(title, allowLineBreaks: false))
            {
                problem = $"title debe tener de 1 a {PushChannel.MaxTitleLength} caracteres, sin caracteres de control.";
                return null;
            }

            if (text.Length is 0 or > PushChannel.MaxTextLength || HasControl(text, allowLineBreaks: true))
            {
                problem = $"text debe tener de 1 a {PushChannel.MaxTextLength} caracteres, sin caracteres de control salvo saltos de línea.";
                return null;
            }

            if (HasLoneSurrogate(title) || HasLoneSurrogate(text))
            {
                problem = "title y text deben ser texto Unicode válido.";
                return null;
            }

            string? url = null;
            // url is optional: absent, null, empty and blank all end up as null in the request.
            // Another JSON type gets its own message here, because ReadText would report the
            // member as missing.
            if (values.TryGetValue("url", out var rawUrl) && rawUrl.ValueKind != JsonValueKind.Null)
            {
                if (rawUrl.ValueKind != JsonValueKind.String)
                {
                    problem = "url debe ser un texto o null.";
                    return null;
                }

                url = ReadText(values, "url", out problem)?.Trim();
                if (url is null)
                {
                    return null;
                }

                if (url.Length == 0)
                {
                    url = null;
                }
                else if (url.Length > PushChannel.MaxUrlLength || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
                         || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                {
                    problem = "url debe ser una dirección http o https absoluta.";
                    return null;
                }
            }

            problem = "";
            return new PushSendRequest(appId, title, text, url);
        }
    }

    /// <summary>
    /// Gets a required string member. Null means failure, with the problem set; an empty string is
    /// returned as is and left to the caller's length checks.
    /// </summary>
    private static string? ReadText(Dictionary<string, JsonElement> values, string name, out string problem)
    {
        problem = "";
        if (!values.TryGetValue(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            problem = $"Falta {name} (un texto).";
            return null;
        }

        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") cannot be turned into text.
            problem = $"{name} debe ser texto Unicode válido.";
            return null;
        }
    }

    /// <summary>
    /// With line breaks allowed, newline, carriage return and tab pass and other control characters
    /// do not. U+2028 and U+2029 are tested separately because char.IsControl does not cover them;
    /// they are refused in both modes.
    /// </summary>
    private static bool HasControl(string s, bool allowLineBreaks) =>
        s.Any(c => char.IsControl(c) && !(allowLineBreaks && c is '\n' or '\r' or '\t')) || s.Contains('\u2028') || s.Contains('\u2029');

    /// <summary>
    /// Looks for half of a surrogate pair, which has no valid UTF-8 form. A high unit followed by a
    /// low one is skipped as a pair, so D83D DE00 passes, while D83D alone or DE00 D83D is
    /// reported.
    /// </summary>
    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return true;
            }
        }

        return false;
    }
}
