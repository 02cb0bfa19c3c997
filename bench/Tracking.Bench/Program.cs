using System.Globalization;
using BenchmarkDotNet.Running;
using Halvoren.Tracking;
using Halvoren.Tracking.Bench;

if (args.Length > 0 && args[0] == "accuracy")
{
    // accuracy [FRAMES]: frames per bucket of first sights (200 unless told).
    var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
    using var harness = new AccuracyHarness(Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder), frames, Console.Out);
    harness.Run();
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
if (args.Length > 0 && args[0] == "follow")
{
    // follow [FRAMES]: a followed card at the camera's pace (300 frames unless told).
    PacedFollow.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300, Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(DetectBench).Assembly).Run(args);
