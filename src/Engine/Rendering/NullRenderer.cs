using System.Numerics;


namespace Halvoren.Engine.Rendering;

/// <summary>
/// The headless renderer: draws nothing, measures text with a fixed average advance so layouts
/// come out the same on every machine, and reads only the size of picture files. It keeps count
/// of the pictures a drawing renderer would hold a copy of (loaded or drawn, and not released).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly HashSet<Texture2D> _live = new(ReferenceEqualityComparer.Instance);

    /// <summary>Average advance of a glyph, as a fraction of the font size.</summary>
    public const float AverageAdvance = 0.52f;

    public int Frames { get; private set; }

    /// <summary>Pictures loaded or drawn and not released since: what a drawing renderer would keep uploaded.</summary>
    public int LiveTextures => _live.Count;

    /// <summary>Whether the picture is among <see cref="LiveTextures"/>.</summary>
    public bool Holds(Texture2D texture) => _live.Contains(texture);

    public void BeginFrame(Vector2 screenSize) => Frames++;
    public void EndFrame() { }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
    public void FillVerticalGradient(RectF rect, Color top, Color bottom) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture2D texture, RectF destination, Color tint, float rotationDegrees = 0) => _live.Add(texture);
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular) { }

    public float MeasureText(string text, float size, FontWeight weight = FontWeight.Regular)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count * size * AverageAdvance * (weight == FontWeight.Bold ? 1.05f : 1f);
    }

    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void Release(Texture2D texture) => _live.Remove(texture);

    public Texture2D LoadTexture(string path)
    {
        var (w, h) = ImageHeader.ReadSize(path);
        var texture = new Texture2D(w, h, path);
        _live.Add(texture);
        return texture;
    }
}

/// <summary>Reads the pixel size from a PNG or JPEG header without decoding the picture.</summary>
public static class ImageHeader
{
    public static (int Width, int Height) ReadSize(string path)
    {
        using var s = File.OpenRead(path);
        Span<byte> head = stackalloc byte[24];
        if (s.Read(head) < 24) throw new InvalidDataException($"'{path}' is too short to be a picture.");
        if (head[0] == 0x89 && head[1] == (byte)'P')
            return (BigEndian(head[16..20]), BigEndian(head[20..24]));
        if (head[0] == 0xFF && head[1] == 0xD8)
            return ReadJpegSize(s, path);
        throw new InvalidDataException($"'{path}' is neither PNG nor JPEG.");
    }

    private static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    private static (int, int) ReadJpegSize(Stream s, string path)
    {
        s.Position = 2;
        Span<byte> seg = stackalloc byte[9];
        while (s.Position < s.Length)
        {
            if (s.ReadByte() != 0xFF) continue;
            var marker = s.ReadByte();
            while (marker == 0xFF) marker = s.ReadByte();
            if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            var len = (s.ReadByte() << 8) | s.ReadByte();
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (s.Read(seg[..5]) < 5) break;
                return ((seg[3] << 8) | seg[4], (seg[1] << 8) | seg[2]);
            }
            s.Position += len - 2;
        }
        throw new InvalidDataException($"'{path}' has no JPEG frame header.");
    }

}
