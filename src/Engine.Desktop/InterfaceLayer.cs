using System.Numerics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Rendering;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The interface drawn over a native pass (the 3D scene), kept as a picture of its own with
/// coverage in its alpha: drawn again only where it changed, and laid over each frame's 3D scene
/// in the rows of the window it covers: the rows it covers whole with opaque colour (bars across
/// the window) put over it as they are, the others blended. A software rasteriser otherwise shades every shape and
/// glyph of the interface again in each frame the 3D scene moves.
/// <para>
/// The picture holds colour already multiplied by coverage (each shape blends into it as it
/// would into the window, and its coverage accumulates in the alpha), so laying it over the scene
/// gives the colours drawing the interface straight onto the scene gives, within a level of 255.
/// </para>
/// </summary>
internal sealed class InterfaceLayer : IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly List<(float Top, float Bottom)> _rows = new(16), _opaque = new(8), _blended = new(16);
    private RenderTexture2D? _picture;
    private bool _current;
    private Runtime? _drawnFor;

    /// <summary>Whether <paramref name="frame"/> can be drawn as its native passes with this layer over them.</summary>
    public static bool Serves(FrameRecorder frame, RaylibRenderer renderer) => frame.OverlayStart >= 0 && renderer.PixelRatio == 1;

    /// <summary>
    /// Brings the picture up to <paramref name="frame"/>'s interface (outside BeginDrawing),
    /// drawing only what changed since the frame recorded before, which it holds unless
    /// <see cref="Forget"/> was called since. True when only part of it was drawn again.
    /// </summary>
    public bool Update(FrameRecorder frame, RaylibRenderer renderer, Runtime runtime)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_picture is { } p && (p.Texture.Width != w || p.Texture.Height != h)) Release();
        if (_picture is null)
        {
            _picture = Raylib.LoadRenderTexture(w, h);
            _current = false;
        }
        var from = frame.OverlayStart;
        RectF? damage = _current && ReferenceEquals(runtime, _drawnFor) ? frame.Damage(from) : null;
        if (damage is { Width: <= 0 } or { Height: <= 0 }) return false;
        frame.Rows(from, _rows, _opaque);
        Blended();
        Raylib.BeginTextureMode(_picture.Value);
        var clear = renderer.ClearColor;
        renderer.ClearColor = default;
        renderer.FrameClip = damage;
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        try { frame.Replay(renderer, runtime, from, frame.Count, damage); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            renderer.FrameClip = null;
            renderer.ClearColor = clear;
            Raylib.EndTextureMode();
        }
        _current = true;
        _drawnFor = runtime;
        return damage != null;
    }

    /// <summary>The opaque rows in whole pixels, and the rows of <see cref="_rows"/> outside them.</summary>
    private void Blended()
    {
        for (var i = 0; i < _opaque.Count; i++) _opaque[i] = (MathF.Ceiling(_opaque[i].Top), MathF.Floor(_opaque[i].Bottom));
        _opaque.RemoveAll(static r => r.Bottom <= r.Top);
        _blended.Clear();
        foreach (var (top, bottom) in _rows)
        {
            var t = MathF.Floor(top);
            var b = MathF.Ceiling(bottom);
            foreach (var (ot, ob) in _opaque)
            {
                if (ob <= t || ot >= b) continue;
                if (ot > t) _blended.Add((t, ot));
                t = Math.Max(t, ob);
            }
            if (b > t) _blended.Add((t, b));
        }
    }

    /// <summary>
    /// Lays the picture over the window's frame, in the rows the interface covers: the opaque rows
    /// drawn without blending (they replace what is beneath), the others blended. A framebuffer copy
    /// of the opaque rows would be a plain memory copy, but a software rasteriser makes it wait until
    /// the scene beneath is drawn, holding up the frame's thread; drawn, they are shaded with the rest.
    /// </summary>
    public void Composite(Vector2 windowSize)
    {
        if (_picture is not { } picture) return;
        var texture = picture.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var (t, b) in _opaque) Draw(texture, windowSize, t, b);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (t, b) in _blended) Draw(texture, windowSize, t, b);
        Raylib.EndBlendMode();
    }

    /// <summary>Render textures are stored bottom-up: each band is read from the picture flipped.</summary>
    private static void Draw(Raylib_cs.Texture2D texture, Vector2 windowSize, float top, float bottom)
    {
        var sy = texture.Height / windowSize.Y;
        var source = new Rectangle(0, texture.Height - bottom * sy, texture.Width, -(bottom - top) * sy);
        Raylib.DrawTexturePro(texture, source, new Rectangle(0, top, windowSize.X, bottom - top), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>The picture no longer shows the interface (another kind of frame was drawn): the next update draws it whole.</summary>
    public void Forget() => _current = false;

    private void Release()
    {
        _current = false;
        if (_picture is not { } p) return;
        Raylib.UnloadRenderTexture(p);
        _picture = null;
    }

    public void Dispose() => Release();
}
