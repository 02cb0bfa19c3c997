using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ar;

/// <summary>
/// Keeps a close button's press, and the ground behind its caption, in step with what the viewer
/// switches: the viewer hides the button by switching its image off (a hidden button must not
/// close content when the spot is tapped) and the caption by switching its label off.
/// </summary>
public sealed class CloseButtonPresence : Component
{
    public Image? image;
    public Button? button;
    public Label? caption;
    public Image? captionGround;

    protected override void OnLateFrame()
    {
        if (image != null && button != null) button.Enabled = image.Enabled;
        if (caption != null && captionGround != null) captionGround.Enabled = caption.Enabled;
    }
}
