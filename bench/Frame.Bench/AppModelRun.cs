using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Halvoren.App;
using Halvoren.App.Models3D;
using Halvoren.Bench;
using Halvoren.Engine.Desktop;

namespace Halvoren.Frame.Bench;

/// <summary>
/// The application's "Modelos3D" scene with the full dentition in a 450x800 window, vsync and the
/// frame cap off: frames drawn one after the other as the window's own loop draws a changed frame
/// (<see cref="DesktopHost.RunDrawnFrame"/>, which draws even an unchanged one), at rest, orbiting
/// or with the jaw animating. Prints the camera and the model's
/// place (for the raw anchor to draw the same picture) and the median and 95th percentile frame.
/// </summary>
internal static class AppModelRun
{
    public static int Run(string motion)
    {
        var data = Directory.CreateTempSubdirectory("halvoren-frame-bench-").FullName;
        try
        {
            #pragma warning disable CA2000 // The run the back-end is handed to owns it and disposes it with itself.
            var backEnd = new DesktopBackEnd(App.Ui.Palette.Background, new DesktopHostOptions { VSync = false, TargetFps = 0, Resizable = false, HighDpi = false });
            using var host = AppHost.Create(CommandLine.Parse(["--data-dir", data, "--start-scene", "Modelos3D"]), backEnd, TextWriter.Null);
            #pragma warning restore CA2000
            var window = backEnd.Host;
            var models = backEnd.Models!;
            while (!host.Ready()) window.RunIdleFrame(App.Ui.Palette.Background);
            host.StartRuntime("Modelos3D");
            for (var i = 0; i < 30; i++) window.RunFrame(host.Runtime);
            var viewer = host.Runtime.FindLive<ModelViewer>() ?? throw new InvalidOperationException("The viewer did not open.");
            for (var i = 0; i < 3000 && !viewer.ModeloListo; i++) window.RunFrame(host.Runtime);
            if (viewer.RaizActual is not { } root) throw new InvalidOperationException("The full dentition is not on view.");
            viewer.Asentar();
            if (motion == "animating")
            {
                viewer.Reproductor!.HoldSeconds = 0;
                viewer.ReproducirPausar();
            }
            for (var i = 0; i < 60; i++) window.RunDrawnFrame(host.Runtime);

            var camera = models.LastView.Camera ?? throw new InvalidOperationException("No camera drew the frame.");
            var t = camera.Transform;
            var m = root.Transform.WorldMatrix;
            // The point the camera looks at and orbits about.
            var pivot = host.Runtime.FindLive<OrbitCamera>()?.Target ?? t.Position + t.Forward;
            float[] place = [.. V(t.Position), .. V(pivot), .. V(t.Up), camera.FieldOfView,
                m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
            Console.WriteLine("camera " + string.Join(' ', place.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));

            var times = new List<double>();
            using var self = Process.GetCurrentProcess();
            var cpuStart = ProcessCpu.Read(self);
            var count = BenchLength.Count(300, 30);
            for (var i = 0; i < count; i++)
            {
                if (motion == "orbiting") viewer.Girar(0.5f, 0);
                else if (motion == "animating" && viewer.Reproductor is { Playing: false }) viewer.ReproducirPausar();
                var start = Stopwatch.GetTimestamp();
                window.RunDrawnFrame(host.Runtime);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var cpu = ProcessCpu.Between(cpuStart, ProcessCpu.Read(self)) * 1000 / count;
            times.Sort();
            Console.WriteLine(FormattableString.Invariant($"frame-ms {RawAnchors.Percentile(times, 0.5):0.00} {RawAnchors.Percentile(times, 0.95):0.00} shadow-maps {models.ShadowMapsDrawn} moving {models.ShadowMapsDrawnMoving} cpu-ms {cpu:0.00}"));
            host.Runtime.Shutdown();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
}
