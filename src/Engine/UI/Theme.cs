/*
 * Holds one process-wide set of colours that controls read directly. When a change shows depends
 * on the reader: Toggle copies Accent and FieldBorder into its own properties when it is
 * constructed, but reads FocusRing at each draw, so only the latter follows later changes.
 */
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>Colours the built-in controls use unless a scene sets its own.</summary>
public static class Theme
{
    public static Color FocusRing { get; set; } = new(40, 120, 220, 200);
    public static Color FieldBackground { get; set; } = Color.White;
    public static Color FieldBorder { get; set; } = new(200, 207, 216);
    public static Color FieldBorderFocused { get; set; } = new(0, 122, 140);
    public static Color FieldText { get; set; } = new(28, 36, 48);
    public static Color FieldPlaceholder { get; set; } = new(140, 150, 162);
    public static Color Selection { get; set; } = new(0, 122, 140, 70);
    public static Color Accent { get; set; } = new(0, 122, 140);
    public static Color ListBackground { get; set; } = Color.White;
    public static Color ListHighlight { get; set; } = new(228, 244, 246);
    public static Color Scrollbar { get; set; } = new(20, 30, 40, 70);
}
