/*
 * Lays out the aftercare picture from top to bottom: a two-column grid for the first 24 hours,
 * full-width tiles for the following days, and a warning card. A running top passes through each
 * block, so a change in one height shifts all that follows. The warning card stretches to the
 * footer and takes up whatever height is left. The inherited rendering calls DrawBody between
 * header and footer.
 */
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Infographics;

internal sealed class AftercareInfographic : Infographic
{
    public override string FileName => "Infografia4.jpg";

    public override string Purpose => "Infografía para pacientes: cuidados después de un procedimiento dental";

    protected override string Title => "Cuidados después de un procedimiento dental";

    protected override string Subtitle => "Tras una extracción o una cirugía en la boca, sigue estas indicaciones y las que te dé tu dentista.";

    protected override int Number => 4;

    protected override void DrawBody(Painter p, float top)
    {
        SectionTitle(p, "Las primeras 24 horas", top);
        top += 72f;
        (Action<SKCanvas> Icon, string Text)[] first =
        [
            (Icons.Gauze, "Muerde la gasa con firmeza de **30 a 45 minutos**."),
            (Icons.IcePack, "Aplica **frío** en la mejilla: 15 min sí, 15 min no."),
            (c => Icons.Forbidden(c, Icons.Straw), "**No escupas** ni uses popote: cuida el coágulo."),
            (c => Icons.Forbidden(c, Icons.Cigarette), "**No fumes** ni tomes bebidas alcohólicas."),
            (Icons.SoftFood, "Come **blando, tibio o frío** y mastica del otro lado."),
            (Icons.Moon, "**Descansa** con la cabeza un poco elevada."),
        ];
        // Six tiles make three rows: 3 x 128 + 2 x 16 = 416, so the next section starts 416 + 28
        // below the grid's top.
        top = Grid(p, top, first, 128f);

        top += 28f;
        SectionTitle(p, "Los días siguientes", top);
        top += 72f;
        (Action<SKCanvas> Icon, string Text)[] next =
        [
            (Icons.SaltRinse, "Desde el segundo día, enjuaga con suavidad con **agua tibia y sal** (½ cucharadita en un vaso) después de comer."),
            (Icons.SoftBrush, "Cepíllate como siempre, con **cuidado en la zona tratada**."),
            (Icons.Pill, "Toma los medicamentos **solo como te los indicó** tu dentista."),
        ];
        foreach (var (icon, text) in next)
        {
            IconTile(p, new SKRect(Margin, top, Margin + ContentWidth, top + 112f), icon, text, 26f, Ink.TealWash);
            top += 112f + 14f;
        }

        top += 4f;
        // The bottom is fixed and the top is not, so taller blocks above shrink this card. With
        // the smallest header, body top 474, it runs from 1444 to 1766 and is 322 high.
        var warn = new SKRect(Margin, top, Margin + ContentWidth, FooterTop - 34f);
        p.Card(warn, 30f, Ink.AccentLight, null, shadow: false);
        p.Icon(warn.Left + 70f, warn.Top + 62f, 76f, Icons.Alert);
        p.Text("Llama a tu dentista si…", warn.Left + 126f, warn.Top + 76f, 34f, Ink.AccentDark, bold: true);
        string[] alarms =
        [
            "El sangrado no cede tras 30 minutos de presión con gasa.",
            "Tienes fiebre, pus o mal sabor de boca persistente.",
            "El dolor o la hinchazón aumentan después del tercer día.",
        ];
        var y = warn.Top + 106f;
        foreach (var a in alarms)
        {
            p.Circle(warn.Left + 140f, y + 18f, 7f, Ink.Accent);
            // Paragraph returns the height it used, so an alarm that wraps pushes the next one
            // down; its bullet was placed from the same y, near the first line.
            y += p.Paragraph(a, warn.Left + 162f, y, warn.Width - 190f, 25f, 34f, Ink.Text) + 4f;
        }
    }

    /// <summary>
    /// Fills row by row in two columns, each (968 - 16) / 2 = 476 wide, and returns the bottom of
    /// the last row without a trailing gap. Tile 4 lands in column 0, row 2, at top + 2 x (tileH +
    /// 16).
    /// </summary>
    private static float Grid(Painter p, float top, IReadOnlyList<(Action<SKCanvas> Icon, string Text)> tiles, float tileH)
    {
        const float gap = 16f;
        var tileW = (ContentWidth - gap) / 2f;
        for (var i = 0; i < tiles.Count; i++)
        {
            var col = i % 2;
            var row = i / 2;
            var x = Margin + (col * (tileW + gap));
            var y = top + (row * (tileH + gap));
            IconTile(p, new SKRect(x, y, x + tileW, y + tileH), tiles[i].Icon, tiles[i].Text, 25f, Ink.TealWash);
        }

        // Rounds up so that an odd last tile still counts as a row: 5 tiles give 3 rows, as 6 do.
        var rows = (tiles.Count + 1) / 2;
        return top + (rows * tileH) + ((rows - 1) * gap);
    }
}
