using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Halvoren.AccountServer.Logging;

/// <summary>
/// The server's log: one line per event, prefixed with a UTC time stamp and a level, handed to a sink
/// (the console when standalone, the host application's callback when embedded).
/// Passwords and reset tokens are never given to it; request values are escaped by <see cref="LogLine"/>.
/// </summary>
public sealed class ServerLog
{
    private readonly Action<string> sink;
    private readonly TimeProvider clock;

    public ServerLog(Action<string> sink, TimeProvider clock)
    {
        this.sink = sink;
        this.clock = clock;
    }

    public void Info(LogLine line) => Write("info", line.Text);

    public void Warn(LogLine line) => Write("warn", line.Text);

    public void Error(LogLine line) => Write("error", line.Text);

    private static string JsonLine(string stamp, string level, string? request, string text)
    {
        using var buffer = new MemoryStream(64 + text.Length);
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", stamp);
            json.WriteString("level", level);
            if (request is not null)
            {
                json.WriteString("requestId", request);
            }

            json.WriteString("message", text);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal void WriteFramework(LogLevel level, string category, string escapedMessage)
    {
        var name = level switch
        {
            LogLevel.Critical or LogLevel.Error => "error",
            LogLevel.Warning => "warn",
            _ => "info",
        };
        Write(name, string.Concat(category, ": ", escapedMessage));
    }

    /// <summary>
    /// One JSON object a line ({"time", "level", "requestId", "message"}) instead of text, for a log
    /// collector; the standalone server's AccountServer:LogFormat=json.
    /// </summary>
    public bool Json { get; init; }

    private void Write(string level, string text)
    {
        var stamp = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var request = RequestId.Current;
        var line = Json ? JsonLine(stamp, level, request, text)
            : request is null ? string.Concat(stamp, " [", level, "] ", text)
            : string.Concat(stamp, " [", level, "] [", request, "] ", text);
        try
        {
            sink(line);
        }
        catch (Exception)
        {
            // A failing sink (closed console, a host callback that throws) must not fail a request.
        }
    }
}

/// <summary>
/// The id of the request being served on this flow of work, for the log lines it causes: taken from
/// the proxy's X-Request-ID when that is a plain token, else made here; sent back in the same header.
/// </summary>
public static class RequestId
{
    public const string Header = "X-Request-ID";

    private static readonly AsyncLocal<string?> CurrentId = new();

    public static string? Current => CurrentId.Value;

    internal static async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var given = context.Request.Headers[Header];
        var id = given.Count == 1 && IsPlainToken(given[0]) ? given[0]! : Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        context.Response.Headers[Header] = id;
        CurrentId.Value = id;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            CurrentId.Value = null;
        }
    }

    private static bool IsPlainToken(string? value) =>
        value is { Length: >= 8 and <= 64 } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}

/// <summary>
/// Routes the framework's own log messages (Kestrel, hosting) into <see cref="ServerLog"/>, escaped.
/// Only warnings and errors of the framework pass, because its request-level information messages
/// would carry request paths and query strings, and a password-reset link holds its token there.
/// </summary>
internal sealed class ServerLogProvider : ILoggerProvider
{
    private readonly ServerLog log;

    public ServerLogProvider(ServerLog log) => this.log = log;

    public ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Forwarder : ILogger
    {
        private readonly ServerLog log;
        private readonly string category;
        private readonly LogLevel minimum;

        public Forwarder(ServerLog log, string category)
        {
            this.log = log;
            this.category = category;
            // Data Protection warns, for every new key, that the key file itself is not encrypted: by design
            // here (the keys live in the owner-only data folder or in the database, see StaffSecrets).
            minimum = category == "Microsoft.Hosting.Lifetime" ? LogLevel.Information
                : category.StartsWith("Microsoft.AspNetCore.DataProtection", StringComparison.Ordinal) ? LogLevel.Error
                : LogLevel.Warning;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A failed start is reported once, by whoever started the server, in one line of its own.
            if (!IsEnabled(logLevel) || eventId.Name == "HostedServiceStartupFaulted")
            {
                return;
            }

            var message = formatter(state, exception);
            if (exception is not null)
            {
                message = string.Concat(message, " (", exception.GetType().Name, ": ", exception.Message, ")");
            }

            log.WriteFramework(logLevel, category, LogText.Escape(message));
        }
    }
}
