/*
 * Turns PNG bytes into a flat array of unfiltered samples that tests can inspect. Decode walks the
 * chunks, joins and inflates the image data, then rebuilds the rows from top to bottom, using
 * Paeth for one of the filter types. Pixel (x, y) starts at (y * width + x) * channels in the
 * result. DistinctColours builds on Decode and keeps no state between calls.
 */
using System.IO.Compression;

namespace Halvoren.App.Tests.Support;

/// <summary>Reads an 8-bit RGB/RGBA PNG (as the window screenshots are) to count its colours.</summary>
public static class PngStatistics
{
    /// <summary>
    /// Alpha is ignored, and counting stops at 10,000, so that result means "at least".
    /// </summary>
    public static int DistinctColours(string path)
    {
        var (w, h, channels, pixels) = Decode(File.ReadAllBytes(path));
        var seen = new HashSet<int>();
        for (var i = 0; i + channels <= pixels.Length && seen.Count < 10_000; i += channels)
            seen.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        _ = w + h;
        return seen.Count;
    }

    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(byte[] png)
    {
        // Skips the eight-byte PNG signature.
        var pos = 8;
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            var len = png[pos] << 24 | png[pos + 1] << 16 | png[pos + 2] << 8 | png[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = png[pos + 8] << 24 | png[pos + 9] << 16 | png[pos + 10] << 8 | png[pos + 11];
                h = png[pos + 12] << 24 | png[pos + 13] << 16 | png[pos + 14] << 8 | png[pos + 15];
                channels = png[pos + 17] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException("Only RGB and RGBA PNGs are read.") };
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            // A chunk is its data plus 12 bytes: length, type and checksum, the last of which is
            // not verified.
            pos += 12 + len;
        }
        // The IDAT chunks together form one zlib stream, so they are inflated only after all are
        // joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = w * channels;
        var pixels = new byte[h * stride];
        var prev = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            // A filter byte precedes each row: with width 2 and RGB, stride is 6 and row 1 starts
            // at byte 7.
            var filter = data[y * (stride + 1)];
            var line = new byte[stride];
            Array.Copy(data, y * (stride + 1) + 1, line, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and upper-left bytes, already unfiltered; those outside the image
                // count as 0.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                line[x] = (byte)(filter switch
                {
                    1 => line[x] + a,
                    2 => line[x] + b,
                    3 => line[x] + (a + b) / 2,
                    4 => line[x] + Paeth(a, b, c),
                    _ => line[x],
                });
            }
            Array.Copy(line, 0, pixels, y * stride, stride);
            prev = line;
        }
        return (w, h, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties favouring a, then b. For 10, 20, 15 the
        // estimate is 15, so c wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
