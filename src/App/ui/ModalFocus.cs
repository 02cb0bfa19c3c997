using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Takes the keyboard focus away from the form behind a message panel when the panel shows, so
/// typing cannot go on in a field the user can no longer see, and gives it back to that control
/// when the panel closes, so a keyboard user goes on where they were.
/// </summary>
public sealed class ModalFocus : Component
{
    private IFocusTarget? _before;

    protected override void OnBecameActive()
    {
        var focused = Runtime.Interface.Focused;
        _before = null;
        if (focused != null && !IsBelow(focused.Object, Object))
        {
            _before = focused;
            Runtime.Interface.Focus(null);
        }
    }

    protected override void OnBecameInactive()
    {
        var before = _before;
        _before = null;
        if (before is Component { IsLive: true } && before.CanFocus && Runtime.Interface.Focused is null) Runtime.Interface.Focus(before);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
