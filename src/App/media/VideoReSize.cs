using Halvoren.App.Platform;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Media;

/// <summary>On the video panel: the window is landscape while the panel is shown, portrait again when it closes.</summary>
public sealed class VideoReSize : Component
{
    protected override void OnBecameActive() => this.Platform().Window.RequestOrientation(Orientation.Landscape);

    protected override void OnBecameInactive() => this.Platform().Window.RequestOrientation(Orientation.Portrait);
}
