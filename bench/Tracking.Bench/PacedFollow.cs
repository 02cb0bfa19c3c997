using System.Diagnostics;
using System.Globalization;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// A followed card fed at the camera's pace (30 frames a second), as the viewer's worker sees it:
/// the time of each frame's tracking on the calling thread (median, p95 and the worst frame, which
/// shows whether some frame pays for the once-a-second look for other cards), and the process's
/// CPU time per frame, which counts that look wherever it runs.
/// </summary>
internal static class PacedFollow
{
    public static void Run(int frames, TextWriter output)
    {
        foreach (var size in new[] { "640x480", "1280x720" })
        {
            var bench = new DetectBench { Frame = size };
            bench.Setup();
            try
            {
                for (var i = 0; i < 60; i++) bench.Follow();
                var times = new double[frames];
                var process = Process.GetCurrentProcess();
                var cpu = process.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                {
                    var due = TimeSpan.FromSeconds(i / 30.0);
                    if (clock.Elapsed < due) Thread.Sleep(due - clock.Elapsed);
                    var start = clock.Elapsed;
                    bench.Follow();
                    times[i] = (clock.Elapsed - start).TotalMilliseconds;
                }
                process.Refresh();
                var cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
                Array.Sort(times);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"follow {size}: {frames} frames at 30 fps, per frame on the tracking thread median {times[frames / 2]:0.00} ms, p95 {times[(int)(frames * 0.95)]:0.00} ms, worst {times[^1]:0.00} ms; process CPU {cpuPerFrame:0.00} ms a frame"));
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }
}
