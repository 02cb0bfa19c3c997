using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Gestures;

/// <summary>
/// Scales its object with pinches: each pinch step adds <see cref="Sensitivity"/> × the pinch
/// change to every component of the local scale. By default any pinch on the screen counts;
/// with <see cref="OnlyOverObject"/> only one that began on the object's collider. Switched off,
/// it ignores pinches.
/// </summary>
public sealed class QuickPinch : Component
{
    /// <summary>Scale change per window pixel of pinch change.</summary>
    public float Sensitivity { get; set; } = 0.005f;

    public bool OnlyOverObject { get; set; }

    /// <summary>Smallest scale the pinch itself produces (components never go below it).</summary>
    public float MinimumScale { get; set; } = 0.01f;

    /// <summary>Largest scale the pinch itself produces (components never go above it); no limit by default.</summary>
    public float MaximumScale { get; set; } = float.PositiveInfinity;

    /// <summary>After each pinch step that scaled the object.</summary>
    public Bindings<Gesture> OnPinchAction { get; } = new();

    protected internal override void OnBecameActive() => Runtime.Gestures.Pinch += Pinched;

    protected internal override void OnBecameInactive() => Runtime.Gestures.Pinch -= Pinched;

    private void Pinched(Gesture g)
    {
        if (!IsLive || (OnlyOverObject && !g.Picked(Object))) return;
        var s = Transform.LocalScale + new Vector3(g.DeltaPinch * Sensitivity);
        Transform.LocalScale = Vector3.Clamp(s, new Vector3(MinimumScale), new Vector3(MaximumScale));
        OnPinchAction.Invoke(g);
    }
}
