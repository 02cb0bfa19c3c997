using System.Numerics;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Centres an icon and a caption together on a button, from the caption's measured width with
/// the renderer in use, so the pair stays centred whatever the font.
/// </summary>
public sealed class IconCaptionLayout : LayoutRule
{
    public RectBox icon = null!;
    public Label caption = null!;
    public float iconSize;
    public float gap = 20;

    public override bool Arrange() => Place(Runtime.Renderer.MeasureText(caption.Text, caption.FontSize, caption.Weight));

    /// <summary>Places the pair for a caption <paramref name="text"/> canvas units wide; true when it moved.</summary>
    public bool Place(float text)
    {
        var left = -(iconSize + gap + text) / 2;
        var iconMin = new Vector2(left, -iconSize / 2);
        var captionLeft = left + iconSize + gap;
        // A little slack on the right: the caption is measured and drawn at different sizes.
        var captionRight = captionLeft + text + caption.FontSize;
        var box = caption.Box;
        if (icon.OffsetMin == iconMin && box.OffsetMin.X == captionLeft && box.OffsetMax.X == captionRight) return false;
        icon.OffsetMin = iconMin;
        icon.OffsetMax = new(left + iconSize, iconSize / 2);
        box.OffsetMin = box.OffsetMin with { X = captionLeft };
        box.OffsetMax = box.OffsetMax with { X = captionRight };
        return true;
    }
}
