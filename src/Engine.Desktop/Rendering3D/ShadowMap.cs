using System.Numerics;
using Halvoren.Engine.Rendering3D;
using Raylib_cs;
using EngineMesh = Halvoren.Engine.Rendering3D.Mesh;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// The depth of the shadow casters as the shadow-casting light sees them, kept between frames.
/// While nothing that casts moves (the camera orbiting included) it is not drawn at all. When only
/// some casters move (a jaw opening), the ones that stay put are drawn once into a map of their own,
/// and each frame that map is copied and only the moving casters are drawn over the copy, both at
/// half the resolution across (a quarter of the texels to copy and to draw: a software rasteriser
/// spends most of a moving frame's shadow there, and the softer edge of a moving shadow does not
/// show). The moving casters are drawn from simplified copies of their surfaces (within
/// <see cref="ProxyTexels"/> texels of the moving map, see <see cref="ShadowProxy"/>) with the faces
/// turned away from the light left out where their material is one-sided (the nearest depth of a
/// closed surface is always a face turned to the light): a software rasteriser spends a moving
/// frame's shadow on the drawing thread, per triangle, whatever the map's size. When the motion
/// stops the whole map is drawn once more at full resolution, from the whole meshes, and the exact
/// fit, so a model at rest shows the same shadows however it got there.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    /// <summary>Texels across the maps drawn while casters move.</summary>
    public const int MovingSize = Size / 2;

    /// <summary>
    /// How far the simplified surfaces of moving casters may stray from the real ones, in texels of
    /// the moving map: the edge of a moving shadow moves by less than that, and the surface by far
    /// less than the depth bias of the lit shader, so a caster never shadows itself.
    /// </summary>
    public const float ProxyTexels = 2;

    /// <summary>How much wider than the casters the light's view is made while they move, so that a jaw opening does not leave it every frame.</summary>
    private const float MovingMargin = 1.25f;

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    private readonly Target _map, _moving, _still;
    private readonly DepthProgram _plain, _cut;
    // Where each caster was when the whole map was last drawn: those still there form the still map.
    private readonly Dictionary<MeshRenderer, Matrix4x4> _placed = new(ReferenceEqualityComparer.Instance);
    private bool _valid, _stillValid, _widened, _showsMoving;
    private int _frameKey, _layoutKey, _stillKey;
    private Vector3 _centre;
    private float _radius;
    private Matrix4x4 _view, _projection, _screenProjection, _screenModelView;

    private ShadowMap(Target map, Target moving, Target still, DepthProgram plain, DepthProgram cut)
    {
        _map = map;
        _moving = moving;
        _still = still;
        _plain = plain;
        _cut = cut;
    }

    /// <summary>The depth texture the lit shader samples.</summary>
    public uint Texture => _showsMoving ? _moving.Depth : _map.Depth;

    /// <summary>Texels across <see cref="Texture"/>.</summary>
    public int TexelsAcross => _showsMoving ? MovingSize : Size;

    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

    /// <summary>How many times every caster was drawn into the map.</summary>
    public int DrawnWhole { get; private set; }

    /// <summary>How many times only the moving casters were drawn, over a copy of the still ones.</summary>
    public int DrawnMoving { get; private set; }

    /// <summary>Whether moving casters are drawn from their simplified surfaces (on unless a comparison wants the whole meshes).</summary>
    public bool SimplifiesMoving { get; set; } = true;

    /// <summary>Whether the last moving casters drawn all came from their simplified surfaces (each is made on a worker the first time it moves).</summary>
    public bool MovingSimplified { get; private set; }

    /// <summary>The framebuffers and depth programs; throws when the driver refuses them.</summary>
    public static ShadowMap Create()
    {
        DepthProgram? plain = null, cut = null;
        Target? map = null, moving = null, still = null;
        try
        {
            plain = DepthProgram.Load(cut: false);
            cut = DepthProgram.Load(cut: true);
            map = Target.Create(Size);
            moving = Target.Create(MovingSize);
            still = Target.Create(MovingSize);
            return new ShadowMap(map, moving, still, plain, cut);
        }
        catch (InvalidOperationException)
        {
            still?.Dispose();
            moving?.Dispose();
            map?.Dispose();
            cut?.Dispose();
            plain?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Brings the map up to date with the frame's casters; the 2D matrices and viewport of the
    /// window are restored after.
    /// </summary>
    public void Update(SceneView view, Func<EngineMesh, MeshBuffers> upload, int width, int height)
    {
        var dir = view.Lights.Directions[view.Lights.ShadowLight];
        var plane = view.Section?.Plane;
        // Order-free sums: the draw list is sorted by distance from the camera, which changes as it orbits.
        var casters = 0;
        int layout = 0, frame = 0;
        foreach (var item in view.Opaque)
        {
            if (item.Renderer.CastShadows == ShadowCasting.Off) continue;
            casters++;
            unchecked
            {
                layout += HashCode.Combine(item.Renderer, item.Mesh, item.Cut);
                frame += HashCode.Combine(item.Renderer, item.World);
            }
        }
        layout = HashCode.Combine(dir, plane, casters, layout);
        frame = HashCode.Combine(layout, frame);
        if (_valid && frame == _frameKey)
        {
            // Nothing moved since the last frame: the motion is over, and the moving map gives way to the exact one.
            if (_widened || _showsMoving) Whole(view, upload, width, height);
            return;
        }
        _frameKey = frame;
        if (!_valid || layout != _layoutKey)
        {
            _layoutKey = layout;
            Whole(view, upload, width, height);
            return;
        }

        var box = Bounds.Empty;
        foreach (var item in view.Opaque) box = box.Encapsulate(item.Mesh.Bounds.Transformed(item.World));
        var still = 0;
        var stillKey = 0;
        foreach (var item in view.Opaque)
        {
            if (item.Renderer.CastShadows == ShadowCasting.Off || !Still(item)) continue;
            still++;
            unchecked { stillKey += HashCode.Combine(item.Renderer, item.World); }
        }
        if (still == 0)
        {
            Whole(view, upload, width, height);
            return;
        }
        var fits = Vector3.Distance(box.Center, _centre) + Math.Max(0.01f, box.Radius) <= _radius;
        if (!fits)
        {
            Aim(view, box, MovingMargin);
            _widened = true;
            _stillValid = false;
        }
        stillKey = HashCode.Combine(still, stillKey);
        Begin(MovingSize);
        if (!_stillValid || stillKey != _stillKey)
        {
            Draw(_still, view, upload, Casters.Still, clear: true);
            _stillKey = stillKey;
            _stillValid = true;
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, _still.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, _moving.Framebuffer);
        NativeGl.BlitFramebuffer(0, 0, MovingSize, MovingSize, 0, 0, MovingSize, MovingSize, DepthBufferBit);
        Draw(_moving, view, upload, Casters.Moving, clear: false);
        End(width, height);
        _showsMoving = true;
        DrawnMoving++;
    }

    private bool Still(in DrawItem item) => _placed.TryGetValue(item.Renderer, out var world) && world == item.World;

    /// <summary>Every caster, with the light's view fitted to the frame's models.</summary>
    private void Whole(SceneView view, Func<EngineMesh, MeshBuffers> upload, int width, int height)
    {
        var box = Bounds.Empty;
        foreach (var item in view.Opaque) box = box.Encapsulate(item.Mesh.Bounds.Transformed(item.World));
        Aim(view, box, 1);
        _placed.Clear();
        foreach (var item in view.Opaque)
            if (item.Renderer.CastShadows != ShadowCasting.Off) _placed[item.Renderer] = item.World;
        Begin(Size);
        Draw(_map, view, upload, Casters.All, clear: true);
        End(width, height);
        _valid = true;
        _widened = false;
        _showsMoving = false;
        _stillValid = false;
        DrawnWhole++;
    }

    private void Aim(SceneView view, Bounds box, float margin)
    {
        _radius = Math.Max(0.01f, box.Radius) * margin;
        _centre = box.Center;
        var dir = view.Lights.Directions[view.Lights.ShadowLight];
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        _view = Raymath.MatrixLookAt(_centre - dir * _radius * 2, _centre, up);
        _projection = Raymath.MatrixOrtho(-_radius, _radius, -_radius, _radius, _radius * 0.5f, _radius * 3.5f);
        LightViewProj = Raymath.MatrixMultiply(_view, _projection);
    }

    /// <summary><see cref="ProxyTexels"/> texels of the moving map in the units of a mesh placed by <paramref name="world"/> (its largest scale).</summary>
    private float ProxyTolerance(in Matrix4x4 world)
    {
        var scale = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return ProxyTexels * 2 * _radius / MovingSize / Math.Max(scale, 1e-6f);
    }

    private enum Casters { All, Still, Moving }

    private void Begin(int size)
    {
        // The interface's 2D matrices are the current ones: keep them for after the light's view.
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
    }

    private void Draw(Target target, SceneView view, Func<EngineMesh, MeshBuffers> upload, Casters which, bool clear)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        if (clear)
        {
            Rlgl.ClearColor(255, 255, 255, 255);
            Rlgl.ClearScreenBuffers();
        }
        DepthProgram? bound = null;
        var simplified = which == Casters.Moving && SimplifiesMoving;
        foreach (var item in view.Opaque)
        {
            if (item.Renderer.CastShadows == ShadowCasting.Off) continue;
            if (which != Casters.All && Still(item) != (which == Casters.Still)) continue;
            var cut = item.Cut && view.Section != null;
            var program = cut ? _cut : _plain;
            if (bound != program)
            {
                Rlgl.EnableShader(program.Shader.Id);
                if (cut) Raylib.SetShaderValue(program.Shader, program.Plane, view.Section!.Plane, ShaderUniformDataType.Vec4);
                bound = program;
            }
            var model = Matrix4x4.Transpose(item.World);
            if (cut) Rlgl.SetUniformMatrix(program.Model, model);
            Rlgl.SetUniformMatrix(program.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
            var buffers = upload(item.Mesh);
            var pieces = buffers.Pieces;
            if (which == Casters.Moving)
            {
                // A cut or two-sided surface is open: its far side can be the nearest to the light.
                if (cut || item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                var proxy = SimplifiesMoving ? buffers.ShadowPieces(item.Mesh, ProxyTolerance(item.World)) : null;
                if (proxy != null) pieces = proxy;
                else simplified = false;
            }
            foreach (var piece in pieces)
                if (Rlgl.EnableVertexArray(piece.VaoId)) unsafe { Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null); }
        }
        if (which == Casters.Moving) MovingSimplified = simplified;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void End(int width, int height)
    {
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _map.Dispose();
        _moving.Dispose();
        _still.Dispose();
        _plain.Dispose();
        _cut.Dispose();
    }

    /// <summary>A framebuffer with a depth texture (and the colour attachment some drivers want).</summary>
    private sealed class Target : IDisposable
    {
        private Target(uint framebuffer, uint depth, uint color)
        {
            Framebuffer = framebuffer;
            Depth = depth;
            Color = color;
        }

        public uint Framebuffer { get; }
        public uint Depth { get; }
        public uint Color { get; }

        public static unsafe Target Create(int size)
        {
            var fbo = Rlgl.LoadFramebuffer();
            var depth = Rlgl.LoadTextureDepth(size, size, false);
            var color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var target = new Target(fbo, depth, color);
            if (Rlgl.FramebufferComplete(fbo)) return target;
            target.Dispose();
            throw new InvalidOperationException("the shadow map framebuffer is incomplete");
        }

        public void Dispose()
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
            Rlgl.UnloadTexture(Depth);
            Rlgl.UnloadTexture(Color);
        }
    }

    /// <summary>
    /// A depth-only program: the plain one has no varying and no discard (the cheapest a software
    /// rasteriser can draw); the cut one drops what the section plane removes.
    /// </summary>
    private sealed class DepthProgram : IDisposable
    {
        private DepthProgram(Shader shader)
        {
            Shader = shader;
            Model = Raylib.GetShaderLocation(shader, "matModel");
            Mvp = Raylib.GetShaderLocation(shader, "mvp");
            Plane = Raylib.GetShaderLocation(shader, "plane");
        }

        public Shader Shader { get; }
        public int Model { get; }
        public int Mvp { get; }
        public int Plane { get; }

        public static DepthProgram Load(bool cut)
        {
            var shader = cut ? Raylib.LoadShaderFromMemory(CutVertex, CutFragment) : Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
            if (Raylib.IsShaderValid(shader)) return new DepthProgram(shader);
            Raylib.UnloadShader(shader);
            throw new InvalidOperationException("the depth shader did not compile");
        }

        public void Dispose() => Raylib.UnloadShader(Shader);

        private const string PlainVertex = """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        private const string PlainFragment = """
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            """;

        private const string CutVertex = """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            uniform mat4 matModel;
            out vec3 fragPosition;
            void main()
            {
                fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private const string CutFragment = """
            #version 330
            in vec3 fragPosition;
            uniform vec4 plane;
            out vec4 finalColor;
            void main()
            {
                if (dot(plane.xyz, fragPosition) - plane.w > 0.0) discard;
                finalColor = vec4(1.0);
            }
            """;
    }
}
