/*
 * Turns a posted DatosOlvidePass record into a RecommendationService call, passing the client's
 * rate-limit key and the request's abort token; MapRecord does the reading, refusing and answering
 * around it.
 */
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>Recommendation of the application to a colleague by mail.</summary>
internal static class RecommendationEndpoints
{
    public static IEndpointRouteBuilder MapRecommendationEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRecord("action_ShareByEmailV2.php", ProtocolJson.Context.DatosOlvidePass, (context, record) =>
            context.RequestServices.GetRequiredService<RecommendationService>().RecommendAsync(record, context.ClientKey(), context.RequestAborted));
        return routes;
    }
}
