/*
 * Checks that each step's duration is capped at 0.25 s first and scaled afterwards, and that
 * elapsed times add up the capped values.
 */
namespace Halvoren.Engine.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(1f, 0.125, 0.125f, 0.125f)]
    [InlineData(0.5f, 0.125, 0.0625f, 0.125f)]
    [InlineData(0f, 0.125, 0f, 0.125f)]
    [InlineData(1f, 5.0, 0.25f, 0.25f)]   // a stall (debugger, blocking probe) is clamped
    [InlineData(2f, 5.0, 0.5f, 0.25f)]
    public void Frame_durations_follow_the_clock_scaled_and_clamped(float timeScale, double frame, float delta, float unscaled)
    {
        var rig = new Rig().Start();
        rig.Runtime.Time.TimeScale = timeScale;

        rig.Steps(4, frame);

        var time = rig.Runtime.Time;
        Assert.Equal(4, time.FrameCount);
        Assert.Equal(delta, time.DeltaTime);
        Assert.Equal(unscaled, time.UnscaledDeltaTime);
        // For a 5 s frame at double speed, delta is 0.25 * 2 = 0.5, so four steps give 2 s, not
        // 40.
        Assert.Equal(4.0 * delta, time.Elapsed, 6);
        Assert.Equal(4.0 * unscaled, time.UnscaledElapsed, 6);
        Assert.Equal(0.02f, time.FixedDeltaTime);
    }
}
