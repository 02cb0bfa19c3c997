using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvoren.Engine.Rendering;

/// <summary>
/// A draw pass that draws with the graphics library itself rather than through
/// <see cref="IRenderer"/> (the 3D pass). A recorded frame cannot hold its drawing, so the pass
/// adds what its picture depends on (camera, objects, materials) to the frame's signature, and is
/// run for real when the recorded frame is drawn.
/// </summary>
public interface INativeDrawPass : IDrawPass
{
    /// <summary>Adds what this frame's picture of the pass depends on; false when the pass draws nothing this frame.</summary>
    bool AddToSignature(Runtime runtime, FrameSignature signature);
}

/// <summary>A running 64-bit digest of what one frame shows.</summary>
public sealed class FrameSignature
{
    private const ulong Seed = 0x9E3779B97F4A7C15;

    public ulong Value { get; private set; } = Seed;

    public void Reset() => Value = Seed;

    public void Add(ulong v)
    {
        // A multiply-rotate mix: each value moves every bit of the digest.
        var h = (Value ^ v) * 0xFF51AFD7ED558CCD;
        Value = (h ^ (h >> 29)) * 0xC4CEB9FE1A85EC53;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Color c) => Add((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);
    public void Add(RectF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>An object by identity (not by content).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(string? s)
    {
        if (s is null) { Add(0); return; }
        Add(s.Length);
        Add(string.GetHashCode(s.AsSpan(), StringComparison.Ordinal));
    }
}

/// <summary>
/// Records one frame's drawing instead of drawing it, and keeps a signature of it, so the window
/// host can tell an unchanged frame from a changed one before it spends anything on the graphics
/// card: an unchanged frame is not drawn at all. <see cref="Replay"/> draws the recorded frame
/// into the real renderer. Text is measured, and pictures loaded and released, by the real renderer. The command list is reused from
/// frame to frame, so recording allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class FrameRecorder : IRenderer
{
    private readonly IRenderer _measure;
    private List<Command> _commands = new(512);
    private List<Command> _previous = new(512);
    private readonly FrameSignature _one = new();
    private int _overlayStart = -1, _previousOverlayStart = -1;

    public FrameRecorder(IRenderer measure) => _measure = measure;

    /// <summary>The digest of the frame recorded last.</summary>
    public FrameSignature Signature { get; } = new();

    public int Count => _commands.Count;

    /// <summary>Whether the last <see cref="Damage"/> found a picture whose pixels were replaced (a video or camera frame).</summary>
    public bool NewPicture { get; private set; }

    /// <summary>Whether a pass that draws natively (the 3D pass) draws in this frame.</summary>
    public bool HasNativePass { get; private set; }

    /// <summary>
    /// Where the drawing over the last native pass begins (the interface over the 3D scene), as a
    /// command index; -1 without a native pass.
    /// </summary>
    public int OverlayStart => _overlayStart;

    /// <summary>The digest of the drawing from <see cref="OverlayStart"/> on, with the screen size.</summary>
    public FrameSignature OverlaySignature { get; } = new();

    public Vector2 ScreenSize { get; private set; }

    private Vector2 _previousSize;

    /// <summary>Starts a new recording (the runtime calls it when a frame's drawing begins).</summary>
    public void BeginFrame(Vector2 screenSize)
    {
        // The frame before is kept, to tell which parts of the picture changed.
        (_previous, _commands) = (_commands, _previous);
        _commands.Clear();
        HasNativePass = false;
        _previousOverlayStart = _overlayStart;
        _overlayStart = -1;
        _previousSize = ScreenSize;
        Signature.Reset();
        ScreenSize = screenSize;
        Signature.Add(screenSize);
    }

    public void EndFrame() { }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) =>
        Add(new Command { Kind = CommandKind.FillRect, Rect = rect, Color = color, F1 = cornerRadius });

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) =>
        Add(new Command { Kind = CommandKind.StrokeRect, Rect = rect, Color = color, F1 = thickness, F2 = cornerRadius });

    public void FillVerticalGradient(RectF rect, Color top, Color bottom) =>
        Add(new Command { Kind = CommandKind.Gradient, Rect = rect, Color = top, Color2 = bottom });

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new Command { Kind = CommandKind.FillCircle, A = center, F1 = radius, Color = color });

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        Add(new Command { Kind = CommandKind.StrokeCircle, A = center, F1 = radius, F2 = thickness, Color = color });

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new Command { Kind = CommandKind.Triangle, A = a, B = b, C = c, Color = color });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new Command { Kind = CommandKind.Line, A = from, B = to, F1 = thickness, Color = color });

    public void DrawTexture(Texture2D texture, RectF destination, Color tint, float rotationDegrees = 0)
    {
        // A picture whose pixels were replaced (a video or camera frame) is a new picture.
        _one.Reset();
        _one.AddIdentity(texture);
        _one.Add(texture.Version);
        Add(new Command { Kind = CommandKind.Texture, Rect = destination, Color = tint, F1 = rotationDegrees, Reference = texture }, afterContent: true);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        // By content: a label that builds the same text anew each frame shows the same thing.
        _one.Reset();
        _one.Add(text);
        Add(new Command { Kind = CommandKind.Text, A = topLeft, F1 = size, Color = color, Weight = weight, Reference = text }, afterContent: true);
    }

    public float MeasureText(string text, float size, FontWeight weight = FontWeight.Regular) => _measure.MeasureText(text, size, weight);

    public void PushClip(RectF rect) => Add(new Command { Kind = CommandKind.PushClip, Rect = rect });

    public void PopClip() => Add(new Command { Kind = CommandKind.PopClip });

    public Texture2D LoadTexture(string path) => _measure.LoadTexture(path);

    public void Release(Texture2D texture) => _measure.Release(texture);

    /// <summary>Records a pass that draws natively: its signature now, its drawing at replay.</summary>
    public void NativePass(INativeDrawPass pass, Runtime runtime)
    {
        _one.Reset();
        _one.AddIdentity(pass);
        if (!pass.AddToSignature(runtime, _one)) return;
        HasNativePass = true;
        Add(new Command { Kind = CommandKind.Pass, Reference = pass }, afterContent: true);
        _overlayStart = _commands.Count;
        OverlaySignature.Reset();
        OverlaySignature.Add(ScreenSize);
    }

    /// <summary>
    /// The part of the window that differs from the frame recorded before: null when it cannot be
    /// told (the window's size or the frame's structure changed, a clip or a native pass differs),
    /// an empty rectangle when nothing does. Drawing every command again inside it, with
    /// everything outside it left as it was, gives the new frame.
    /// </summary>
    public RectF? Damage() => Damage(0);

    /// <summary>
    /// As <see cref="Damage()"/>, for the drawing from command <paramref name="from"/> on alone
    /// (the interface over a native pass, from <see cref="OverlayStart"/>): null also when the
    /// frame before did not start its overlay there.
    /// </summary>
    public RectF? Damage(int from)
    {
        NewPicture = false;
        if (_commands.Count != _previous.Count || ScreenSize != _previousSize) return null;
        if (from > 0 && from != _previousOverlayStart) return null;
        var any = false;
        RectF area = default;
        for (var i = from; i < _commands.Count; i++)
        {
            var now = _commands[i];
            var before = _previous[i];
            if (now.Hash == before.Hash) continue;
            if (now.Kind != before.Kind || now.Kind is CommandKind.PushClip or CommandKind.PopClip or CommandKind.Pass) return null;
            if (now.Kind == CommandKind.Texture && ReferenceEquals(now.Reference, before.Reference)) NewPicture = true;
            var changed = Bounds(now).Union(Bounds(before));
            area = any ? area.Union(changed) : changed;
            any = true;
        }
        return any ? area : new RectF(0, 0, 0, 0);
    }

    /// <summary>Where a command may touch pixels, with room for soft edges.</summary>
    private RectF Bounds(in Command c)
    {
        const float slack = 3;
        RectF r;
        switch (c.Kind)
        {
            case CommandKind.FillRect:
            case CommandKind.StrokeRect:
            case CommandKind.Gradient:
                r = c.Rect;
                break;
            case CommandKind.Texture:
                if (c.F1 == 0) r = c.Rect;
                else
                {
                    var half = MathF.Sqrt(c.Rect.Width * c.Rect.Width + c.Rect.Height * c.Rect.Height) / 2;
                    r = new RectF(c.Rect.X + c.Rect.Width / 2 - half, c.Rect.Y + c.Rect.Height / 2 - half, 2 * half, 2 * half);
                }
                break;
            case CommandKind.FillCircle:
            case CommandKind.StrokeCircle:
                r = new RectF(c.A.X - c.F1, c.A.Y - c.F1, 2 * c.F1, 2 * c.F1);
                break;
            case CommandKind.Triangle:
                {
                    var min = Vector2.Min(c.A, Vector2.Min(c.B, c.C));
                    var max = Vector2.Max(c.A, Vector2.Max(c.B, c.C));
                    r = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
                    break;
                }
            case CommandKind.Line:
                {
                    var min = Vector2.Min(c.A, c.B) - new Vector2(c.F1);
                    var max = Vector2.Max(c.A, c.B) + new Vector2(c.F1);
                    r = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
                    break;
                }
            case CommandKind.Text:
                {
                    // Line breaks and descenders: the text's measured width on its widest line, a generous line height per line.
                    var text = (string)c.Reference!;
                    var lines = 1;
                    foreach (var ch in text) if (ch == '\n') lines++;
                    var width = lines == 1 ? _measure.MeasureText(text, c.F1, c.Weight) : WidestLine(text, c.F1, c.Weight);
                    r = new RectF(c.A.X - c.F1 * 0.2f, c.A.Y - c.F1 * 0.3f, width + c.F1 * 0.6f, c.F1 * 1.6f * lines + c.F1 * 0.3f);
                    break;
                }
            default:
                r = new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
                break;
        }
        return new RectF(r.X - slack, r.Y - slack, r.Width + 2 * slack, r.Height + 2 * slack);
    }

    private float WidestLine(string text, float size, FontWeight weight)
    {
        float widest = 0;
        foreach (var line in text.Split('\n')) widest = Math.Max(widest, _measure.MeasureText(line, size, weight));
        return widest;
    }

    /// <summary>
    /// The rows of the screen the drawing from command <paramref name="from"/> on may touch, into
    /// <paramref name="rows"/>, and those it covers whole with opaque colour (an opaque rectangle
    /// across the screen, unclipped), into <paramref name="opaque"/>: top and bottom edges in window
    /// pixels, sorted and without overlaps.
    /// </summary>
    public void Rows(int from, List<(float Top, float Bottom)> rows, List<(float Top, float Bottom)> opaque)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(opaque);
        rows.Clear();
        opaque.Clear();
        var clips = 0;
        for (var i = from; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Kind == CommandKind.PushClip) { clips++; continue; }
            if (c.Kind == CommandKind.PopClip) { clips = Math.Max(0, clips - 1); continue; }
            var r = Bounds(c);
            var top = Math.Max(0, r.Y);
            var bottom = Math.Min(ScreenSize.Y, r.Y + r.Height);
            if (bottom > top) rows.Add((top, bottom));
            if (clips == 0 && c.Kind == CommandKind.FillRect && c.Color.A == 255 && c.F1 == 0
                && c.Rect.X <= 0 && c.Rect.X + c.Rect.Width >= ScreenSize.X && c.Rect.Height > 0)
                opaque.Add((Math.Max(0, c.Rect.Y), Math.Min(ScreenSize.Y, c.Rect.Y + c.Rect.Height)));
        }
        Merge(rows);
        Merge(opaque);
    }

    private static void Merge(List<(float Top, float Bottom)> rows)
    {
        rows.Sort(static (a, b) => a.Top.CompareTo(b.Top));
        var kept = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            if (kept > 0 && rows[i].Top <= rows[kept - 1].Bottom)
                rows[kept - 1] = (rows[kept - 1].Top, Math.Max(rows[kept - 1].Bottom, rows[i].Bottom));
            else rows[kept++] = rows[i];
        }
        rows.RemoveRange(kept, rows.Count - kept);
    }

    /// <summary>Draws the recorded frame into <paramref name="target"/> (passes are run with it).</summary>
    public void Replay(IRenderer target, Runtime runtime) => Replay(target, runtime, 0, _commands.Count);

    /// <summary>Draws commands <paramref name="from"/> to <paramref name="to"/> (not included) of the recorded frame, as a frame of their own.</summary>
    public void Replay(IRenderer target, Runtime runtime, int from, int to) => Replay(target, runtime, from, to, null);

    /// <summary>
    /// Draws the commands of the recorded frame that may touch <paramref name="only"/>, for a target
    /// clipped to it (the part of the window that changed): the pixels inside come out as the whole
    /// frame's, and what lies wholly outside is not sent to the renderer at all.
    /// </summary>
    public void Replay(IRenderer target, Runtime runtime, RectF only) => Replay(target, runtime, 0, _commands.Count, only);

    /// <summary>
    /// As <see cref="Replay(IRenderer, Runtime, int, int)"/>, for a target that draws only inside
    /// <paramref name="only"/> (null: everywhere): the shapes and texts that cannot touch it are
    /// left out, which the target's clip would drop pixel by pixel after preparing all of them.
    /// </summary>
    public void Replay(IRenderer target, Runtime runtime, int from, int to, RectF? only)
    {
        target.BeginFrame(ScreenSize);
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands)[from..to])
        {
            if (only is { } area && c.Kind is not (CommandKind.PushClip or CommandKind.PopClip or CommandKind.Pass) && !Bounds(c).Overlaps(area)) continue;
            switch (c.Kind)
            {
                case CommandKind.FillRect: target.FillRect(c.Rect, c.Color, c.F1); break;
                case CommandKind.StrokeRect: target.StrokeRect(c.Rect, c.Color, c.F1, c.F2); break;
                case CommandKind.Gradient: target.FillVerticalGradient(c.Rect, c.Color, c.Color2); break;
                case CommandKind.FillCircle: target.FillCircle(c.A, c.F1, c.Color); break;
                case CommandKind.StrokeCircle: target.StrokeCircle(c.A, c.F1, c.F2, c.Color); break;
                case CommandKind.Triangle: target.FillTriangle(c.A, c.B, c.C, c.Color); break;
                case CommandKind.Line: target.Line(c.A, c.B, c.F1, c.Color); break;
                case CommandKind.Texture: target.DrawTexture((Texture2D)c.Reference!, c.Rect, c.Color, c.F1); break;
                case CommandKind.Text: target.DrawText((string)c.Reference!, c.A, c.F1, c.Color, c.Weight); break;
                case CommandKind.PushClip: target.PushClip(c.Rect); break;
                case CommandKind.PopClip: target.PopClip(); break;
                case CommandKind.Pass: ((INativeDrawPass)c.Reference!).Draw(runtime, target); break;
            }
        }
        target.EndFrame();
    }

    private void Add(Command c, bool afterContent = false)
    {
        var s = _one;
        // The content digest (text, picture version, pass) is already in it when one was given.
        if (!afterContent) s.Reset();
        s.Add((int)c.Kind);
        s.Add(c.Rect);
        s.Add(c.A);
        s.Add(c.B);
        s.Add(c.C);
        s.Add(c.Color);
        s.Add(c.Color2);
        s.Add(c.F1);
        s.Add(c.F2);
        s.Add((int)c.Weight);
        c.Hash = s.Value;
        _commands.Add(c);
        Signature.Add(c.Hash);
        if (_overlayStart >= 0) OverlaySignature.Add(c.Hash);
    }

    private enum CommandKind : byte { FillRect, StrokeRect, Gradient, FillCircle, StrokeCircle, Triangle, Line, Texture, Text, PushClip, PopClip, Pass }

    private struct Command
    {
        public CommandKind Kind;
        public FontWeight Weight;
        public RectF Rect;
        public Vector2 A, B, C;
        public Color Color, Color2;
        public float F1, F2;
        public object? Reference;
        /// <summary>Digest of the command and what it refers to (text, picture version, pass picture).</summary>
        public ulong Hash;
    }
}
