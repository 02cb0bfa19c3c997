using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Halvoren.App;
using Halvoren.App.Models3D;
using Halvoren.Bench;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Desktop.Rendering3D;
using Halvoren.Engine.Rendering3D;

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
    /// <param name="motion">rest, orbiting or animating.</param>
    /// <param name="jawFile">Animating: where to write, a frame a line, how the moving parts were placed (for the raw anchor to move the same parts the same way).</param>
    public static int Run(string motion, string? jawFile = null)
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
            for (var i = 0; i < 2; i++) window.RunDrawnFrame(host.Runtime);
            var rest = new Dictionary<Renderer, Matrix4x4>();
            foreach (var item in models.LastView.Opaque) rest[item.Renderer] = item.World;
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

            var count = BenchLength.Count(300, 30);
            var moving = new List<Renderer>();
            // A stage can hold the jaw where it rests (its narration): the parts that move are those seen away from it.
            for (var i = 0; motion == "animating" && moving.Count == 0; i++)
            {
                if (i == 600) throw new InvalidOperationException("Nothing moved while the jaw animated.");
                window.RunDrawnFrame(host.Runtime);
                moving = Moving(models, rest);
            }
            var moves = new Matrix4x4[count];
            Matrix4x4.Invert(moving.Count > 0 ? rest[moving[0]] : Matrix4x4.Identity, out var restInverse);

            var times = new List<double>();
            using var self = Process.GetCurrentProcess();
            var cpuStart = ProcessCpu.Read(self);
            for (var i = 0; i < count; i++)
            {
                if (motion == "orbiting") viewer.Girar(0.5f, 0);
                else if (motion == "animating" && viewer.Reproductor is { Playing: false }) viewer.ReproducirPausar();
                var start = Stopwatch.GetTimestamp();
                window.RunDrawnFrame(host.Runtime);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (moving.Count > 0) moves[i] = restInverse * moving[0].Transform.WorldMatrix;
            }
            var cpu = ProcessCpu.Between(cpuStart, ProcessCpu.Read(self)) * 1000 / count;
            times.Sort();
            Console.WriteLine(FormattableString.Invariant($"frame-ms {RawAnchors.Percentile(times, 0.5):0.00} {RawAnchors.Percentile(times, 0.95):0.00} shadow-maps {models.ShadowMapsDrawn} moving {models.ShadowMapsDrawnMoving} cpu-ms {cpu:0.00}"));
            if (moving.Count > 0 && jawFile != null)
            {
                File.WriteAllLines(jawFile, [
                    "parts " + string.Join(' ', moving.Select(r => r.Name)),
                    .. moves.Select(m => string.Join(' ', new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))))]);
            }
            host.Runtime.Shutdown();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The parts placed elsewhere than at rest (none while they are there), checked to move as one (the jaw: the anchor moves them all by one matrix).</summary>
    private static List<Renderer> Moving(ModelPass models, Dictionary<Renderer, Matrix4x4> rest)
    {
        var moving = new List<Renderer>();
        foreach (var item in models.LastView.Opaque)
            if (rest.TryGetValue(item.Renderer, out var was) && was != item.World) moving.Add(item.Renderer);
        if (moving.Count == 0) return moving;
        var first = Moved(rest, moving[0]);
        foreach (var part in moving)
        {
            var d = Moved(rest, part) - first;
            var off = new[] { d.M11, d.M12, d.M13, d.M21, d.M22, d.M23, d.M31, d.M32, d.M33, d.M41, d.M42, d.M43 }.Max(MathF.Abs);
            if (off > 1e-3f) throw new InvalidOperationException($"{part.Name} does not move with {moving[0].Name} (off by {off}).");
        }
        return moving;
    }

    /// <summary>Where a part is now against where it was at rest, in world space (world at rest times this is its world now).</summary>
    private static Matrix4x4 Moved(Dictionary<Renderer, Matrix4x4> rest, Renderer part)
    {
        Matrix4x4.Invert(rest[part], out var inverse);
        return inverse * part.Transform.WorldMatrix;
    }

    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
}
