/*
 * Describes two patient clips as data: each segment pairs its narration and caption with a lambda
 * that draws one frame of it. Studio calls the lambda again for each frame, so a drawing depends
 * only on the Moment and rectangle it is given, not on the frame before. Progress drives changes
 * that are spread over the segment, while Seconds drives repeated strokes, whose pace then does
 * not depend on the length of the narration. Ease and Lerp shape the gradual changes.
 */
using SkiaSharp;

namespace Halvoren.VideoGen;

/// <summary>The clips packed with the application.</summary>
internal static class Clips
{
    public static readonly ClipSpec Brushing = new("Tecnica_Cepillado.mp4", "Técnica de cepillado",
    [
        new("Coloca el cepillo en un ángulo de cuarenta y cinco grados hacia la encía.", "Inclina el cepillo 45° hacia la encía",
            (c, r, m) =>
            {
                Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0);
                // Ease clamps, so doubling the progress ends the turn halfway through: the angle
                // falls from 90 to 45 and Brush gets 90 to 135 degrees, the angle the next segment
                // holds.
                var angle = (float)(90 - 45 * Ease(m.Progress * 2));
                Art.Brush(c, new SKPoint(r.MidX - 66, r.Top + 120), -angle + 180, 0.8f);
                Studio.DrawText(c, "45°", r.Left + 24, r.Top + 40, 26, Studio.Accent, Studio.Bold);
            }),
        new("Haz movimientos cortos y suaves, diente por diente.", "Movimientos cortos y suaves, diente por diente",
            (c, r, m) =>
            {
                Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0);
                // Two full strokes a second, 10 pixels each way.
                var dy = (float)Math.Sin(m.Seconds * Math.PI * 4) * 10;
                Art.Brush(c, new SKPoint(r.MidX - 66, r.Top + 115 + dy), 135, 0.8f);
                Art.Arrow(c, new SKPoint(r.Left + 30, r.Top + 90), new SKPoint(r.Left + 30, r.Top + 60), Studio.Accent);
                Art.Arrow(c, new SKPoint(r.Left + 30, r.Top + 110), new SKPoint(r.Left + 30, r.Top + 140), Studio.Accent);
            }),
        new("Limpia todas las caras: la externa, la interna y la de masticación.", "Limpia la cara externa, la interna y la de masticación",
            (c, r, m) =>
            {
                Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0);
                // Splits the segment in thirds: 0.5 gives face 1, and Min keeps a progress of 1.0
                // from giving a fourth face.
                var face = Math.Min(2, (int)(m.Progress * 3));
                var tip = face switch { 0 => new SKPoint(r.MidX - 66, r.Top + 110), 1 => new SKPoint(r.MidX + 66, r.Top + 110), _ => new SKPoint(r.MidX, r.Top + 40) };
                var deg = face switch { 0 => 135f, 1 => 45f, _ => 90f };
                Art.Brush(c, tip + new SKPoint((float)Math.Sin(m.Seconds * 12) * 6, 0), deg, 0.8f);
            }),
        new("En la cara interna de los dientes de enfrente, usa el cepillo en posición vertical.", "Dientes de enfrente: cepillo en vertical",
            (c, r, m) =>
            {
                Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0);
                var dy = (float)Math.Sin(m.Seconds * Math.PI * 3) * 18;
                Art.Brush(c, new SKPoint(r.MidX, r.Top + 90 + dy), 90, 0.7f);
            }),
        new("Cepilla también la lengua, de atrás hacia adelante.", "Cepilla también la lengua",
            (c, r, m) =>
            {
                Art.Tongue(c, r);
                // A sawtooth: the brush moves down 120 pixels in about 1.1 s, then jumps back to
                // the start, so it strokes one way only.
                var y = r.Top + 90 + (float)((m.Seconds * 0.9) % 1.0) * 120;
                Art.Brush(c, new SKPoint(r.MidX + 20, y), 100, 0.7f);
            }),
        new("Cepíllate dos minutos, dos veces al día, y cambia el cepillo cada tres meses.", "Dos minutos, dos veces al día. Cepillo nuevo cada tres meses",
            (c, r, m) => Art.Clock(c, new SKPoint(r.MidX, r.MidY), 95, Ease(m.Progress * 1.2))),
    ]);

    public static readonly ClipSpec Periodontal = new("Enfermedad_Periodontal.mp4", "Enfermedad periodontal",
    [
        new("Una encía sana es firme, rosada y se ajusta bien al diente.", "Encía sana: firme, rosada y ajustada al diente",
            (c, r, m) => Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0)),
        new("La placa bacteriana que se acumula inflama la encía. Esto es la gingivitis: la encía se enrojece y sangra.", "Gingivitis: la placa inflama la encía, que se enrojece y sangra",
            (c, r, m) =>
            {
                var p = Ease(m.Progress * 1.5);
                // Ends with inflamed gum, a pocket of 4 and full plaque, the values the next
                // segment starts from, so the picture does not jump between them. A change here
                // needs the same change there.
                Art.ToothInGum(c, r, 95, 130, Lerp(Art.Gum, Art.GumInflamed, p), (float)(4 * p), (float)p);
            }),
        new("Sin tratamiento avanza a periodontitis: se forma una bolsa entre la encía y el diente, y se pierde hueso.", "Periodontitis: se forma una bolsa y se pierde hueso",
            (c, r, m) =>
            {
                var p = Ease(m.Progress * 1.4);
                // Over the segment the gum line sinks from 95 to 110 and the bone from 130 to 175,
                // while the pocket deepens from 4 to 26.
                Art.ToothInGum(c, r, (float)(95 + 15 * p), (float)(130 + 45 * p), Art.GumInflamed, (float)(4 + 22 * p), 1);
                if (p > 0.5) Art.Arrow(c, new SKPoint(r.Right - 40, r.Top + 150), new SKPoint(r.Right - 40, r.Top + (float)(150 + 50 * p)), Studio.Deep);
            }),
        new("La gingivitis se revierte con buena higiene. La periodontitis necesita tratamiento del dentista.", "La gingivitis se revierte; la periodontitis necesita tratamiento",
            (c, r, m) =>
            {
                var p = Ease(m.Progress * 1.5);
                // Runs the gingivitis segment backwards, ending at the healthy values of the first
                // one.
                Art.ToothInGum(c, r, 95, 130, Lerp(Art.GumInflamed, Art.Gum, p), (float)(4 * (1 - p)), (float)(1 - p));
            }),
        new("Cepíllate, usa hilo dental todos los días y visita a tu dentista cada seis meses.", "Cepillo, hilo dental y visita al dentista cada seis meses",
            (c, r, m) =>
            {
                Art.ToothInGum(c, r, 95, 130, Art.Gum, 0, 0);
                Art.Brush(c, new SKPoint(r.MidX - 66, r.Top + 115 + (float)Math.Sin(m.Seconds * 10) * 8), 135, 0.8f);
            }),
    ]);

    /// <summary>
    /// Smooth step from 0 to 1 that starts and ends at rest: 0.25 gives 0.15625 and 0.5 gives 0.5.
    /// Input outside 0 to 1 is clamped, which lets callers multiply the progress to finish early.
    /// </summary>
    public static double Ease(double t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static SKColor Lerp(SKColor a, SKColor b, double t)
    {
        // Expects t within 0 to 1, as Ease returns it, so the result fits a byte. The difference
        // is an int, so falling channels work too: 169 to 90 at 0.5 gives 129.
        byte L(byte x, byte y) => (byte)(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue));
    }
}
