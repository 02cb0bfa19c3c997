namespace Halvoren.Engine.Timing;

/// <summary>The runtime's view of time for the frame being run.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame step the runtime accepts; a stall (debugger, slow probe) is clamped to it.</summary>
    public const double MaxFrameStep = 0.25;

    private float _deltaTime;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the length of that step.</summary>
    public float DeltaTime
    {
        get => InFixedStep ? FixedDeltaTime : _deltaTime;
        internal set => _deltaTime = value;
    }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Duration of one fixed step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplier from clock time to scaled time (0 pauses scaled time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double UnscaledElapsed { get; internal set; }

    /// <summary>Number of the frame being run; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }
}
