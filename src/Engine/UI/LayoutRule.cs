using Halvoren.Engine.Objects;

namespace Halvoren.Engine.UI;

/// <summary>
/// A component that places boxes from what the layout found: a column widened to its parent's
/// width, tiles put in as many columns as their grid's width holds, a card made as tall as its
/// stack, a pair centred on a measured caption. The interface runs every live rule right after it
/// lays the canvases out and lays them out again while a rule moved something, so the frame that
/// is drawn already shows the rules' result: the first frame of a scene, of a panel just shown and
/// of a window just resized included (a rule run as a late step would read the last frame's
/// layout, and show its result one frame later).
/// </summary>
public abstract class LayoutRule : Component
{
    /// <summary>
    /// Places what the rule governs from the boxes as they were just laid out. True when it
    /// changed a box (the canvases are then laid out again); false when all was already in place,
    /// so that a settled screen is laid out once a frame.
    /// </summary>
    public abstract bool Arrange();

    protected internal override void OnBecameActive() => Runtime.Interface.AddRule(this);

    protected internal override void OnBecameInactive() => Runtime.Interface.RemoveRule(this);
}
