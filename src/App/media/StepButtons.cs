using Halvoren.App.Ui;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Media;

/// <summary>
/// "Anterior" and "Siguiente" between the items of a full-window viewer (infographics, videos), in the
/// light look that sets them apart from the viewer's main action, with PageUp and PageDown doing the same.
/// </summary>
public sealed record StepButtons(Button Previous, Button Next)
{
    /// <summary>Adds the two buttons to <paramref name="row"/>, each placed by <paramref name="place"/> and written at <paramref name="fontSize"/> (when given).</summary>
    public static StepButtons Build(SceneObject row, Action<RectBox>? place = null, float? fontSize = null)
    {
        var previous = UiBuilder.Button(row, "Anterior", "Anterior", place, fill: Palette.Surface, textColor: Palette.PrimaryDark);
        var next = UiBuilder.Button(row, "Siguiente", "Siguiente", place, fill: Palette.Surface, textColor: Palette.PrimaryDark);
        if (fontSize is { } size)
        {
            previous.Caption!.FontSize = size;
            next.Caption!.FontSize = size;
        }
        return new StepButtons(previous, next);
    }

    /// <summary>Binds the buttons, and PageUp/PageDown on <paramref name="keys"/> (the viewer's panel), to <paramref name="step"/> (-1 or +1).</summary>
    public void Bind(SceneObject keys, Action<int> step)
    {
        Previous.OnClick.Add(() => step(-1));
        Next.OnClick.Add(() => step(1));
        foreach (var (key, by) in new[] { (Key.PageUp, -1), (Key.PageDown, 1) })
            keys.AddComponent(new KeyShortcut { Key = key }).OnPressed.Add(() => step(by));
    }
}
