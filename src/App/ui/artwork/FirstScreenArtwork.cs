using Halvoren.Engine.Rendering;

namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// The pictures the first screens show (the start-up screen, the camera and notification
/// prompts, the home gate's buttons), painted on workers as soon as a run begins (<see cref="Paint"/>)
/// so that the first frame does not wait for them, or each where it is first asked for. They are pixels only (textures not yet uploaded); the run's
/// <see cref="BrandPictures"/> takes them into its content on first use. A picture asked for while
/// its worker paints it is waited for.
/// </summary>
public sealed class FirstScreenArtwork
{
    private FirstScreenArtwork() { }

    internal Lazy<Texture2D> Startup { get; } = new(() => BrandArtwork.DrawStartupPicture().ToTexture());
    internal Lazy<Texture2D> Emblem { get; } = new(() => BrandArtwork.DrawEmblem(256).ToTexture());
    internal Lazy<Texture2D> Home { get; } = new(() => BrandArtwork.DrawHomeIcon(128).ToTexture());
    internal Lazy<Texture2D> Download { get; } = new(() => BrandArtwork.DrawDownloadIcon(128).ToTexture());
    internal Lazy<Texture2D> Camera { get; } = new(() => BrandArtwork.DrawCameraBadge(256).ToTexture());
    internal Lazy<Texture2D> Bell { get; } = new(() => BrandArtwork.DrawBellBadge(256).ToTexture());

    /// <summary>The pictures painted each where it is first asked for.</summary>
    public static FirstScreenArtwork OnDemand() => new();

    /// <summary>Begins painting every picture, each on a worker.</summary>
    public static FirstScreenArtwork Paint()
    {
        var artwork = OnDemand();
        foreach (var picture in (Lazy<Texture2D>[])[artwork.Startup, artwork.Emblem, artwork.Camera, artwork.Bell, artwork.Home, artwork.Download])
            _ = Task.Run(() => picture.Value);
        return artwork;
    }
}
