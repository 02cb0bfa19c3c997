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
