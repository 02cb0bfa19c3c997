/*
 * Supplies the ray and the stateless hit tests that the colliders call with rays in local space. A
 * test returns true for a hit at or ahead of the origin, with the distance counted in multiples of
 * the direction's length. On false the distance has no meaning.
 */
using System.Numerics;

namespace Halvoren.Engine.Physics;

/// <summary>
/// Direction is not normalised here: with a length of 3, At(2) lies 6 units from the origin.
/// </summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>Ray tests used by the colliders.</summary>
public static class Intersections
{
    /// <summary>Ray against an axis-aligned box; distance along the ray to the entry point (or 0 inside).</summary>
    public static bool RayBox(Ray ray, Vector3 min, Vector3 max, out float distance)
    {
        distance = 0;
        // Starting at 0 rejects boxes behind the origin and gives 0 from inside; from -5 towards a
        // box spanning -1 to 1, the entry is 4.
        float tMin = 0, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces can only hit if it already starts between them;
            // dividing would give infinity or NaN.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    /// <summary>Möller–Trumbore ray/triangle test, both faces.</summary>
    public static bool RayTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero means a parallel ray or a flattened triangle. Either sign passes, so back
        // faces count, which MeshCollider needs to detect exits.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var t = ray.Origin - a;
        var u = Vector3.Dot(t, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(t, e1);
        var v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }

    /// <summary>
    /// Direction must have length 1, since the quadratic omits its squared length.
    /// </summary>
    public static bool RaySphere(Ray ray, Vector3 center, float radius, out float distance)
    {
        distance = 0;
        var oc = ray.Origin - center;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - radius * radius;
        var disc = b * b - c;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        // A negative near root means the origin is inside or past the sphere, so the far root is
        // tried.
        if (t < 0) t = -b + sq;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
