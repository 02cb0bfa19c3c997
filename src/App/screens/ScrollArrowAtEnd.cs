using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Screens;

/// <summary>
/// Fades a column's "more below" arrow out once the column is scrolled to its end, and back in
/// when it is scrolled up again. The arrow stays active (whether it is offered at all is decided
/// elsewhere); only its opacity follows the scroll.
/// </summary>
public sealed class ScrollArrowAtEnd : Component
{
    /// <summary>How close to the end, in canvas units, counts as the end.</summary>
    public const float EndTolerance = 24;

    public ScrollView scroll = null!;
    public SceneObject arrow = null!;

    protected override void OnLateFrame()
    {
        var box = arrow.GetComponent<RectBox>();
        if (box is null) return;
        box.Opacity = scroll.Offset >= scroll.MaxOffset - EndTolerance ? 0 : 1;
    }
}
