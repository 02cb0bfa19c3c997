using System.ComponentModel;
using System.Diagnostics;
using Halvoren.Engine.Diagnostics;
using Tmds.DBus.Protocol;

using Halvoren.App.Platform;

namespace Halvoren.App.Push;

/// <summary>Shows notifications outside the window; reports whether one was shown and when one is opened.</summary>
public interface IDesktopNotifier : IDisposable
{
    /// <summary>
    /// Shows the notification; true when a notification server took it. <paramref name="opened"/>
    /// is called (on any thread) when the user opens it from the server's popup or list.
    /// </summary>
    Task<bool> ShowAsync(PushNotification notification, Action<PushNotification> opened);
}

/// <summary>
/// Desktop notifications through the session bus's org.freedesktop.Notifications (Notify with the
/// "default" action, so a click on the popup comes back as ActionInvoked), and failing that through
/// the notify-send tool (which cannot report a click). When neither answers (no session bus, no
/// notification server: a bare X server or Xvfb) it says so and the caller shows the notification
/// in the window; it then leaves the bus alone for a while instead of waiting on it for every one.
/// </summary>
public sealed class DesktopNotifier : IDesktopNotifier
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string ApplicationName = "Halvoren Odontología";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan QuietAfterFailure = TimeSpan.FromSeconds(30);

    private readonly string? _busAddress;
    private readonly string _notifySend;
    private readonly ILog _log;
    // Not disposed: a notification still being shown releases it after the notifier is disposed;
    // without a wait handle asked of it, it holds nothing of the system's.
#pragma warning disable CA2213
    private readonly SemaphoreSlim _gate = new(1, 1);
#pragma warning restore CA2213
    private readonly Dictionary<uint, (PushNotification Notification, Action<PushNotification> Opened)> _shown = [];
    private DBusConnection? _bus;
    private bool _markup;
    private bool _notifySendMissing;
    private DateTime _quietUntil = DateTime.MinValue;
    private bool _disposed;

    /// <param name="busAddress">The session bus address; null for the user's session bus.</param>
    /// <param name="notifySend">The notify-send program to fall back to.</param>
    public DesktopNotifier(ILog log, string? busAddress = null, string notifySend = "notify-send")
    {
        _log = log;
        _busAddress = busAddress;
        _notifySend = notifySend;
    }

    public async Task<bool> ShowAsync(PushNotification notification, Action<PushNotification> opened)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed || DateTime.UtcNow < _quietUntil) return false;
            string why;
            try
            {
                var bus = await ConnectAsync().ConfigureAwait(false);
                var id = await NotifyAsync(bus, notification).ConfigureAwait(false);
                lock (_shown) _shown[id] = (notification, opened);
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or OperationCanceledException or InvalidOperationException
                                          or ArgumentException or System.Net.Sockets.SocketException or NotSupportedException)
            {
                why = e.Message;
                DropBus();
            }
            if (await NotifySendAsync(notification).ConfigureAwait(false)) return true;
            _quietUntil = DateTime.UtcNow + QuietAfterFailure;
            _log.Line($"No desktop notification server answered ({why}); notifications show in the window.");
            return false;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_bus != null) return _bus;
        var address = _busAddress ?? DBusAddress.Session
            ?? throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var bus = new DBusConnection(address);
        try
        {
            using var timeout = new CancellationTokenSource(CallTimeout);
            await bus.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            var capabilities = await bus.CallMethodAsync(GetCapabilities(bus), static (m, _) => m.GetBodyReader().ReadArrayOfString())
                .WaitAsync(timeout.Token).ConfigureAwait(false);
            _markup = capabilities.Contains("body-markup");
            await bus.WatchSignalAsync(ServiceName, ObjectPath, ServiceName, "ActionInvoked",
                static (m, _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Action: r.ReadString()); },
                (Notification<(uint Id, string Action)> n) => { if (n.HasValue) OnAction(n.Value.Id, n.Value.Action); },
                ObserverFlags.None, emitOnCapturedContext: false).AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            await bus.WatchSignalAsync(ServiceName, ObjectPath, ServiceName, "NotificationClosed",
                static (m, _) => m.GetBodyReader().ReadUInt32(),
                (Notification<uint> n) => { if (n.HasValue) lock (_shown) _shown.Remove(n.Value); },
                ObserverFlags.None, emitOnCapturedContext: false).AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch
        {
            bus.Dispose();
            throw;
        }
        _bus = bus;
        return bus;
    }

    private async Task<uint> NotifyAsync(DBusConnection bus, PushNotification n)
    {
        using var timeout = new CancellationTokenSource(CallTimeout);
        // A server that reads markup would take "<" and "&" in the text as tags.
        var body = _markup ? EscapeMarkup(n.Text) : n.Text;
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(ApplicationName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(n.Title);
            writer.WriteString(body);
            writer.WriteArray(new[] { "default", "Abrir" });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("halvoren-odontologia");
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        return await bus.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32()).WaitAsync(timeout.Token).ConfigureAwait(false);
    }

    // Only what markup would read: accented letters stay as they are (servers differ on entities).
    private static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    private static MessageBuffer GetCapabilities(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "GetCapabilities");
        return writer.CreateMessage();
    }

    private void OnAction(uint id, string action)
    {
        (PushNotification Notification, Action<PushNotification> Opened) entry;
        lock (_shown)
        {
            if (!_shown.Remove(id, out entry)) return;
        }
        if (action == "default") entry.Opened(entry.Notification);
    }

    private async Task<bool> NotifySendAsync(PushNotification n)
    {
        if (_notifySendMissing) return false;
        var psi = new ProcessStartInfo(_notifySend)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each value is its own argument: nothing in a notification reaches a shell.
        psi.ArgumentList.Add("--app-name=" + ApplicationName);
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(n.Title);
        psi.ArgumentList.Add(n.Text);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return false;
            using var timeout = new CancellationTokenSource(CallTimeout);
            try
            {
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Win32Exception)
        {
            _notifySendMissing = true;
            return false;
        }
    }

    private void DropBus()
    {
        _bus?.Dispose();
        _bus = null;
        lock (_shown) _shown.Clear();
    }

    public void Dispose()
    {
        _disposed = true;
        _bus?.Dispose();
        _bus = null;
    }
}
