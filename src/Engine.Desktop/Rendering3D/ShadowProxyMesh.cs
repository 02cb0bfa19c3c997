using System.Numerics;
using Halvoren.Engine.Routines;
using Raylib_cs;
using EngineMesh = Halvoren.Engine.Rendering3D.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// One mesh's surface simplified for the depth of a moving shadow (<see cref="ShadowProxy"/>).
/// The simplifying runs on a worker (it takes tens of milliseconds for a detailed mesh, which the
/// first frame of a movement would show as a stall); the frame thread takes the result when it
/// asks for the pieces to draw and it is done, uploads it (positions only) and draws the whole
/// mesh until then.
/// </summary>
internal sealed class ShadowProxyMesh : IDisposable
{
    private readonly Task<EngineMesh> _making;
    private RlMesh[]? _pieces;

    /// <summary>Starts simplifying <paramref name="mesh"/> within <paramref name="tolerance"/> of its surface (in its own units).</summary>
    public ShadowProxyMesh(EngineMesh mesh, float tolerance)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var name = mesh.Name;
        _making = Task.Run(() =>
        {
            var (p, i) = ShadowProxy.Simplify(positions, indices, tolerance);
            return new EngineMesh(name, p, i);
        });
    }

    /// <summary>The uploaded pieces once the worker is done; null while it is not (or if it failed: the whole mesh is drawn then).</summary>
    public RlMesh[]? Pieces
    {
        get
        {
            if (_pieces is null && _making.IsCompletedSuccessfully) _pieces = Upload(_making.FinishedResult());
            return _pieces;
        }
    }

    private static RlMesh[] Upload(EngineMesh simplified)
    {
        var parts = simplified.Split();
        var pieces = new RlMesh[parts.Count];
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var rm = new RlMesh(part.VertexCount, part.TriangleCount);
            rm.AllocVertices();
            rm.AllocIndices();
            part.Positions.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
            var indices = rm.IndicesAs<ushort>();
            for (var i = 0; i < part.Indices.Length; i++) indices[i] = (ushort)part.Indices[i];
            Raylib.UploadMesh(ref rm, false);
            pieces[p] = rm;
        }
        return pieces;
    }

    public void Dispose()
    {
        foreach (var p in _pieces ?? []) Raylib.UnloadMesh(p);
        _pieces = null;
    }
}
