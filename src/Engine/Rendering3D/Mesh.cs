using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.Rendering3D;

/// <summary>
/// Triangle geometry in its object's local space: positions, normals, optional texture
/// coordinates and vertex colours, and indices in threes. The core keeps the arrays; a drawing
/// backend uploads them the first time it draws the mesh and keeps its handle in <see cref="Native"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {indices.Length} indices are not whole triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {positions.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != positions.Length) throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {positions.Length} vertices.", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException($"Mesh '{name}': {uvs.Length} texture coordinates for {positions.Length} vertices.", nameof(uvs));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {positions.Length} vertices.", nameof(colors));
        Name = name;
        Positions = positions;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        Uvs = uvs;
        Colors = colors;
        Bounds = Bounds.Of(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[]? Uvs { get; }
    /// <summary>sRGB vertex colours that multiply the material's colour.</summary>
    public Color[]? Colors { get; }
    public int[] Indices { get; }
    public Bounds Bounds { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The backend's uploaded copy (set and owned by the drawing backend).</summary>
    public object? Native { get; set; }

    /// <summary>Smooth normals: each vertex takes the area-weighted normals of its triangles.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>
    /// Cuts the mesh into pieces of at most <paramref name="maxVertices"/> vertices each (for
    /// backends with 16-bit indices), keeping every triangle whole and every attribute.
    /// </summary>
    public IReadOnlyList<Mesh> Split(int maxVertices = ushort.MaxValue + 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        if (VertexCount <= maxVertices) return [this];
        var pieces = new List<Mesh>();
        var remap = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = Uvs is null ? null : new List<Vector2>();
        var col = Colors is null ? null : new List<Color>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            pieces.Add(new Mesh($"{Name}#{pieces.Count}", [.. pos], [.. idx], [.. nor], uv?.ToArray(), col?.ToArray()));
            remap.Clear(); pos.Clear(); nor.Clear(); uv?.Clear(); col?.Clear(); idx.Clear();
        }
        for (var t = 0; t < Indices.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++) if (!remap.ContainsKey(Indices[t + k])) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (var k = 0; k < 3; k++)
            {
                var src = Indices[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = pos.Count;
                    remap[src] = dst;
                    pos.Add(Positions[src]);
                    nor.Add(Normals[src]);
                    uv?.Add(Uvs![src]);
                    col?.Add(Colors![src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return pieces;
    }
}
