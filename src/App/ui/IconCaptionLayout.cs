using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Centres an icon and a caption together on a button, from the caption's measured width with
/// the renderer in use, so the pair stays centred whatever the font.
/// </summary>
public sealed class IconCaptionLayout : Component
{
    public RectBox icon = null!;
    public Label caption = null!;
    public float iconSize;
    public float gap = 20;

    protected override void OnLateFrame() => Arrange(Runtime.Renderer.MeasureText(caption.Text, caption.FontSize, caption.Weight));

    /// <summary>Places the pair for a caption <paramref name="text"/> canvas units wide.</summary>
    public void Arrange(float text)
    {
        var left = -(iconSize + gap + text) / 2;
        icon.OffsetMin = new(left, -iconSize / 2);
        icon.OffsetMax = new(left + iconSize, iconSize / 2);
        var box = caption.Box;
        box.OffsetMin = box.OffsetMin with { X = left + iconSize + gap };
        // A little slack on the right: the caption is measured and drawn at different sizes.
        box.OffsetMax = box.OffsetMax with { X = left + iconSize + gap + text + caption.FontSize };
    }
}
