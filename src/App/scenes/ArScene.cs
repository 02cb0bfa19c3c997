using Halvoren.Engine.Scenes;

namespace Halvoren.App.Scenes;

/// <summary>Builds the "AR" scene.</summary>
public static class ArScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, background: Palette.Background);
        UiBuilder.Text(canvas, "Titulo", "Halvoren Odontología", Palette.Title, Palette.PrimaryDark, Halvoren.Engine.UI.TextAlign.Center,
            Halvoren.Engine.Rendering.FontWeight.Bold, b => b.TopBand(240, 120));
    }
}
