using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Widens a centred column with its window: never narrower than the reference width, never wider
/// than a line of body text stays easy to read, with a margin to the window's sides. A phone-shaped
/// window keeps the reference column; a wide one gets room for more tiles and longer lines.
/// </summary>
public sealed class ReadableColumn : LayoutRule
{
    public const float Widest = 1600;

    public float narrowest = 1080;
    public float widest = Widest;
    public float gutter = Palette.Margin;

    private RectBox _box = null!;

    protected override void OnCreated() => _box = Object.GetComponent<RectBox>()!;

    public override bool Arrange()
    {
        if (Object.Parent?.GetComponent<RectBox>() is not { Rect.Width: > 0 } parent) return false;
        var width = Width(parent.Rect.Width, narrowest, widest, gutter);
        if (_box.OffsetMin.X == -width / 2 && _box.OffsetMax.X == width / 2) return false;
        _box.OffsetMin = _box.OffsetMin with { X = -width / 2 };
        _box.OffsetMax = _box.OffsetMax with { X = width / 2 };
        return true;
    }

    /// <summary>The column's width in a parent <paramref name="available"/> units wide.</summary>
    public static float Width(float available, float narrowest, float widest, float gutter) =>
        Math.Clamp(available - 2 * gutter, narrowest, Math.Max(narrowest, widest));
}
