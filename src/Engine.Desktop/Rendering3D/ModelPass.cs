using System.Numerics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Raylib_cs;
using EngineColor = Halvoren.Engine.Rendering.Color;
using EngineMaterial = Halvoren.Engine.Rendering3D.Material;
using EngineMesh = Halvoren.Engine.Rendering3D.Mesh;
using EngineTexture = Halvoren.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// Draws the frame's 3D scene with Raylib before the canvases: the backdrop, a shadow map from the
/// shadow-casting directional light, then the renderers of <see cref="SceneView"/> with the lit
/// shader (the cut variant for renderers that a section plane opens), opaque ones first, then the
/// transparent ones with blending. Meshes and textures are uploaded the first time they are drawn
/// and kept on the engine objects (<see cref="EngineMesh.Native"/>, <see cref="EngineTexture.Native"/>).
/// </summary>
public sealed class ModelPass : INativeDrawPass, IReleasesUploads, IDisposable
{
    private readonly SceneView _view = new();
    private readonly List<IDisposable> _uploads = [];
    // What was uploaded is forgotten on the engine objects too, so a later pass uploads it again.
    private readonly List<Action> _forget = [];
    // The lit programs, by arrangement of lights and whether they cut (compiled when first needed).
    private readonly Dictionary<(LightLayout, bool), LitProgram> _programs = [];
#pragma warning disable CA2213 // The frame's two programs are entries of the programs above, disposed with them.
    private LitProgram? _lit, _cut;
#pragma warning restore CA2213
    private readonly Func<EngineMesh, MeshBuffers> _upload;
    private ShadowMap? _shadowMap;
    private readonly Backdrop _backdrop = new();
    private bool _copiesBackdrop;
    private bool _ready, _failed;
    private (EngineMaterial, bool, LitProgram)? _lastMaterial;
    private LitProgram? _bound;
    private uint _boundTexture;
    private Matrix4x4 _cameraView, _cameraProjection;
    private bool _software;
    private long _collectedFrame = -1;
    private bool _collected;

    /// <summary>
    /// Triangles of the opaque models handed to a software rasteriser at a time. Its threads shade
    /// only what was handed to them, and the frame's thread prepares every triangle (vertices,
    /// set-up, sorting into tiles) before: handed over all at once at the end of the frame, the
    /// frame took the preparing and the shading one after the other; handed over in parts, the
    /// threads shade a part while the next is prepared.
    /// </summary>
    public int HandOverTriangles { get; set; } = 12_000;

    /// <summary>Runs before the canvases (which draw at order 0 and above).</summary>
    public int Order => -100;

    public ModelPass() => _upload = Upload;

    /// <summary>How many times the whole shadow map was drawn (it is kept while nothing that casts shadows moves).</summary>
    public int ShadowMapsDrawn => _shadowMap?.DrawnWhole ?? 0;

    /// <summary>How many times only the moving casters were drawn into the shadow map, over the still ones.</summary>
    public int ShadowMapsDrawnMoving => _shadowMap?.DrawnMoving ?? 0;

    /// <summary>Whether moving shadow casters are drawn from simplified surfaces (for comparisons with the whole meshes).</summary>
    internal bool SimplifiesMovingShadows { get; set; } = true;

    /// <summary>Whether the last moving shadow casters drawn all came from their simplified surfaces.</summary>
    internal bool MovingShadowsSimplified => _shadowMap?.MovingSimplified ?? false;

    /// <summary>What the last frame drew (for benchmarks and diagnostics).</summary>
    public SceneView LastView => _view;

    /// <summary>
    /// How far a cap is drawn nearer than the cut solid's inner surface, as a share of the cut
    /// objects' size: enough to win over a neighbouring solid's surface that approximates the same
    /// boundary (the two are meshed separately), and far less than any tissue's thickness.
    /// </summary>
    public float CapBias { get; set; } = 0.03f;

    /// <summary>
    /// What the 3D picture depends on: the camera, the lights, the cut, and each renderer drawn with
    /// its mesh, place and material. The frame's draw list is gathered here once; the drawing of
    /// the same frame uses it.
    /// </summary>
    public bool AddToSignature(Runtime runtime, FrameSignature signature)
    {
        _collected = !_failed && _view.Collect(runtime);
        _collectedFrame = runtime.Time.FrameCount;
        if (!_collected) return false;
        signature.Add(Raylib.GetRenderWidth());
        signature.Add(Raylib.GetRenderHeight());
        var v = _view;
        signature.Add(v.View);
        signature.Add(v.Projection);
        signature.Add(v.ClearBackground);
        signature.Add(v.Background);
        signature.Add(v.BackdropTop ?? default);
        signature.Add(v.BackdropBottom ?? default);
        signature.Add(v.Section?.Plane ?? default);
        var lights = v.Lights;
        signature.Add(lights.Count);
        signature.Add(lights.ShadowLight);
        signature.Add(lights.Sky);
        signature.Add(lights.Ground);
        for (var i = 0; i < lights.Count; i++)
        {
            signature.Add(lights.Types[i]);
            signature.Add(lights.Positions[i]);
            signature.Add(lights.Directions[i]);
            signature.Add(lights.Radiance[i]);
            signature.Add(lights.Ranges[i]);
            signature.Add(lights.SpotCosines[i]);
        }
        foreach (var item in v.Opaque) Sign(signature, item);
        foreach (var item in v.Transparent) Sign(signature, item);
        return true;
    }

    private static void Sign(FrameSignature s, in DrawItem item)
    {
        s.AddIdentity(item.Renderer);
        s.AddIdentity(item.Mesh);
        s.Add(item.World);
        s.Add(item.Cut);
        s.Add(item.Renderer.ReceiveShadows);
        s.Add(item.Renderer.CastShadows == ShadowCasting.On);
        var m = item.Material;
        s.AddIdentity(m);
        s.Add(m.BaseColor);
        s.Add(m.Emissive);
        s.Add(m.Roughness);
        s.Add(m.Metallic);
        s.Add(m.DoubleSided);
        s.Add(m.CapColor ?? new Vector3(-1));
        s.AddIdentity(m.Texture);
        s.Add(m.Texture?.Version ?? 0);
    }

    public void Draw(Runtime runtime, IRenderer renderer)
    {
        // A recorded frame gathered its draw list when it was signed; gathering twice would lose the previous places.
        var collected = _collectedFrame == runtime.Time.FrameCount ? _collected : !_failed && _view.Collect(runtime);
        _collectedFrame = -1;
        if (_failed || !collected) return;
        if (!_ready && !Prepare(runtime)) return;
        var shadows = _view.Lights.ShadowLight >= 0 && _view.Opaque.Count > 0;
        var layout = LightLayout.Of(_view.Lights, shadows);
        _lit = Program(runtime, layout, cut: false);
        _cut = _view.Section != null ? Program(runtime, layout, cut: true) : null;
        if (_failed) return;

        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // A software rasteriser shades every sample of a multisampled window: the backdrop and the
        // models are drawn with multisampling off there (the interface keeps it), which halves their cost.
        if (_software) NativeGl.Multisample(false);
        if (_view.ClearBackground)
        {
            var (top, bottom) = _view.BackdropTop is { } t && _view.BackdropBottom is { } b ? (t, b) : (_view.Background, _view.Background);
            _backdrop.Draw(width, height, DisplayScale.Factor(), top, bottom, _copiesBackdrop);
        }

        // The lights stay put while the camera orbits: the map is drawn again only for what moved.
        if (shadows)
        {
            _shadowMap!.SimplifiesMoving = SimplifiesMovingShadows;
            _shadowMap.Update(_view, _upload, width, height);
        }
        var lightViewProj = _shadowMap!.LightViewProj;

        var camera = _view.Camera!;
        var eye = camera.Transform.Position;
        var c3 = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(c3);
        _cameraView = Rlgl.GetMatrixModelview();
        _cameraProjection = Rlgl.GetMatrixProjection();
        var viewProj = Raymath.MatrixMultiply(_cameraView, _cameraProjection);
        var cutBox = Bounds.Empty;
        foreach (var item in _view.Opaque) if (item.Cut) cutBox = cutBox.Encapsulate(item.Mesh.Bounds.Transformed(item.World));
        var capBias = CapBias * (cutBox.IsEmpty ? 1 : cutBox.Radius);
        _lit!.SetFrame(_view, eye, lightViewProj, viewProj, capBias, _shadowMap.TexelsAcross);
        _cut?.SetFrame(_view, eye, lightViewProj, viewProj, capBias, _shadowMap.TexelsAcross);

        Rlgl.EnableDepthTest();
        WhiteVertexColour();
        var handed = 0;
        foreach (var item in _view.Opaque)
        {
            handed += DrawItem(item, shadows);
            if (!_software || handed < HandOverTriangles) continue;
            NativeGl.Flush();
            handed = 0;
        }
        if (_view.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            foreach (var item in _view.Transparent) DrawItem(item, shadows);
            Rlgl.EnableDepthMask();
        }
        EndPrograms();
        Rlgl.EnableBackfaceCulling();
        if (_software) { Rlgl.DrawRenderBatchActive(); NativeGl.Multisample(true); }
        Raylib.EndMode3D();
        FramebufferScale.Apply();
        Rlgl.SetClipPlanes(0.01, 1000);
        Rlgl.DisableDepthTest();
    }

    private bool Prepare(Runtime runtime)
    {
        try
        {
            _shadowMap = ShadowMap.Create();
            var rasteriser = NativeGl.Renderer();
            _software = NativeGl.IsSoftware(rasteriser);
            _copiesBackdrop = !NativeGl.Multisampled();
            if (_software) runtime.Log.Line($"3D models are drawn without multisampling on the software rasteriser '{rasteriser}'.");
            _ready = true;
            return true;
        }
        catch (InvalidOperationException e)
        {
            _failed = true;
            runtime.Log.Line($"3D drawing is off: {e.Message}");
            return false;
        }
    }

    private LitProgram? Program(Runtime runtime, LightLayout layout, bool cut)
    {
        if (_programs.TryGetValue((layout, cut), out var program)) return program;
#pragma warning disable CA2000 // Kept in the programs, which are disposed with the pass.
        program = LitProgram.Compile(layout, cut);
#pragma warning restore CA2000
        if (program is null)
        {
            _failed = true;
            runtime.Log.Line("3D drawing is off: the lit shader did not compile");
            return null;
        }
        _programs[(layout, cut)] = program;
        return program;
    }

    /// <summary>
    /// Draws one renderer with rlgl's own calls rather than DrawMesh: the program and the shadow map
    /// stay bound across renderers and a texture or material is sent only when it changes, since
    /// each rebinding makes a software rasteriser revalidate its whole state. Returns the triangles drawn.
    /// </summary>
    private unsafe int DrawItem(in DrawItem item, bool shadows)
    {
        var m = item.Material;
        var program = item.Cut && _view.Section != null ? _cut! : _lit!;
        if (_bound != program)
        {
            if (_bound != null) EndPrograms();
            Rlgl.EnableShader(program.Shader.Id);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadows ? _shadowMap!.Texture : Rlgl.GetTextureIdDefault());
            var unit = 1;
            Rlgl.SetUniform(program.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
            unit = 0;
            Rlgl.SetUniform(program.Texture0, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            _bound = program;
            _boundTexture = uint.MaxValue;
            _lastMaterial = null;
        }
        var texture = TextureOf(m.Texture).Id;
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        var state = (m, item.Renderer.ReceiveShadows, program);
        if (_lastMaterial != state)
        {
            program.SetMaterial(m, item.Renderer.ReceiveShadows, m.Texture != null);
            _lastMaterial = state;
        }
        if (m.DoubleSided || program == _cut) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        var model = Matrix4x4.Transpose(item.World);
        Rlgl.SetUniformMatrix(program.Model, model);
        Rlgl.SetUniformMatrix(program.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(program.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _cameraView), _cameraProjection));
        var buffers = Upload(item.Mesh);
        foreach (var piece in buffers.Pieces) DrawElements(piece);
        return buffers.Triangles;
    }

    private void EndPrograms()
    {
        if (_bound is null) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _bound = null;
        _lastMaterial = null;
    }

    private static unsafe void DrawElements(in RlMesh piece)
    {
        if (!Rlgl.EnableVertexArray(piece.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
    }

    /// <summary>Meshes without vertex colours read white (the attribute's value when its array is off).</summary>
    private static unsafe void WhiteVertexColour()
    {
        var white = stackalloc float[] { 1, 1, 1, 1 };
        Rlgl.SetVertexAttributeDefault(3, white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    private RlTexture TextureOf(EngineTexture? texture)
    {
        if (texture is null) return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return texture.Native is MeshTexture gpu && gpu.Version == texture.Version ? gpu.Texture : UploadTexture(texture);
    }

    // Apart from the lookups, so that the closures below are made only when something is uploaded, not on every call.
    private RlTexture UploadTexture(EngineTexture texture)
    {
        Release(texture);
        var uploaded = MeshTexture.Upload(texture);
        texture.Native = uploaded;
        _uploads.Add(uploaded);
        _forget.Add(() => { if (texture.Native == uploaded) texture.Native = null; });
        return uploaded.Texture;
    }

    private MeshBuffers Upload(EngineMesh mesh) => mesh.Native as MeshBuffers ?? UploadMesh(mesh);

    private MeshBuffers UploadMesh(EngineMesh mesh)
    {
        var uploaded = MeshBuffers.Upload(mesh);
        mesh.Native = uploaded;
        _uploads.Add(uploaded);
        _forget.Add(() => { if (mesh.Native == uploaded) mesh.Native = null; });
        return uploaded;
    }

    public void Release(EngineMesh mesh)
    {
        if (mesh.Native is not MeshBuffers gpu || !_uploads.Remove(gpu)) return;
        gpu.Dispose();
        mesh.Native = null;
    }

    public void Release(EngineTexture texture)
    {
        if (texture.Native is not MeshTexture gpu || !_uploads.Remove(gpu)) return;
        gpu.Dispose();
        texture.Native = null;
    }

    public void Dispose()
    {
        foreach (var u in _uploads) u.Dispose();
        _uploads.Clear();
        foreach (var f in _forget) f();
        _forget.Clear();
        if (!_ready) return;
        foreach (var program in _programs.Values) program.Dispose();
        _programs.Clear();
        _lit = _cut = null;
        _shadowMap?.Dispose();
        _shadowMap = null;
        _backdrop.Dispose();
        _ready = false;
    }
}

/// <summary>A mesh uploaded to the GPU, in pieces of at most 65,536 vertices (Raylib meshes index with 16 bits).</summary>
internal sealed class MeshBuffers : IDisposable
{
    private static readonly byte[] LinearBytes = [.. Enumerable.Range(0, 256).Select(v => (byte)Math.Clamp(MathF.Round(ColorSpace.ToLinear(v / 255f) * 255), 0, 255))];

    private ShadowProxyMesh? _shadow;

    private MeshBuffers(RlMesh[] pieces)
    {
        Pieces = pieces;
        foreach (var p in pieces) Triangles += p.TriangleCount;
    }

    public RlMesh[] Pieces { get; }

    /// <summary>The triangles of all the pieces.</summary>
    public int Triangles { get; }

    /// <summary>
    /// The mesh's surface simplified within <paramref name="tolerance"/> for the depth of a moving
    /// shadow, or null while it is being made (the tolerance of the first call holds).
    /// </summary>
    public RlMesh[]? ShadowPieces(EngineMesh mesh, float tolerance) => (_shadow ??= new ShadowProxyMesh(mesh, tolerance)).Pieces;

    public static unsafe MeshBuffers Upload(EngineMesh mesh)
    {
        var parts = mesh.Split();
        var pieces = new RlMesh[parts.Count];
        for (var p = 0; p < parts.Count; p++)
        {
            var m = parts[p];
            var rm = new RlMesh(m.VertexCount, m.TriangleCount);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocIndices();
            var vertices = rm.VerticesAs<Vector3>();
            var normals = rm.NormalsAs<Vector3>();
            m.Positions.AsSpan().CopyTo(vertices);
            m.Normals.AsSpan().CopyTo(normals);
            var indices = rm.IndicesAs<ushort>();
            for (var i = 0; i < m.Indices.Length; i++) indices[i] = (ushort)m.Indices[i];
            if (m.Uvs != null)
            {
                rm.AllocTexCoords();
                m.Uvs.AsSpan().CopyTo(rm.TexCoordsAs<Vector2>());
            }
            if (m.Colors != null)
            {
                rm.AllocColors();
                var colors = rm.ColorsAs<RlColor>();
                // The shader takes vertex colours in linear light; converting here spares it a power per channel per vertex.
                var linear = LinearBytes;
                for (var i = 0; i < m.Colors.Length; i++) colors[i] = new RlColor(linear[m.Colors[i].R], linear[m.Colors[i].G], linear[m.Colors[i].B], m.Colors[i].A);
            }
            Raylib.UploadMesh(ref rm, false);
            pieces[p] = rm;
        }
        return new MeshBuffers(pieces);
    }

    public void Dispose()
    {
        foreach (var p in Pieces) Raylib.UnloadMesh(p);
        _shadow?.Dispose();
    }
}

/// <summary>A picture uploaded to the GPU with mipmaps, from a model's embedded PNG or JPEG or from RGBA pixels.</summary>
internal sealed class MeshTexture : IDisposable
{
    private MeshTexture(RlTexture texture, int version)
    {
        Texture = texture;
        Version = version;
    }

    public RlTexture Texture { get; }
    public int Version { get; }

    public static unsafe MeshTexture Upload(EngineTexture source)
    {
        Image image;
        if (source.Encoded is { } bytes)
        {
            var png = bytes.Length > 1 && bytes[0] == 0x89;
            image = Raylib.LoadImageFromMemory(png ? ".png" : ".jpg", bytes);
        }
        else if (source.Rgba is { } rgba)
        {
            image = Raylib.GenImageColor(source.Width, source.Height, new RlColor(0, 0, 0, 0));
            fixed (byte* p = rgba) Buffer.MemoryCopy(p, image.Data, rgba.Length, Math.Min(rgba.Length, source.Width * source.Height * 4));
        }
        else if (source.Path is { } path) image = Raylib.LoadImage(path);
        else image = Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new MeshTexture(texture, source.Version);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}

