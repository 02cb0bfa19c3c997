using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halvoren.Bench;
using Raylib_cs;

namespace Halvoren.Frame.Bench;

/// <summary>
/// The anchors the application is measured against: minimal Raylib-cs programs with nothing of
/// the application's engine, each in a process of its own (raylib keeps one window per process).
/// </summary>
internal static class RawAnchors
{
    /// <summary>
    /// A 450x800 window that draws one line of text and redraws only on events (raylib's event
    /// waiting): what an idle window costs at the least. Prints the first-frame line the start-up
    /// measurement reads.
    /// </summary>
    public static int TextWindow(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "Ancla: texto");
        Raylib.EnableEventWaiting();
        var watch = Stopwatch.StartNew();
        var first = true;
        while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.DrawText("Halvoren Odontología", 40, 380, 28, Color.DarkGray);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.WriteLine(FormattableString.Invariant($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started"));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// A 450x800 window that loads a .glb with raylib's own importer and draws it with raylib's
    /// default shader from the given camera, with the model placed by the given matrix; vsync and
    /// the frame cap off. Prints the median and 95th percentile frame (BeginDrawing to EndDrawing).
    /// Arguments: FILE eye(3) target(3) up(3) fov m11..m44 [orbit | animate MOVES], as the application's
    /// run prints them; MOVES is the file the application's animating run wrote: the parts that moved
    /// (the jaw) and, a frame a line, the matrix that took them from their place at rest to that
    /// frame's, which the anchor applies to the same parts frame by frame.
    /// </summary>
    public static unsafe int ModelWindow(string[] args)
    {
        var file = args[0];
        var f = args.Skip(1).Take(26).Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        var orbit = args.Length > 27 && args[27] == "orbit";
        var (parts, moves) = args.Length > 28 && args[27] == "animate" ? ReadMoves(args[28]) : ([], []);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "Ancla: modelo");
        var model = Raylib.LoadModel(file);
        // raylib's matrices are the transpose of System.Numerics' (translation in the last column).
        model.Transform = Matrix4x4.Transpose(new Matrix4x4(
            f[10], f[11], f[12], f[13], f[14], f[15], f[16], f[17], f[18], f[19], f[20], f[21], f[22], f[23], f[24], f[25]));
        var place = Matrix4x4.Transpose(model.Transform);
        var names = MeshNodeNames(file);
        if (names.Length != model.MeshCount) throw new InvalidOperationException($"raylib loaded {model.MeshCount} meshes, the file's nodes have {names.Length}.");
        var moved = names.Select(parts.Contains).ToArray();
        if (parts.Count > 0 && !moved.Any(m => m)) throw new InvalidOperationException("None of the moving parts is in the file.");
        var eye = new Vector3(f[0], f[1], f[2]);
        var target = new Vector3(f[3], f[4], f[5]);
        var camera = new Camera3D(eye, target, new Vector3(f[6], f[7], f[8]), f[9], CameraProjection.Perspective);
        var times = new List<double>();
        using var self = Process.GetCurrentProcess();
        var cpuStart = default(ProcessCpu);
        var count = BenchLength.Count(360, 30);
        for (var i = 0; i < count && !Raylib.WindowShouldClose(); i++)
        {
            if (i == 60) cpuStart = ProcessCpu.Read(self);
            if (orbit)
            {
                var offset = camera.Position - target;
                camera.Position = target + Vector3.Transform(offset, Matrix4x4.CreateRotationY(MathF.PI / 360));
            }
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(201, 220, 227, 255));
            Raylib.BeginMode3D(camera);
            if (moves.Count == 0) Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
            else
            {
                // The parts that move drawn with the application's motion of that frame, the others where they are.
                var jaw = Matrix4x4.Transpose(place * moves[i % moves.Count]);
                for (var m = 0; m < model.MeshCount; m++)
                    Raylib.DrawMesh(model.Meshes[m], model.Materials[model.MeshMaterial[m]], moved[m] ? jaw : model.Transform);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (i >= 60) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // To look at what the anchor draws: FRAME_BENCH_PICTURE=file.png.
            if (i == 100 && Environment.GetEnvironmentVariable("FRAME_BENCH_PICTURE") is { Length: > 0 } picture) Raylib.TakeScreenshot(picture);
        }
        var cpu = ProcessCpu.Between(cpuStart, ProcessCpu.Read(self)) * 1000 / Math.Max(1, times.Count);
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        times.Sort();
        Console.WriteLine(FormattableString.Invariant($"frame-ms {Percentile(times, 0.5):0.00} {Percentile(times, 0.95):0.00} cpu-ms {cpu:0.00}"));
        return 0;
    }

    private static (HashSet<string> Parts, List<Matrix4x4> Moves) ReadMoves(string path)
    {
        var lines = File.ReadAllLines(path);
        var parts = lines[0].Split(' ').Skip(1).ToHashSet();
        var moves = lines.Skip(1).Select(l => l.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(m => new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15])).ToList();
        return (parts, moves);
    }

    /// <summary>
    /// The name of the node of each mesh raylib loads from a .glb: one for each triangle primitive
    /// of each node that has a mesh, in the order of the nodes (raylib's glTF loader).
    /// </summary>
    private static string[] MeshNodeNames(string file)
    {
        using var reader = new BinaryReader(File.OpenRead(file));
        reader.ReadBytes(12); // magic, version, length
        var length = reader.ReadInt32();
        reader.ReadInt32(); // the chunk's type: the JSON comes first
        using var json = JsonDocument.Parse(reader.ReadBytes(length));
        var root = json.RootElement;
        var meshes = root.GetProperty("meshes");
        var names = new List<string>();
        foreach (var node in root.GetProperty("nodes").EnumerateArray())
        {
            if (!node.TryGetProperty("mesh", out var mesh)) continue;
            var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            foreach (var primitive in meshes[mesh.GetInt32()].GetProperty("primitives").EnumerateArray())
                if (!primitive.TryGetProperty("mode", out var mode) || mode.GetInt32() == 4) names.Add(name);
        }
        return [.. names];
    }

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
