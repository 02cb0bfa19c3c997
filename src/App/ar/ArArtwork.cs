using System.Numerics;
using Halvoren.App.Ui.Artwork;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.App.Ui;

namespace Halvoren.App.Ar;

/// <summary>
/// Pictures of the AR viewer's own controls. The close button is one picture (disc and cross) so
/// that switching its image off hides the whole button.
/// </summary>
public static class ArArtwork
{
    /// <summary>A white disc with a brand-coloured ring and cross, owned by the scene that shows it.</summary>
    public static Texture2D CloseBadge(Scene scene) => scene.Content.Own(DrawCloseBadge(192).ToTexture());

    /// <summary>A white hand torch with its beam, for the torch button, owned by the scene that shows it.</summary>
    public static Texture2D TorchIcon(Scene scene) => scene.Content.Own(DrawTorchIcon(128).ToTexture());

    public static PixelCanvas DrawCloseBadge(int size)
    {
        var c = new PixelCanvas(size, size);
        var k = size / 192f;
        var centre = new Vector2(size / 2f, size / 2f);
        c.Fill(Shape.Circle(centre, 92 * k), new Color(0, 40, 52, 60));
        c.Fill(Shape.Circle(centre, 86 * k), Color.White);
        c.Fill(Shape.Ring(centre, 78 * k, 7 * k), Palette.Primary);
        var arm = 30 * k;
        c.Fill(Shape.Union(
            Shape.Segment(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 14 * k),
            Shape.Segment(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 14 * k)), Palette.PrimaryDark);
        return c;
    }

    public static PixelCanvas DrawTorchIcon(int size)
    {
        var c = new PixelCanvas(size, size);
        var k = size / 128f;
        Vector2 P(float x, float y) => new(x * k, y * k);
        var w = 8 * k;
        var body = Shape.Union(
            Shape.RoundRect(new RectF(52 * k, 64 * k, 24 * k, 52 * k), 6 * k),
            Shape.Polygon([P(40, 40), P(88, 40), P(78, 66), P(50, 66)]));
        c.Fill(body, Color.White);
        c.Fill(Shape.Union(
            Shape.Segment(P(64, 8), P(64, 26), w),
            Shape.Segment(P(30, 18), P(40, 32), w),
            Shape.Segment(P(98, 18), P(88, 32), w)), Color.White);
        return c;
    }
}
