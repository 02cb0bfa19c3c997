using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;

using Halvoren.App.Platform;

namespace Halvoren.App.Push;

/// <summary>What the desktop push client is built from; <see cref="DesktopPushClient.OptionsFrom"/> reads it from the settings.</summary>
public sealed record DesktopPushClientOptions
{
    /// <summary>Where the permission answer and the resumption point are kept.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// The push service's address (the account server's root), read when the initialisation ends:
    /// the embedded server's address is known only once it listens.
    /// </summary>
    public required Func<string> ServiceBase { get; init; }

    /// <summary>"ask" (the prompt, answer remembered), or "granted"/"denied" answering at once (kiosks, automated runs).</summary>
    public string Permission { get; init; } = "ask";

    public PushConnectionOptions Connection { get; init; } = new();

    /// <summary>Shows notifications outside the window; the freedesktop notifier when unset.</summary>
    public IDesktopNotifier? Notifier { get; init; }

    /// <summary>The HTTP transport of the connection (tests); sockets when unset.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// The push-notification client written for the desktop. The initialisation opens a
/// <see cref="PushConnection"/> to the account server's push channel; what arrives is handed to
/// the main thread through a queue that <see cref="PushOverlay"/> empties once per frame, and shown
/// by the in-focus display option: not at all, as an alert dialog in the window, or as a desktop
/// notification (an in-window banner where no notification server answers). Opening a shown
/// notification calls the opened handler; its address is opened only when the launch-address
/// setting is on.
///
/// <para>Permission: nothing is shown until the user allows it. The question is a card drawn in the
/// window, and the answer is remembered in the data folder (<see cref="PermissionFileName"/>), so
/// the user is asked once; later prompts get the remembered answer. After a refusal notifications
/// are still received, then dropped, and the log notes each one by id and length only. Those that
/// arrive while the question is open wait for the answer (at most <see cref="MaxHeld"/>).</para>
///
/// <para>The log never holds a notification's title, text or address: only ids and lengths.</para>
/// </summary>
public sealed class DesktopPushClient : IPushClient, IDisposable
{
    public const string PermissionFileName = "push-permission";
    public const string StateFileName = "push-state";
    public const int MaxHeld = 20;

    private enum Permission { Unknown, Granted, Denied }

    private readonly DesktopPushClientOptions _options;
    private readonly ILog _log;
    private readonly IDevice _device;
    private readonly IDesktopNotifier _notifier;
    private readonly FrameHandOff _handOff;
    private readonly List<Action<bool>> _waitingForAnswer = [];
    private readonly List<PushNotification> _held = [];
    private readonly string _permissionFile;
    private Permission _permission;
    private PushOverlay? _overlay;
    private PushConnection? _connection;
    private string? _connectedAppId;
    private Action<PushOpenedResult>? _opened;
    private bool _openLaunchUrls;
    private bool _promptOpen;

    /// <param name="handOff">Where the connection's and the notifier's threads hand what they bring to the frame thread.</param>
    public DesktopPushClient(FrameHandOff handOff, DesktopPushClientOptions options, ILog log, IDevice device)
    {
        _handOff = handOff;
        _options = options;
        _log = log;
        _device = device;
        _notifier = options.Notifier ?? new DesktopNotifier(log);
        _permissionFile = Path.Combine(options.DataFolder, PermissionFileName);
        _permission = options.Permission switch
        {
            "granted" => Permission.Granted,
            "denied" => Permission.Denied,
            _ => ReadRememberedAnswer(),
        };
    }

    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    /// <summary>True while the permission card waits for the user.</summary>
    public bool IsAsking => _promptOpen;

    /// <summary>True while the connection to the push service is open.</summary>
    public bool IsConnected => _connection?.Connected ?? false;

    /// <summary>The options of a run, from its settings and the addresses it talks to.</summary>
    public static DesktopPushClientOptions OptionsFrom(AppSettings settings, ServerAddress addresses, string dataFolder) => new()
    {
        DataFolder = dataFolder,
        ServiceBase = () => addresses.ServerBaseUrl,
        Permission = settings.PushPermission,
        Connection = new PushConnectionOptions { RetryMax = settings.PushRetryMax },
    };

    /// <summary>Builds the run's client from its settings, with its window parts, and registers it with the runtime.</summary>
    public static DesktopPushClient Install(Runtime runtime, AppServices services, string dataFolder, ILog log) =>
        Install(runtime, OptionsFrom(services.Settings, services.Addresses, dataFolder), log, services.Device);

    public static DesktopPushClient Install(Runtime runtime, DesktopPushClientOptions options, ILog log, IDevice device)
    {
        var client = new DesktopPushClient(runtime.HandOff, options, log, device);
        client._overlay = PushOverlay.Install(runtime, client);
        runtime.Services.Add<IPushClient>(client);
        return client;
    }

    // ------------------------------------------------------------------ initialisation

    public IPushInitialization StartInit(string appId, string senderNumber = "") => new Initialization(this, appId ?? "");

    private sealed class Initialization(DesktopPushClient client, string appId) : IPushInitialization
    {
        public Action<PushOpenedResult>? Opened;
        public Dictionary<string, bool> Values { get; } = new(StringComparer.Ordinal);

        public IPushInitialization HandleNotificationOpened(Action<PushOpenedResult> handler)
        {
            Opened = handler;
            return this;
        }

        public IPushInitialization Settings(IReadOnlyDictionary<string, bool> settings)
        {
            if (settings != null)
                foreach (var (k, v) in settings) Values[k] = v;
            return this;
        }

        public void EndInit() => client.Apply(appId, Opened, Values);
    }

    private void Apply(string appId, Action<PushOpenedResult>? opened, Dictionary<string, bool> settings)
    {
        _opened = opened;
        var autoPrompt = false;
        foreach (var (key, value) in settings)
        {
            switch (key)
            {
                case PushSettingKeys.AutoPrompt: autoPrompt = value; break;
                case PushSettingKeys.InAppLaunchUrl: _openLaunchUrls = value; break;
                default: _log.Line($"Push setting '{key}' is not one this client knows; it is ignored."); break;
            }
        }

        if (!Guid.TryParseExact(appId.Trim(), "D", out var guid))
        {
            _log.Line($"Push notifications are off: the application identifier '{appId}' is not a GUID.");
        }
        else if (_connection is null || _connectedAppId != guid.ToString("D"))
        {
            _connection?.Dispose();
            _connection = null;
            _connectedAppId = guid.ToString("D");
            var service = _options.ServiceBase();
            if (string.IsNullOrWhiteSpace(service))
                _log.Line("Push notifications are off: there is no push service address.");
            else
                _connection = PushConnection.Open(service, _connectedAppId, _options.DataFolder, _options.Connection, _log,
                    n => Post(() => Received(n)), _options.Handler, _handOff);
            _log.Line($"Push client initialised for application {_connectedAppId}");
        }

        if (autoPrompt && _permission == Permission.Unknown) OpenPrompt();
    }

    // ------------------------------------------------------------------ permission

    public void PromptForPushNotificationsWithUserResponse(Action<bool> onAnswer)
    {
        if (_permission != Permission.Unknown)
        {
            // Asked once already: the remembered answer comes back without a second question.
            var granted = _permission == Permission.Granted;
            if (onAnswer != null) Post(() => CallAnswer(onAnswer, granted));
            return;
        }
        if (onAnswer != null) _waitingForAnswer.Add(onAnswer);
        OpenPrompt();
    }

    private void OpenPrompt()
    {
        if (_promptOpen) return;
        _promptOpen = true;
        _log.Line("Asking the user for permission to show notifications");
        _overlay?.ShowPrompt();
    }

    /// <summary>The user's answer from the permission card.</summary>
    internal void Answer(bool granted)
    {
        if (!_promptOpen) return;
        _promptOpen = false;
        _permission = granted ? Permission.Granted : Permission.Denied;
        try
        {
            Directory.CreateDirectory(_options.DataFolder);
            File.WriteAllText(_permissionFile, granted ? "granted\n" : "denied\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The notification permission could not be remembered ({e.Message}); it will be asked again next time.");
        }
        _log.Line(granted ? "The user allowed notifications" : "The user refused notifications");

        var handlers = _waitingForAnswer.ToArray();
        _waitingForAnswer.Clear();
        foreach (var h in handlers) CallAnswer(h, granted);

        var held = _held.ToArray();
        _held.Clear();
        foreach (var n in held) Received(n);
    }

    private void CallAnswer(Action<bool> handler, bool granted)
    {
        try { handler(granted); }
        catch (Exception e) { _log.Line($"The permission answer handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    private Permission ReadRememberedAnswer()
    {
        try
        {
            if (!File.Exists(_permissionFile)) return Permission.Unknown;
            return File.ReadAllText(_permissionFile).Trim() switch
            {
                "granted" => Permission.Granted,
                "denied" => Permission.Denied,
                _ => Permission.Unknown,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The notification permission could not be read ({e.Message}); the user will be asked.");
            return Permission.Unknown;
        }
    }

    // ------------------------------------------------------------------ notifications (main thread)

    /// <summary>Hands work of the background threads (and answers kept for the next frame) to the frame thread.</summary>
    private void Post(Action work) => _handOff.Post(() =>
    {
        try { work(); }
        catch (Exception e) { _log.Line($"Push client: {e.GetType().Name}: {e.Message}"); }
    });

    private static string Size(PushNotification n) => FormattableString.Invariant($"title {n.Title.Length} characters, text {n.Text.Length}");

    private void Received(PushNotification n)
    {
        switch (_permission)
        {
            case Permission.Denied:
                _log.Line($"Push notification {n.Id} received ({Size(n)}); dropped: the user has not allowed notifications");
                return;
            case Permission.Unknown:
                if (_held.Count < MaxHeld)
                {
                    _held.Add(n);
                    _log.Line($"Push notification {n.Id} received ({Size(n)}); held until the user answers the permission question");
                }
                else _log.Line($"Push notification {n.Id} received ({Size(n)}); dropped: too many wait for the permission answer");
                return;
        }

        switch (InFocusDisplaying)
        {
            case PushDisplay.None:
                _log.Line($"Push notification {n.Id} received ({Size(n)}); not shown (display option none)");
                break;
            case PushDisplay.InAppAlert:
                _log.Line($"Push notification {n.Id} received ({Size(n)}); shown as an alert in the window");
                _overlay?.ShowAlert(n);
                break;
            default:
                _log.Line($"Push notification {n.Id} received ({Size(n)})");
                _ = ShowOnDesktopAsync(n);
                break;
        }
    }

    private async Task ShowOnDesktopAsync(PushNotification n)
    {
        // The notification server's answer decides what the window shows: the frame waits for it.
        using var asking = _handOff.Begin("desktop notification");
        var shown = false;
        try
        {
            shown = await _notifier.ShowAsync(n, opened => Post(() => Opened(opened, "default"))).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(() => _log.Line($"The desktop notification failed: {e.GetType().Name}: {e.Message}"));
        }
        Post(() =>
        {
            if (shown)
            {
                _log.Line($"Push notification {n.Id} shown as a desktop notification");
                return;
            }
            _log.Line($"Push notification {n.Id} shown in the window");
            _overlay?.ShowBanner(n);
        });
    }

    /// <summary>The user opened a notification (banner, alert or desktop popup).</summary>
    internal void Opened(PushNotification n, string actionId)
    {
        _log.Line($"Push notification {n.Id} opened");
        if (n.Url != null)
        {
            if (_openLaunchUrls) _device.OpenUrl(n.Url);
            else _log.Line($"Push notification {n.Id} carries an address; it is not opened (launch addresses are off)");
        }
        if (_opened is null) return;
        try { _opened(new PushOpenedResult(n, actionId)); }
        catch (Exception e) { _log.Line($"The opened-notification handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        _notifier.Dispose();
    }
}
