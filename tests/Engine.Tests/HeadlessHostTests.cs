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
