namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// The pictures the first screens show (the start-up screen, the camera and notification
/// prompts, the home gate's buttons), painted on workers as soon as a run begins so that the
/// first frame does not wait for them. They are pixels only; the run's <see cref="BrandPictures"/>
/// turns them into textures on first use. A picture asked for while its worker paints it is waited for.
/// </summary>
public sealed class FirstScreenArtwork
{
    private FirstScreenArtwork() { }

    internal Lazy<PixelCanvas> Startup { get; } = new(BrandArtwork.DrawStartupPicture);
    internal Lazy<PixelCanvas> Emblem { get; } = new(() => BrandArtwork.DrawEmblem(256));
    internal Lazy<PixelCanvas> Home { get; } = new(() => BrandArtwork.DrawHomeIcon(128));
    internal Lazy<PixelCanvas> Download { get; } = new(() => BrandArtwork.DrawDownloadIcon(128));
    internal Lazy<PixelCanvas> Camera { get; } = new(() => BrandArtwork.DrawCameraBadge(256));
    internal Lazy<PixelCanvas> Bell { get; } = new(() => BrandArtwork.DrawBellBadge(256));

    /// <summary>Begins painting every picture, each on a worker.</summary>
    public static FirstScreenArtwork Paint()
    {
        var artwork = new FirstScreenArtwork();
        foreach (var picture in (Lazy<PixelCanvas>[])[artwork.Startup, artwork.Emblem, artwork.Camera, artwork.Bell, artwork.Home, artwork.Download])
            _ = Task.Run(() => picture.Value);
        return artwork;
    }
}
