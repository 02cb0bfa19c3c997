using Halvoren.AccountServer.Push;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>The push-notification channel: device subscriptions and authenticated sends (see <see cref="PushChannel"/>).</summary>
internal static class PushEndpoints
{
    public static IEndpointRouteBuilder MapPushEndpoints(this IEndpointRouteBuilder routes)
    {
        var channel = routes.ServiceProvider.GetRequiredService<PushChannel>();
        routes.MapGet(PushChannel.SubscribePath, channel.SubscribeAsync);
        routes.MapPost(PushChannel.SendPath, channel.SendAsync);
        return routes;
    }
}
