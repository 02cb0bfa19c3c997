using System.Text.Json.Serialization.Metadata;
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Security;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// Plumbing shared by the protocol endpoints: the folder they live in, reading one strict record,
/// and answering with the answer record whatever happens.
/// </summary>
internal static class ProtocolRoutes
{
    public const string Folder = "/Halvoren_OdontologiaApp";

    /// <summary>
    /// Maps POST <paramref name="page"/> to a handler of one record type. Bodies that are not exactly
    /// that record never reach the handler; they get the generic failure record.
    /// </summary>
    public static IEndpointConventionBuilder MapRecord<T>(
        this IEndpointRouteBuilder routes, string page, JsonTypeInfo<T> typeInfo, Func<HttpContext, T, Task<Outcome>> handler)
        where T : class =>
        routes.MapPost(Folder + "/" + page, async context =>
        {
            var settings = context.RequestServices.GetRequiredService<AccountServerSettings>();
            var read = await ProtocolIo.ReadAsync(context, typeInfo, settings.MaxRequestBodyBytes).ConfigureAwait(false);
            if (read.Record is null)
            {
                await ProtocolIo.WriteAsync(context, read.Status, read.Refusal!).ConfigureAwait(false);
                return;
            }

            var outcome = await handler(context, read.Record).ConfigureAwait(false);
            await ProtocolIo.WriteAsync(context, outcome.Status, outcome.Answer).ConfigureAwait(false);
        }).WithMetadata(new ProtocolEndpointMarker());

    public static string ClientKey(this HttpContext context) => RateLimiter.ClientKey(context.Connection.RemoteIpAddress);

    public static bool IsProtocolPath(PathString path) =>
        path.StartsWithSegments(Folder, StringComparison.OrdinalIgnoreCase);
}

/// <summary>Marks endpoints whose every answer, errors included, is the answer record.</summary>
internal sealed class ProtocolEndpointMarker;
