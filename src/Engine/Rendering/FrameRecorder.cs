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
    void AddToSignature(Runtime runtime, FrameSignature signature);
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
    private readonly List<Command> _commands = new(512);

    public FrameRecorder(IRenderer measure) => _measure = measure;

    /// <summary>The digest of the frame recorded last.</summary>
    public FrameSignature Signature { get; } = new();

    public int Count => _commands.Count;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>Starts a new recording (the runtime calls it when a frame's drawing begins).</summary>
    public void BeginFrame(Vector2 screenSize)
    {
        _commands.Clear();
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
        Add(new Command { Kind = CommandKind.Texture, Rect = destination, Color = tint, F1 = rotationDegrees, Reference = texture });
        // A picture whose pixels were replaced (a video or camera frame) is a new picture.
        Signature.AddIdentity(texture);
        Signature.Add(texture.Version);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        Add(new Command { Kind = CommandKind.Text, A = topLeft, F1 = size, Color = color, Weight = weight, Reference = text });
        // By content: a label that builds the same text anew each frame shows the same thing.
        Signature.Add(text);
    }

    public float MeasureText(string text, float size, FontWeight weight = FontWeight.Regular) => _measure.MeasureText(text, size, weight);

    public void PushClip(RectF rect) => Add(new Command { Kind = CommandKind.PushClip, Rect = rect });

    public void PopClip() => Add(new Command { Kind = CommandKind.PopClip });

    public Texture2D LoadTexture(string path) => _measure.LoadTexture(path);

    public void Release(Texture2D texture) => _measure.Release(texture);

    /// <summary>Records a pass that draws natively: its signature now, its drawing at replay.</summary>
    public void NativePass(INativeDrawPass pass, Runtime runtime)
    {
        Add(new Command { Kind = CommandKind.Pass, Reference = pass });
        Signature.AddIdentity(pass);
        pass.AddToSignature(runtime, Signature);
    }

    /// <summary>Draws the recorded frame into <paramref name="target"/> (passes are run with it).</summary>
    public void Replay(IRenderer target, Runtime runtime)
    {
        target.BeginFrame(ScreenSize);
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands))
        {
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

    private void Add(in Command c)
    {
        _commands.Add(c);
        var s = Signature;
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
    }
}
