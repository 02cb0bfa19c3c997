using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.Physics;

/// <summary>
/// A perspective camera looking down its object's -Z axis. Viewport coordinates: x 0 (left) to 1
/// (right), y 0 (bottom) to 1 (top), z the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 200f;
    public bool IsMain { get; set; } = true;
    public Color Background { get; set; } = new(20, 28, 38);
    /// <summary>When false the camera leaves whatever was drawn behind it (a camera feed, a backdrop).</summary>
    public bool ClearBackground { get; set; } = true;

    public float Aspect => Runtime.ScreenSize.Y <= 0 ? 1 : Runtime.ScreenSize.X / Runtime.ScreenSize.Y;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1) / 2, (clip.Y / clip.W + 1) / 2, depth);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcX = viewport.X * 2 - 1;
        var ndcY = viewport.Y * 2 - 1;
        var local = new Vector3(ndcX * tanHalf * Aspect * viewport.Z, ndcY * tanHalf * viewport.Z, -viewport.Z);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>Screen pixels (top-left origin) to viewport (bottom-left origin).</summary>
    public Vector2 ScreenToViewport(Vector2 screen) =>
        new(screen.X / Math.Max(1, Runtime.ScreenSize.X), 1 - screen.Y / Math.Max(1, Runtime.ScreenSize.Y));

    public Vector2 ViewportToScreen(Vector2 viewport) =>
        new(viewport.X * Runtime.ScreenSize.X, (1 - viewport.Y) * Runtime.ScreenSize.Y);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewport(screen);
        var near = ViewportToWorldPoint(new Vector3(v, Near));
        var far = ViewportToWorldPoint(new Vector3(v, Near + 1));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public static Camera? MainOf(Runtime runtime)
    {
        // Asked every frame (the 3D pass, picking): the list is reused, and emptied so it holds no camera after.
        var found = _found ??= [];
        try
        {
            runtime.FindAllLive(found);
            foreach (var c in found) if (c.IsMain && c.Enabled) return c;
            return null;
        }
        finally { found.Clear(); }
    }

    [ThreadStatic] private static List<Camera>? _found;
}
