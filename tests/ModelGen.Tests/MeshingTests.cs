/*
 * Tests the path from a signed distance field to a finished mesh on a half ball, whose right
 * answer is known exactly. The first test polygonizes and then simplifies it, checking after each
 * step that the surface is closed, and last that the cap is flat and whole. The second runs the
 * combined PartMesh route and checks normals and scale.
 */
using Halvoren.ModelGen.Geometry;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class MeshingTests
{
    // A sphere of radius 5 cut in half by the top face (z = 0) of its meshing box.
    private static double Sphere(Vec3 p) => p.Length - 5;

    /// <summary>
    /// The other five faces lie one unit outside the radius of 5, so only the top face cuts the
    /// ball.
    /// </summary>
    private static readonly Box HalfBox = new(new Vec3(-6, -6, -6), new Vec3(6, 6, 0));

    private static Dictionary<(int, int), int> EdgeUse(TriMesh m)
    {
        var use = new Dictionary<(int, int), int>();
        for (var t = 0; t < m.TriangleCount; t++)
        {
            for (var c = 0; c < 3; c++)
            {
                var a = m.Indices[3 * t + c];
                var b = m.Indices[3 * t + (c + 1) % 3];
                // Sorting the ends makes both directions of an edge count as one.
                var key = (Math.Min(a, b), Math.Max(a, b));
                use[key] = use.GetValueOrDefault(key) + 1;
            }
        }
        return use;
    }

    /// <summary>
    /// Needs both checks: two triangles per edge rules out holes, and V - E + F = 2 rules out
    /// handles or separate pieces, as in a tetrahedron's 4 - 6 + 4.
    /// </summary>
    private static void AssertClosedBall(TriMesh m)
    {
        var edges = EdgeUse(m);
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        Assert.Equal(2, m.Positions.Count - edges.Count + m.TriangleCount); // Euler characteristic of a ball
    }

    [Fact]
    public void Cut_solid_is_closed_by_a_cap_exactly_on_the_cut_plane_before_and_after_simplification()
    {
        var raw = Mesher.Polygonize(Sphere, HalfBox, 0.2);
        AssertClosedBall(raw);
        var simple = Decimator.Simplify(raw, 800);
        Assert.InRange(simple.TriangleCount, 700, 800);
        AssertClosedBall(simple);
        for (var t = 0; t < simple.TriangleCount; t++)
        {
            var on = Enumerable.Range(0, 3).Select(c => simple.Positions[simple.Indices[3 * t + c]]).ToArray();
            if (TriMesh.IsCap(simple.Tags[t])) Assert.All(on, p => Assert.Equal(0.0, p.Z));
            else Assert.All(on, p => Assert.InRange(p.Length, 4.85, 5.05));
        }
        // The cap still covers the whole disc.
        var capArea = 0.0;
        for (var t = 0; t < simple.TriangleCount; t++)
        {
            if (!TriMesh.IsCap(simple.Tags[t])) continue;
            var a = simple.Positions[simple.Indices[3 * t]];
            var b = simple.Positions[simple.Indices[3 * t + 1]];
            var c = simple.Positions[simple.Indices[3 * t + 2]];
            // The area is signed, so a cap triangle facing -Z would subtract and pull the sum
            // below the disc's 78.5.
            capArea += Vec3.Cross(b - a, c - a).Z / 2;
        }
        Assert.InRange(capArea, Math.PI * 25 * 0.97, Math.PI * 25 * 1.01);
    }

    [Fact]
    public void Shading_uses_the_plane_normal_on_caps_and_the_field_gradient_elsewhere()
    {
        var mesh = PartMesh.FromField(Sphere, HalfBox, 0.25, 600, 0.1, Vec3.Zero);
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            // Rim points on the sphere's side also have z = 0; their normal is not +Z, so they are
            // still checked.
            if (Math.Abs(p.Z) < 1e-6 && n.Z > 0.999f) continue; // cap
            var radial = System.Numerics.Vector3.Normalize(p);
            Assert.True(System.Numerics.Vector3.Dot(radial, n) > 0.995f, $"Normal {n} at {p} is not radial.");
        }
        Assert.InRange(mesh.Positions.Max(p => p.Length()), 0.49f, 0.51f); // scaled to output units
    }
}
