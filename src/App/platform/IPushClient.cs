using Halvoren.Engine.Objects;

namespace Halvoren.App.Platform;

/// <summary>How the client shows a notification that arrives while the application is in front.</summary>
public enum PushDisplay
{
    /// <summary>Received and not shown.</summary>
    None = 0,
    /// <summary>A dialog inside the application's window.</summary>
    InAppAlert = 1,
    /// <summary>An ordinary system notification.</summary>
    Notification = 2,
}

/// <summary>A notification as the push service sent it.</summary>
public sealed record PushNotification(string Id, string Title, string Text, string? Url);

/// <summary>What the client hands to the opened-notification handler.</summary>
/// <param name="ActionId">"default" for a tap on the notification itself, or the id of the alert button used.</param>
public sealed record PushOpenedResult(PushNotification Notification, string ActionId);

/// <summary>Names of the boolean settings passed at initialisation.</summary>
public static class PushSettingKeys
{
    /// <summary>Ask for the permission by itself when the initialisation ends.</summary>
    public const string AutoPrompt = "autoPrompt";

    /// <summary>Open a notification's address when the notification is opened.</summary>
    public const string InAppLaunchUrl = "inAppLaunchURL";
}

/// <summary>
/// The push-notification client: the application's side of the push service. Nothing it does
/// raises to the caller; its faults (an unreachable service, a bad identifier) are logged by it.
/// Handlers are called on the main thread, between frames.
/// </summary>
public interface IPushClient
{
    /// <summary>Begins the initialisation with the application's identifier at the service (a GUID).</summary>
    /// <param name="senderNumber">The sender number some services use; empty when none.</param>
    IPushInitialization StartInit(string appId, string senderNumber = "");

    /// <summary>How notifications that arrive while the application is in front are shown.</summary>
    PushDisplay InFocusDisplaying { get; set; }

    /// <summary>Asks the user for permission to show notifications; the handler gets the answer.</summary>
    void PromptForPushNotificationsWithUserResponse(Action<bool> onAnswer);
}

/// <summary>The initialisation begun by <see cref="IPushClient.StartInit"/>; nothing takes effect before <see cref="EndInit"/>.</summary>
public interface IPushInitialization
{
    IPushInitialization HandleNotificationOpened(Action<PushOpenedResult> handler);

    IPushInitialization Settings(IReadOnlyDictionary<string, bool> settings);

    void EndInit();
}

/// <summary>Reaching the push client from a component.</summary>
public static class PushAccess
{
    /// <summary>The run's push client; a run whose platform has none gets <see cref="NoPushClient"/>.</summary>
    public static IPushClient Push(this Component c) => c.Runtime.Services.Find<IPushClient>() ?? NoPushClient.Instance;
}

/// <summary>
/// The client of a platform without a push service (a bare test runtime, a tool): it receives
/// nothing and has nothing to ask the user, so it prompts no one and calls no handler.
/// </summary>
public sealed class NoPushClient : IPushClient, IPushInitialization
{
    public static readonly NoPushClient Instance = new();

    private NoPushClient() { }

    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    public IPushInitialization StartInit(string appId, string senderNumber = "") => this;

    public void PromptForPushNotificationsWithUserResponse(Action<bool> onAnswer) { }

    public IPushInitialization HandleNotificationOpened(Action<PushOpenedResult> handler) => this;

    public IPushInitialization Settings(IReadOnlyDictionary<string, bool> settings) => this;

    public void EndInit() { }
}
