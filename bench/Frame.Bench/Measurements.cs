using System.Diagnostics;
using System.Globalization;
using Halvoren.Bench;

namespace Halvoren.Frame.Bench;

/// <summary>
/// The application and its raw Raylib-cs anchor measured one after the other in the same run,
/// each in a child process with a window on the current display, and the ratio printed.
/// </summary>
internal static class Measurements
{
    // BENCH_SHORT=1: a second after half a second, one start-up, to see the run through.
    private static readonly double IdleSeconds = BenchLength.Seconds(10, 1);
    private static readonly double SettleSeconds = BenchLength.Seconds(5, 0.5);
    private static readonly int Starts = BenchLength.Count(5, 1);
    private const string FirstFrameLine = "First frame drawn ";

    /// <summary>The program of a package (self-contained, trimmed, compiled ahead), or null for the build beside the benchmark.</summary>
    private static string? _program;

    /// <summary>Runs <paramref name="program"/> in the start-up and idle measurements.</summary>
    public static void UseProgram(string program)
    {
        if (!File.Exists(program)) throw new FileNotFoundException($"No program at {program}.", program);
        _program = program;
    }

    /// <summary>Which build of the application the start-up and idle measurements run, printed with their figures.</summary>
    private static string Build => _program is null
        ? "the build beside the benchmark (on the shared .NET, compiled at first use; the packages are compiled ahead, see --app)"
        : $"the package's program {_program}";

    /// <summary>CPU seconds per wall second over ten seconds on each static screen, against the raw text window.</summary>
    public static void Idle()
    {
        Console.WriteLine($"== Idle: CPU seconds per wall second over {IdleSeconds} s, after the first frame and {SettleSeconds} s more; the application: {Build}");
        var (anchor, anchorPeak) = MeasureIdle(Self("anchor-text", "120"));
        // Read per thread to the nanosecond: the tick-based process total would show a window that
        // only waits for events as 0 (no ratio at all) or as a whole tick.
        Console.WriteLine(FormattableString.Invariant($"raw Raylib-cs text window (redraws on events): {anchor:0.0000000} cores ({anchor * IdleSeconds * 1e6:0} µs of CPU in {IdleSeconds} s), peak memory {anchorPeak} MiB"));
        var data = Directory.CreateTempSubdirectory("halvoren-idle-bench-").FullName;
        try
        {
            foreach (var (name, scene, permissions) in new (string, string?, bool)[]
            {
                ("camera prompt (first start)", null, false),
                ("main menu", "MenuPrincipal", true),
                ("Login", "Login", true),
                ("AR viewer on the simulated camera (not idle)", "AR_Scene", true),
            })
            {
                var folder = Path.Combine(data, name.Split(' ')[0]);
                var start = App(folder, scene == "AR_Scene" ? "MenuPrincipal" : scene, permissions);
                if (scene == "AR_Scene")
                {
                    // The printed-card viewer is opened from the menu, as a user does.
                    Directory.CreateDirectory(folder);
                    start.ArgumentList.Add("--script");
                    start.ArgumentList.Add(ArScript(folder));
                    start.Environment["HALVOREN_Camera__Source"] = ArCamera;
                }
                var (cpu, peak) = MeasureIdle(start);
                // Against a floor of one microsecond of CPU in the measured time, should the anchor read none at all.
                var floor = 1e-6 / IdleSeconds;
                var ratio = anchor >= floor
                    ? FormattableString.Invariant($"{cpu / anchor:0}")
                    : FormattableString.Invariant($"at least {cpu / floor:0} (the anchor used less than 1 µs)");
                if (scene == "AR_Scene")
                {
                    Console.WriteLine(FormattableString.Invariant($"{name}: {cpu:0.000} cores (goal <= 2{(cpu <= 2 ? "" : ", MISSED")}), peak memory {peak} MiB"));
                    continue;
                }
                Console.WriteLine(FormattableString.Invariant(
                    $"{name}: {cpu:0.0000} cores (goal <= 0.1{(cpu <= 0.1 ? "" : ", MISSED")}), ratio to the anchor {ratio} (goal <= 1.5{(anchor >= floor && cpu / anchor <= 1.5 ? "" : ", MISSED")}), peak memory {peak} MiB{(scene == "MenuPrincipal" ? $" (goal <= 200{(peak <= 200 ? "" : ", MISSED")})" : "")}"));
            }
        }
        finally { Delete(data); }
    }

    /// <summary>The "Modelos3D" frame at rest, orbiting and animating against raw Raylib-cs drawing the same .glb from the same camera.</summary>
    public static void Models()
    {
        Console.WriteLine("== Modelos3D frame, 450x800, vsync and frame cap off (median / 95th percentile, ms)");
        var results = new Dictionary<string, (double Median, double P95)>();
        // CPU time a frame, all threads (the rasteriser's too): steadier than the wall clock on a loaded machine.
        var cpu = new Dictionary<string, double>();
        string[]? camera = null;
        // How the animating run moved the jaw, for the anchor to move it the same way.
        var moves = Path.Combine(Path.GetTempPath(), $"halvoren-frame-bench-jaw-{Environment.ProcessId}.txt");
        foreach (var motion in new[] { "rest", "orbiting", "animating" })
        {
            var lines = RunToEnd(motion == "animating" ? Self("app-model", motion, moves) : Self("app-model", motion), TimeSpan.FromMinutes(3));
            camera ??= lines.FirstOrDefault(l => l.StartsWith("camera ", StringComparison.Ordinal))?.Split(' ')[1..];
            var frame = lines.LastOrDefault(l => l.StartsWith("frame-ms ", StringComparison.Ordinal)) ?? throw new InvalidOperationException($"The {motion} run printed no frame times:\n{string.Join('\n', lines)}");
            var f = frame.Split(' ');
            results[motion] = (Num(f[1]), Num(f[2]));
            cpu[motion] = Num(f[8]);
            Console.WriteLine($"application, {motion}: {f[1]} / {f[2]} ms, CPU {f[8]} ms a frame (shadow map drawn whole {f[4]} times, only its moving casters {f[6]} times)");
        }
        if (camera is null) throw new InvalidOperationException("The application's run printed no camera.");
        var glb = Path.Combine(AppContext.BaseDirectory, "packed", "models", "denticion.glb");
        foreach (var motion in new[] { "rest", "orbiting", "animating" })
        {
            var args = new List<string> { "anchor-model", glb };
            args.AddRange(camera);
            if (motion == "orbiting") args.Add("orbit");
            if (motion == "animating") args.AddRange(["animate", moves]);
            List<string> lines;
            try { lines = RunToEnd(Self([.. args]), TimeSpan.FromMinutes(2)); }
            finally { if (motion == "animating") File.Delete(moves); }
            var frame = lines.LastOrDefault(l => l.StartsWith("frame-ms ", StringComparison.Ordinal)) ?? throw new InvalidOperationException($"The anchor printed no frame times:\n{string.Join('\n', lines)}");
            var f = frame.Split(' ');
            var (median, p95) = (Num(f[1]), Num(f[2]));
            cpu["anchor-" + motion] = Num(f[4]);
            Console.WriteLine(FormattableString.Invariant($"raw Raylib-cs, {motion}: {median:0.00} / {p95:0.00} ms, CPU {f[4]} ms a frame"));
            results["anchor-" + motion] = (median, p95);
        }
        Ratio("at rest", results["rest"].Median, results["anchor-rest"].Median, 1.1);
        Ratio("orbiting", results["orbiting"].Median, results["anchor-orbiting"].Median, 1.2);
        Ratio("animating (anchor: raw Raylib-cs moving the same jaw the same way)", results["animating"].Median, results["anchor-animating"].Median, 1.3);
        Ratio("animating against the anchor at rest", results["animating"].Median, results["anchor-rest"].Median, 1.3);
        Console.WriteLine(FormattableString.Invariant($"CPU a frame to the anchor's: at rest {cpu["rest"] / cpu["anchor-rest"]:0.00}, orbiting {cpu["orbiting"] / cpu["anchor-orbiting"]:0.00}, animating {cpu["animating"] / cpu["anchor-animating"]:0.00} (to the anchor at rest {cpu["animating"] / cpu["anchor-rest"]:0.00})"));
    }

    /// <summary>Managed bytes per frame on the frame thread in the real scenes, run by the window's own loop.</summary>
    public static void Allocation()
    {
        Console.WriteLine("== Managed allocation per frame on the frame thread (the window's own loop)");
        foreach (var (name, scene, motion, goal, env) in new (string, string, string, int, string?)[]
        {
            ("main menu", "MenuPrincipal", "moving", 0, null),
            ("Modelos3D at rest", "Modelos3D", "rest", 0, null),
            ("Modelos3D animating", "Modelos3D", "animating", 256, null),
            ("AR viewer, synthetic camera", "AR_Scene", "moving", 256, ArCamera),
        })
        {
            var info = Self("app-alloc", scene, motion);
            info.Environment["HALVOREN_Camera__Permission"] = "granted";
            info.Environment["HALVOREN_Push__Permission"] = "denied";
            if (env != null) info.Environment["HALVOREN_Camera__Source"] = env;
            var lines = RunToEnd(info, TimeSpan.FromMinutes(3));
            var line = lines.LastOrDefault(l => l.StartsWith("alloc-bytes-per-frame ", StringComparison.Ordinal)) ?? throw new InvalidOperationException($"No figure from {name}:\n{string.Join('\n', lines.TakeLast(20))}");
            var f = line.Split(' ');
            Console.WriteLine($"{name}: {f[1]} B per frame (goal <= {goal}{(Num(f[1]) <= goal ? "" : ", MISSED")}) over {f[3]} frames, {f[5]} drawn");
        }
    }

    /// <summary>A script that opens the printed-card viewer from the menu and stays there.</summary>
    public static string ArScript(string folder)
    {
        var path = Path.Combine(folder, "abrir-ra.txt");
        File.WriteAllText(path, "wait-scene MenuPrincipal 60\ntap Canvas/Paneles/MenuGral/TarjetaRA/ConMarcador\nwait-scene AR_Scene 60\nwait 100000\n");
        return path;
    }

    /// <summary>The simulated camera the AR measurements film: the cards in turn and the bare desk.</summary>
    private const string ArCamera = "synthetic:EnciaSana:4,-:2,Periodontitis:4,Gingivitis:4";

    /// <summary>Process start to the first drawn frame, five times each, against the raw text window.</summary>
    public static void Startup()
    {
        Console.WriteLine($"== Start-up: process start to the first drawn frame (wall clock, median of {Starts}); the application: {Build}");
        var data = Directory.CreateTempSubdirectory("halvoren-startup-bench-").FullName;
        try
        {
            // A first run makes the data folder (database, keys), and each run is closed as a user
            // closes the window: what the application writes on its way out (the record of the
            // methods its start compiled) is there for the next, a user's usual start.
            FirstFrame(App(data, null, true), close: true);
            var anchor = new List<double>();
            var app = new List<double>();
            for (var i = 0; i < Starts; i++)
            {
                anchor.Add(FirstFrame(Self("anchor-text", "3")));
                app.Add(FirstFrame(App(data, null, true), close: true));
            }
            anchor.Sort();
            app.Sort();
            var (anchorMedian, appMedian) = (anchor[anchor.Count / 2], app[app.Count / 2]);
            Console.WriteLine(FormattableString.Invariant($"raw Raylib-cs text window: {anchorMedian:0.000} s ({anchor[0]:0.000}-{anchor[^1]:0.000})"));
            Console.WriteLine(FormattableString.Invariant($"application: {appMedian:0.000} s ({app[0]:0.000}-{app[^1]:0.000})"));
            Ratio("start-up", appMedian, anchorMedian, 3);
        }
        finally { Delete(data); }
    }

    private static void Ratio(string what, double app, double anchor, double goal) =>
        Console.WriteLine(FormattableString.Invariant($"ratio {what}: {app / anchor:0.00} (goal <= {goal}){(app / anchor <= goal ? "" : " MISSED")}"));

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static ProcessStartInfo Self(params string[] args)
    {
        var path = Environment.ProcessPath!;
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") info.ArgumentList.Add(typeof(Measurements).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static ProcessStartInfo App(string data, string? scene, bool permissionsAnswered)
    {
        var info = new ProcessStartInfo(_program ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (_program is null) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HalvorenOdontologia.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        if (scene != null)
        {
            info.ArgumentList.Add("--start-scene");
            info.ArgumentList.Add(scene);
        }
        if (permissionsAnswered)
        {
            info.Environment["HALVOREN_Camera__Permission"] = "granted";
            info.Environment["HALVOREN_Push__Permission"] = "denied";
        }
        return info;
    }

    /// <summary>Starts the child, waits for its first frame and <see cref="SettleSeconds"/>, then measures its CPU and peak memory.</summary>
    private static (double Cores, long PeakMiB) MeasureIdle(ProcessStartInfo info)
    {
        using var child = Process.Start(info)!;
        try
        {
            var first = new TaskCompletionSource();
            child.OutputDataReceived += (_, e) => { if (e.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true) first.TrySetResult(); };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!first.Task.Wait(TimeSpan.FromSeconds(90))) throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} drew no frame in 90 s ({Fate(child)}).");
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var cpu0 = ProcessCpu.Read(child);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
            var cpu = ProcessCpu.Between(cpu0, ProcessCpu.Read(child)) / wall.Elapsed.TotalSeconds;
            return (cpu, PeakMiB(child.Id));
        }
        finally { Stop(child); }
    }

    private static double FirstFrame(ProcessStartInfo info, bool close = false)
    {
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(info)!;
        try
        {
            var first = new TaskCompletionSource<double>();
            child.OutputDataReceived += (_, e) => { if (e.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true) first.TrySetResult(watch.Elapsed.TotalSeconds); };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!first.Task.Wait(TimeSpan.FromSeconds(90))) throw new InvalidOperationException($"No first frame in 90 s ({Fate(child)}).");
            if (close) Close(child);
            return first.Task.Result;
        }
        finally { Stop(child); }
    }

    /// <summary>Asks the child to end as the desktop does when a session closes (SIGTERM: the application quits), and waits for it.</summary>
    private static void Close(Process child)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", child.Id.ToString(CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        if (!child.WaitForExit(10_000)) throw new InvalidOperationException("The application did not end within 10 s of being asked to.");
    }

    /// <summary>Whether a child that gave no first frame ended (and how) or is still running.</summary>
    private static string Fate(Process child) => child.HasExited ? $"it ended with exit code {child.ExitCode}" : "still running";

    private static List<string> RunToEnd(ProcessStartInfo info, TimeSpan limit)
    {
        using var child = Process.Start(info)!;
        var lines = new List<string>();
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(limit)) { Stop(child); throw new InvalidOperationException($"The child did not finish in {limit}."); }
        child.WaitForExit();
        lock (lines) return [.. lines];
    }

    /// <summary>The child's peak resident memory (VmHWM), in MiB.</summary>
    private static long PeakMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return -1;
    }

    private static void Stop(Process child)
    {
        try
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
