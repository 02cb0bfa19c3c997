using Halvoren.Engine.Hosting;

namespace Halvoren.Engine.Tests;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void Every_headless_frame_moves_app_time_by_one_frame_period_times_the_scale_however_long_it_took(double timeScale)
    {
        using var host = new HeadlessHost { MayHurry = () => true };
        var runtime = new Runtime(host.Clock(timeScale), new Diagnostics.MemoryLog());
        runtime.Scenes.Register(new Scenes.SceneDefinition("Main", 0, _ => { }));
        var steps = new List<double>();
        var slow = 0;
        var probe = runtime.Survivors.CreateObject("Probe").AddComponent<Callback>();
        probe.Frame = () =>
        {
            steps.Add(runtime.Time.DeltaTime);
            // Frames of uneven cost: the app's clock must not see it.
            if (++slow % 3 == 0) Thread.Sleep(15);
            if (steps.Count == 12) host.RequestQuit(0);
        };

        Assert.Equal(0, host.Run(runtime, () => true, () => runtime.Start()));

        var period = (float)(HeadlessHost.FramePeriod * timeScale);
        Assert.All(steps.Skip(1), dt => Assert.Equal(period, dt));
        Assert.Equal(12 * HeadlessHost.FramePeriod * timeScale, runtime.Time.Elapsed, 9);
    }
}

public class HeadlessHoldTests
{
    /// <summary>
    /// A frame begins work on a worker that takes the given real time; its result is posted back.
    /// Whatever it took, the result lands on the frame after the one that began it, at the same app
    /// time, and frames that wait for nothing run back to back.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(250)]
    public void Work_in_flight_holds_the_clock_so_its_result_lands_on_the_same_frame_however_long_it_took(int workMilliseconds)
    {
        using var host = new HeadlessHost { MayHurry = () => true };
        var runtime = new Runtime(host.Clock(1), new Diagnostics.MemoryLog());
        runtime.Scenes.Register(new Scenes.SceneDefinition("Main", 0, _ => { }));
        long landedOn = 0;
        var landedAt = 0.0;
        var probe = runtime.Survivors.CreateObject("Probe").AddComponent<Callback>();
        probe.Frame = () =>
        {
            if (runtime.Time.FrameCount == 3)
            {
                var work = runtime.HandOff.Begin("slow request");
                _ = Task.Run(async () =>
                {
                    await Task.Delay(workMilliseconds);
                    runtime.HandOff.Post(() => (landedOn, landedAt) = (runtime.Time.FrameCount, runtime.Time.UnscaledElapsed));
                    work.Dispose();
                });
            }
            if (runtime.Time.FrameCount == 600) host.RequestQuit(0);
        };

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, host.Run(runtime, () => true, () => runtime.Start()));

        Assert.Equal(4, landedOn);
        Assert.Equal(4 * HeadlessHost.FramePeriod, landedAt, 9);
        // Five app seconds of frames that wait for nothing: back to back, not at 120 a second.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), $"600 frames took {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public void Without_leave_to_hurry_frames_keep_to_real_time()
    {
        using var host = new HeadlessHost { MayHurry = () => false };
        var runtime = new Runtime(host.Clock(1), new Diagnostics.MemoryLog());
        runtime.Scenes.Register(new Scenes.SceneDefinition("Main", 0, _ => { }));
        var probe = runtime.Survivors.CreateObject("Probe").AddComponent<Callback>();
        probe.Frame = () => { if (runtime.Time.FrameCount == 30) host.RequestQuit(0); };

        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.Run(runtime, () => true, () => runtime.Start());

        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(29 * HeadlessHost.FramePeriod * 0.9), $"30 paced frames took {watch.Elapsed.TotalSeconds:0.000} s");
    }
}
