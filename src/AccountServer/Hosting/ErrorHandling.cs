/*
 * Wraps the rest of the request pipeline and turns failures into short answers by two routes. An
 * exception is logged and answered from the catch block; an error status that comes back without
 * an exception is answered after the pipeline returns, with no log line here. Both routes end in
 * WriteFailureAsync, which picks the answer's form from the request path. Neither writes once the
 * response has started.
 */
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// The outermost middleware. Whatever goes wrong inside a request, the client gets a short answer
/// without internals: under the protocol folder the failure answer record (the application shows its
/// message), elsewhere a one-line Spanish text. Error statuses that the framework sets without a body
/// (no such page, wrong method) get the same treatment. The log gets the exception, escaped.
/// </summary>
internal static class ErrorHandling
{
    public static async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so nothing is logged or answered; a cancellation with the
            // client still connected falls to the next catch and becomes a 500.
            return;
        }
        catch (Exception e)
        {
            // A BadHttpRequestException brings its own status, such as 413 for an oversized body,
            // and is logged as a warning without stack trace; other exceptions count as 500.
            var status = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            var log = context.RequestServices.GetRequiredService<ServerLog>();
            if (status >= 500)
            {
                log.Error($"Error en {context.Request.Method} {context.Request.Path.Value}: {e}");
            }
            else
            {
                log.Warn($"Solicitud rechazada en {context.Request.Method} {context.Request.Path.Value}: {e.GetType().Name}: {e.Message}");
            }

            if (context.Response.HasStarted)
            {
                // Status and headers are already sent, so dropping the connection is the only way
                // left to show the client that the answer is incomplete.
                context.Abort();
                return;
            }

            context.Response.Clear();
            // Clear also removed the headers, including the one set before the pipeline ran.
            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            await WriteFailureAsync(context, status).ConfigureAwait(false);
            return;
        }

        // A content length or type means an endpoint prepared its own error answer, which must
        // stay as it is.
        if (context.Response.StatusCode >= 400 && !context.Response.HasStarted
            && context.Response.ContentLength is null && context.Response.ContentType is null)
        {
            await WriteFailureAsync(context, context.Response.StatusCode).ConfigureAwait(false);
        }
    }

    private static Task WriteFailureAsync(HttpContext context, int status)
    {
        // The reset page is excepted by exact path and gets the plain text below.
        if (ProtocolRoutes.IsProtocolPath(context.Request.Path) && context.Request.Path != RecoveryEndpoints.ResetPage)
        {
            var message = status switch
            {
                StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => Mensajes.DireccionNoExiste,
                StatusCodes.Status413PayloadTooLarge => Mensajes.SolicitudDemasiadoGrande,
                >= 500 => Mensajes.ErrorInterno,
                _ => Mensajes.SolicitudNoValida,
            };
            return ProtocolIo.WriteAsync(context, status, RespuestaDelServer.Fallo(message));
        }

        var text = status switch
        {
            StatusCodes.Status404NotFound => "Página no encontrada.",
            StatusCodes.Status405MethodNotAllowed => "Método no permitido.",
            StatusCodes.Status413PayloadTooLarge => "La solicitud es demasiado grande.",
            >= 500 => "Ocurrió un error en el servidor. Intente de nuevo más tarde.",
            _ => "La solicitud no es válida.",
        };
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
