using System.Numerics;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Keeps a sheet that stands centred on its parent's bottom edge at its size, or smaller where
/// the parent is smaller: never wider than the parent, and never taller than the parent less
/// <see cref="top"/>. A sheet taller than a short (landscape) window would otherwise lose its
/// title and first rows past the window's top edge; what no longer fits scrolls inside it.
/// </summary>
public sealed class SheetFit : LayoutRule
{
    public Vector2 size;
    public float top;

    private RectBox _box = null!;

    protected override void OnCreated() => _box = Object.GetComponent<RectBox>()!;

    public override bool Arrange()
    {
        if (Object.Parent?.GetComponent<RectBox>() is not { Rect: { Width: > 0, Height: > 0 } r }) return false;
        var width = Math.Min(size.X, r.Width);
        var height = Math.Max(0, Math.Min(size.Y, r.Height - top));
        var min = new Vector2(-width / 2, _box.OffsetMax.Y - height);
        var max = new Vector2(width / 2, _box.OffsetMax.Y);
        if (_box.OffsetMin == min && _box.OffsetMax == max) return false;
        _box.OffsetMin = min;
        _box.OffsetMax = max;
        return true;
    }
}
