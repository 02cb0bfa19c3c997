using System.Diagnostics;

namespace Halvoren.Engine.Timing;

/// <summary>Where frame time comes from. The runtime never reads the wall clock itself.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin, monotonic.</summary>
    double Now { get; }

    /// <summary>Clock seconds per real second (a sped-up run's clock runs faster).</summary>
    double Rate => 1;
}

/// <summary>The machine's monotonic clock, optionally sped up (for --time-scale).</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly double _speed;

    public RealClock(double speed = 1.0) => _speed = speed;

    public double Now => _watch.Elapsed.TotalSeconds * _speed;

    public double Rate => _speed;
}

/// <summary>A clock that only moves when told to: tests step frames by hand with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
