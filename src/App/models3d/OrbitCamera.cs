using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Models3D;

/// <summary>
/// Turns its camera around a target point: yaw and pitch in degrees, distance in world units. The
/// viewer sets goals (orbit, zoom, pan, frame a part, home view) and the camera glides to them,
/// so every gesture and key feels the same. Its viewer advances it once a frame (<see cref="Advance"/>).
/// </summary>
public sealed class OrbitCamera : Component
{
    private Vector3 _target, _goalTarget;
    private float _yaw, _pitch, _distance = 5, _goalYaw, _goalPitch, _goalDistance = 5;
    private Vector3 _homeTarget, _homeCentre;
    private float _homeYaw, _homePitch, _homeDistance = 5;
    private float _homeRadius;
    private float _stageHeight = 1, _stageLift;

    /// <summary>How quickly the camera closes on its goal (per second; higher is snappier).</summary>
    public float Sharpness { get; set; } = 12f;
    public float MinPitch { get; set; } = -80f;
    public float MaxPitch { get; set; } = 80f;
    public float MinDistance { get; set; } = 0.3f;
    public float MaxDistance { get; set; } = 40f;

    public Vector3 Target => _target;
    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public float Distance => _distance;
    public float GoalDistance => _goalDistance;
    public Vector3 GoalTarget => _goalTarget;
    public float GoalYaw => _goalYaw;
    public float GoalPitch => _goalPitch;

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>
    /// The band of the window left to the model between the interface's bars: its top and bottom as fractions
    /// of the window's height, from its top (0 and 1: all of it). The model is fitted to the band's height (a
    /// wide window is short, and fitted to the whole height the model would reach under the bars) and the
    /// camera aims below or above the model's centre so that it sits in the band's middle. A change rescales
    /// and moves the home view and the present view alike.
    /// </summary>
    public void FitStage(float top, float bottom)
    {
        top = Math.Clamp(top, 0, 0.9f);
        bottom = Math.Clamp(bottom, top + 0.1f, 1);
        var height = bottom - top;
        var lift = 1 - (top + bottom);
        if (MathF.Abs(height - _stageHeight) < 0.005f && MathF.Abs(lift - _stageLift) < 0.005f) return;
        _stageHeight = height;
        _stageLift = lift;
        if (_homeRadius <= 0) return;
        var ratio = FitDistance(_homeRadius) / _homeDistance;
        _homeDistance *= ratio;
        MinDistance *= ratio;
        MaxDistance *= ratio;
        _goalDistance *= ratio;
        _distance *= ratio;
        var shift = HomeTarget() - _homeTarget;
        _homeTarget += shift;
        _goalTarget += shift;
        _target += shift;
        // Fitted after the frame's steps: the camera takes its place now, for the frame about to be drawn.
        Apply();
    }

    /// <summary>The home view of a model: its box seen from the given angles, filling the view with a margin.</summary>
    public void SetHome(Bounds box, float yaw, float pitch, float margin = 1.15f)
    {
        _homeCentre = box.Center;
        _homeYaw = yaw;
        _homePitch = pitch;
        _homeRadius = box.Radius * margin;
        _homeDistance = FitDistance(_homeRadius);
        _homeTarget = HomeTarget();
        MinDistance = _homeDistance * 0.12f;
        MaxDistance = _homeDistance * 3f;
        Home();
    }

    /// <summary>
    /// Where the home view aims: off the model's centre along the view's up, by the band's lift (in halves of the
    /// window's height) at the home distance, so that the centre shows in the band's middle.
    /// </summary>
    private Vector3 HomeTarget()
    {
        var up = Vector3.Transform(Vector3.UnitY, Rotation(_homeYaw, _homePitch));
        var half = MathF.Tan((Camera?.FieldOfView ?? 60) * MathF.PI / 360);
        return _homeCentre - up * (_stageLift * _homeDistance * half);
    }

    /// <summary>Back to the home view (gliding).</summary>
    public void Home()
    {
        _goalTarget = _homeTarget;
        _goalYaw = _homeYaw;
        _goalPitch = _homePitch;
        _goalDistance = _homeDistance;
    }

    /// <summary>Jumps to the goal at once (on a model change).</summary>
    public void Snap()
    {
        _target = _goalTarget;
        _yaw = _goalYaw;
        _pitch = _goalPitch;
        _distance = _goalDistance;
        Apply();
    }

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        _goalYaw += yawDegrees;
        _goalPitch = Math.Clamp(_goalPitch + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Multiplies the distance (below 1 comes closer).</summary>
    public void Zoom(float factor) => _goalDistance = Math.Clamp(_goalDistance * factor, MinDistance, MaxDistance);

    /// <summary>Slides the target across the view by window pixels, so the model follows the fingers.</summary>
    public void Pan(Vector2 pixels)
    {
        var camera = Camera;
        var height = Math.Max(1, Runtime.ScreenSize.Y);
        var fov = (camera?.FieldOfView ?? 60) * MathF.PI / 180;
        var perPixel = 2 * _goalDistance * MathF.Tan(fov / 2) / height;
        var rotation = Rotation(_goalYaw, _goalPitch);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        _goalTarget += (-right * pixels.X + up * pixels.Y) * perPixel;
    }

    /// <summary>Centres a box and comes close enough for it to fill most of the view.</summary>
    public void Frame(Bounds box)
    {
        if (box.IsEmpty) return;
        _goalTarget = box.Center;
        _goalDistance = Math.Clamp(FitDistance(box.Radius) * 1.3f, MinDistance, MaxDistance);
    }

    /// <summary>One glide step toward the goal; the viewer calls it each frame before it places its labels.</summary>
    public void Advance(float dt)
    {
        var k = 1 - MathF.Exp(-Sharpness * dt);
        _target = Vector3.Lerp(_target, _goalTarget, k);
        _yaw += (_goalYaw - _yaw) * k;
        _pitch += (_goalPitch - _pitch) * k;
        _distance += (_goalDistance - _distance) * k;
        Apply();
    }

    private void Apply()
    {
        var rotation = Rotation(_yaw, _pitch);
        Transform.Position = _target + Vector3.Transform(new Vector3(0, 0, _distance), rotation);
        Transform.Rotation = rotation;
    }

    private static Quaternion Rotation(float yaw, float pitch) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, -pitch * MathF.PI / 180, 0);

    private float FitDistance(float radius)
    {
        var camera = Camera;
        var fov = (camera?.FieldOfView ?? 60) * MathF.PI / 180;
        var aspect = camera?.Aspect ?? 1;
        var horizontal = 2 * MathF.Atan(MathF.Tan(fov / 2) * aspect);
        var vertical = 2 * MathF.Atan(MathF.Tan(fov / 2) * _stageHeight);
        var narrow = MathF.Min(vertical, horizontal);
        return Math.Max(0.1f, radius / MathF.Sin(narrow / 2));
    }
}
