using System.Buffers.Binary;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The parts of a TrueType/OpenType file that text layout needs: which codepoints have a glyph
/// and how far each glyph advances. Raylib rounds advances to whole pixels of the atlas size,
/// which makes spacing uneven once an atlas is scaled; measuring from the font's own units keeps
/// every size exact and lets measuring and drawing share one source.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _glyphCache = [];

    public TrueTypeFile(byte[] data, string name)
    {
        _data = data;
        Name = name;
        try
        {
            var tableCount = U16(4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (var i = 0; i < tableCount; i++)
            {
                var rec = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                var offset = (int)U32(rec + 8);
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
                throw new InvalidDataException($"'{name}' lacks one of the head, hhea, hmtx, cmap and maxp tables.");
            UnitsPerEm = U16(head + 18);
            Ascender = I16(hhea + 4);
            Descender = I16(hhea + 6);
            LineGap = I16(hhea + 8);
            _numberOfHMetrics = U16(hhea + 34);
            GlyphCount = U16(maxp + 4);
            _hmtx = hmtx;
            (_cmap, _cmapFormat) = FindUnicodeCmap(cmap);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"'{name}' is not a readable TrueType font.", e);
        }
        if (Ascender - Descender <= 0) throw new InvalidDataException($"'{name}' has no vertical extent.");
    }

    public static TrueTypeFile Load(string path) => new(File.ReadAllBytes(path), Path.GetFileName(path));

    public string Name { get; }
    public byte[] Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>
    /// Pixels per font unit at a pixel height: the height spans ascender to descender, the
    /// same scale the rasteriser (stb_truetype's ScaleForPixelHeight) uses for the atlas.
    /// </summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascender - Descender);

    /// <summary>The glyph drawn for a codepoint, 0 (the font's "missing" glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        if (_glyphCache.TryGetValue(codepoint, out var cached)) return cached;
        var g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        if (g >= GlyphCount) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        var glyph = GlyphIndex(codepoint);
        var metric = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + 4 * metric);
    }

    private (int Offset, int Format) FindUnicodeCmap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            // Full-range tables first (emoji and other planes), then the BMP ones.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 3,
                (0, _, 12) => 2,
                (3, 1, 4) => 1,
                (0, _, 4) => 0,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException($"'{Name}' has no Unicode character map.");
        return (best, bestFormat);
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        var segCount = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + 2 * segCount + 2;
        var deltas = starts + 2 * segCount;
        var ranges = deltas + 2 * segCount;
        // Segments are sorted by end code: find the first that ends at or after the codepoint.
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + 2 * mid) < codepoint) lo = mid + 1; else hi = mid;
        }
        var start = U16(starts + 2 * lo);
        if (codepoint < start || codepoint > U16(ends + 2 * lo)) return 0;
        var delta = I16(deltas + 2 * lo);
        var rangeOffset = U16(ranges + 2 * lo);
        if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
        var at = ranges + 2 * lo + rangeOffset + 2 * (codepoint - start);
        var g = U16(at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var rec = _cmap + 16 + 12 * mid;
            var first = U32(rec);
            var last = U32(rec + 4);
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return (int)(U32(rec + 8) + (uint)codepoint - first);
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
