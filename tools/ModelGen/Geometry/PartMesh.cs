using System.Numerics;

namespace Halvoren.ModelGen.Geometry;

/// <summary>A finished mesh ready for export: float positions in output units, unit normals, optional RGBA8 colours.</summary>
public sealed class PartMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public byte[]? Colors { get; init; }
    public required int[] Indices { get; init; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Builds shading normals: the field gradient where it agrees with the facet (smooth, exact curvature),
    /// the plane normal on caps, and a crease-aware facet average where the field has a sharp edge.
    /// </summary>
    public static PartMesh Finish(TriMesh mesh, Func<Vec3, double> field, double scale, Vec3 origin, Func<Vec3, Vector4>? color = null, double gradientStep = 0.03)
    {
        var nv = mesh.Positions.Count;
        var nf = mesh.TriangleCount;
        var grad = new Vec3[nv];
        Parallel.For(0, nv, v =>
        {
            var p = mesh.Positions[v];
            var h = gradientStep;
            var g = new Vec3(
                field(p + new Vec3(h, 0, 0)) - field(p - new Vec3(h, 0, 0)),
                field(p + new Vec3(0, h, 0)) - field(p - new Vec3(0, h, 0)),
                field(p + new Vec3(0, 0, h)) - field(p - new Vec3(0, 0, h)));
            grad[v] = g.LengthSquared > 1e-30 ? g.Normalized() : Vec3.Zero;
        });
        var faceN = new Vec3[nf];
        var faceAngle = new double[nf * 3];
        var vertFaces = new List<int>[nv];
        for (var i = 0; i < nv; i++) vertFaces[i] = [];
        for (var f = 0; f < nf; f++)
        {
            var a = mesh.Positions[mesh.Indices[3 * f]];
            var b = mesh.Positions[mesh.Indices[3 * f + 1]];
            var c = mesh.Positions[mesh.Indices[3 * f + 2]];
            faceN[f] = Vec3.Cross(b - a, c - a).Normalized();
            Span<Vec3> p = [a, b, c];
            for (var k = 0; k < 3; k++)
            {
                var e1 = (p[(k + 1) % 3] - p[k]).Normalized();
                var e2 = (p[(k + 2) % 3] - p[k]).Normalized();
                faceAngle[3 * f + k] = Math.Acos(Math.Clamp(Vec3.Dot(e1, e2), -1, 1));
                vertFaces[mesh.Indices[3 * f + k]].Add(f);
            }
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = color is null ? null : new List<byte>();
        var indices = new int[nf * 3];
        var lookup = new Dictionary<(int, int, int, int), int>();
        for (var f = 0; f < nf; f++)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = mesh.Indices[3 * f + k];
                Vec3 n;
                if (TriMesh.IsCap(mesh.Tags[f]))
                {
                    var axis = TriMesh.CapAxis(mesh.Tags[f]);
                    n = Vec3.Zero.With(axis, (mesh.Tags[f] - 1) % 2 == 1 ? 1 : -1);
                }
                else if (Vec3.Dot(grad[v], faceN[f]) > 0.35)
                {
                    n = grad[v];
                }
                else
                {
                    var sum = Vec3.Zero;
                    foreach (var g in vertFaces[v])
                    {
                        if (TriMesh.IsCap(mesh.Tags[g]) || Vec3.Dot(faceN[g], faceN[f]) < 0.6) continue;
                        var corner = mesh.Indices[3 * g] == v ? 0 : mesh.Indices[3 * g + 1] == v ? 1 : 2;
                        sum += faceN[g] * faceAngle[3 * g + corner];
                    }
                    n = sum.LengthSquared > 1e-30 ? sum.Normalized() : faceN[f];
                }
                var key = (v, (int)Math.Round(n.X * 2000), (int)Math.Round(n.Y * 2000), (int)Math.Round(n.Z * 2000));
                if (!lookup.TryGetValue(key, out var idx))
                {
                    idx = positions.Count;
                    lookup[key] = idx;
                    positions.Add((mesh.Positions[v] - origin).ToFloat(scale));
                    normals.Add(Vector3.Normalize(n.ToFloat()));
                    if (colors is not null)
                    {
                        var c = color!(mesh.Positions[v]);
                        colors.Add(ToByte(c.X));
                        colors.Add(ToByte(c.Y));
                        colors.Add(ToByte(c.Z));
                        colors.Add(ToByte(c.W));
                    }
                }
                indices[3 * f + k] = idx;
            }
        }
        return new PartMesh
        {
            Positions = [.. positions],
            Normals = [.. normals],
            Colors = colors?.ToArray(),
            Indices = indices,
        };
    }

    /// <summary>
    /// One mesh made of several closed solids, each painted one colour (for tissues that are tapped as one part
    /// but must keep crisp borders between them, as enamel and dentine in a section).
    /// </summary>
    public static PartMesh Merge(IReadOnlyList<(PartMesh Mesh, Vector4 Color)> pieces)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<byte>();
        var indices = new List<int>();
        foreach (var (mesh, color) in pieces)
        {
            var start = positions.Count;
            positions.AddRange(mesh.Positions);
            normals.AddRange(mesh.Normals);
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                colors.Add(ToByte(color.X));
                colors.Add(ToByte(color.Y));
                colors.Add(ToByte(color.Z));
                colors.Add(ToByte(color.W));
            }
            indices.AddRange(mesh.Indices.Select(i => i + start));
        }
        return new PartMesh { Positions = [.. positions], Normals = [.. normals], Colors = [.. colors], Indices = [.. indices] };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    /// <summary>
    /// Meshes a field inside a box, removes specks, simplifies to a triangle budget and shades it.
    /// Output positions are (p - origin) * scale, so the node that carries the mesh can sit at origin.
    /// </summary>
    public static PartMesh FromField(Func<Vec3, double> field, Box box, double cell, int targetTriangles, double scale, Vec3 origin, Func<Vec3, Vector4>? color = null)
    {
        var raw = Mesher.Polygonize(field, box, cell).WithoutSpecks(200);
        var simple = Decimator.Simplify(raw, targetTriangles);
        return Finish(simple, field, scale, origin, color, cell * 0.25);
    }
}
