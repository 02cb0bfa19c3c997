using System.Globalization;
using System.Numerics;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;

namespace Halvoren.App.Ar;

/// <summary>
/// Limits a movable model around the gesture layer's own pinch and drag: a scale floor, a drag
/// rectangle on the screen, a return to unit scale where the model started, and the drag switched
/// back on at the end of every pinch.
/// </summary>
public sealed class StopDragPinch : Component
{
    /// <summary>Below this x scale the pinch is switched off and the model put back to unit scale.</summary>
    public const float ScaleFloor = 1.02f;
    /// <summary>The extra scaling step only acts above this x scale.</summary>
    public const float ExtraScaleFrom = 1.1f;
    public const float ExtraScaleFactor = 0.2f;

    public QuickPinch? quickPinch;
    public QuickDrag? quickDrag;
    public float minX;
    public float minY;
    public float maxX;
    public float maxY;
    public Vector3 originalPos;

    /// <summary>
    /// The scale <see cref="ResetScale"/> puts back. Unit scale by default; a scene whose models rest
    /// above the floor sets their resting scale here, since unit scale is under the floor and would
    /// switch the pinch off until something else scaled the model again.
    /// </summary>
    public Vector3 restScale = Vector3.One;

    private bool _subscribed;

    private Camera MainCamera => Camera.MainOf(Runtime)
        ?? throw new InvalidOperationException($"{nameof(StopDragPinch)} on '{Name}': the scene has no main camera.");

    protected override void OnBecameActive()
    {
        if (!_subscribed)
        {
            Runtime.Gestures.Pinch += NoDrag;
            Runtime.Gestures.PinchEnd += DoDrag;
            _subscribed = true;
        }
        originalPos = MainCamera.WorldToViewportPoint(Transform.Position);
    }

    protected override void OnDestroyed()
    {
        Runtime.Gestures.Pinch -= NoDrag;
        Runtime.Gestures.PinchEnd -= DoDrag;
        _subscribed = false;
    }

    protected override void OnFrame()
    {
        if (this.Missing(quickPinch, nameof(quickPinch), out var pinch)) return;
        var scale = Transform.LocalScale;
        if (scale.X < ScaleFloor)
        {
            pinch.Enabled = false;
            Transform.LocalScale = Vector3.One;
        }
        else if (!pinch.Enabled)
        {
            pinch.Enabled = true;
        }
    }

    /// <summary>Pinch event: nothing to do while the fingers move.</summary>
    public static void NoDrag(Gesture gesture) { }

    /// <summary>Pinch-end event: the drag is allowed again.</summary>
    public void DoDrag(Gesture gesture) => this.Require(quickDrag, nameof(quickDrag)).Enabled = true;

    /// <summary>Bound to the drag's per-step action: keeps the model inside the drag rectangle, at its depth.</summary>
    public void OnDrag()
    {
        var camera = MainCamera;
        var v = camera.WorldToViewportPoint(Transform.Position);
        var x = Clamp(v.X, minX, maxX);
        var y = Clamp(v.Y, minY, maxY);
        Transform.Position = camera.ViewportToWorldPoint(new Vector3(x, y, v.Z));
    }

    // Below the minimum gives the minimum, otherwise above the maximum gives the maximum: with the
    // bounds crossed this still answers one value and never throws, unlike Math.Clamp.
    private static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    /// <summary>Bound to the pinch action: a fifth of the pinch change more on x and y, over the interface and above 1.1.</summary>
    public void RestainScale(Gesture gesture)
    {
        if (!gesture.IsOverInterface) return;
        // A wheel notch is a whole pinch step of its own (tens of pixels at once): a fifth of it on
        // x and y alone flattens the model and makes it giant. The pinch's own uniform step is enough.
        if (gesture.FromWheel) return;
        var s = Transform.LocalScale;
        if (!(s.X > ExtraScaleFrom)) return;
        Log.Line("localScale = " + Format(s));
        var d = gesture.DeltaPinch * ExtraScaleFactor;
        Transform.LocalScale = new Vector3(s.X + d, s.Y + d, s.Z);
    }

    /// <summary>Bound to the pinch action: writes the scale to the log.</summary>
    public void zoom(Gesture gesture) => Log.Line("localScale = " + Format(Transform.LocalScale));

    /// <summary>Reset control: the resting scale, back at the screen point and depth where the model was when it became active.</summary>
    public void ResetScale()
    {
        Transform.LocalScale = restScale;
        Transform.Position = MainCamera.ViewportToWorldPoint(originalPos);
    }

    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
