using System.Numerics;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Physics;

/// <summary>A shape that receives taps. An object receives taps only if it has a live collider.</summary>
public abstract class Collider : Component
{
    /// <summary>World-space ray test; <paramref name="distance"/> is measured along the ray in world units.</summary>
    public abstract bool Raycast(Ray worldRay, out float distance);

    /// <summary>
    /// Ray test that begins <paramref name="start"/> world units along the ray (the distance is
    /// still measured from the ray's origin). <paramref name="inside"/> tells whether that starting
    /// point lies inside the shape, so the first surface met is a way out: a section plane uses it
    /// to find the solid it cuts through.
    /// </summary>
    public virtual bool RaycastFrom(Ray worldRay, float start, out float distance, out bool inside)
    {
        inside = false;
        var moved = new Ray(worldRay.At(start), worldRay.Direction);
        if (!Raycast(moved, out distance)) return false;
        distance += start;
        return true;
    }

    /// <summary>Transforms a world ray into local space, tests it there and measures the hit in world units.</summary>
    protected bool RaycastLocal(Ray worldRay, Func<Ray, (bool Hit, float Distance)> localTest, out float distance)
    {
        distance = 0;
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(worldRay.Origin, inv);
        var d = Vector3.TransformNormal(worldRay.Direction, inv);
        var (hit, t) = localTest(new Ray(o, d));
        if (!hit) return false;
        var worldPoint = Vector3.Transform(o + d * t, world);
        distance = Vector3.Distance(worldRay.Origin, worldPoint);
        return true;
    }
}

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray worldRay, out float distance) =>
        RaycastLocal(worldRay, r =>
        {
            var half = Size / 2;
            var hit = Intersections.RayBox(r, Center - half, Center + half, out var t);
            return (hit, t);
        }, out distance);

    public override bool RaycastFrom(Ray worldRay, float start, out float distance, out bool inside)
    {
        var from = worldRay.At(start);
        var local = Transform.InverseTransformPoint(from) - Center;
        var half = Size / 2;
        inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
        if (inside) { distance = start; return true; }
        return base.RaycastFrom(worldRay, start, out distance, out _);
    }
}

/// <summary>A sphere in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(Ray worldRay, out float distance) =>
        RaycastLocal(worldRay, r =>
        {
            var hit = Intersections.RaySphere(new Ray(r.Origin, Vector3.Normalize(r.Direction)), Center, Radius, out var t);
            return (hit, t / Math.Max(1e-9f, r.Direction.Length()));
        }, out distance);
}

/// <summary>A triangle mesh in the object's local space (indices in threes).</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices { get; set; } = [];
    public int[] Indices { get; set; } = [];
    private Vector3 _min, _max;
    private int _boundsFor = -1;

    public override bool Raycast(Ray worldRay, out float distance) =>
        RaycastLocal(worldRay, r =>
        {
            var best = Nearest(r, out _);
            return (best < float.MaxValue, best);
        }, out distance);

    public override bool RaycastFrom(Ray worldRay, float start, out float distance, out bool inside)
    {
        var exits = false;
        var hit = RaycastLocal(new Ray(worldRay.At(start), worldRay.Direction), r =>
        {
            var best = Nearest(r, out var exit);
            exits = exit;
            return (best < float.MaxValue, best);
        }, out distance);
        distance += start;
        // A closed solid's triangles face outward: meeting the back of one first means the start lies inside.
        inside = hit && exits;
        return hit;
    }

    private float Nearest(Ray r, out bool exits)
    {
        exits = false;
        if (_boundsFor != Vertices.Length) ComputeBounds();
        if (!Intersections.RayBox(r, _min, _max, out _)) return float.MaxValue;
        var best = float.MaxValue;
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            Vector3 a = Vertices[Indices[i]], b = Vertices[Indices[i + 1]], c = Vertices[Indices[i + 2]];
            if (Intersections.RayTriangle(r, a, b, c, out var t) && t < best)
            {
                best = t;
                exits = Vector3.Dot(Vector3.Cross(b - a, c - a), r.Direction) > 0;
            }
        }
        return best;
    }

    private void ComputeBounds()
    {
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { _min = Vector3.Min(_min, v); _max = Vector3.Max(_max, v); }
        _boundsFor = Vertices.Length;
    }
}
