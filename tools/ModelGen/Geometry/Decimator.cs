/*
 * Thins a tagged triangle mesh by merging the two ends of one edge at a time, cheapest first,
 * until a triangle budget is met or the permitted merges or rounds run out. Simplify hands the
 * mesh to a State, whose constructor sums squared-distance terms for the planes around the
 * vertices and records the cut planes and tag borders they touch. Run queues edges by the cost
 * Evaluate finds, skips outdated entries, asks CanCollapse, and lets Collapse merge the ends and
 * requeue the edges around the survivor. Indices stay fixed meanwhile, with dead vertices and
 * faces only flagged, until Compact renumbers what is left.
 */
namespace Halvoren.ModelGen.Geometry;

/// <summary>
/// Quadric error metric edge-collapse simplification (Garland and Heckbert) for closed meshes.
/// Cap vertices stay on their cut planes, borders between tags are held by penalty planes, and collapses
/// that would fold a triangle or break the manifold are refused.
/// </summary>
public static class Decimator
{
    /// <summary>
    /// A mesh already within budget comes back as the same instance; otherwise the work is done on
    /// copies and a new mesh is returned. The count can stay above the target when collapses are
    /// refused, or land one below it, because a collapse removes two faces: 104 with a target of
    /// 101 goes to 102, then 100.
    /// </summary>
    public static TriMesh Simplify(TriMesh input, int targetTriangles)
    {
        if (input.TriangleCount <= targetTriangles) return input;
        return new State(input).Run(targetTriangles);
    }

    /// <summary>
    /// S0 and S1 are the stamps of both ends when the edge was queued. If either differs on
    /// dequeue, that end has moved since, and the stored cost and Target no longer apply.
    /// </summary>
    private readonly record struct Entry(int V0, int V1, int S0, int S1, Vec3 Target);

    private sealed class State
    {
        private readonly Vec3[] pos;
        private readonly int[] faces;
        private readonly int[] tags;
        private readonly bool[] faceAlive;
        /// <summary>
        /// Collapse keeps these lists free of dead faces for live vertices, so the checks can walk
        /// them without testing faceAlive and read the number of faces around a vertex from Count.
        /// </summary>
        private readonly List<int>[] vertFaces;
        /// <summary>
        /// Ten numbers per vertex: the upper triangle of a symmetric 4x4 matrix, row by row, in the
        /// order xx, xy, xz, xd, yy, yz, yd, zz, zd, dd.
        /// </summary>
        private readonly double[] quadric;
        private readonly int[] stamp;
        private readonly bool[] vertAlive;
        /// <summary>
        /// Bit t is set when the vertex touches a cap with tag t, so a vertex where caps 1 and 3
        /// meet holds 2 + 8 = 10.
        /// </summary>
        private readonly int[] capMask;
        private readonly bool[] border;
        private readonly double[] planeValue = new double[7];
        /// <summary>
        /// A vertex counts as visited when its mark equals the current markGen, so raising markGen
        /// empties the set without clearing the array.
        /// </summary>
        private readonly int[] mark;
        private int markGen;
        private int aliveFaces;
        private readonly PriorityQueue<Entry, (double, long)> queue = new();

        public State(TriMesh m)
        {
            var nv = m.Positions.Count;
            var nf = m.TriangleCount;
            pos = [.. m.Positions];
            faces = [.. m.Indices];
            tags = [.. m.Tags];
            faceAlive = new bool[nf];
            Array.Fill(faceAlive, true);
            aliveFaces = nf;
            vertFaces = new List<int>[nv];
            for (var i = 0; i < nv; i++) vertFaces[i] = new List<int>(8);
            quadric = new double[nv * 10];
            stamp = new int[nv];
            vertAlive = new bool[nv];
            Array.Fill(vertAlive, true);
            capMask = new int[nv];
            border = new bool[nv];
            mark = new int[nv];
            for (var f = 0; f < nf; f++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var v = faces[3 * f + c];
                    vertFaces[v].Add(f);
                    if (TriMesh.IsCap(tags[f]))
                    {
                        capMask[v] |= 1 << tags[f];
                        // The last vertex read for a tag sets the value, which relies on the
                        // vertices of one cap sharing the same coordinate along its axis.
                        planeValue[tags[f]] = pos[v][TriMesh.CapAxis(tags[f])];
                    }
                }
                var (n, area) = FaceNormal(f);
                AddPlane(f, n, area);
            }
            // Must follow the loop above, since finding the face across an edge needs complete
            // vertFaces lists.
            AddTagBorders();
            for (var v = 0; v < nv; v++) border[v] = OnBorder(v);
        }

        /// <summary>A vertex on the line where two tags (a cap and the surface, or two caps) meet.</summary>
        private bool OnBorder(int v)
        {
            var list = vertFaces[v];
            for (var i = 1; i < list.Count; i++)
            {
                if (tags[list[i]] != tags[list[0]]) return true;
            }
            return false;
        }

        private (Vec3 Normal, double Area) FaceNormal(int f)
        {
            var a = pos[faces[3 * f]];
            var cr = Vec3.Cross(pos[faces[3 * f + 1]] - a, pos[faces[3 * f + 2]] - a);
            var len = cr.Length;
            // A triangle without area has no direction; the zero area makes its plane add nothing
            // to the quadrics.
            return len < 1e-300 ? (Vec3.UnitY, 0) : (cr / len, len * 0.5);
        }

        private void AddPlane(int f, Vec3 n, double w)
        {
            var d = -Vec3.Dot(n, pos[faces[3 * f]]);
            for (var c = 0; c < 3; c++) AddQuadric(faces[3 * f + c], n, d, w);
        }

        /// <summary>
        /// Adds w times the squared distance to the plane n·p + d = 0. For the plane y = 2 with w =
        /// 3, d is -2 and the terms yy, yd, dd grow by 3, -6, 12; at y = 2.5 they give 18.75 - 30 +
        /// 12 = 0.75, which is 3 * 0.5².
        /// </summary>
        private void AddQuadric(int v, Vec3 n, double d, double w)
        {
            var q = quadric.AsSpan(v * 10, 10);
            q[0] += w * n.X * n.X; q[1] += w * n.X * n.Y; q[2] += w * n.X * n.Z; q[3] += w * n.X * d;
            q[4] += w * n.Y * n.Y; q[5] += w * n.Y * n.Z; q[6] += w * n.Y * d;
            q[7] += w * n.Z * n.Z; q[8] += w * n.Z * d;
            q[9] += w * d * d;
        }

        private void AddTagBorders()
        {
            // Every edge appears in two faces; find the pairs whose tags differ and pin them with planes
            // perpendicular to each face, so that the border between a cap and the surface stays put.
            for (var f = 0; f < faces.Length / 3; f++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var a = faces[3 * f + c];
                    var b = faces[3 * f + (c + 1) % 3];
                    foreach (var g in vertFaces[a])
                    {
                        if (g == f || tags[g] == tags[f] || !HasVertex(g, b)) continue;
                        var (n, _) = FaceNormal(f);
                        var e = pos[b] - pos[a];
                        // This normal lies in the face and is perpendicular to the edge, so the
                        // plane contains the edge: sliding along the border costs nothing, leaving
                        // it sideways does. The squared length scales like the area weights of the
                        // ordinary planes.
                        var pn = Vec3.Cross(e, n).Normalized();
                        var d = -Vec3.Dot(pn, pos[a]);
                        var w = 20 * e.LengthSquared;
                        AddQuadric(a, pn, d, w);
                        AddQuadric(b, pn, d, w);
                    }
                }
            }
        }

        private bool HasVertex(int f, int v) => faces[3 * f] == v || faces[3 * f + 1] == v || faces[3 * f + 2] == v;

        private double Error(int v0, int v1, Vec3 p)
        {
            Span<double> q = stackalloc double[10];
            // Summing both quadrics counts a plane twice when both ends hold it, the price of not
            // tracking sets of planes.
            for (var i = 0; i < 10; i++) q[i] = quadric[v0 * 10 + i] + quadric[v1 * 10 + i];
            return q[0] * p.X * p.X + 2 * q[1] * p.X * p.Y + 2 * q[2] * p.X * p.Z + 2 * q[3] * p.X
                 + q[4] * p.Y * p.Y + 2 * q[5] * p.Y * p.Z + 2 * q[6] * p.Y
                 + q[7] * p.Z * p.Z + 2 * q[8] * p.Z + q[9];
        }

        private Vec3 Constrain(Vec3 p, int mask)
        {
            for (var t = 1; t <= 6; t++)
            {
                if ((mask & (1 << t)) != 0) p = p.With(TriMesh.CapAxis(t), planeValue[t]);
            }
            return p;
        }

        private (double Cost, Vec3 Target) Evaluate(int v0, int v1)
        {
            var mask = capMask[v0] | capMask[v1];
            Span<double> q = stackalloc double[10];
            for (var i = 0; i < 10; i++) q[i] = quadric[v0 * 10 + i] + quadric[v1 * 10 + i];
            var best = Vec3.Zero;
            var bestCost = double.MaxValue;
            void Try(Vec3 p)
            {
                // Snapping comes before measuring, so candidates are compared at the position the
                // vertex would really take, on the cut planes of both ends.
                p = Constrain(p, mask);
                var e = Error(v0, v1, p);
                if (e < bestCost)
                {
                    bestCost = e;
                    best = p;
                }
            }
            // Solve the 3x3 system for the minimiser (Cramer's rule); fall back to the ends and the middle.
            double a = q[0], b = q[1], c = q[2], d = q[4], e2 = q[5], f = q[7];
            // The determinant vanishes when the planes don't fix a single point. On a flat patch
            // facing Y only d is non-zero, so det is 0 and the ends and middle decide.
            var det = a * (d * f - e2 * e2) - b * (b * f - e2 * c) + c * (b * e2 - d * c);
            var mid = (pos[v0] + pos[v1]) * 0.5;
            var len = (pos[v0] - pos[v1]).Length;
            if (Math.Abs(det) > 1e-15)
            {
                var rx = -q[3];
                var ry = -q[6];
                var rz = -q[8];
                var x = (rx * (d * f - e2 * e2) - b * (ry * f - e2 * rz) + c * (ry * e2 - d * rz)) / det;
                var y = (a * (ry * f - rz * e2) - rx * (b * f - e2 * c) + c * (b * rz - ry * c)) / det;
                var z = (a * (d * rz - e2 * ry) - b * (b * rz - ry * c) + rx * (b * e2 - d * c)) / det;
                var opt = new Vec3(x, y, z);
                // A nearly singular system can put the minimiser far away; one at two edge lengths
                // or more from the middle is ignored.
                if ((opt - mid).Length < 2 * len) Try(opt);
            }
            Try(pos[v0]);
            Try(pos[v1]);
            Try(mid);
            // Rounding can push a sum of squares slightly below zero, so the cost is clamped.
            return (Math.Max(bestCost, 0), best);
        }

        private void Push(int v0, int v1)
        {
            if (v0 > v1) (v0, v1) = (v1, v0);
            var (cost, target) = Evaluate(v0, v1);
            // The vertex pair breaks ties, because PriorityQueue promises no order for equal
            // priorities and flat areas yield many equal costs. Sorting the ends first gives an
            // edge one key whichever way it was passed.
            queue.Enqueue(new Entry(v0, v1, stamp[v0], stamp[v1], target), (cost, ((long)v0 << 32) | (uint)v1));
        }

        public TriMesh Run(int target)
        {
            // A refused edge is only looked at again when one of its ends changes; a few fresh rounds pick
            // up the edges that became collapsible because their neighbourhood changed instead.
            for (var round = 0; round < 4 && aliveFaces > target; round++)
            {
                var before = aliveFaces;
                queue.Clear();
                for (var f = 0; f < faces.Length / 3; f++)
                {
                    if (!faceAlive[f]) continue;
                    for (var c = 0; c < 3; c++)
                    {
                        var a = faces[3 * f + c];
                        var b = faces[3 * f + (c + 1) % 3];
                        // In a closed, consistently wound mesh the two faces on an edge walk it in
                        // opposite directions, so this test queues it once.
                        if (a < b) Push(a, b);
                    }
                }
                while (aliveFaces > target && queue.TryDequeue(out var e, out _))
                {
                    if (!vertAlive[e.V0] || !vertAlive[e.V1] || stamp[e.V0] != e.S0 || stamp[e.V1] != e.S1) continue;
                    if (!CanCollapse(e.V0, e.V1, e.Target)) continue;
                    Collapse(e.V0, e.V1, e.Target);
                }
                // A round without a collapse leaves the mesh unchanged, so another would refuse
                // the same edges.
                if (aliveFaces == before) break;
            }
            return Compact();
        }

        private bool CanCollapse(int v0, int v1, Vec3 target)
        {
            // Link condition: the only shared neighbours are the two apexes of the faces on the edge.
            markGen++;
            foreach (var f in vertFaces[v0])
            {
                for (var c = 0; c < 3; c++) mark[faces[3 * f + c]] = markGen;
            }
            var shared = 0;
            var union = 0;
            markGen++;
            var firstGen = markGen - 1;
            foreach (var f in vertFaces[v1])
            {
                for (var c = 0; c < 3; c++)
                {
                    var w = faces[3 * f + c];
                    if (w == v0 || w == v1) continue;
                    // Raising the mark to the newer generation makes a shared neighbour count
                    // once, although it appears in several faces around v1.
                    if (mark[w] == firstGen)
                    {
                        shared++;
                        mark[w] = markGen;
                    }
                    else if (mark[w] != markGen)
                    {
                        mark[w] = markGen;
                        union++;
                    }
                }
            }
            var edgeFaces = 0;
            var edgeTag = -1;
            var borderEdge = false;
            foreach (var f in vertFaces[v0])
            {
                if (!HasVertex(f, v1)) continue;
                edgeFaces++;
                if (edgeTag >= 0 && edgeTag != tags[f]) borderEdge = true;
                edgeTag = tags[f];
            }
            if (edgeFaces != 2 || shared != 2) return false;
            // An edge across a region between two border vertices would merge two border lines (for
            // instance a socket's rim with the outer rim of a cap) and pull a sheet of surface through it.
            if (border[v0] && border[v1] && !borderEdge) return false;
            // Fewer than three distinct neighbours would remain around the merged vertex. In a
            // tetrahedron v0 has 3 faces and union is 0, so the collapse that would leave two
            // faces back to back is refused.
            if (vertFaces[v0].Count + union < 4) return false;
            return !Folds(v0, v1, target) && !Folds(v1, v0, target);
        }

        private bool Folds(int moving, int other, Vec3 target)
        {
            Span<Vec3> p = stackalloc Vec3[3];
            Span<Vec3> np = stackalloc Vec3[3];
            foreach (var f in vertFaces[moving])
            {
                // Faces holding both ends disappear in the collapse, so their shape doesn't
                // matter.
                if (HasVertex(f, other)) continue;
                for (var c = 0; c < 3; c++)
                {
                    var v = faces[3 * f + c];
                    p[c] = pos[v];
                    np[c] = v == moving ? target : pos[v];
                }
                var n0 = Vec3.Cross(p[1] - p[0], p[2] - p[0]);
                var n1 = Vec3.Cross(np[1] - np[0], np[2] - np[0]);
                var l0 = n0.Length;
                var l1 = n1.Length;
                if (l1 < 1e-12) return true;
                // Caps must keep facing out of their plane; a flipped cap triangle is culled and shows a crack.
                if (TriMesh.IsCap(tags[f]))
                {
                    var axis = TriMesh.CapAxis(tags[f]);
                    var outward = (tags[f] - 1) % 2 == 1 ? 1.0 : -1.0;
                    if (n1[axis] * outward / l1 < 0.5) return true;
                }
                // Refuses a turn of more than about 73 degrees; a triangle that had no area before
                // has no direction to compare.
                if (l0 > 1e-12 && Vec3.Dot(n0, n1) / (l0 * l1) < 0.3) return true;
            }
            return false;
        }

        private void Collapse(int v0, int v1, Vec3 target)
        {
            pos[v0] = target;
            for (var i = 0; i < 10; i++) quadric[v0 * 10 + i] += quadric[v1 * 10 + i];
            capMask[v0] |= capMask[v1];
            foreach (var f in vertFaces[v1])
            {
                if (!faceAlive[f]) continue;
                if (HasVertex(f, v0))
                {
                    faceAlive[f] = false;
                    aliveFaces--;
                    for (var c = 0; c < 3; c++)
                    {
                        var w = faces[3 * f + c];
                        // The list of v1 is being enumerated here, so changing it would throw; it
                        // is cleared after the loop.
                        if (w != v1) vertFaces[w].Remove(f);
                    }
                }
                else
                {
                    for (var c = 0; c < 3; c++)
                    {
                        if (faces[3 * f + c] == v1) faces[3 * f + c] = v0;
                    }
                    vertFaces[v0].Add(f);
                }
            }
            vertFaces[v1].Clear();
            vertAlive[v1] = false;
            // Outdates the queued entries that involve v0; those of v1 are rejected through
            // vertAlive.
            stamp[v0]++;
            // Removed and reassigned faces can change which tags meet at v0 and its neighbours, so
            // their border flags are refreshed before later checks read them.
            foreach (var f in vertFaces[v0])
            {
                for (var c = 0; c < 3; c++) border[faces[3 * f + c]] = OnBorder(faces[3 * f + c]);
            }
            markGen++;
            foreach (var f in vertFaces[v0])
            {
                for (var c = 0; c < 3; c++)
                {
                    var w = faces[3 * f + c];
                    if (w == v0 || mark[w] == markGen) continue;
                    mark[w] = markGen;
                    // Only edges at v0 need a new cost: the others keep both end positions and
                    // quadrics, so their entries stay valid.
                    Push(v0, w);
                }
            }
        }

        private TriMesh Compact()
        {
            var result = new TriMesh();
            var remap = new int[pos.Length];
            Array.Fill(remap, -1);
            Span<int> v = stackalloc int[3];
            for (var f = 0; f < faceAlive.Length; f++)
            {
                if (!faceAlive[f]) continue;
                for (var c = 0; c < 3; c++)
                {
                    var old = faces[3 * f + c];
                    if (remap[old] < 0)
                    {
                        remap[old] = result.Positions.Count;
                        // Vertices are numbered at first use, which drops dead ones, and snapped
                        // once more so that cap vertices that never moved also sit exactly on
                        // their plane.
                        result.Positions.Add(Constrain(pos[old], capMask[old]));
                    }
                    v[c] = remap[old];
                }
                result.AddTriangle(v[0], v[1], v[2], tags[f]);
            }
            return result;
        }
    }
}
