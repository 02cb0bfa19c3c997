using System.Numerics;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// A coarser copy of a mesh's surface for the depth of moving shadow casters: the vertices that
/// share a position are welded (seams of normals and texture coordinates mean nothing to depth), then
/// edges are collapsed cheapest first by the quadric error of the planes around them (each vertex
/// moves onto one of its neighbours, so the surface keeps its own points) while the collapse keeps
/// every plane of its faces within <c>tolerance</c> of the moved vertex. Collapses that would turn a
/// face over, or pinch the surface where two edges meet, are not made; vertices on an open edge stay
/// put, so outlines and holes keep their shape. A software rasteriser pays for every triangle of a
/// shadow pass on the drawing thread, whatever the size of the map.
/// </summary>
internal static class ShadowProxy
{
    /// <summary>The surface of <paramref name="indices"/> (triangles over <paramref name="positions"/>) with its vertices welded and simplified within <paramref name="tolerance"/> (in the mesh's units).</summary>
    public static (Vector3[] Positions, int[] Indices) Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, float tolerance)
    {
        var welded = new Dictionary<Vector3, int>();
        var points = new List<Vector3>();
        var remap = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            if (!welded.TryGetValue(positions[i], out var at))
            {
                at = points.Count;
                welded[positions[i]] = at;
                points.Add(positions[i]);
            }
            remap[i] = at;
        }
        var surface = new Surface([.. points]);
        for (var t = 0; t + 2 < indices.Length; t += 3)
            surface.AddTriangle(remap[indices[t]], remap[indices[t + 1]], remap[indices[t + 2]]);
        surface.Collapse(tolerance * tolerance);
        return surface.Compact();
    }

    /// <summary>Triangles with their vertices' faces and error quadrics, collapsed in place.</summary>
    private sealed class Surface(Vector3[] points)
    {
        private readonly Vector3[] _points = points;
        private readonly List<int> _corners = [];
        private readonly List<bool> _gone = [];
        private readonly List<int>[] _faces = [.. points.Select(_ => new List<int>(8))];
        private readonly Quadric[] _quadrics = new Quadric[points.Length];
        private readonly bool[] _pinned = new bool[points.Length];
        private readonly bool[] _removed = new bool[points.Length];
        private readonly int[] _stamps = new int[points.Length];

        public void AddTriangle(int a, int b, int c)
        {
            if (a == b || b == c || a == c) return;
            var t = _gone.Count;
            _corners.Add(a);
            _corners.Add(b);
            _corners.Add(c);
            _gone.Add(false);
            _faces[a].Add(t);
            _faces[b].Add(t);
            _faces[c].Add(t);
            if (Quadric.OfPlane(_points[a], _points[b], _points[c]) is not { } plane) return;
            _quadrics[a] += plane;
            _quadrics[b] += plane;
            _quadrics[c] += plane;
        }

        public void Collapse(float maxError)
        {
            PinOpenEdges();
            var queue = new PriorityQueue<(int From, int To, int FromStamp, int ToStamp), double>();
            for (var v = 0; v < _points.Length; v++)
                foreach (var n in Neighbours(v))
                    if (n > v) Offer(queue, v, n, maxError);
            while (queue.TryDequeue(out var c, out _))
            {
                if (_removed[c.From] || _removed[c.To] || _stamps[c.From] != c.FromStamp || _stamps[c.To] != c.ToStamp) continue;
                if (!CanMove(c.From, c.To)) continue;
                Move(c.From, c.To);
                foreach (var n in Neighbours(c.To)) Offer(queue, c.To, n, maxError);
            }
        }

        /// <summary>Queues the cheaper way of collapsing the edge u–v, if either is within the error.</summary>
        private void Offer(PriorityQueue<(int, int, int, int), double> queue, int u, int v, float maxError)
        {
            var q = _quadrics[u] + _quadrics[v];
            var toV = _pinned[u] ? double.MaxValue : q.Error(_points[v]);
            var toU = _pinned[v] ? double.MaxValue : q.Error(_points[u]);
            var (from, to, cost) = toV <= toU ? (u, v, toV) : (v, u, toU);
            if (cost <= maxError) queue.Enqueue((from, to, _stamps[from], _stamps[to]), cost);
        }

        /// <summary>Vertices of edges that only one face has (an outline or a hole), or more than two, never move.</summary>
        private void PinOpenEdges()
        {
            var uses = new Dictionary<(int, int), int>();
            for (var t = 0; t < _gone.Count; t++)
                for (var k = 0; k < 3; k++)
                {
                    var (a, b) = (_corners[3 * t + k], _corners[3 * t + (k + 1) % 3]);
                    var key = a < b ? (a, b) : (b, a);
                    uses[key] = uses.GetValueOrDefault(key) + 1;
                }
            foreach (var ((a, b), count) in uses)
                if (count != 2) _pinned[a] = _pinned[b] = true;
        }

        private HashSet<int> Neighbours(int v)
        {
            var set = new HashSet<int>();
            foreach (var t in _faces[v])
            {
                if (_gone[t]) continue;
                for (var k = 0; k < 3; k++) set.Add(_corners[3 * t + k]);
            }
            set.Remove(v);
            return set;
        }

        /// <summary>Whether moving <paramref name="from"/> onto <paramref name="to"/> keeps the surface a surface and every remaining face facing as before.</summary>
        private bool CanMove(int from, int to)
        {
            var shared = Neighbours(from);
            shared.IntersectWith(Neighbours(to));
            if (shared.Count != 2) return false;
            foreach (var t in _faces[from])
            {
                if (_gone[t]) continue;
                int a = _corners[3 * t], b = _corners[3 * t + 1], c = _corners[3 * t + 2];
                if (a == to || b == to || c == to) continue;
                var before = Vector3.Cross(_points[b] - _points[a], _points[c] - _points[a]);
                if (a == from) a = to;
                if (b == from) b = to;
                if (c == from) c = to;
                var after = Vector3.Cross(_points[b] - _points[a], _points[c] - _points[a]);
                // Turned over, or folded to a sliver.
                if (Vector3.Dot(before, after) <= 0.5f * before.Length() * after.Length()) return false;
            }
            return true;
        }

        private void Move(int from, int to)
        {
            foreach (var t in _faces[from])
            {
                if (_gone[t]) continue;
                var hasTo = false;
                for (var k = 0; k < 3; k++) hasTo |= _corners[3 * t + k] == to;
                if (hasTo)
                {
                    _gone[t] = true;
                    continue;
                }
                for (var k = 0; k < 3; k++)
                    if (_corners[3 * t + k] == from) _corners[3 * t + k] = to;
                _faces[to].Add(t);
            }
            _faces[from].Clear();
            _removed[from] = true;
            _quadrics[to] += _quadrics[from];
            _faces[to].RemoveAll(t => _gone[t]);
            _stamps[to]++;
        }

        /// <summary>The remaining triangles over the vertices they use.</summary>
        public (Vector3[] Positions, int[] Indices) Compact()
        {
            var index = new int[_points.Length];
            Array.Fill(index, -1);
            var positions = new List<Vector3>();
            var indices = new List<int>();
            for (var t = 0; t < _gone.Count; t++)
            {
                if (_gone[t]) continue;
                for (var k = 0; k < 3; k++)
                {
                    var v = _corners[3 * t + k];
                    if (index[v] < 0)
                    {
                        index[v] = positions.Count;
                        positions.Add(_points[v]);
                    }
                    indices.Add(index[v]);
                }
            }
            return ([.. positions], [.. indices]);
        }
    }

    /// <summary>The sum of squared distances to a set of planes, as a symmetric 4x4 form.</summary>
    private readonly record struct Quadric(double Xx, double Xy, double Xz, double Xw, double Yy, double Yz, double Yw, double Zz, double Zw, double Ww)
    {
        /// <summary>The plane through a triangle, in double precision (the planes of small faces are what the errors of a fine mesh are made of); null for a triangle with no area.</summary>
        public static Quadric? OfPlane(Vector3 a, Vector3 b, Vector3 c)
        {
            double ux = b.X - a.X, uy = b.Y - a.Y, uz = b.Z - a.Z, vx = c.X - a.X, vy = c.Y - a.Y, vz = c.Z - a.Z;
            double x = uy * vz - uz * vy, y = uz * vx - ux * vz, z = ux * vy - uy * vx;
            var length = Math.Sqrt(x * x + y * y + z * z);
            if (length <= 0) return null;
            x /= length;
            y /= length;
            z /= length;
            var d = -(x * a.X + y * a.Y + z * a.Z);
            return new Quadric(x * x, x * y, x * z, x * d, y * y, y * z, y * d, z * z, z * d, d * d);
        }

        public static Quadric operator +(Quadric a, Quadric b) => new(
            a.Xx + b.Xx, a.Xy + b.Xy, a.Xz + b.Xz, a.Xw + b.Xw, a.Yy + b.Yy, a.Yz + b.Yz, a.Yw + b.Yw, a.Zz + b.Zz, a.Zw + b.Zw, a.Ww + b.Ww);

        public double Error(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            var e = Xx * x * x + 2 * Xy * x * y + 2 * Xz * x * z + 2 * Xw * x
                + Yy * y * y + 2 * Yz * y * z + 2 * Yw * y
                + Zz * z * z + 2 * Zw * z + Ww;
            return Math.Max(0, e);
        }
    }
}
