/*
 * Gives a console handler one object for its request: the signed-in user, the form if one was
 * read, services, clock and audit. A handler reads its input through Field and Query, records what
 * it did with Audit, and ends with either PageAsync or RedirectAsync, which hand the work to
 * ConsolePage. ConsoleAudit is separate so that an entry can also be written from a bare
 * HttpContext and an actor's name.
 */
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Consola;

/// <summary>Who may open a console route.</summary>
internal enum Access
{
    Staff,
    Admin,
}

/// <summary>One console request of a signed-in staff member, with what the pages need from it.</summary>
internal sealed class ConsoleRequest
{
    public ConsoleRequest(HttpContext http, ConsoleUser user, IFormCollection? form)
    {
        Http = http;
        User = user;
        Form = form;
    }

    public HttpContext Http { get; }

    public ConsoleUser User { get; }

    /// <summary>
    /// Null when the request came without a usable form; Field then gives "" for every name.
    /// </summary>
    public IFormCollection? Form { get; }

    /// <summary>
    /// Resolves from the request's own scope and throws InvalidOperationException if the service is
    /// not registered.
    /// </summary>
    public T Get<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();

    /// <summary>
    /// Reads the clock at each access, so two reads in one request may differ. Keep it in a local
    /// where several values must agree.
    /// </summary>
    public long Now => Get<ServerClock>().NowMilliseconds;

    public ConsoleCalendar Calendar => Get<ConsoleCalendar>();

    public string Field(string name) => Form is null ? "" : ConsoleForms.Text(Form, name);

    /// <summary>
    /// Follows the same rule as Field: a missing or repeated parameter gives "", so "?q=a&amp;q=b"
    /// counts as no value.
    /// </summary>
    public string Query(string name) => Http.Request.Query[name].Count == 1 ? Http.Request.Query[name][0] ?? "" : "";

    public void Audit(string action, string detail) => ConsoleAudit.Record(Http, User.Staff.Email, action, detail);

    /// <summary>
    /// Pass another status when the page reports a refusal, such as a form shown again with its
    /// errors; the frame stays the same.
    /// </summary>
    public Task PageAsync(string title, string activePath, string body, int status = StatusCodes.Status200OK) =>
        ConsolePage.WriteAsync(Http, status, ConsolePage.Render(User, title, activePath, body));

    /// <summary>
    /// Nothing is awaited; the Task lets a handler return this or PageAsync in the same way.
    /// </summary>
    public Task RedirectAsync(string path)
    {
        ConsolePage.Redirect(Http, path);
        return Task.CompletedTask;
    }
}

internal static class ConsoleAudit
{
    /// <summary>
    /// The actor is plain text supplied by the caller. The time comes from the server's clock and
    /// the client key from the request, so callers can't pass either one differently.
    /// </summary>
    public static void Record(HttpContext context, string actor, string action, string detail)
    {
        var services = context.RequestServices;
        services.GetRequiredService<AuditStore>().Add(new AuditEntry(
            services.GetRequiredService<ServerClock>().NowMilliseconds, actor, action, detail, context.ClientKey()));
    }
}
