using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Scrolls its view so that the control that has the keyboard focus is fully shown: moving
/// through a long form with Tab never leaves the caret below the fold.
/// </summary>
public sealed class KeepFocusVisible : Component
{
    public ScrollView scroll = null!;
    private object? _lastFocused;

    protected override void OnLateFrame()
    {
        var focused = Runtime.Interface.Focused;
        if (ReferenceEquals(focused, _lastFocused)) return;
        _lastFocused = focused;
        if (focused is null || !IsBelow(focused.Object, scroll.Object)) return;
        if (focused.Object.GetComponent<RectBox>() is { } box) scroll.ScrollIntoView(box);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
