using System.Globalization;
using BenchmarkDotNet.Running;
using Halvoren.Bench;
using Halvoren.Tracking;
using Halvoren.Tracking.Bench;

if (args.Length > 0 && args[0] == "accuracy")
{
    // accuracy [FRAMES] [sights [TEXT]]: frames per bucket of first sights (200 unless told); "sights" leaves out the
    // sequences, and TEXT keeps only the buckets whose name contains it.
    // BENCH_SHORT=1 (as every BENCH_SHORT cut below): a few frames and one sequence of each kind, to see the run through.
    var frames = BenchLength.Count(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200, 3);
    using var harness = new AccuracyHarness(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), frames, Console.Out);
    harness.Run(sequences: !(args.Length > 2 && args[2] == "sights"), only: args.Length > 3 ? args[3] : null);
    return;
}
if (args.Length > 0 && args[0] == "retrain")
{
    // retrain: the cards trained again into the output folder's data file, to try a change to training.
    Probe.Retrain(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder));
    return;
}
if (args.Length > 0 && args[0] == "probe")
{
    // probe [FRAMES] [BUCKET]: where a first sight's time goes, per bucket (30 frames unless told).
    Probe.Run(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30, args.Length > 2 ? args[2] : null);
    return;
}
if (args.Length > 1 && args[0] == "frames")
{
    // frames DIR [N]: a camera sequence of generated frames (a card sliding in, then held), to feed tools/TrackFrames.
    var count = BenchLength.Count(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60, 5);
    using var harness = new AccuracyHarness(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), 0, Console.Out);
    harness.WriteSequence(args[1], count);
    return;
}
if (args.Length > 0 && args[0] == "follow")
{
    // follow [FRAMES]: a followed card at the camera's pace (300 frames unless told).
    PacedFollow.Run(BenchLength.Count(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300, 10), Console.Out);
    return;
}
if (BenchLength.IsShort)
{
    // BENCH_SHORT=1: each case once, in this process, whatever job was asked for, and the
    // reports in a scratch folder that goes with the run.
    var scratch = Directory.CreateTempSubdirectory("tracking-bench-").FullName;
    try { BenchmarkSwitcher.FromAssembly(typeof(DetectBench).Assembly).Run([.. WithoutJob(args), "--job", "dry", "--inProcess", "--artifacts", scratch]); }
    finally { Directory.Delete(scratch, recursive: true); }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(DetectBench).Assembly).Run(args);

static IEnumerable<string> WithoutJob(string[] args)
{
    for (var i = 0; i < args.Length; i++)
    {
        if (args[i] is "--job" or "-j") i++;
        else yield return args[i];
    }
}
