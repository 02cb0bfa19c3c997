namespace Halvoren.Engine.Desktop;

/// <summary>
/// The durations of the last frames, in seconds, kept in a ring. <see cref="Work"/> is a frame's
/// own cost (input, the runtime step and handing the draws to the driver); <see cref="Frame"/>
/// also holds the buffer swap, so with vsync it settles at the display's refresh interval.
/// </summary>
public sealed class FrameTimeRecord
{
    private readonly double[] _work;
    private readonly double[] _frame;
    private int _next;

    public FrameTimeRecord(int capacity = 600)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "Keep at least one frame.");
        _work = new double[capacity];
        _frame = new double[capacity];
    }

    public int Capacity => _work.Length;

    /// <summary>Frames recorded so far, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Frames recorded since the start (not capped).</summary>
    public long Total { get; private set; }

    public void Add(double workSeconds, double frameSeconds)
    {
        _work[_next] = workSeconds;
        _frame[_next] = frameSeconds;
        _next = (_next + 1) % Capacity;
        if (Count < Capacity) Count++;
        Total++;
    }

    public void Clear()
    {
        _next = 0;
        Count = 0;
    }

    /// <summary>The kept work durations, oldest first.</summary>
    public double[] Work => Ordered(_work);

    /// <summary>The kept full frame durations, oldest first.</summary>
    public double[] Frame => Ordered(_frame);

    public double MedianWork => Percentile(Work, 0.5);
    public double MedianFrame => Percentile(Frame, 0.5);

    /// <summary>The value below which the given share of the samples lie (nearest rank; 0 when empty).</summary>
    public static double Percentile(double[] samples, double share)
    {
        if (samples.Length == 0) return 0;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(share, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private double[] Ordered(double[] ring)
    {
        var result = new double[Count];
        var start = Count < Capacity ? 0 : _next;
        for (var i = 0; i < Count; i++) result[i] = ring[(start + i) % Capacity];
        return result;
    }
}
