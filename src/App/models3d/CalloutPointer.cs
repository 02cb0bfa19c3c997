using System.Numerics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Models3D;

/// <summary>
/// The stem of a part's label: a line from the label's nearer edge to the point of the part it
/// names, with a dot on that point. Put it before the label's picture so the card covers its root.
/// </summary>
public sealed class CalloutPointer : Widget
{
    public CalloutPointer() => TakesPointer = false;

    /// <summary>The named point, in window pixels.</summary>
    public Vector2 Tip { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(16, 40, 52, 200);

    protected override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        var from = new Vector2(Math.Clamp(Tip.X, r.X + 12 * ctx.Scale, r.Right - 12 * ctx.Scale), Tip.Y < r.Y ? r.Y : r.Bottom);
        var g = ctx.Renderer;
        g.Line(from, Tip, 7 * ctx.Scale, Outline.WithAlpha(ctx.Opacity));
        g.Line(from, Tip, 3.5f * ctx.Scale, Color.WithAlpha(ctx.Opacity));
        g.FillCircle(Tip, 11 * ctx.Scale, Outline.WithAlpha(ctx.Opacity));
        g.FillCircle(Tip, 7 * ctx.Scale, Color.WithAlpha(ctx.Opacity));
    }
}
