using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// On a target object: keeps whether the tracking engine sees the target, and tells the scene's
/// focus tracker the target's number each time it is found.
/// </summary>
public sealed class QRDetected : Component, ITargetStatusHandler
{
    public ImageTarget? mTrackableBehaviour;
    public MultiplesQRs? multiScript;
    public bool QREncontrado;
    public int numeroMarcador = -1;

    protected override void OnFirstFrame()
    {
        mTrackableBehaviour = GetComponent<ImageTarget>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
        multiScript = FindLive<MultiplesQRs>();
    }

    public void OnTrackableStateChanged(TargetStatus previousStatus, TargetStatus newStatus)
    {
        if (newStatus.CountsAsFound())
        {
            QREncontrado = true;
            multiScript?.comparaMarcadores(numeroMarcador);
        }
        else
        {
            QREncontrado = false;
        }
    }

    // The target outlives nothing here, but a handler must not be told of changes once it is gone.
    protected override void OnDestroyed() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);
}
