using Halvoren.App;
using Halvoren.App.Models3D;
using Halvoren.Bench;
using Halvoren.Engine.Desktop;

namespace Halvoren.Frame.Bench;

/// <summary>
/// Managed bytes allocated on the frame thread per frame of a real scene, run by the window's own
/// loop (<see cref="DesktopHost.Run"/>, which draws only what changed) as the application runs it.
/// </summary>
internal static class AppAllocationRun
{
    public static int Run(string scene, string motion)
    {
        var data = Directory.CreateTempSubdirectory("halvoren-alloc-bench-").FullName;
        try
        {
            #pragma warning disable CA2000 // The run the back-end is handed to owns it and disposes it with itself.
            var backEnd = new DesktopBackEnd(App.Ui.Palette.Background, new DesktopHostOptions { Resizable = false, HighDpi = false });
            // The printed-card viewer is opened from the menu by a script, as a user does.
            var ar = scene == "AR_Scene";
            string[] line = ar ? ["--data-dir", data, "--start-scene", "MenuPrincipal", "--script", Measurements.ArScript(data)] : ["--data-dir", data, "--start-scene", scene];
            using var host = AppHost.Create(CommandLine.Parse(line), backEnd, TextWriter.Null);
            #pragma warning restore CA2000
            var window = backEnd.Host;
            while (!host.Ready()) window.RunIdleFrame(App.Ui.Palette.Background);
            host.StartRuntime(ar ? "MenuPrincipal" : scene);
            window.Run(host.Runtime, maxFrames: 120);
            for (var i = 0; i < 3000 && host.Runtime.Scenes.ActiveName != scene; i++) window.Run(host.Runtime, maxFrames: 1);
            if (ar) window.Run(host.Runtime, maxFrames: 300);
            if (host.Runtime.FindLive<ModelViewer>() is { } viewer)
            {
                for (var i = 0; i < 3000 && !viewer.ModeloListo; i++) window.Run(host.Runtime, maxFrames: 1);
                viewer.Asentar();
                if (motion == "animating")
                {
                    viewer.Reproductor!.HoldSeconds = 0;
                    viewer.ReproducirPausar();
                }
            }
            window.Run(host.Runtime, maxFrames: 120);
            // FRAME_BENCH_ALLOCATIONS=1 also names the types allocated meanwhile (sampled, over more frames).
            using var sampler = Environment.GetEnvironmentVariable("FRAME_BENCH_ALLOCATIONS") == "1" ? new AllocationSampler() : null;
            // At rest a frame comes only with the heartbeat: fewer frames, the same per-frame figure.
            var frames = BenchLength.Count(motion == "rest" ? 40 : sampler is null ? 300 : 6000, 20);
            var stepped = window.FramesStepped;
            var drawn = window.FramesDrawn;
            var player = host.Runtime.FindLive<ModelViewer>()?.Reproductor;
            sampler?.Start();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                // The jaw's sequence pauses between its stages: it is set going again at once.
                if (motion == "animating" && player is { Playing: false }) host.Runtime.FindLive<ModelViewer>()!.ReproducirPausar();
                window.Run(host.Runtime, maxFrames: 1);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var n = window.FramesStepped - stepped;
            if (sampler != null)
                foreach (var (type, samples) in sampler.Types.Take(15)) Console.WriteLine(FormattableString.Invariant($"sampled {samples,4} {type}"));
            Console.WriteLine(FormattableString.Invariant($"alloc-bytes-per-frame {(double)bytes / n:0} frames {n} drawn {window.FramesDrawn - drawn}"));
            host.Runtime.Shutdown();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
