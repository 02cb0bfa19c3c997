namespace Halvoren.ModelGen.Geometry;

/// <summary>
/// An indexed triangle mesh during construction. Each triangle carries a tag: 0 for the field's own surface,
/// 1 + face index (0..5: -X, +X, -Y, +Y, -Z, +Z) for a cap on the face of the meshing box.
/// </summary>
public sealed class TriMesh
{
    public List<Vec3> Positions { get; } = [];
    public List<int> Indices { get; } = [];
    public List<int> Tags { get; } = [];

    public int TriangleCount => Tags.Count;

    public void AddTriangle(int a, int b, int c, int tag)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
        Tags.Add(tag);
    }

    public static int CapTag(int axis, bool maxSide) => 1 + axis * 2 + (maxSide ? 1 : 0);

    public static bool IsCap(int tag) => tag > 0;

    public static int CapAxis(int tag) => (tag - 1) / 2;

    /// <summary>Drops connected pieces smaller than minTriangles (specks from thin features) and unused vertices.</summary>
    public TriMesh WithoutSpecks(int minTriangles)
    {
        var n = Positions.Count;
        var parent = new int[n];
        for (var i = 0; i < n; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x)
            {
                parent[x] = parent[parent[x]];
                x = parent[x];
            }
            return x;
        }
        void Union(int a, int b)
        {
            a = Find(a);
            b = Find(b);
            if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
        }
        for (var t = 0; t < TriangleCount; t++)
        {
            Union(Indices[3 * t], Indices[3 * t + 1]);
            Union(Indices[3 * t], Indices[3 * t + 2]);
        }
        var size = new int[n];
        for (var t = 0; t < TriangleCount; t++) size[Find(Indices[3 * t])]++;
        var result = new TriMesh();
        var remap = new int[n];
        Array.Fill(remap, -1);
        Span<int> v = stackalloc int[3];
        for (var t = 0; t < TriangleCount; t++)
        {
            if (size[Find(Indices[3 * t])] < minTriangles) continue;
            for (var c = 0; c < 3; c++)
            {
                var old = Indices[3 * t + c];
                if (remap[old] < 0)
                {
                    remap[old] = result.Positions.Count;
                    result.Positions.Add(Positions[old]);
                }
                v[c] = remap[old];
            }
            result.AddTriangle(v[0], v[1], v[2], Tags[t]);
        }
        return result;
    }
}
