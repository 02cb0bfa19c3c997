/*
 * Lays out the stages of gum disease as three fixed-height cards, followed by warning signs as
 * chips and a prevention tile. Each entry of the stages table carries its illustration stage,
 * texts and colour pair, and one loop turns it into a card. The chips may wrap, so their returned
 * bottom places the last tile, which stretches to the footer.
 */
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Infographics;

internal sealed class PeriodontalInfographic : Infographic
{
    public override string FileName => "Infografia3.jpg";

    public override string Purpose => "Infografía para pacientes: etapas de la enfermedad periodontal";

    protected override string Title => "Etapas de la enfermedad periodontal";

    protected override string Subtitle => "La enfermedad de las encías avanza sin dolor. Reconocer sus señales a tiempo protege tus dientes.";

    protected override int Number => 3;

    protected override void DrawBody(Painter p, float top)
    {
        (Icons.GumStage Stage, string Name, string Text, string Status, SKColor Color, SKColor Light)[] stages =
        [
            (Icons.GumStage.Healthy, "Encía sana", "Rosa pálido, firme y bien ajustada al diente. No sangra al cepillarte y el hueso sostiene bien cada diente.", "Estado saludable", Ink.Healthy, new SKColor(0xDF, 0xF3, 0xEC)),
            (Icons.GumStage.Gingivitis, "Gingivitis", "La placa acumulada inflama la encía: se ve roja, hinchada y sangra al cepillarte o al usar hilo dental.", "Reversible con higiene y limpieza profesional", Ink.AccentDark, Ink.AccentLight),
            (Icons.GumStage.Periodontitis, "Periodontitis", "La inflamación destruye el hueso que sostiene el diente: se forman bolsas, la encía se retrae y los dientes se aflojan.", "Permanente, pero se controla con tratamiento", Ink.Danger, new SKColor(0xFB, 0xE3, 0xE4)),
        ];

        // Three cards with gaps use 3 x (270 + 18) = 864 of the body.
        const float cardH = 270f;
        const float gap = 18f;
        for (var i = 0; i < stages.Length; i++)
        {
            var s = stages[i];
            var rect = new SKRect(Margin, top, Margin + ContentWidth, top + cardH);
            p.Card(rect, 30f, Ink.White, Ink.Line);

            // illustration window with the stage's colour as its frame
            var window = new SKRect(rect.Left + 24f, rect.Top + 24f, rect.Left + 24f + 252f, rect.Bottom - 24f);
            using (var frame = Painter.Fill(s.Light))
            {
                p.Canvas.DrawRoundRect(window, 24f, 24f, frame);
            }

            // Limits the clip to this illustration; without the matching Restore, the texts and
            // later cards would be cut to this window.
            p.Canvas.Save();
            using (var clip = new SKPathBuilder())
            {
                // The 8-pixel inset leaves the light fill showing around the picture as its frame.
                var inner = new SKRect(window.Left + 8f, window.Top + 8f, window.Right - 8f, window.Bottom - 8f);
                clip.AddRoundRect(inner, 18f, 18f, SKPathDirection.Clockwise);
                using var clipPath = clip.Detach();
                p.Canvas.ClipPath(clipPath, SKClipOperation.Intersect, true);
                // Serves as a plain background: a radius of 400 covers the 236 x 206 window
                // completely, and the clip trims the rest.
                p.Circle(inner.MidX, inner.MidY, 400f, Ink.TealLight);
                // Scaled to the window's width, 236, which exceeds its height, so the clip cuts
                // whatever passes the top or bottom.
                p.Icon(inner.MidX, inner.MidY, inner.Width, c => Icons.Periodontium(c, s.Stage));
            }

            p.Canvas.Restore();

            var tx = window.Right + 30f;
            var tw = rect.Right - 28f - tx;
            p.Text($"ETAPA {i + 1}", tx, rect.Top + 50f, 21f, s.Color, bold: true);
            p.Text(s.Name, tx, rect.Top + 94f, 40f, Ink.Deep, bold: true);
            var textH = p.Paragraph(s.Text, tx, rect.Top + 106f, tw, 25f, 33f, Ink.Body);
            // The pill follows the measured text. To stay inside the card, 106 + textH + 10 + 42
            // must not exceed 270, so the text may be at most 112 high; three lines at a leading
            // of 33 take 99.
            var pillTop = rect.Top + 106f + textH + 10f;
            p.Pill(s.Status, tx, pillTop, 21f, s.Light, s.Color, 18f, 42f);

            top += cardH + gap;
        }

        top += 12f;
        SectionTitle(p, "Señales de alerta", top);
        // Chips are 23 x 2.1 = 48.3 high, so two rows with their gap take 112.6.
        top = Chips(p, top + 74f,
        [
            "Sangrado al cepillarte", "Encías rojas o hinchadas", "Mal aliento",
            "Encías retraídas", "Dientes flojos o separados",
        ], 23f, Ink.AccentLight, Ink.AccentDark);

        top += 28f;
        // Takes the remaining height: with the smallest header and two rows of chips it runs from
        // about 1565 to 1766. A third row would cost it another 64.3.
        var rectPrev = new SKRect(Margin, top, Margin + ContentWidth, FooterTop - 34f);
        IconTile(p, rectPrev, c => Icons.Check(c, Ink.Teal),
            "**Prevención:** cepíllate dos veces al día, limpia entre tus dientes, no fumes y visita a tu dentista cada seis meses.", 26f, Ink.TealWash);
    }
}
