using Halvoren.Engine.Audio;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Desktop.Audio;
using Halvoren.Engine.Desktop.Rendering3D;
using Halvoren.App.Platform;
using Halvoren.App.Ui;

namespace Halvoren.App;

/// <summary>Runs the application in a desktop window.</summary>
public static class DesktopLauncher
{
    public static int Run(CommandLine options, ShutdownSignals signals)
    {
        NativeMessages.Install();
        using var window = new DesktopHost();
        signals.OnQuit(() => window.RequestQuit(0));
        using var host = AppHost.Create(options, window, window.Renderer, window.Clipboard);
        NativeMessages.Attach(host.NativeLog);
        using var detach = new NativeMessagesDetach();
        window.Attach(host.Runtime);
        using var models = new ModelPass();
        host.Runtime.AddDrawPass(models);
        var audio = RaylibAudio.Open(host.Runtime);
        using var closeAudio = audio as IDisposable;
        host.Runtime.Services.Add(audio);
        // Work that must finish before the first scene (the embedded server) keeps the window alive meanwhile.
        while (!host.Ready())
        {
            if (!window.RunIdleFrame(Palette.Background)) return 0;
        }
        host.StartRuntime(options.StartScene);
        window.FirstFrameDrawn += () => host.Services.Log.Line(FormattableString.Invariant(
            $"First frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started"));
        var exitCode = window.Run(host.Runtime);
        // The scenes go while the audio device and the model pass still exist: their components release sounds and meshes.
        host.Runtime.Shutdown();
        return exitCode;
    }

    /// <summary>Stops native lines from reaching the log once the run is over and the log closes.</summary>
    private sealed class NativeMessagesDetach : IDisposable
    {
        public void Dispose() => NativeMessages.Detach();
    }
}
