using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

/// <summary>A simulated camera on a clock of its own skips the pictures due while its reader was busy, and never waits for them.</summary>
public sealed class SyntheticCameraClockTests
{
    /// <summary>A clock already past every moment asked for; it remembers the moments and the reports still held.</summary>
    private sealed class RecordingClock : IFrameClock
    {
        public List<double> Asked { get; } = [];
        public int Held;

        public double Now => 0;

        public Task<IDisposable> At(double seconds, CancellationToken cancel)
        {
            Asked.Add(seconds);
            Interlocked.Increment(ref Held);
            return Task.FromResult<IDisposable>(new Report(this));
        }

        private sealed class Report(RecordingClock clock) : IDisposable
        {
            private int _done;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref clock.Held);
            }
        }
    }

    [Theory]
    // Busy seconds after each picture, and the frames the camera then delivers.
    [InlineData(new[] { 0.0, 0.0, 0.0 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0.1, 0.1, 0.1 }, new[] { 0, 3, 6, 9 })]
    [InlineData(new[] { 0.05, 0.0, 0.1 }, new[] { 0, 2, 3, 6 })]
    [InlineData(new[] { 0.01, 0.1, 1.0 }, new[] { 0, 1, 4, 34 })]
    public void The_next_picture_is_the_first_due_once_the_reader_is_done_and_the_skipped_ones_are_never_waited_for(double[] busy, int[] frames)
    {
        var clock = new RecordingClock();
        using var camera = new SyntheticFrameSource(new Dictionary<string, (Mat, float, float)>(), [new SyntheticShot(null, 300)], frameClock: clock);
        using var picture = new Mat();
        var seen = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            Assert.True(camera.Read(picture));
            seen.Add((int)Math.Round(camera.FrameTime!.Value * SyntheticFrameSource.FramesPerSecond));
            Assert.Equal(1, clock.Held);
            if (i < busy.Length) camera.Busy(busy[i]);
        }
        Assert.Equal(frames, seen);
        Assert.Equal(frames.Select(f => f / SyntheticFrameSource.FramesPerSecond), clock.Asked);
    }
}
