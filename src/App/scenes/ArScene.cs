using System.Numerics;
using Halvoren.App.Startup;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the AR viewer scene ("AR_Scene"): the viewer's ground, the scanner frame and its
/// caption, and the home gate's navigation bar on top.
/// </summary>
public static class ArScene
{
    private static readonly Color Deep = Color.Hex("#0B3F4D");
    private static readonly Color Deeper = Color.Hex("#04212A");

    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, background: Deeper);
        var ground = UiBuilder.Node(canvas, "Fondo");
        ground.AddComponent(new Image { Color = Deep, GradientTo = Deeper, TakesPointer = false });

        var gate = HomeGateUi.Build(canvas, startupScene: false);
        gate.qr!.SetActive(true);

        var title = UiBuilder.Text(canvas, "Titulo", "Visor de realidad aumentada", Palette.Heading, Color.White, TextAlign.Center, FontWeight.Bold,
            b => b.Place(new Vector2(0.5f, 0.46f), new Vector2(0, 400), new Vector2(960, 80)));
        title.Wrap = false;
        UiBuilder.Text(canvas, "Descripcion", "Modelos 3D de encía sana, gingivitis y periodontitis",
            Palette.Small, new Color(255, 255, 255, 200), TextAlign.Center, FontWeight.Regular,
            b => b.Place(new Vector2(0.5f, 0.46f), new Vector2(0, 480), new Vector2(960, 100)));
    }
}
