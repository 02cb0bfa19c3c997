using SkiaSharp;

namespace Halvoren.AssetGen.Art;

/// <summary>
/// Noto Sans, shipped beside the tool, so the pictures never depend on the fonts of the machine
/// that regenerates them.
/// </summary>
internal static class Fonts
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("NotoSans-Regular.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("NotoSans-Bold.ttf"));

    public static SKTypeface Regular => RegularFace.Value;

    public static SKTypeface Bold => BoldFace.Value;

    private static SKTypeface Load(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font {file} is missing beside the tool (expected at {path}).", path);
        }

        return SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Font {path} could not be read.");
    }
}
