using Halvoren.App.Platform;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Media;

/// <summary>
/// On the video panel: the window is landscape while the panel is shown, and turns back when it
/// closes only if it was portrait before (a wide desktop window stays wide).
/// </summary>
public sealed class VideoReSize : Component
{
    private Orientation _before = Orientation.Portrait;

    protected override void OnBecameActive()
    {
        _before = this.Platform().Window.Orientation;
        this.Platform().Window.RequestOrientation(Orientation.Landscape);
    }

    protected override void OnBecameInactive() => this.Platform().Window.RequestOrientation(_before);
}
