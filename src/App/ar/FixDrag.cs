using Halvoren.Engine.Gestures;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>Refuses a drag that starts with two or more fingers on the screen (that is a pinch).</summary>
public sealed class FixDrag : Component
{
    /// <summary>Bound to the drag component's drag-start action.</summary>
    public void On_DragStart(Gesture gesture)
    {
        if (gesture.FingerCount < 2) return;
        var drag = GetComponent<QuickDrag>()
            ?? throw new InvalidOperationException($"{nameof(FixDrag)} on '{Name}': no drag component on the object.");
        drag.StopDrag();
    }
}
