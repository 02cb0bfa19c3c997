using System.Data.Common;
using System.Text.Json;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// For the load balancer and the operator: <see cref="LivePath"/> answers 200 while the process
/// serves at all; <see cref="ReadyPath"/> answers 200 only when this instance can do its work (the
/// database answers, sends of the other instances reach it, it is not stopping), else 503 with the
/// reason, so that the balancer sends its traffic elsewhere.
/// </summary>
internal static class HealthEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(LivePath, context => WriteAsync(context, StatusCodes.Status200OK, "live", null));
        routes.MapGet(ReadyPath, async context =>
        {
            var problem = ReadinessProblem(context.RequestServices);
            await WriteAsync(context, problem is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
                problem is null ? "ready" : "not-ready", problem).ConfigureAwait(false);
        });
        return routes;
    }

    private static string? ReadinessProblem(IServiceProvider services)
    {
        if (services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested)
        {
            return "stopping";
        }

        try
        {
            using var connection = services.GetRequiredService<ServerStorage>().Accounts.Open();
            using var ping = connection.Command("SELECT 1;");
            ping.CommandTimeout = 2;
            ping.ExecuteScalar();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            return "database unreachable";
        }

        return services.GetRequiredService<PushChannel>().IsReceiving ? null : "not receiving other instances' notifications";
    }

    private static async Task WriteAsync(HttpContext context, int status, string state, string? problem)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", state);
            if (problem is not null)
            {
                json.WriteString("problem", problem);
            }

            json.WriteEndObject();
        }

        await context.Response.Body.WriteAsync(buffer.ToArray(), context.RequestAborted).ConfigureAwait(false);
    }
}
