using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Gives a button's caption its pressed and disabled colours; buttons without a surface of their
/// own (text links) show their state only through the caption.
/// </summary>
public sealed class ButtonLook : Component
{
    public Button button = null!;
    public Label caption = null!;
    public Color normal;
    public Color pressed;
    public Color disabled;

    protected override void OnLateFrame()
    {
        caption.Color = !button.Interactable ? disabled : button.IsPressed ? pressed : normal;
    }
}
