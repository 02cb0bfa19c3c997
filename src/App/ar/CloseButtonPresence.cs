using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ar;

/// <summary>
/// Keeps a close button's press in step with its picture: the viewer hides the button by
/// switching its image off, and a hidden button must not close content when the spot is tapped.
/// </summary>
public sealed class CloseButtonPresence : Component
{
    public Image? image;
    public Button? button;

    protected override void OnLateFrame()
    {
        if (image is null || button is null) return;
        button.Enabled = image.Enabled;
    }
}
