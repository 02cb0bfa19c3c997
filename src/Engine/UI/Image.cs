using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// A picture, or a coloured (rounded) rectangle when it has no picture. Switching the component
/// off hides it. The object's rotation about z turns it (a loading icon).
/// </summary>
public sealed class Image : Widget
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Set by a button to show its pressed or disabled state.</summary>
    public Color? StateColor { get; set; }
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Transparent;
    public float BorderThickness { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>A soft shadow under cards and sheets.</summary>
    public float ShadowSize { get; set; }
    /// <summary>A vertical gradient from <see cref="Color"/> to this colour, when set.</summary>
    public Color? GradientTo { get; set; }

    public Color DrawColor => StateColor ?? Color;

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        var color = DrawColor.WithAlpha(ctx.Opacity);
        var radius = CornerRadius * ctx.Scale;
        if (ShadowSize > 0)
        {
            var s = ShadowSize * ctx.Scale;
            for (var i = 3; i >= 1; i--)
                ctx.Renderer.FillRect(r.Offset(new Vector2(0, s * 0.35f)).Inset(-s * i / 3f), new Color(16, 24, 40, (byte)(10 * ctx.Opacity)), radius + s * i / 3f);
        }
        if (Texture is null)
        {
            if (GradientTo is { } to && radius <= 0) ctx.Renderer.FillVerticalGradient(r, color, to.WithAlpha(ctx.Opacity));
            else if (color.A > 0) ctx.Renderer.FillRect(r, color, radius);
        }
        else
        {
            var dest = r;
            if (PreserveAspect && Texture.Width > 0 && Texture.Height > 0)
            {
                var k = Math.Min(r.Width / Texture.Width, r.Height / Texture.Height);
                var w = Texture.Width * k;
                var h = Texture.Height * k;
                dest = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            var rotation = -Transform.LocalEulerAngles.Z;
            ctx.Renderer.DrawTexture(Texture, dest, color, rotation);
        }
        if (BorderThickness > 0 && BorderColor.A > 0)
            ctx.Renderer.StrokeRect(r, BorderColor.WithAlpha(ctx.Opacity), BorderThickness * ctx.Scale, radius);
    }
}
