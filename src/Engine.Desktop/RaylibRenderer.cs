using System.Numerics;
using Halvoren.Engine.Rendering;
using Raylib_cs;
using Color = Halvoren.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Halvoren.Engine.Rendering.Texture2D;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Draws the interface with raylib, in window (logical) pixels. The host wraps each frame in
/// BeginDrawing/EndDrawing; <see cref="BeginFrame"/> clears once, at the very start, and nothing
/// here clears again or leaves GL state behind between calls, so a 3D draw pass (which the
/// runtime runs after BeginFrame and before the canvases) may use BeginMode3D/EndMode3D freely.
/// Only the scissor of <see cref="PushClip"/> lasts across calls, and the stack is empty when
/// the passes run.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDrawnTextRecord, IDisposable
{
    private readonly List<RectF> _clips = new(8);
    private readonly HashSet<GpuTexture> _textures = [];
    private readonly CodepointSet _codepoints = new();
    private readonly ShapeBatch _shapes = new();
    private int[] _runBuffer = new int[256];
    private bool _disposed;

    /// <summary>Builds the renderer for an open raylib window (the fonts are read from <paramref name="fontFolder"/> or the shipped ones).</summary>
    public RaylibRenderer(string? fontFolder = null)
    {
        Regular = new FontFace(InterfaceFonts.Open(FontWeight.Regular, fontFolder), _codepoints);
        Bold = new FontFace(InterfaceFonts.Open(FontWeight.Bold, fontFolder), _codepoints);
    }

    /// <summary>The colour the frame starts from (a neutral grey that shows where nothing was drawn).</summary>
    public Color ClearColor { get; set; } = new(236, 239, 242);

    /// <summary>Framebuffer pixels per window pixel (more than 1 on high-density screens).</summary>
    public float PixelRatio
    {
        get => _shapes.PixelRatio;
        set => _shapes.PixelRatio = value > 0 ? value : 1;
    }

    public Vector2 ScreenSize { get; private set; }

    public bool InFrame { get; private set; }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public CodepointSet Codepoints => _codepoints;

    public FontFace Face(FontWeight weight) => weight == FontWeight.Bold ? Bold : Regular;

    // ------------------------------------------------------------------ frame

    /// <summary>
    /// Limits a whole frame to one part of the window (the part that changed, when the rest is
    /// kept from the frame before): the clear and every draw stay inside it. Null draws everywhere.
    /// </summary>
    public RectF? FrameClip { get; set; }

    private float _smallestText;

    public float SmallestTextLastFrame { get; private set; }

    public void BeginFrame(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        _smallestText = float.PositiveInfinity;
        _clips.Clear();
        if (FrameClip is { } only) ApplyScissor(only);
        else Raylib.EndScissorMode();
        Raylib.ClearBackground(Rl(ClearColor));
        InFrame = true;
    }

    public void EndFrame()
    {
        // An unbalanced push must not clip the next frame (or the host's own drawing).
        _clips.Clear();
        Raylib.EndScissorMode();
        InFrame = false;
        if (!float.IsPositiveInfinity(_smallestText)) SmallestTextLastFrame = _smallestText;
    }

    /// <summary>Sends the queued draws to the GPU (before reading pixels or freeing a texture).</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();

    // ------------------------------------------------------------------ shapes

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var radius = Math.Min(cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        // Square corners stay on raylib's rectangle: axis-aligned edges need no soft fringe.
        if (radius * PixelRatio < 0.5f) Raylib.DrawRectangleRec(Rl(rect), Rl(color));
        else _shapes.FillRoundedRect(rect, radius, color);
    }

    /// <summary>The stroke lies inside the rectangle, so its outer edge meets a fill of the same rectangle and radius.</summary>
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A == 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        (thickness, color) = AtLeastOnePixel(thickness, color);
        thickness = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        var radius = Math.Min(cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (radius * PixelRatio < 0.5f) Raylib.DrawRectangleLinesEx(Rl(rect), thickness, Rl(color));
        else _shapes.StrokeRoundedRect(rect, radius, thickness, color);
    }

    /// <summary>
    /// A stroke thinner than a device pixel falls between pixel centres and comes out broken or
    /// not at all (a field border in a small window); it is drawn one pixel wide instead, with its
    /// coverage as opacity, so it reads as the fainter line it is.
    /// </summary>
    private (float Thickness, Color Color) AtLeastOnePixel(float thickness, Color color)
    {
        var pixels = thickness * PixelRatio;
        return pixels >= 1 ? (thickness, color) : (1 / PixelRatio, color.WithAlpha(pixels));
    }

    public void FillVerticalGradient(RectF rect, Color top, Color bottom)
    {
        if ((top.A == 0 && bottom.A == 0) || rect.Width <= 0 || rect.Height <= 0) return;
        // raylib 5.5 takes the corners as top-left, bottom-left, top-right, bottom-right but
        // walks them counter-clockwise (top-left, bottom-left, bottom-right, top-right); the
        // window test pins which end is which.
        Raylib.DrawRectangleGradientEx(Rl(rect), Rl(top), Rl(bottom), Rl(bottom), Rl(top));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        _shapes.FillCircle(center, radius, color);
    }

    /// <summary>The ring lies inside the circle, as strokes of rectangles do.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (color.A == 0 || radius <= 0 || thickness <= 0) return;
        (thickness, color) = AtLeastOnePixel(thickness, color);
        if (thickness >= radius) _shapes.FillCircle(center, radius, color);
        else _shapes.StrokeCircle(center, radius, thickness, color);
    }

    /// <summary>Either turning order of the corners is drawn (raylib itself culls clockwise ones).</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return;
        _shapes.FillTriangle(a, b, c, color);
    }

    /// <summary>
    /// Thick lines get round ends, which close the notch where two strokes meet (a chevron, a
    /// tick); hairlines keep square ends so a rule ends exactly where it is told to.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        (thickness, color) = AtLeastOnePixel(thickness, color);
        _shapes.Line(from, to, thickness, color, roundCaps: thickness * PixelRatio >= 2.5f);
    }

    // ------------------------------------------------------------------ pictures

    public void DrawTexture(Texture2D texture, RectF destination, Color tint, float rotationDegrees = 0)
    {
        if (tint.A == 0 || destination.Width <= 0 || destination.Height <= 0) return;
        var gpu = Upload(texture);
        if (gpu is null) return;
        var source = new Rectangle(0, 0, gpu.Handle.Width, gpu.Handle.Height);
        var half = new Vector2(destination.Width / 2, destination.Height / 2);
        var dest = new Rectangle(destination.X + half.X, destination.Y + half.Y, destination.Width, destination.Height);
        Raylib.DrawTexturePro(gpu.Handle, source, dest, half, rotationDegrees, Rl(tint));
    }

    public Texture2D LoadTexture(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bytes = File.ReadAllBytes(path);
        var kind = PictureKind(bytes) ?? throw new InvalidDataException($"'{path}' is neither a PNG nor a JPEG picture.");
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidDataException($"'{path}' could not be decoded as {(kind == ".png" ? "PNG" : "JPEG")}.");
        }
        try
        {
            if (HasAlpha(image.Format))
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                BleedIntoTransparent(image);
            }
            var texture = new Texture2D(image.Width, image.Height, path);
            Raylib.ImageMipmaps(ref image);
            var gpu = new GpuTexture(Raylib.LoadTextureFromImage(image), texture.Version);
            Finish(gpu);
            texture.Native = gpu;
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees a picture's GPU copy now (it is uploaded again if drawn later).</summary>
    public void Release(Texture2D texture)
    {
        if (texture.Native is not GpuTexture gpu) return;
        Flush();
        Raylib.UnloadTexture(gpu.Handle);
        _textures.Remove(gpu);
        texture.Native = null;
    }

    /// <summary>
    /// The GPU copy of a picture: made on first use (from its pixels, or from its file when it
    /// came from another renderer), and updated when its pixels' version moves on.
    /// </summary>
    internal GpuTexture? Upload(Texture2D texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (texture.Native is GpuTexture existing && _textures.Contains(existing))
        {
            if (existing.Version == texture.Version || texture.Rgba is null) return existing;
            CheckPixels(texture);
            Raylib.UpdateTexture(existing.Handle, texture.Rgba);
            var handle = existing.Handle;
            // Pixels that change are a live picture (a camera's, a video's), shown about its size:
            // it is sampled without mipmaps from then on, instead of making them again for every
            // picture, which cost a software rasteriser a pass over the picture and raylib wrote
            // a log line each time.
            if (handle.Mipmaps > 1)
            {
                // Told of one level first: raylib's bilinear filter samples the mipmaps of a texture that has them.
                handle.Mipmaps = 1;
                Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
            }
            existing.Handle = handle;
            existing.Version = texture.Version;
            return existing;
        }
        if (texture.Rgba is { } rgba)
        {
            CheckPixels(texture);
            GpuTexture gpu;
            unsafe
            {
                fixed (byte* p = rgba)
                {
                    var image = Raylib.ImageCopy(new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                    try
                    {
                        Raylib.ImageMipmaps(ref image);
                        gpu = new GpuTexture(Raylib.LoadTextureFromImage(image), texture.Version);
                    }
                    finally { Raylib.UnloadImage(image); }
                }
            }
            Finish(gpu);
            texture.Native = gpu;
            return gpu;
        }
        if (texture.Path is { } path)
        {
            var loaded = LoadTexture(path);
            texture.Native = loaded.Native;
            return (GpuTexture?)loaded.Native;
        }
        return null;
    }

    private void Finish(GpuTexture gpu)
    {
        if (gpu.Handle.Id == 0) throw new InvalidOperationException("The graphics driver refused a texture upload.");
        var handle = gpu.Handle;
        // Mipmaps keep pictures shown smaller than their pixels (logos, thumbnails) smooth. They
        // come with the upload, made on the CPU: a software rasteriser's own mipmap generation
        // takes longer for the first few small pictures than the whole first frame.
        Raylib.SetTextureFilter(handle, handle.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        gpu.Handle = handle;
        _textures.Add(gpu);
    }

    private static void CheckPixels(Texture2D texture)
    {
        var need = (long)texture.Width * texture.Height * 4;
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Rgba!.Length != need)
            throw new InvalidOperationException($"A {texture.Width}x{texture.Height} picture needs {need} RGBA bytes, not {texture.Rgba!.Length}.");
    }

    internal static string? PictureKind(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 8 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G') return ".png";
        if (head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF) return ".jpg";
        return null;
    }

    private static bool HasAlpha(PixelFormat format) => format is PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR8G8B8A8
        or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4 or PixelFormat.UncompressedR16G16B16A16 or PixelFormat.UncompressedR32G32B32A32;

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours. Filtering blends
    /// a pixel with its neighbours, and with raylib's straight alpha the black of "empty" pixels
    /// would otherwise leave a dark fringe around every cut-out shape that is scaled.
    /// </summary>
    private static unsafe void BleedIntoTransparent(Image image)
    {
        var w = image.Width;
        var h = image.Height;
        var px = new Span<byte>(image.Data, w * h * 4);
        var pending = new List<int>();
        for (var i = 0; i < w * h; i++) if (px[i * 4 + 3] == 0) pending.Add(i);
        if (pending.Count == 0 || pending.Count == w * h) return;
        var filled = new bool[w * h];
        for (var i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] != 0;
        var next = new List<int>();
        var done = new List<(int Index, byte R, byte G, byte B)>();
        // A few rings are enough: filtering and the first mip levels only reach that far.
        for (var ring = 0; ring < 8 && pending.Count > 0; ring++)
        {
            done.Clear();
            next.Clear();
            foreach (var i in pending)
            {
                int x = i % w, y = i / w, r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        var j = ny * w + nx;
                        if (!filled[j]) continue;
                        r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                    }
                if (n > 0) done.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                else next.Add(i);
            }
            foreach (var (i, r, g, b) in done)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                filled[i] = true;
            }
            (pending, next) = (next, pending);
        }
    }

    // ------------------------------------------------------------------ text

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        _smallestText = MathF.Min(_smallestText, size * PixelRatio);
        var face = Face(weight);
        var count = Decode(text, face);
        var atlasSize = FontFace.AtlasSizeFor(size * PixelRatio);
        var font = face.AtlasFor(atlasSize, Flush);
        var tint = Rl(color);
        var lineHeight = size * face.LineHeightFactor;
        // The line starts on the pixel grid; glyphs then sit at their exact advances. Rounding
        // each glyph to a pixel looks sharper alone but spaces words unevenly ("con tras eña").
        var left = Snap(topLeft.X);
        var x = left;
        var y = Snap(topLeft.Y);
        for (var i = 0; i < count; i++)
        {
            var cp = _runBuffer[i];
            if (cp == '\n')
            {
                x = left;
                y = Snap(y + lineHeight);
                continue;
            }
            if (!IsBlank(cp))
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, tint);
            x += AdvanceOf(face, cp, size);
        }
    }

    /// <summary>The width <see cref="DrawText"/> covers: the same advances, unrounded (the widest line of several).</summary>
    public float MeasureText(string text, float size, FontWeight weight = FontWeight.Regular)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var face = Face(weight);
        var count = Decode(text, face);
        float widest = 0, x = 0;
        for (var i = 0; i < count; i++)
        {
            var cp = _runBuffer[i];
            if (cp == '\n')
            {
                widest = Math.Max(widest, x);
                x = 0;
                continue;
            }
            x += AdvanceOf(face, cp, size);
        }
        return Math.Max(widest, x);
    }

    private static bool IsBlank(int cp) => System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp));

    private static float AdvanceOf(FontFace face, int cp, float size) =>
        cp == '\t' ? face.Advance(' ', size) * 4 : face.Advance(cp, size);

    /// <summary>
    /// Turns the text into the codepoints to draw: invalid UTF-16 becomes U+FFFD, control
    /// characters other than line breaks and tabs are dropped, codepoints the font lacks become
    /// its replacement mark, and new codepoints join the atlas set.
    /// </summary>
    private int Decode(string text, FontFace face)
    {
        if (_runBuffer.Length < text.Length) _runBuffer = new int[Math.Max(text.Length, _runBuffer.Length * 2)];
        var n = 0;
        var span = text.AsSpan();
        while (!span.IsEmpty)
        {
            System.Text.Rune.DecodeFromUtf16(span, out var rune, out var used);
            span = span[used..];
            var cp = rune.Value;
            if (cp == '\r') continue;
            if (cp < 0x20 && cp != '\n' && cp != '\t') continue;
            if (cp is 0x7F or (>= 0x80 and < 0xA0)) continue;
            if (cp != '\n' && cp != '\t')
            {
                cp = face.Resolve(cp);
                _codepoints.Add(cp);
            }
            _runBuffer[n++] = cp;
        }
        return n;
    }

    /// <summary>Rounds to a whole framebuffer pixel.</summary>
    private float Snap(float v) => MathF.Round(v * PixelRatio) / PixelRatio;

    // ------------------------------------------------------------------ clipping

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips[^1].Intersect(rect) : FrameClip is { } only ? only.Intersect(rect) : rect;
        _clips.Add(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        // An unbalanced pop is a widget's mistake; ignoring it keeps the frame drawing.
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyScissor(_clips[^1]);
        else if (FrameClip is { } only) ApplyScissor(only);
        else Raylib.EndScissorMode();
    }

    /// <summary>The clip in force now (for tests), or null when nothing is clipped.</summary>
    public RectF? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    /// <summary>
    /// The scissor is set in framebuffer pixels, from the clip in window pixels and the pixel
    /// ratio (raylib's own scissor scales by the window size it reports, which is the framebuffer's
    /// once a high-density window was resized); the clip is widened to whole pixels so an edge
    /// that falls between two pixels is never cut off. The framebuffer's origin is its bottom left.
    /// </summary>
    private void ApplyScissor(RectF clip)
    {
        var (x, y, width, height) = FramebufferPixels(clip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    /// <summary>The framebuffer pixels a clip in window pixels covers, widened to whole pixels, counted from the bottom left.</summary>
    public (int X, int Y, int Width, int Height) FramebufferPixels(RectF clip)
    {
        var ratio = PixelRatio;
        var x0 = (int)MathF.Floor(clip.X * ratio);
        var y0 = (int)MathF.Floor(clip.Y * ratio);
        var x1 = (int)MathF.Ceiling(clip.Right * ratio);
        var y1 = (int)MathF.Ceiling(clip.Bottom * ratio);
        return (x0, Raylib.GetRenderHeight() - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ------------------------------------------------------------------ lifetime

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady())
            foreach (var t in _textures) Raylib.UnloadTexture(t.Handle);
        _textures.Clear();
        Regular.Dispose();
        Bold.Dispose();
    }

    internal static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    internal static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    internal sealed class GpuTexture(RlTexture handle, int version)
    {
        public RlTexture Handle = handle;
        public int Version = version;
    }
}
