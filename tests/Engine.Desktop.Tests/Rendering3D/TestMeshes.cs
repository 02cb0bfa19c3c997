using System.Numerics;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Desktop.Tests.Rendering3D;

/// <summary>Meshes the 3D pass's tests draw and simplify.</summary>
internal static class TestMeshes
{
    /// <summary>A cube centred on the origin with flat faces (24 vertices).</summary>
    public static Mesh Cube(float size)
    {
        var h = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var b = positions.Count;
            foreach (var (a, c) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                positions.Add((n + u * a + v * c) * h);
                normals.Add(n);
            }
            // Counter-clockwise seen from outside (the side the normal points to).
            if (Vector3.Dot(Vector3.Cross(u, v), n) > 0) indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new Mesh("Cubo", [.. positions], [.. indices], [.. normals]);
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> at the origin in <paramref name="rings"/> rings of
    /// <paramref name="segments"/> quads, as a modelling tool writes it: the seam and the poles
    /// repeat their vertices (each with its own texture coordinate), faces counter-clockwise outside.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
            for (var k = 0; k <= segments; k++)
            {
                float theta = MathF.PI * r / rings, phi = 2 * MathF.PI * k / segments;
                // The seam's last column repeats the first one's positions exactly.
                if (k == segments) phi = 0;
                var point = r == 0 || r == rings ? new Vector3(0, r == 0 ? 1 : -1, 0) : new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(radius * point);
                uvs.Add(new Vector2(k / (float)segments, r / (float)rings));
            }
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var k = 0; k < segments; k++)
            {
                int a = r * (segments + 1) + k, b = a + segments + 1;
                if (r > 0) indices.AddRange([a, b, a + 1]);
                if (r < rings - 1) indices.AddRange([a + 1, b, b + 1]);
            }
        return new Mesh("Esfera", [.. positions], [.. indices], uvs: [.. uvs]);
    }
}
