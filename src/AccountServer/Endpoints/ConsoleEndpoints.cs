/*
 * Maps the staff console's routes and puts the shared checks in front of the page handlers. Get
 * and Post wrap a handler in a request delegate; both start with AdmitAsync, which returns a user
 * or has already written the answer. Post then checks the form's size, its token and, where asked,
 * a fresh proof of identity before the handler receives a ConsoleRequest. The stylesheet, the root
 * redirect and the sign-in and code routes are mapped without these wrappers, since they must
 * answer before a full session exists.
 */
using System.Text;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Consola.Pages;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// The staff console under /consola/. Every route but sign-in needs a full session; the admin routes
/// also the admin role. Every POST carries the session's anti-forgery token; one without it is
/// refused before anything is read from it.
/// </summary>
internal static class ConsoleEndpoints
{
    public static IEndpointRouteBuilder MapConsoleEndpoints(this IEndpointRouteBuilder routes)
    {
        // Encoded once at mapping and shared by the requests, which also gives the byte count that
        // Content-Length needs.
        var css = Encoding.UTF8.GetBytes(ConsoleStyle.Css);
        routes.MapGet(ConsoleStyle.Path, context =>
        {
            context.Response.ContentType = "text/css; charset=utf-8";
            // A browser may reuse its copy for an hour, so a style change can take that long to
            // show while the path stays the same.
            context.Response.Headers.CacheControl = "private, max-age=3600";
            context.Response.ContentLength = css.Length;
            return context.Response.Body.WriteAsync(css, context.RequestAborted).AsTask();
        });

        routes.MapGet(ConsolePage.Root, Home);
        routes.MapGet(SignInPages.SignInPath, SignInPages.ShowSignInAsync);
        routes.MapPost(SignInPages.SignInPath, SignInPages.SignInAsync);
        routes.MapGet(SignInPages.CodePath, SignInPages.ShowCodeAsync);
        routes.MapPost(SignInPages.CodePath, SignInPages.CheckCodeAsync);
        routes.MapPost(SignInPages.SignOutPath, Post(Access.Staff, SignInPages.SignOutAsync));

        routes.MapGet(DashboardPage.Path, Get(Access.Staff, DashboardPage.ShowAsync));
        routes.MapGet(DashboardPage.ExportPath, Get(Access.Staff, DashboardPage.ExportAsync));

        routes.MapGet(DentistPages.Path, Get(Access.Staff, DentistPages.ListAsync));
        routes.MapGet(DentistPages.Path + "/{id:long}", Get(Access.Staff, DentistPages.ShowAsync));
        // This route and the next share one handler; the flag alone decides, true to disable and
        // false to enable.
        routes.MapPost(DentistPages.Path + "/{id:long}/deshabilitar", Post(Access.Admin, r => DentistPages.SetDisabledAsync(r, true), confirm: Always));
        routes.MapPost(DentistPages.Path + "/{id:long}/habilitar", Post(Access.Admin, r => DentistPages.SetDisabledAsync(r, false), confirm: Always));
        routes.MapPost(DentistPages.Path + "/{id:long}/recuperacion", Post(Access.Admin, DentistPages.SendRecoveryAsync));

        routes.MapGet(RepresentativePages.Path, Get(Access.Admin, RepresentativePages.ListAsync));
        routes.MapPost(RepresentativePages.Path, Post(Access.Admin, RepresentativePages.SaveAsync));
        // Uploads have their own size limit, and TooLargeAsync answers in place of the general 413
        // page.
        routes.MapPost(RepresentativePages.ImportPath, Post(Access.Admin, RepresentativePages.PreviewAsync, RepresentativePages.UploadLimit, RepresentativePages.TooLargeAsync));
        // The limit is derived from the preview's, at twice its value, so changing UploadLimit
        // moves both.
        routes.MapPost(RepresentativePages.ImportPath + "/confirmar", Post(Access.Admin, RepresentativePages.ConfirmAsync, RepresentativePages.UploadLimit * 2, RepresentativePages.TooLargeAsync, Always));

        routes.MapGet(NotificationPages.Path, Get(Access.Staff, NotificationPages.ShowAsync));
        routes.MapPost(NotificationPages.Path, Post(Access.Staff, NotificationPages.SubmitAsync)); // asks for a proof once the draft is valid
        routes.MapPost(NotificationPages.Path + "/{id:long}/cancelar", Post(Access.Staff, NotificationPages.CancelAsync));

        routes.MapGet(AdminPages.MailPath, Get(Access.Admin, AdminPages.MailAsync));
        routes.MapGet(AdminPages.StaffPath, Get(Access.Admin, AdminPages.StaffAsync));
        // The action is free text in the path, and Always asks for the proof whatever its value;
        // the handler has to tell the actions apart.
        routes.MapPost(AdminPages.StaffPath + "/{id:long}/{action}", Post(Access.Admin, AdminPages.StaffActionAsync, confirm: Always));
        routes.MapGet(AdminPages.AuditPath, Get(Access.Admin, AdminPages.AuditAsync));

        // The current password is asked on the form itself.
        routes.MapGet(AccountPage.Path, Get(Access.Staff, AccountPage.ShowAsync));
        routes.MapPost(AccountPage.Path, Post(Access.Staff, AccountPage.ChangePasswordAsync));
        return routes;
    }

    private static Task Home(HttpContext context)
    {
        // Resolves the session directly instead of through AdmitAsync, so a stale cookie leads to
        // the plain sign-in page without the expiry notice.
        var user = context.RequestServices.GetRequiredService<ConsoleAuth>().Resolve(context.Request.Cookies[ConsoleCookies.SessionName(context)]);
        // Without a user the switch sees null and takes the default arm, as would a stage not
        // listed, so the fallback is signing in.
        ConsolePage.Redirect(context, user?.Session.Stage switch
        {
            SessionStage.Full => DashboardPage.Path,
            SessionStage.Password => SignInPages.CodePath,
            _ => SignInPages.SignInPath,
        });
        return Task.CompletedTask;
    }

    /// <summary>
    /// The handler gets a null form, so a page mapped here must not count on posted fields. When no
    /// user comes back, the response is already written and must be left alone.
    /// </summary>
    private static RequestDelegate Get(Access access, Func<ConsoleRequest, Task> handler) => async context =>
    {
        var user = await AdmitAsync(context, access).ConfigureAwait(false);
        if (user is not null)
        {
            await handler(new ConsoleRequest(context, user, null)).ConfigureAwait(false);
        }
    };

    /// <summary>
    /// For routes where each post needs the proof. Leaving confirm out skips the proof; a predicate
    /// that reads the form can ask for it case by case.
    /// </summary>
    private static bool Always(ConsoleRequest r) => true;

    /// <summary>
    /// A form's route: the role, then the size, then the anti-forgery token; where <paramref name="confirm"/>
    /// says the posted action matters, a recent proof of identity (<see cref="ConfirmationPage"/>).
    /// </summary>
    private static RequestDelegate Post(
        Access access, Func<ConsoleRequest, Task> handler, long limit = ConsoleForms.DefaultLimit, Func<ConsoleRequest, Task>? tooLarge = null,
        Func<ConsoleRequest, bool>? confirm = null) => async context =>
    {
        // Admission comes before the body is read, so a post without a full session or the needed
        // role costs no form parsing.
        var user = await AdmitAsync(context, access).ConfigureAwait(false);
        if (user is null)
        {
            return;
        }

        var read = await ConsoleForms.ReadAsync(context, limit).ConfigureAwait(false);
        // Handled before the token check, because the token travels in the form. A tooLarge
        // handler therefore runs with a null form and an unchecked token, and should only report
        // the problem.
        if (read.TooLarge)
        {
            if (tooLarge is not null)
            {
                await tooLarge(new ConsoleRequest(context, user, null)).ConfigureAwait(false);
            }
            else
            {
                await RefuseAsync(context, user, StatusCodes.Status413PayloadTooLarge, "El formulario es demasiado grande; no se guardó nada.").ConfigureAwait(false);
            }

            return;
        }

        // The null test comes first, so the token is only looked up in a form that was read. A
        // missing form and a wrong token end alike: an audit entry and status 400.
        if (read.Form is null || !ConsoleCookies.SameToken(user.Session.Csrf, ConsoleForms.Text(read.Form, ConsoleForms.CsrfField)))
        {
            ConsoleAudit.Record(context, user.Staff.Email, "Formulario rechazado", "sin token antifalsificación válido: " + context.Request.Path.Value);
            await RefuseAsync(context, user, StatusCodes.Status400BadRequest, SignInPages.FormExpired).ConfigureAwait(false);
            return;
        }

        var request = new ConsoleRequest(context, user, read.Form);
        // Evaluated left to right: PassAsync runs only if the route has a predicate and it returns
        // true. On false nothing more is written here, so PassAsync has to have answered the
        // request itself.
        if (confirm is not null && confirm(request) && !await ConfirmationPage.PassAsync(request).ConfigureAwait(false))
        {
            return;
        }

        await handler(request).ConfigureAwait(false);
    };

    /// <summary>The signed-in user allowed on this route, or null once the answer (sign-in page, refusal) is written.</summary>
    private static async Task<ConsoleUser?> AdmitAsync(HttpContext context, Access access)
    {
        // Kept apart from the user so that two cases can be told apart below: no cookie gives the
        // plain sign-in page, a cookie that no longer resolves adds "?aviso=vencida".
        var cookie = context.Request.Cookies[ConsoleCookies.SessionName(context)];
        var user = context.RequestServices.GetRequiredService<ConsoleAuth>().Resolve(cookie);
        if (user is null)
        {
            ConsolePage.Redirect(context, SignInPages.SignInPath + (cookie is null ? "" : "?aviso=vencida"));
            return null;
        }

        // Tested before the role, so a half signed-in administrator is sent to the code page
        // rather than refused.
        if (user.Session.Stage != SessionStage.Full)
        {
            ConsolePage.Redirect(context, SignInPages.CodePath);
            return null;
        }

        // Only Access.Admin adds a condition; for Access.Staff a full session is enough. The
        // refused attempt is audited with its method and path.
        if (access == Access.Admin && !user.IsAdmin)
        {
            ConsoleAudit.Record(context, user.Staff.Email, "Acceso denegado", context.Request.Method + " " + context.Request.Path.Value);
            await RefuseAsync(context, user, StatusCodes.Status403Forbidden, "Esta sección es solo para el personal de administración.").ConfigureAwait(false);
            return null;
        }

        return user;
    }

    /// <summary>
    /// The status also picks the heading: 403 shows "Sin permiso", while 400 and 413 show
    /// "Solicitud rechazada".
    /// </summary>
    private static Task RefuseAsync(HttpContext context, ConsoleUser user, int status, string message) =>
        ConsolePage.WriteAsync(context, status, ConsolePage.Render(user, "No permitido", "",
            ConsolePage.Heading(status == StatusCodes.Status403Forbidden ? "Sin permiso" : "Solicitud rechazada")
            + ConsolePage.Notice(message, "error")
            + $"<p><a class=\"boton secundario\" href=\"{DashboardPage.Path}\">Volver al tablero</a></p>"));
}
