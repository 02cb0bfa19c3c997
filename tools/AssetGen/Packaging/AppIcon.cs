using System.Buffers.Binary;
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Packaging;

/// <summary>
/// The application's icon for the desktop's launcher and the Windows executable: the tooth emblem
/// of the start-up screen (a teal disc with a white molar), drawn at every size the hicolor icon
/// theme and a Windows .ico use, so small sizes are drawn for their pixels rather than scaled down.
/// </summary>
internal static class AppIcon
{
    public const string Folder = "packaging/icons";
    public const string Name = "halvoren-odontologia";

    /// <summary>The hicolor theme sizes we ship; the .ico carries those up to 256.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly SKColor DiscTop = SKColor.Parse("#0C93AD");
    private static readonly SKColor DiscBottom = SKColor.Parse("#075E75");

    public static IEnumerable<GeneratedFile> Build()
    {
        var pngs = Sizes.ToDictionary(s => s, Render);
        foreach (var (size, png) in pngs)
        {
            yield return new GeneratedFile($"{Folder}/{Name}-{size}.png", png, $"Application icon, {size} x {size}");
        }

        yield return new GeneratedFile($"{Folder}/{Name}.ico", Ico(pngs.Where(p => p.Key <= 256).Select(p => (p.Key, p.Value)).ToList()), "Application icon for the Windows executable");
    }

    public static byte[] Render(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var centre = size / 2f;
        var radius = (size / 2f) - Math.Max(0.5f, size / 64f);

        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, centre - radius), new SKPoint(0, centre + radius), [DiscTop, DiscBottom], SKShaderTileMode.Clamp))
        using (var disc = new SKPaint { IsAntialias = true, Shader = shader })
        {
            c.DrawCircle(centre, centre, radius, disc);
        }

        if (size >= 32)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, radius * 0.03f), Color = new SKColor(255, 255, 255, 80) };
            c.DrawCircle(centre, centre, radius * 0.88f, ring);
        }

        // The molar fills more of the disc at small sizes, where detail would only blur.
        var toothWidth = radius * (size <= 24 ? 1.3f : 1.1f);
        using var tooth = Icons.Molar(centre - (toothWidth / 2), centre - (toothWidth * 0.48f), toothWidth);
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            c.DrawPath(tooth, white);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An .ico whose entries are PNG images (read by Windows Vista and later).</summary>
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int header = 6, entry = 16;
        var offset = header + (entry * images.Count);
        var result = new byte[offset + images.Sum(i => i.Png.Length)];
        var span = result.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = span[(header + (i * entry))..];
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }

        return result;
    }
}
