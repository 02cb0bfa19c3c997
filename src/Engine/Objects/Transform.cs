using System.Numerics;

namespace Halvoren.Engine.Objects;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived
/// from the parent chain; re-parenting with <c>keepWorldPose</c> recomputes the local values.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(_localRotation);
        set => LocalRotation = QuaternionMath.FromEulerDegrees(value);
    }

    /// <summary>Matrix from this object's local space to its parent's space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Matrix from this object's local space to world space.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            var parentRotation = Parent?.Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Inverse(parentRotation) * value;
        }
    }

    /// <summary>World scale, as the product of the scales of the chain (exact without skewing rotations).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Points the forward axis (-Z) at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var view = Matrix4x4.CreateLookAt(Position, target, up);
        Matrix4x4.Invert(view, out var world);
        Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    /// <summary>Keeps the world pose (position, rotation, scale) while the parent changes.</summary>
    internal void KeepWorldPoseUnder(Transform? newParent, Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        if (newParent is null)
        {
            _localPosition = worldPos;
            LocalRotation = worldRot;
            _localScale = worldScale;
            return;
        }
        Matrix4x4.Invert(newParent.WorldMatrix, out var inv);
        _localPosition = Vector3.Transform(worldPos, inv);
        LocalRotation = Quaternion.Inverse(newParent.Rotation) * worldRot;
        var ps = newParent.LossyScale;
        _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}

public static class QuaternionMath
{
    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y / Deg, e.X / Deg, e.Z / Deg);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1 ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * Deg, yaw * Deg, roll * Deg);
    }
}
