using Halvoren.Engine.Rendering;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The codepoints the glyph atlases hold. It starts with the Latin text the application writes
/// (Basic Latin, Latin-1, the common punctuation) and grows with every codepoint that text to be
/// drawn or measured brings; each growth bumps <see cref="Generation"/>, so atlases built before
/// it are rebuilt the next time they are used and no glyph is ever drawn as a stand-in.
/// </summary>
public sealed class CodepointSet
{
    private readonly HashSet<int> _set = [];
    private readonly List<int> _ordered = [];
    private int[]? _array;

    public CodepointSet()
    {
        for (var c = 0x20; c <= 0x7E; c++) Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) Add(c);
        for (var c = 0x2010; c <= 0x2027; c++) Add(c); // dashes, quotes, bullet, ellipsis
        foreach (var c in (int[])[0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122, 0xFFFD]) Add(c);
        Generation = 0;
    }

    public int Generation { get; private set; }
    public int Count => _ordered.Count;

    public bool Contains(int codepoint) => _set.Contains(codepoint);

    /// <summary>Adds a codepoint; true when it is new (the atlases then need rebuilding).</summary>
    public bool Add(int codepoint)
    {
        if (!_set.Add(codepoint)) return false;
        _ordered.Add(codepoint);
        _array = null;
        Generation++;
        return true;
    }

    public int[] ToArray() => _array ??= [.. _ordered];
}

/// <summary>
/// One weight of the interface font: its metrics from the font file, and raylib glyph atlases
/// rasterised at a ladder of pixel sizes. Text is drawn from the smallest atlas at least as large
/// as the pixels it covers and scaled down a little at most, so it stays sharp at every size.
/// </summary>
public sealed class FontFace : IDisposable
{
    /// <summary>Atlas pixel sizes. Steps of at most an eighth keep the down-scaling mild.</summary>
    public static readonly int[] AtlasSizes = [8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 54, 60, 66, 72, 80, 88, 96, 108, 120, 136, 152, 168];

    private readonly CodepointSet _codepoints;
    private readonly Dictionary<int, Atlas> _atlases = [];
    private readonly float _unitsToHeight;
    private readonly int _replacement;
    private bool _disposed;

    public FontFace(TrueTypeFile file, CodepointSet codepoints)
    {
        File = file;
        _codepoints = codepoints;
        _unitsToHeight = 1f / (file.Ascender - file.Descender);
        _replacement = file.HasGlyph(0xFFFD) ? 0xFFFD : '?';
    }

    public TrueTypeFile File { get; }

    /// <summary>How many atlases are loaded now (for tests and diagnostics).</summary>
    public int LoadedAtlasCount => _atlases.Count;

    /// <summary>Line advance for a font size, as a multiple of the size (ascender to descender plus the gap).</summary>
    public float LineHeightFactor => (File.Ascender - File.Descender + File.LineGap) * _unitsToHeight;

    /// <summary>The codepoint actually drawn: itself when the font has it, else the replacement mark.</summary>
    public int Resolve(int codepoint) => File.HasGlyph(codepoint) ? codepoint : _replacement;

    /// <summary>Advance of a (resolved) codepoint at a pixel height, unrounded.</summary>
    public float Advance(int codepoint, float size) => File.AdvanceUnits(codepoint) * _unitsToHeight * size;

    /// <summary>
    /// The atlas to draw a pixel height from: the smallest at least that large, or one up to 3%
    /// smaller (an enlargement that small blurs less than a larger atlas shrunk by a few percent).
    /// </summary>
    public static int AtlasSizeFor(float pixels)
    {
        foreach (var s in AtlasSizes)
            if (s >= pixels * 0.97f) return s;
        return AtlasSizes[^1];
    }

    /// <summary>
    /// The atlas for a pixel size, built (or rebuilt for new codepoints) when needed. Needs the
    /// window's graphics context. <paramref name="beforeUnload"/> runs before an old atlas
    /// texture is freed, so draws already queued with it are flushed first.
    /// </summary>
    public Font AtlasFor(int atlasSize, Action beforeUnload)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_atlases.TryGetValue(atlasSize, out var atlas) && atlas.Generation == _codepoints.Generation)
            return atlas.Font;
        if (atlas != null)
        {
            beforeUnload();
            Raylib.UnloadFont(atlas.Font);
            _atlases.Remove(atlasSize);
        }
        var codepoints = _codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", File.Data, atlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"Could not build a {atlasSize} px glyph atlas from '{File.Name}'.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[atlasSize] = new Atlas(font, _codepoints.Generation);
        return font;
    }

    /// <summary>Whether a loaded atlas holds a real glyph for a codepoint (not raylib's '?' stand-in).</summary>
    public bool AtlasHolds(int atlasSize, int codepoint)
    {
        if (!_atlases.TryGetValue(atlasSize, out var atlas)) return false;
        return Raylib.GetGlyphInfo(atlas.Font, codepoint).Value == codepoint;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady())
            foreach (var a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }

    private sealed record Atlas(Font Font, int Generation);
}

/// <summary>Where the shipped interface fonts are and how to open them.</summary>
public static class InterfaceFonts
{
    public const string RegularFile = "NotoSans-Regular.ttf";
    public const string BoldFile = "NotoSans-Bold.ttf";

    /// <summary>The folder the fonts are copied to, next to this assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    public static TrueTypeFile Open(FontWeight weight, string? folder = null)
    {
        var path = Path.Combine(folder ?? Folder, weight == FontWeight.Bold ? BoldFile : RegularFile);
        if (!System.IO.File.Exists(path))
            throw new FileNotFoundException($"The interface font '{path}' is missing; it is copied next to the program when it is built.", path);
        return TrueTypeFile.Load(path);
    }
}
