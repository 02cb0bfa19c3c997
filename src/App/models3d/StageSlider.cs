using System.Numerics;
using Halvoren.App.Ui;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Models3D;

/// <summary>
/// The stage slider of "Modelos3D": a track with a mark for each resting stage of the model on view and a knob
/// where the model is now (it follows while the sequence plays). Pressing or dragging puts the model at that
/// point of its sequence, movements between stages included, and holds it there.
/// </summary>
public sealed class StageSlider : Widget, IPointerTarget
{
    public ModelViewer? Viewer { get; set; }

    private const float Inset = 44;

    private int Marks => Viewer?.Reproductor?.Sequence?.Resting.Count ?? 0;

    public bool AcceptsPointer => Marks > 1;

    public void PointerPressed(PointerInfo info) => Seek(info.Screen.X, info.Scale);

    public void PointerDragged(PointerInfo info) => Seek(info.Screen.X, info.Scale);

    public void PointerReleased(PointerInfo info, bool releasedOver) { }

    private static (float Left, float Right, float Y) Track(RectF r, float scale)
    {
        var inset = Inset * scale;
        return (r.Left + inset, r.Right - inset, r.Top + r.Height * 0.5f);
    }

    /// <summary>The slider position under a window x coordinate (0 at the first stage, one per stage).</summary>
    public float PositionAt(float screenX, float scale)
    {
        var (left, right, _) = Track(Box.ScreenRect, scale);
        var share = Math.Clamp((screenX - left) / Math.Max(1, right - left), 0, 1);
        return share * Math.Max(0, Marks - 1);
    }

    private void Seek(float screenX, float scale)
    {
        if (Viewer is null || Marks < 2) return;
        Viewer.IrAEtapa(PositionAt(screenX, scale));
    }

    protected override void Draw(in DrawContext ctx)
    {
        var marks = Marks;
        if (marks < 2 || Viewer?.Reproductor is not { } player) return;
        var r = Box.ScreenRect;
        var (left, right, y) = Track(r, ctx.Scale);
        var g = ctx.Renderer;
        var line = MathF.Max(2, 10 * ctx.Scale);
        g.FillRect(new RectF(left, y - line / 2, right - left, line), Palette.Border.WithAlpha(ctx.Opacity), line / 2);
        var at = left + (right - left) * player.Position / (marks - 1);
        g.FillRect(new RectF(left, y - line / 2, at - left, line), Palette.Primary.WithAlpha(ctx.Opacity), line / 2);
        var stages = player.Sequence!.Resting;
        var size = Palette.Tiny * ctx.Scale;
        for (var i = 0; i < marks; i++)
        {
            var x = left + (right - left) * i / (marks - 1);
            g.FillCircle(new Vector2(x, y), 14 * ctx.Scale, (i <= player.Position + 1e-3f ? Palette.Primary : Palette.Border).WithAlpha(ctx.Opacity));
            // Captions take turns below and above the track, so that long ones do not run into each other.
            var caption = stages[i].Caption;
            var width = g.MeasureText(caption, size);
            var tx = Math.Clamp(x - width / 2, r.Left, r.Right - width);
            var ty = i % 2 == 0 ? y + 24 * ctx.Scale : y - 24 * ctx.Scale - size * 1.2f;
            g.DrawText(caption, new Vector2(tx, ty), size, Palette.PrimaryDark.WithAlpha(ctx.Opacity));
        }
        g.FillCircle(new Vector2(at, y), 26 * ctx.Scale, Color.White.WithAlpha(ctx.Opacity));
        g.StrokeCircle(new Vector2(at, y), 26 * ctx.Scale, MathF.Max(2, 6 * ctx.Scale), Palette.Primary.WithAlpha(ctx.Opacity));
    }
}
