using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Screens;

/// <summary>
/// Lays the main menu's section tiles out in a grid of two columns, or three once the menu is wide
/// enough, and keeps the entry below the grid right under its last row.
/// </summary>
public sealed class SectionGrid : LayoutRule
{
    public const float ThreeColumnsFrom = 1400;
    public const float Gap = 32;
    public const float TileHeight = 250;
    public const float RowGap = 30;

    public List<RectBox> tiles = [];
    /// <summary>The entry placed under the grid (its top follows the grid's height).</summary>
    public RectBox? below;
    public float belowGap = 30;

    private RectBox _box = null!;
    private int _columns;

    public int Columns => _columns;

    protected override void OnCreated() => _box = Object.GetComponent<RectBox>()!;

    public override bool Arrange()
    {
        if (_box.Rect.Width <= 0) return false;
        var columns = ColumnsFor(_box.Rect.Width);
        if (columns == _columns) return false;
        _columns = columns;
        var share = 1f / columns;
        for (var i = 0; i < tiles.Count; i++)
        {
            int column = i % columns, row = i / columns;
            var t = tiles[i];
            t.AnchorMin = new Vector2(column * share, 0);
            t.AnchorMax = new Vector2((column + 1) * share, 0);
            var top = row * (TileHeight + RowGap);
            t.OffsetMin = new Vector2(column == 0 ? 0 : Gap / 2, top);
            t.OffsetMax = new Vector2(column == columns - 1 ? 0 : -Gap / 2, top + TileHeight);
        }
        var rows = (tiles.Count + columns - 1) / columns;
        var height = rows * (TileHeight + RowGap) - RowGap;
        _box.OffsetMax = _box.OffsetMax with { Y = _box.OffsetMin.Y + height };
        if (below != null)
        {
            var belowHeight = below.OffsetMax.Y - below.OffsetMin.Y;
            var belowTop = _box.OffsetMin.Y + height + belowGap;
            below.OffsetMin = below.OffsetMin with { Y = belowTop };
            below.OffsetMax = below.OffsetMax with { Y = belowTop + belowHeight };
        }
        return true;
    }

    public static int ColumnsFor(float width) => width >= ThreeColumnsFrom ? 3 : 2;
}
