using System.Numerics;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.Rendering3D;

/// <summary>One renderer to draw this frame, with everything the backend needs for it.</summary>
public readonly record struct DrawItem(
    MeshRenderer Renderer,
    Mesh Mesh,
    Material Material,
    Matrix4x4 World,
    Matrix4x4 PreviousWorld,
    float Depth,
    bool Cut);

/// <summary>
/// What the 3D pass draws in one frame, worked out without any graphics library: the main
/// camera's matrices, the live mesh renderers inside its view (opaque ones near to far,
/// transparent ones far to near), the lights in the form the shader takes, the section plane and
/// the backdrop. The desktop pass draws exactly this list; tests and benchmarks read it headless.
/// </summary>
public sealed class SceneView
{
    /// <summary>What a renderer without a material is drawn with (one per view: a material can carry a picture the passes upload).</summary>
    public Material DefaultMaterial { get; } = new("Predeterminado") { BaseColor = new Vector4(0.7f, 0.7f, 0.7f, 1), Roughness = 0.6f };

    private readonly List<MeshRenderer> _renderers = new(128);
    private readonly List<Light> _lights = new(8);
    private readonly List<SceneLighting> _ambient = new(1);
    private readonly List<SectionPlane> _sections = new(1);
    private readonly Dictionary<MeshRenderer, Matrix4x4> _previous = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Matrix4x4> _current = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] _frustum = new Vector4[6];

    public Camera? Camera { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 Eye { get; private set; }
    public List<DrawItem> Opaque { get; } = new(128);
    public List<DrawItem> Transparent { get; } = new(16);
    public LightSet Lights { get; } = new();
    public SectionPlane? Section { get; private set; }
    public Color Background { get; private set; }
    public bool ClearBackground { get; private set; }
    public Color? BackdropTop { get; private set; }
    public Color? BackdropBottom { get; private set; }
    /// <summary>Live renderers left out because they lie outside the camera's view.</summary>
    public int Culled { get; private set; }
    public int TriangleCount { get; private set; }

    /// <summary>Gathers the frame; false (and nothing to draw) when there is no main camera.</summary>
    public bool Collect(Runtime runtime)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        TriangleCount = 0;
        Camera = Camera.MainOf(runtime);
        if (Camera is null)
        {
            Lights.Clear();
            Section = null;
            return false;
        }

        View = Camera.ViewMatrix;
        Projection = Camera.ProjectionMatrix;
        Eye = Camera.Transform.Position;
        Background = Camera.Background;
        ClearBackground = Camera.ClearBackground;
        ExtractFrustum(View * Projection);

        _lights.Clear();
        _ambient.Clear();
        _sections.Clear();
        _renderers.Clear();
        runtime.FindAllLive(_lights);
        runtime.FindAllLive(_ambient);
        runtime.FindAllLive(_sections);
        runtime.FindAllLive(_renderers);

        var ambient = _ambient.Find(a => a.IsLive);
        Shading.Gather(_lights, ambient, Lights);
        BackdropTop = ambient?.BackdropTop;
        BackdropBottom = ambient?.BackdropBottom;
        Section = _sections.Find(s => s.IsLive);

        _current.Clear();
        foreach (var r in _renderers)
        {
            if (!r.IsLive || r.Mesh is not { } mesh) continue;
            var world = r.Transform.WorldMatrix;
            var bounds = mesh.Bounds.Transformed(world);
            if (!InView(bounds)) { Culled++; continue; }
            var material = r.Material ?? DefaultMaterial;
            var previous = world;
            if (r.MotionVectors)
            {
                if (_previous.TryGetValue(r, out var p)) previous = p;
                _current[r] = world;
            }
            var depth = Vector3.Distance(Eye, bounds.Center);
            var item = new DrawItem(r, mesh, material, world, previous, depth, Section != null && Section.Cuts(r.Object));
            (material.Transparent ? Transparent : Opaque).Add(item);
            TriangleCount += mesh.TriangleCount;
        }
        _previous.Clear();
        foreach (var (r, m) in _current) _previous[r] = m;

        Opaque.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        Transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        return true;
    }

    private void ExtractFrustum(Matrix4x4 m)
    {
        // Row-vector convention (clip = v * M): the planes come from the matrix's columns; depth runs 0..1.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = c4 + c1;
        _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2;
        _frustum[3] = c4 - c2;
        _frustum[4] = c3;
        _frustum[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) _frustum[i] = p / len;
        }
    }

    /// <summary>Whether a world box may be seen by the camera (a sphere test against the six planes).</summary>
    public bool InView(Bounds b)
    {
        if (b.IsEmpty) return false;
        var c = b.Center;
        var r = b.Radius;
        foreach (var p in _frustum)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }
}
