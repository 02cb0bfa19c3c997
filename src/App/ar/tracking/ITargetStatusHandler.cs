namespace Halvoren.App.Ar.Tracking;

/// <summary>Receives a target's status changes, on the frame thread.</summary>
public interface ITargetStatusHandler
{
    void OnTrackableStateChanged(TargetStatus previousStatus, TargetStatus newStatus);
}
