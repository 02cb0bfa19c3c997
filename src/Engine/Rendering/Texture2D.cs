namespace Halvoren.Engine.Rendering;

/// <summary>
/// A picture: its pixel size and, once a renderer has uploaded it, the renderer's own handle.
/// Pictures are loaded from files or built from RGBA pixels; headless runs keep only the size.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string? path = null, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Path = path;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The file it comes from, if any.</summary>
    public string? Path { get; }

    /// <summary>The picture file's bytes (PNG or JPEG) when it came from inside another file (a 3D model).</summary>
    public byte[]? Encoded { get; init; }

    /// <summary>Pixels (RGBA, row by row from the top) when built in memory.</summary>
    public byte[]? Rgba { get; set; }

    /// <summary>Set by the renderer that uploaded it.</summary>
    public object? Native { get; set; }

    /// <summary>Raised when the pixels change, so a renderer re-uploads them.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
