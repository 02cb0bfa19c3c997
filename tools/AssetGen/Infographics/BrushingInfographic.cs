/*
 * Lays out the brushing picture: five numbered step cards of fixed height, then a row of three
 * reminder tiles. DrawBody moves top down after each block, and the tiles take the height left
 * above the footer. Icons travel as drawing callbacks, which the shared helpers and the painter
 * place and scale.
 */
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Infographics;

internal sealed class BrushingInfographic : Infographic
{
    public override string FileName => "Infografia1.jpg";

    public override string Purpose => "Infografía para pacientes: técnica de cepillado en cinco pasos";

    protected override string Title => "Técnica de cepillado";

    protected override string Subtitle => "Cinco pasos para retirar la placa bacteriana de todos tus dientes y cuidar tus encías.";

    protected override int Number => 1;

    protected override void DrawBody(Painter p, float top)
    {
        (string Title, string Text, Action<SKCanvas> Icon)[] steps =
        [
            ("Inclina el cepillo a 45°", "Apoya las cerdas donde el diente se une con la encía, inclinadas hacia ella.", Icons.BrushAngle),
            ("Movimientos cortos y suaves", "Mueve el cepillo de uno o dos dientes a la vez, sin tallar con fuerza.", Icons.ShortStrokes),
            ("Limpia todas las caras", "Cepilla la cara externa, la interna y la superficie con la que masticas.", Icons.AllSurfaces),
            ("Por dentro, en vertical", "En la cara interna de los dientes del frente, usa la punta del cepillo de arriba abajo.", Icons.InnerFront),
            ("No olvides la lengua", "Cepíllala con suavidad de atrás hacia adelante para evitar el mal aliento.", Icons.Tongue),
        ];

        // Five cards with their gaps use 5 x (176 + 16) = 960. From a body top of 474 the
        // reminders' heading starts at 1444 and their tiles at 1514, so extra card height comes
        // straight out of the tiles.
        const float cardHeight = 176f;
        const float gap = 16f;
        for (var i = 0; i < steps.Length; i++)
        {
            var rect = new SKRect(Margin, top, Margin + ContentWidth, top + cardHeight);
            StepCard(p, rect, i + 1, steps[i].Title, steps[i].Text, steps[i].Icon, 36f, 28f);
            top += cardHeight + gap;
        }

        top += 10f;
        SectionTitle(p, "Recuerda", top);
        top += 70f;
        (string Text, Action<SKCanvas> Icon)[] tips =
        [
            ("**2 minutos**, dos veces al día", Icons.Clock),
            ("Pasta **con flúor**; escupe sin enjuagar", Icons.PasteTube),
            ("Cambia el cepillo **cada 3 meses**", c => Icons.Calendar(c, "3")),
        ];
        const float tileGap = 22f;
        // Three tiles and two gaps fill the width: (968 - 44) / 3 = 308, giving left edges 56, 386
        // and 716.
        var tileW = (ContentWidth - (2 * tileGap)) / 3f;
        // All tiles share this fixed bottom, 1768, whatever the header's height; only their top
        // moves.
        var tileBottom = FooterTop - 32f;
        for (var i = 0; i < tips.Length; i++)
        {
            var x = Margin + (i * (tileW + tileGap));
            var rect = new SKRect(x, top, x + tileW, tileBottom);
            p.Card(rect, 28f, Ink.TealWash, null, shadow: false);
            // Icon and text sit at fixed distances from the tile's top, so a taller tile gains
            // space only below its text.
            p.Icon(rect.MidX, top + 66f, 96f, tips[i].Icon);
            p.Paragraph(tips[i].Text, x + 18f, top + 124f, tileW - 36f, 26f, 34f, Ink.Text, align: SKTextAlign.Center);
        }
    }
}
