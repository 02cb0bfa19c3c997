using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Keeps a horizontal row of controls at the widths they were made with, centred in the row (a
/// wide window leaves the same room on both sides rather than all of it on the right), and
/// narrows them all in proportion where the row is too narrow for them, so the last one never
/// runs off the window.
/// </summary>
public sealed class CentredRow : LayoutRule
{
    private RectBox _box = null!;
    private StackLayout _stack = null!;
    private readonly List<(RectBox Box, float Width)> _controls = [];

    protected override void OnCreated()
    {
        _box = Object.GetComponent<RectBox>()!;
        _stack = Object.GetComponent<StackLayout>()!;
        foreach (var child in Object.Children)
            if (child.GetComponent<RectBox>() is { PreferredWidth: > 0 } box) _controls.Add((box, box.PreferredWidth));
    }

    public override bool Arrange()
    {
        if (_box.Rect.Width <= 0 || _controls.Count == 0) return false;
        float natural = 0;
        var shown = 0;
        foreach (var (box, width) in _controls)
        {
            if (!box.Object.ActiveSelf) continue;
            natural += width;
            shown++;
        }
        if (shown == 0) return false;
        var gaps = _stack.Spacing * (shown - 1);
        var fit = Math.Min(1, Math.Max(0, _box.Rect.Width - gaps) / natural);
        var side = Math.Max(0, (_box.Rect.Width - gaps - natural * fit) / 2);
        var moved = _stack.PaddingLeft != side || _stack.PaddingRight != side;
        _stack.PaddingLeft = _stack.PaddingRight = side;
        foreach (var (box, width) in _controls)
        {
            if (box.PreferredWidth == width * fit) continue;
            box.PreferredWidth = width * fit;
            moved = true;
        }
        return moved;
    }
}
