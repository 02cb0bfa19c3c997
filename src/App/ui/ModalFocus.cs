using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Takes the keyboard focus away from the form behind a message panel when the panel shows, so
/// typing cannot go on in a field the user can no longer see.
/// </summary>
public sealed class ModalFocus : Component
{
    protected override void OnBecameActive()
    {
        var focused = Runtime.Interface.Focused;
        if (focused != null && !IsBelow(focused.Object, Object)) Runtime.Interface.Focus(null);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
