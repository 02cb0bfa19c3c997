using Halvoren.Engine;

namespace Halvoren.App.Platform;

/// <summary>
/// An address handed to the desktop. Whether an application took it is known a moment later (the
/// opener's exit), on another thread; the frame thread looks at <see cref="Opened"/> once a frame.
/// </summary>
public sealed class UrlLaunch
{
    private volatile int _state; // 0 pending, 1 opened, 2 not opened
    private readonly WorkReport _report = new();

    public UrlLaunch(string url) => Url = url;

    public string Url { get; }

    /// <summary>Null while the answer is pending; then whether an application took the address.</summary>
    public bool? Opened => _state switch { 0 => null, 1 => true, _ => false };

    internal void Complete(bool opened)
    {
        _state = opened ? 1 : 2;
        _report.End();
    }

    /// <summary>Counts the launch as work in flight on <paramref name="handOff"/> until its answer is known.</summary>
    public UrlLaunch ReportTo(FrameHandOff handOff)
    {
        _report.Begin(handOff, "opening " + Url);
        return this;
    }

    /// <summary>A launch whose answer is known at once (refused addresses, tests).</summary>
    public static UrlLaunch Finished(string url, bool opened)
    {
        var l = new UrlLaunch(url);
        l.Complete(opened);
        return l;
    }
}
