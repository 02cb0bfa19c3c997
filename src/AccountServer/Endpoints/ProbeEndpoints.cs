using System.Text;
using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// The two pages the application reads before it talks to the account endpoints: the root page, which
/// the connectivity probe opens (it only needs an answer), and the mode switch page "check.html",
/// whose whole body decides between the full application ("0") and the viewer.
/// </summary>
internal static class ProbeEndpoints
{
    private static readonly byte[] RootBody = Encoding.UTF8.GetBytes("Halvoren Odontología: servidor de cuentas en funcionamiento.\n");

    public static IEndpointRouteBuilder MapProbeEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = RootBody.Length;
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(RootBody).AsTask();
        });

        // Served byte for byte from the setting: no markup, no line break, since the application
        // compares the body with "0" exactly. Not cached, so a change of the setting takes effect at
        // the next read. text/plain because the body is not a document.
        var body = Encoding.UTF8.GetBytes(routes.ServiceProvider.GetRequiredService<AccountServerSettings>().ModeSwitchPage);
        routes.MapMethods(ProtocolRoutes.Folder + "/check.html", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentLength = body.Length;
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
        });

        return routes;
    }
}
