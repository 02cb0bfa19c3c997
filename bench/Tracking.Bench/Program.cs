using System.Globalization;
using BenchmarkDotNet.Running;
using Halvoren.Tracking;
using Halvoren.Tracking.Bench;

if (args.Length > 0 && args[0] == "accuracy")
{
    // accuracy [FRAMES] [sights]: frames per bucket of first sights (200 unless told); "sights" leaves out the sequences.
    var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
    using var harness = new AccuracyHarness(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), frames, Console.Out);
    harness.Run(sequences: !(args.Length > 2 && args[2] == "sights"));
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
    var count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
    using var harness = new AccuracyHarness(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), 0, Console.Out);
    harness.WriteSequence(args[1], count);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(DetectBench).Assembly).Run(args);
