/*
 * Regenerates the assets under the given root through Generator.WriteAll, then lists each returned
 * file with its size. With --preview, the JPEG results are also decoded from memory and saved as
 * PNG copies. The exit code is 0 on success, 2 for bad arguments, and 1 for the exception types
 * named in the catch filter; other exceptions escape.
 */
using System.Globalization;
using Halvoren.AssetGen;
using SkiaSharp;

// Usage: AssetGen <repo-root> [--preview <folder>]
// Regenerates the packed infographics and the served PDF documents under <repo-root>;
// --preview also writes PNG copies of the infographics for review.
if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--preview"))
{
    Console.Error.WriteLine("Usage: AssetGen <repo-root> [--preview <folder>]");
    return 2;
}

try
{
    var root = Path.GetFullPath(args[0]);
    var files = Generator.WriteAll(root);
    foreach (var file in files)
    {
        // Nine columns hold sizes up to 9,999,999 in line: 1234567 prints as 1,234,567, exactly
        // nine characters.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file.Content.Length,9:N0}  {file.RelativePath}"));
    }

    if (args.Length == 3)
    {
        var preview = Directory.CreateDirectory(args[2]).FullName;
        // The suffix match is case-sensitive, so the PDFs and PNGs in the list are passed over.
        foreach (var file in files.Where(f => f.RelativePath.EndsWith(".jpg", StringComparison.Ordinal)))
        {
            using var bitmap = SKBitmap.Decode(file.Content) ?? throw new InvalidDataException($"{file.RelativePath} does not decode.");
            using var pixels = bitmap.PeekPixels() ?? throw new InvalidDataException($"{file.RelativePath} has no pixels.");
            using var png = pixels.Encode(new SKPngEncoderOptions()) ?? throw new InvalidDataException("PNG encoding failed.");
            File.WriteAllBytes(Path.Combine(preview, Path.GetFileNameWithoutExtension(file.RelativePath) + ".png"), png.ToArray());
        }
    }

    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine($"AssetGen failed: {e.Message}");
    return 1;
}
