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
    private Vector3 _homeTarget;
    private float _homeYaw, _homePitch, _homeDistance = 5;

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
    /// The home view of a model: its box seen from the given angles, filling the view with a margin. When the
    /// interface covers the top and bottom of the window, <paramref name="freeTop"/> and <paramref name="freeBottom"/>
    /// (fractions of the window's height, from its top) are the band left free: the box is fitted to that band and
    /// the camera aims below or above the box's centre so that the box sits in the middle of it.
    /// </summary>
    public void SetHome(Bounds box, float yaw, float pitch, float margin = 1.15f, float freeTop = 0, float freeBottom = 1)
    {
        freeTop = Math.Clamp(freeTop, 0, 0.9f);
        freeBottom = Math.Clamp(freeBottom, freeTop + 0.1f, 1);
        _homeYaw = yaw;
        _homePitch = pitch;
        _homeDistance = FitDistance(box.Radius * margin, freeBottom - freeTop);
        // How far the band's middle is above the window's, in halves of the window's height, at the model's distance.
        var lift = 1 - (freeTop + freeBottom);
        var up = Vector3.Transform(Vector3.UnitY, Rotation(yaw, pitch));
        _homeTarget = box.Center - up * (lift * _homeDistance * MathF.Tan(FieldOfViewRadians / 2));
        MinDistance = _homeDistance * 0.12f;
        MaxDistance = _homeDistance * 3f;
        Home();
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

    private float FieldOfViewRadians => (Camera?.FieldOfView ?? 60) * MathF.PI / 180;

    /// <summary>The distance at which a sphere of <paramref name="radius"/> fits the view, or the given share of its height.</summary>
    private float FitDistance(float radius, float heightShare = 1)
    {
        var half = MathF.Tan(FieldOfViewRadians / 2);
        var aspect = Camera?.Aspect ?? 1;
        var vertical = 2 * MathF.Atan(half * heightShare);
        var horizontal = 2 * MathF.Atan(half * aspect);
        var narrow = MathF.Min(vertical, horizontal);
        return Math.Max(0.1f, radius / MathF.Sin(narrow / 2));
    }
}
