using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ar;

/// <summary>
/// On the root of a target's content: while the target is found the content glides onto the
/// target's anchor and the close controls hide; while it is lost the content glides to the fixed
/// loss anchor, stays drawn and tappable, and the close controls show.
/// </summary>
public sealed class OnTrackingLost : Component
{
    /// <summary>Position and scale cover this fraction of the remaining way per second of frame time.</summary>
    public const float MoveRate = 15f;
    /// <summary>Rotation covers this fraction of the remaining angle per second of frame time.</summary>
    public const float TurnRate = 2.5f;

    public QRDetected? qrDetectado;
    public Transform? QRLost;
    public Transform? StartPosition;
    public List<MeshRenderer> AllMeshRenderer = [];
    public List<BoxCollider> AllBoxCollider = [];
    public List<MeshCollider> AllMeshCollider = [];
    // The engine draws animated parts with ordinary renderers driven by their controllers.
    public List<Renderer> AllSkinnedMeshRenderer = [];
    public List<SceneObject> btnDesactivarPadreModelos = [];
    public Label? textoCerrar;
    public bool apagarShadows = true;
    public SceneObject? rb;

    protected override void OnCreated()
    {
        if (!apagarShadows) return;
        foreach (var r in AllMeshRenderer) QuietShadows(r);
        foreach (var r in AllSkinnedMeshRenderer) QuietShadows(r);
    }

    private static void QuietShadows(Renderer r)
    {
        r.ReceiveShadows = false;
        r.MotionVectors = false;
    }

    protected override void OnFrame()
    {
        if (this.Missing(qrDetectado, nameof(qrDetectado), out var detected)) return;
        if (detected.QREncontrado)
        {
            if (this.Missing(StartPosition, nameof(StartPosition), out var onTarget)) return;
            Object.SetParent(onTarget.Owner, keepWorldPose: true);
            ResetPosition();
            foreach (var b in btnDesactivarPadreModelos) if (!SetImage(b, false)) return;
            if (this.Missing(textoCerrar, nameof(textoCerrar), out var hidden)) return;
            hidden.Enabled = false;
            ResetPosition();
        }
        else
        {
            if (this.Missing(QRLost, nameof(QRLost), out var lost)) return;
            Object.SetParent(lost.Owner, keepWorldPose: true);
            foreach (var r in AllMeshRenderer) r.Enabled = true;
            foreach (var c in AllBoxCollider) c.Enabled = true;
            foreach (var c in AllMeshCollider) c.Enabled = true;
            foreach (var r in AllSkinnedMeshRenderer) r.Enabled = true;
            foreach (var b in btnDesactivarPadreModelos) if (!SetImage(b, true)) return;
            if (this.Missing(textoCerrar, nameof(textoCerrar), out var shown)) return;
            shown.Enabled = true;
            ResetPosition();
        }
    }

    private bool SetImage(SceneObject? button, bool on)
    {
        if (this.Missing(button?.GetComponent<Image>(), nameof(btnDesactivarPadreModelos) + " (image)", out var image)) return false;
        image.Enabled = on;
        return true;
    }

    /// <summary>One glide step toward the current anchor's origin at unit scale and no rotation.</summary>
    public void ResetPosition()
    {
        var dt = Time.DeltaTime;
        var move = Math.Clamp(dt * MoveRate, 0f, 1f);
        var turn = Math.Clamp(dt * TurnRate, 0f, 1f);
        var t = Transform;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, Vector3.Zero, move);
        t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, move);
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Quaternion.Identity, turn);
    }
}
