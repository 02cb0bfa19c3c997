namespace Halvoren.App.Ar.Tracking;

/// <summary>How well the tracking engine sees a printed target, in the engine's own numbering.</summary>
public enum TargetStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}

public static class TargetStatusRules
{
    /// <summary>Detected, tracked and extended tracked count as found; every other value does not.</summary>
    public static bool CountsAsFound(this TargetStatus status) =>
        status is TargetStatus.Detected or TargetStatus.Tracked or TargetStatus.ExtendedTracked;
}
