using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// The tracking engine's side of one printed target, on the target's object: its name in the
/// target database, its last status, and the handlers told of every change. While the target is
/// seen, the engine keeps the object's transform on the target's pose.
/// </summary>
public sealed class ImageTarget : Component
{
    private readonly List<ITargetStatusHandler> _handlers = [];

    /// <summary>The target's name in the tracking database.</summary>
    public string targetName = "";

    public TargetStatus Status { get; private set; } = TargetStatus.NoPose;

    /// <summary>
    /// Whether the window shows the card as a mirror image. The object's pose then puts the card's
    /// outline on its mirror image, but a point left of the card's centre lands on the right:
    /// content placed off the centre mirrors its offset (see the card's picture anchor).
    /// </summary>
    public bool ShownMirrored { get; internal set; }

    public void RegisterTrackableEventHandler(ITargetStatusHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public bool UnregisterTrackableEventHandler(ITargetStatusHandler handler) => _handlers.Remove(handler);

    /// <summary>Called by the tracking engine on the frame thread; handlers hear only real changes.</summary>
    public void ReportStatus(TargetStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        // A handler may unregister itself (or another) while it is told.
        foreach (var handler in _handlers.ToArray()) handler.OnTrackableStateChanged(previous, status);
    }
}
