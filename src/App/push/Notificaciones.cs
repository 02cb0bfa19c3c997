using Halvoren.App.Platform;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Push;

/// <summary>
/// Sets up the push-notification client when its scene starts: the application's identifier at
/// the service, the opened-notification handler, the two client settings (no automatic permission
/// prompt, no opening of launch addresses), notifications in focus shown as system notifications,
/// and the permission prompt. The start-up scene carries it, so the set-up runs once per run.
/// The application adds nothing of its own to a received or opened notification.
/// </summary>
public sealed class Notificaciones : Component
{
    protected override void OnFirstFrame()
    {
        var push = this.Push();
        push.StartInit(this.Platform().Settings.PushAppId, "")
            .HandleNotificationOpened(HandleNotificationOpened)
            .Settings(new Dictionary<string, bool>
            {
                [PushSettingKeys.AutoPrompt] = false,
                [PushSettingKeys.InAppLaunchUrl] = false,
            })
            .EndInit();
        push.InFocusDisplaying = PushDisplay.Notification;
        push.PromptForPushNotificationsWithUserResponse(promptForPushNotificationsResponse);
    }

    // Whatever an opened notification shows or opens is the client's and the service's.
    private static void HandleNotificationOpened(PushOpenedResult result) { }

    private void promptForPushNotificationsResponse(bool accepted) =>
        Log.Line("promptForPushNotificationsResponse: " + (accepted ? "True" : "False"));
}
