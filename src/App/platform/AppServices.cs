using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;

namespace Halvoren.App.Platform;

/// <summary>The platform services of one run, as the components reach them through the runtime.</summary>
public sealed class AppServices
{
    public required AppSettings Settings { get; init; }

    /// <summary>The addresses to talk to: the settings', with the embedded server's filled in once it listens.</summary>
    public ServerAddress Addresses { get => _addresses ??= new ServerAddress(Settings); init => _addresses = value; }
    private ServerAddress? _addresses;

    public required MemoryLog Log { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IWebClient Web { get; init; }
    public required IFileSystem Files { get; init; }
    public required IDevice Device { get; init; }
    public required ICameraPermission Camera { get; init; }
    public required IWindowHost Window { get; init; }
    public required IClipboard Clipboard { get; init; }

    /// <summary>The tracking engine's camera; the desktop one is made by the host, tests give their own.</summary>
    public ICameraDevice? CameraDevice { get; init; }

    /// <summary>Registers every service with the runtime so components can find them.</summary>
    public void RegisterWith(Runtime runtime)
    {
        runtime.Services.Add(this);
        runtime.Services.Add(Settings);
        runtime.Services.Add(Addresses);
        runtime.Services.Add(Log);
        runtime.Services.Add(Preferences);
        runtime.Services.Add(Web);
        runtime.Services.Add(Files);
        runtime.Services.Add(Device);
        runtime.Services.Add(Camera);
        runtime.Services.Add(Window);
        runtime.Services.Add(Clipboard);
        if (CameraDevice != null) runtime.Services.Add(CameraDevice);
    }
}

/// <summary>Shortcuts from a component to the platform services.</summary>
public static class PlatformAccess
{
    public static AppServices Platform(this Engine.Objects.Component c) => c.Runtime.Services.Get<AppServices>();
}
