/*
 * Runs ShadowProxy.Simplify on a cube, a flat grid and a sphere, and checks the result through its
 * triangles, face normals and edge uses. A surface is closed when two faces share each edge. The
 * cube and the sphere surround the origin, so a face looks outward when its normal points the same
 * way as its centre.
 */
using System.Numerics;
using Halvoren.Engine.Desktop.Rendering3D;

namespace Halvoren.Engine.Desktop.Tests.Rendering3D;

/// <summary>The simplified surfaces moving shadow casters are drawn from: coarser, yet the same shape within the tolerance, closed where the mesh is, and facing as it does.</summary>
public sealed class ShadowProxyTests
{
    private static List<(int A, int B, int C)> Triangles(int[] indices) =>
        [.. Enumerable.Range(0, indices.Length / 3).Select(t => (indices[3 * t], indices[3 * t + 1], indices[3 * t + 2]))];

    /// <summary>
    /// Not normalised: its length is twice the triangle's area, and a collapsed triangle gives
    /// zero, which fails the facing checks.
    /// </summary>
    private static Vector3 Normal(Vector3[] p, (int A, int B, int C) t) => Vector3.Cross(p[t.B] - p[t.A], p[t.C] - p[t.A]);

    /// <summary>How many faces use each undirected edge.</summary>
    private static Dictionary<(int, int), int> EdgeUses(int[] indices)
    {
        var uses = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(indices))
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                // The smaller index goes first, so neighbouring faces that run along an edge in
                // opposite directions count under one key.
                var key = u < v ? (u, v) : (v, u);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        return uses;
    }

    [Fact]
    public void A_cube_with_a_vertex_for_each_face_is_welded_whole_and_keeps_its_corners()
    {
        var cube = TestMeshes.Cube(2);
        var (positions, indices) = ShadowProxy.Simplify(cube.Positions, cube.Indices, tolerance: 0.1f);
        Assert.Equal(8, positions.Length);
        Assert.Equal(12, indices.Length / 3);
        // Unwelded faces would leave their border edges with a single use.
        Assert.All(EdgeUses(indices).Values, uses => Assert.Equal(2, uses));
        Assert.All(Triangles(indices), t => Assert.True(Vector3.Dot(Normal(positions, t), positions[t.A] + positions[t.B] + positions[t.C]) > 0, "a face turned inward"));
    }

    [Fact]
    public void A_finely_cut_flat_square_comes_down_to_its_outline_and_keeps_its_area_and_facing()
    {
        const int n = 20;
        var grid = new List<Vector3>();
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++) grid.Add(new Vector3(x / (float)n * 2 - 1, y / (float)n * 2 - 1, 0));
        var quads = new List<int>();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var a = y * (n + 1) + x;
                // Splits a cell into two triangles, both counterclockwise seen from +Z.
                quads.AddRange([a, a + 1, a + n + 2, a, a + n + 2, a + n + 1]);
            }

        var (positions, indices) = ShadowProxy.Simplify([.. grid], [.. quads], tolerance: 0.001f);

        // The 80 outline vertices alone make 78 triangles and each inner vertex adds two, so the
        // limit of 80 allows one inner vertex, against 800 triangles at the start.
        Assert.InRange(indices.Length / 3, 1, 4 * n);
        // Half of each normal's Z is a signed area, and the 2 by 2 square must sum to 4.
        var area = Triangles(indices).Sum(t => Normal(positions, t).Z / 2);
        Assert.Equal(4, area, 3);
        Assert.All(Triangles(indices), t => Assert.True(Normal(positions, t).Z > 0, "a face turned over"));
        // The outline's vertices stay put: the open edge keeps its shape.
        var outline = grid.Where(p => MathF.Abs(p.X) == 1 || MathF.Abs(p.Y) == 1).ToHashSet();
        Assert.Equal(4 * n, outline.Count);
        Assert.Subset(positions.ToHashSet(), outline);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.08f)]
    public void A_sphere_stays_closed_facing_out_and_within_the_tolerance_of_its_surface(float tolerance)
    {
        var sphere = TestMeshes.Sphere(1, 48, 24);
        var (positions, indices) = ShadowProxy.Simplify(sphere.Positions, sphere.Indices, tolerance);

        if (tolerance == 0) Assert.Equal(sphere.TriangleCount, indices.Length / 3);
        else Assert.True(indices.Length / 3 < sphere.TriangleCount * 3 / 4, $"{indices.Length / 3} of {sphere.TriangleCount} triangles left");
        Assert.All(EdgeUses(indices).Values, uses => Assert.Equal(2, uses));
        // Vertices are compared exactly: simplifying may drop some but not shift or invent any.
        var original = sphere.Positions.ToHashSet();
        Assert.All(positions, p => Assert.Contains(p, original));
        foreach (var t in Triangles(indices))
        {
            // With its corners on the unit sphere, a facet's centre lies inside it; at a tolerance
            // of 0.08 its distance may fall to 0.908.
            var centre = (positions[t.A] + positions[t.B] + positions[t.C]) / 3;
            Assert.True(Vector3.Dot(Normal(positions, t), centre) > 0, "a face turned inward");
            // The mesh's own facets lie up to 0.01 inside the sphere; the simplified ones within the tolerance more.
            Assert.InRange(centre.Length(), 1 - 0.012f - tolerance, 1);
        }
    }
}
