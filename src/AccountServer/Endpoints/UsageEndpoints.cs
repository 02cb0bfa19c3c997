/*
 * Passes DatosClics records to UsageService.Report, whose result is available at once and is
 * wrapped in a completed task because MapRecord expects an asynchronous handler.
 */
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>Usage statistics reports (see UsageStatsStore for how they are counted).</summary>
internal static class UsageEndpoints
{
    public static IEndpointRouteBuilder MapUsageEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRecord("aumentarCuentaKPI.php", ProtocolJson.Context.DatosClics, (context, record) =>
            Task.FromResult(context.RequestServices.GetRequiredService<UsageService>().Report(record, context.ClientKey())));
        return routes;
    }
}
