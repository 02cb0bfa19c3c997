using Halvoren.Engine;
using Halvoren.Tracking;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// A run's app clock as a simulated camera's: each picture is due at an app moment, taken at the
/// hand-off of the frame that reaches it, and is work in flight until the tracker has looked at it.
/// A headless run thus sees every picture at its moment, however fast or slow the machine is.
/// </summary>
public sealed class AppFrameClock(FrameHandOff handOff) : IFrameClock
{
    public double Now => handOff.Now;

    public Task<IDisposable> At(double seconds, CancellationToken cancel) => handOff.At(seconds, "camera picture", cancel);
}
