/*
 * Polygonize samples a field at the nodes of a regular grid and returns a TriMesh of its zero
 * surface, closed where the solid meets the box. Grid holds the samples and must be evaluated
 * before Builder reads them. Builder then visits each cube, cuts those the surface crosses into
 * tetrahedra, and finally clips the box faces into caps. Both passes take crossing vertices from
 * one cache keyed by grid edge, so neighbouring triangles and cap rims share indices, not merely
 * equal positions.
 */
namespace Halvoren.ModelGen.Geometry;

/// <summary>
/// Turns a field (negative inside) into a closed triangle mesh with marching tetrahedra on a regular grid.
/// The faces of the grid box act as cut planes: wherever the solid reaches them the cut is closed with a
/// flat cap whose outline is exactly the open rim of the surface, so section views need no extra step.
/// Tetrahedra (six per cube, all sharing the main diagonal) have no ambiguous cases, which keeps the
/// surface watertight; the decimator removes the surplus triangles afterwards.
/// </summary>
public static class Mesher
{
    // Kuhn decomposition: each tetrahedron walks from corner 0 to corner 7 adding one axis step at a time.
    private static readonly int[][] Tets = BuildTets();

    /// <summary>
    /// Corner numbers are bit masks: 1 is a step in X, 2 in Y, 4 in Z. The order 2, 4, 1 gives
    /// corners 0, 2, 6, 7; the last is 7 whatever the order of steps.
    /// </summary>
    private static int[][] BuildTets()
    {
        int[][] perms = [[1, 2, 4], [1, 4, 2], [2, 1, 4], [2, 4, 1], [4, 1, 2], [4, 2, 1]];
        return perms.Select(p => new[] { 0, p[0], p[0] + p[1], 7 }).ToArray();
    }

    public static TriMesh Polygonize(Func<Vec3, double> field, Box box, double cellSize)
    {
        var size = box.Size;
        // Rounding to whole cells makes the real step differ from cellSize: a side of 10 with
        // cellSize 3 gets 3 cells of 3.33. A very short side still gets one cell.
        var nx = Math.Max(1, (int)Math.Round(size.X / cellSize));
        var ny = Math.Max(1, (int)Math.Round(size.Y / cellSize));
        var nz = Math.Max(1, (int)Math.Round(size.Z / cellSize));
        var grid = new Grid(box, nx, ny, nz);
        grid.Evaluate(field);
        return new Builder(grid).Run();
    }

    internal sealed class Grid
    {
        public readonly Box Box;
        public readonly int Nx, Ny, Nz;
        public readonly float[] Values;
        private readonly double hx, hy, hz;

        public Grid(Box box, int nx, int ny, int nz)
        {
            Box = box;
            Nx = nx;
            Ny = ny;
            Nz = nz;
            hx = box.Size.X / nx;
            hy = box.Size.Y / ny;
            hz = box.Size.Z / nz;
            Values = new float[(nx + 1) * (ny + 1) * (nz + 1)];
        }

        /// <summary>
        /// X runs fastest, then Y, then Z. With Nx = 3 and Ny = 2, node (1, 2, 1) is 1 + 4 * (2 + 3
        /// * 1) = 21.
        /// </summary>
        public int Index(int i, int j, int k) => i + (Nx + 1) * (j + (Ny + 1) * k);

        /// <summary>
        /// Kept as long so that the edge keys built from it are computed in 64 bits.
        /// </summary>
        public long NodeCount => (long)(Nx + 1) * (Ny + 1) * (Nz + 1);

        /// <summary>
        /// The last node on each axis takes Box.Max itself, so rounding in i * hx cannot move a cap
        /// off the box plane.
        /// </summary>
        public Vec3 Position(int i, int j, int k) => new(
            i == Nx ? Box.Max.X : Box.Min.X + i * hx,
            j == Ny ? Box.Max.Y : Box.Min.Y + j * hy,
            k == Nz ? Box.Max.Z : Box.Min.Z + k * hz);

        /// <summary>
        /// Inverts Index: with Nx = 3 and Ny = 2, 21 gives i = 1 and rest = 5, hence j = 2 and k =
        /// 1.
        /// </summary>
        public Vec3 Position(int index)
        {
            var i = index % (Nx + 1);
            var rest = index / (Nx + 1);
            return Position(i, rest % (Ny + 1), rest / (Ny + 1));
        }

        /// <summary>
        /// The field is called from several threads at once, so it must not depend on
        /// unsynchronised mutable state.
        /// </summary>
        public void Evaluate(Func<Vec3, double> field)
        {
            // Each slab writes only its own entries, so the parallel loop gives the same array every run.
            Parallel.For(0, Nz + 1, k =>
            {
                for (var j = 0; j <= Ny; j++)
                {
                    for (var i = 0; i <= Nx; i++)
                    {
                        // NaN fails the v < 0 test below and becomes +1e-7, so an undefined sample
                        // counts as outside, as does an exact zero.
                        var v = field(Position(i, j, k));
                        // A value of exactly zero would put a vertex on a grid node and create slivers.
                        if (Math.Abs(v) < 1e-7 || double.IsNaN(v)) v = v < 0 ? -1e-7 : 1e-7;
                        Values[Index(i, j, k)] = (float)v;
                    }
                }
            });
        }
    }

    private sealed class Builder(Grid g)
    {
        private readonly TriMesh mesh = new();
        /// <summary>
        /// Maps a grid edge, keyed by its two node indices, to the mesh vertex where the surface
        /// crosses it.
        /// </summary>
        private readonly Dictionary<long, int> edgeVertex = [];
        /// <summary>
        /// Holds mesh vertices placed on grid nodes; only caps need them, for corners inside the
        /// solid.
        /// </summary>
        private readonly Dictionary<int, int> nodeVertex = [];

        public TriMesh Run()
        {
            Span<int> corner = stackalloc int[8];
            for (var k = 0; k < g.Nz; k++)
            {
                for (var j = 0; j < g.Ny; j++)
                {
                    for (var i = 0; i < g.Nx; i++)
                    {
                        var inside = 0;
                        for (var c = 0; c < 8; c++)
                        {
                            // The bits of c follow the numbering in BuildTets: c = 5 is node (i +
                            // 1, j, k + 1).
                            corner[c] = g.Index(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1));
                            if (g.Values[corner[c]] < 0) inside++;
                        }
                        // No edge of a uniform cube changes sign, so it has no surface. A full
                        // cube at the box face still gets its cap from Caps.
                        if (inside == 0 || inside == 8) continue;
                        foreach (var tet in Tets)
                        {
                            Tetra(corner[tet[0]], corner[tet[1]], corner[tet[2]], corner[tet[3]]);
                        }
                    }
                }
            }
            Caps();
            return mesh;
        }

        private bool In(int n) => g.Values[n] < 0;

        /// <summary>
        /// The two nodes must lie on opposite sides of the surface, which callers check; that keeps
        /// flo - fhi away from zero. Sorting them gives one key and one position whichever way the
        /// edge is walked.
        /// </summary>
        private int EdgeVertex(int a, int b)
        {
            var lo = Math.Min(a, b);
            var hi = Math.Max(a, b);
            // Unique because hi is below NodeCount: with 24 nodes, edge 5-2 and edge 2-5 both give
            // 2 * 24 + 5 = 53.
            var key = lo * g.NodeCount + hi;
            if (edgeVertex.TryGetValue(key, out var v)) return v;
            double flo = g.Values[lo];
            double fhi = g.Values[hi];
            // Linear zero crossing measured from lo: values -1 and 3 give t = -1 / -4 = 0.25.
            var t = flo / (flo - fhi);
            var p = Vec3.Lerp(g.Position(lo), g.Position(hi), t);
            v = mesh.Positions.Count;
            mesh.Positions.Add(p);
            edgeVertex[key] = v;
            return v;
        }

        private int NodeVertex(int n)
        {
            if (nodeVertex.TryGetValue(n, out var v)) return v;
            v = mesh.Positions.Count;
            mesh.Positions.Add(g.Position(n));
            nodeVertex[n] = v;
            return v;
        }

        /// <summary>
        /// Callers may pass corners in either winding: b and c are swapped when the facet normal
        /// points against outward. Triangles with a repeated vertex are dropped.
        /// </summary>
        private void Emit(int a, int b, int c, Vec3 outward, int tag)
        {
            if (a == b || b == c || a == c) return;
            var pa = mesh.Positions[a];
            var n = Vec3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
            if (Vec3.Dot(n, outward) < 0) mesh.AddTriangle(a, c, b, tag);
            else mesh.AddTriangle(a, b, c, tag);
        }

        private void Tetra(int n0, int n1, int n2, int n3)
        {
            Span<int> n = [n0, n1, n2, n3];
            Span<int> ins = stackalloc int[4];
            Span<int> outs = stackalloc int[4];
            int ni = 0, no = 0;
            foreach (var x in n)
            {
                if (In(x)) ins[ni++] = x;
                else outs[no++] = x;
            }
            if (ni == 0 || ni == 4) return;
            var cin = Vec3.Zero;
            for (var q = 0; q < ni; q++) cin += g.Position(ins[q]);
            var cout = Vec3.Zero;
            for (var q = 0; q < no; q++) cout += g.Position(outs[q]);
            // Points from the centroid of the inside corners to that of the outside ones. Only its
            // side of the facet matters to Emit, so it needs no normalising.
            var outward = cout / no - cin / ni;
            // A corner alone on its side has three cut edges, which give one triangle; a two-two
            // split cuts four edges and gives a quad.
            if (ni == 1)
            {
                Emit(EdgeVertex(ins[0], outs[0]), EdgeVertex(ins[0], outs[1]), EdgeVertex(ins[0], outs[2]), outward, 0);
            }
            else if (ni == 3)
            {
                Emit(EdgeVertex(outs[0], ins[0]), EdgeVertex(outs[0], ins[1]), EdgeVertex(outs[0], ins[2]), outward, 0);
            }
            else
            {
                // Consecutive vertices share an end node and so lie on a common tetrahedron face.
                // Swapping c and d would make the outline cross itself.
                var a = EdgeVertex(ins[0], outs[0]);
                var b = EdgeVertex(ins[0], outs[1]);
                var c = EdgeVertex(ins[1], outs[1]);
                var d = EdgeVertex(ins[1], outs[0]);
                // a-b-c-d runs around the quad; split it along its shorter diagonal.
                var ac = (mesh.Positions[a] - mesh.Positions[c]).LengthSquared;
                var bd = (mesh.Positions[b] - mesh.Positions[d]).LengthSquared;
                if (ac <= bd)
                {
                    Emit(a, b, c, outward, 0);
                    Emit(a, c, d, outward, 0);
                }
                else
                {
                    Emit(a, b, d, outward, 0);
                    Emit(b, c, d, outward, 0);
                }
            }
        }

        private void Caps()
        {
            int[] counts = [g.Nx, g.Ny, g.Nz];
            for (var axis = 0; axis < 3; axis++)
            {
                // u and v are the two axes other than the fixed one, in ascending order: axis 1
                // gives u = 0, v = 2.
                var u = axis == 0 ? 1 : 0;
                var v = axis == 2 ? 1 : 2;
                foreach (var maxSide in new[] { false, true })
                {
                    var fixedIndex = maxSide ? counts[axis] : 0;
                    var outward = Vec3.Zero.With(axis, maxSide ? 1 : -1);
                    var tag = TriMesh.CapTag(axis, maxSide);
                    for (var iv = 0; iv < counts[v]; iv++)
                    {
                        for (var iu = 0; iu < counts[u]; iu++)
                        {
                            var c00 = Node(axis, fixedIndex, u, iu, v, iv);
                            var c10 = Node(axis, fixedIndex, u, iu + 1, v, iv);
                            var c11 = Node(axis, fixedIndex, u, iu + 1, v, iv + 1);
                            var c01 = Node(axis, fixedIndex, u, iu, v, iv + 1);
                            // The split from c00 to c11 must match the diagonal the tetrahedra
                            // leave on cube faces, such as 0-6 at minimum X. With the other
                            // diagonal, cap and surface would cut different edges and the rim
                            // would not close.
                            CapTriangle(c00, c10, c11, outward, tag);
                            CapTriangle(c00, c11, c01, outward, tag);
                        }
                    }
                }
            }
        }

        private int Node(int axis, int fixedIndex, int u, int iu, int v, int iv)
        {
            Span<int> ijk = stackalloc int[3];
            ijk[axis] = fixedIndex;
            ijk[u] = iu;
            ijk[v] = iv;
            return g.Index(ijk[0], ijk[1], ijk[2]);
        }

        /// <summary>
        /// Clips the triangle to its inside part by walking its sides, keeping inside corners and
        /// adding a vertex at each sign change. With a and b inside, the polygon is a, b, the cut
        /// on b-c, the cut on c-a: four vertices, the largest case.
        /// </summary>
        private void CapTriangle(int a, int b, int c, Vec3 outward, int tag)
        {
            if (!In(a) && !In(b) && !In(c)) return;
            Span<int> tri = [a, b, c];
            Span<int> poly = stackalloc int[4];
            var count = 0;
            for (var q = 0; q < 3; q++)
            {
                var p0 = tri[q];
                var p1 = tri[(q + 1) % 3];
                if (In(p0)) poly[count++] = NodeVertex(p0);
                if (In(p0) != In(p1)) poly[count++] = EdgeVertex(p0, p1);
            }
            // The clipped polygon is convex, so a fan from its first vertex covers it: four
            // vertices give triangles 0-1-2 and 0-2-3.
            for (var q = 1; q + 1 < count; q++) Emit(poly[0], poly[q], poly[q + 1], outward, tag);
        }
    }
}
