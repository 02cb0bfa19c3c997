using Halvoren.Engine;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;

namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// The brand's pictures as one run shows them: each drawn on first use and kept in the run's
/// shared content (released when the run ends), so every scene of the run shows the same one.
/// </summary>
public sealed class BrandPictures
{
    private readonly ContentScope _scope;
    private Texture2D? _startup, _emblem, _home, _download, _camera, _bell, _scanFrame;
    private FirstScreenArtwork _artwork = FirstScreenArtwork.OnDemand();

    private BrandPictures(ContentScope scope) => _scope = scope;

    /// <summary>The run's brand pictures.</summary>
    public static BrandPictures Of(Runtime runtime) => runtime.Content.Shared(scope => new BrandPictures(scope));

    /// <summary>The brand pictures of the run the object is in.</summary>
    public static BrandPictures Of(SceneObject o) => Of(o.Runtime);

    /// <summary>Takes the first screens' pictures from <paramref name="painted"/>, begun before the window opened.</summary>
    public void UsePainted(FirstScreenArtwork painted) => _artwork = painted;

    /// <summary>The start-up screen's picture: emblem, "HALVOREN" and "ODONTOLOGÍA", shown at its own pixel size.</summary>
    public Texture2D StartupPicture => _startup ??= _scope.Own(_artwork.Startup.Value);

    /// <summary>The round tooth emblem of the logos.</summary>
    public Texture2D Emblem => _emblem ??= _scope.Own(_artwork.Emblem.Value);

    /// <summary>A white house on transparent ground, for the home button.</summary>
    public Texture2D HomeIcon => _home ??= _scope.Own(_artwork.Home.Value);

    /// <summary>A white arrow into a tray, for the download button.</summary>
    public Texture2D DownloadIcon => _download ??= _scope.Own(_artwork.Download.Value);

    /// <summary>A white camera on the emblem's round ground, for the camera prompt.</summary>
    public Texture2D CameraBadge => _camera ??= _scope.Own(_artwork.Camera.Value);

    /// <summary>A white bell on the emblem's round ground, for the notification prompt.</summary>
    public Texture2D BellBadge => _bell ??= _scope.Own(_artwork.Bell.Value);

    /// <summary>Four white corner brackets: the frame a printed target is aimed into.</summary>
    public Texture2D ScanFrame => _scanFrame ??= _scope.Own(BrandArtwork.DrawScanFrame(512).ToTexture());
}
