/*
 * Draws the printable cards, trains the tracking database on them and lays them out in a PDF.
 * Build drives the work: for each row of Cards it calls Render, yields the PNG, then decodes those
 * same bytes for TargetTrainer. The templates and PNGs gathered on the way feed the database and
 * PrintSheet after the loop. The pixel size, the metres given to the trainer and the placement in
 * the PDF all describe one 148 x 105 mm rectangle, so they must change together. Randomness comes
 * only from each card's fixed seed, so a rerun draws the same pattern.
 */
using Halvoren.AssetGen.Art;
using Halvoren.Tracking;
using OpenCvSharp;
using SkiaSharp;

namespace Halvoren.AssetGen.Targets;

/// <summary>
/// The printed targets of the AR viewer: one card per model set (A6 landscape), drawn here, and
/// the tracking database trained from exactly these pictures. A card carries a cross-section of
/// the periodontium in its stage and a border code of its own, so the three cards share no
/// feature a camera could mistake for another card's.
/// </summary>
internal static class TargetCards
{
    public const string Folder = Generator.PackedFolder + "/" + TrackingDatabase.Folder;

    // 10 pixels a millimetre: sharp when printed at A6 and when shown full screen on a monitor.
    private const int CardWidth = 1480;
    private const int CardHeight = 1050;

    // Printed size in metres, as AppHalvorenOdontologia.xml describes the cards.
    private const float PrintedWidth = 0.148f;
    private const float PrintedHeight = 0.105f;

    /// <summary>
    /// Number and Name identify the card in the tracking database, and Name is also the PNG's file
    /// name. Seed drives both the border and the mosaic, so two cards must not share one.
    /// </summary>
    private sealed record Card(int Number, string Name, string Title, string Subtitle, Icons.GumStage Stage, int Seed);

    private static readonly Card[] Cards =
    [
        new(1, "EnciaSana", "Encía sana", "Tarjeta 1 · Modelo periodontal sano", Icons.GumStage.Healthy, 11),
        new(2, "Gingivitis", "Gingivitis", "Tarjeta 2 · Inflamación de la encía", Icons.GumStage.Gingivitis, 23),
        new(3, "Periodontitis", "Periodontitis", "Tarjeta 3 · Pérdida de soporte óseo", Icons.GumStage.Periodontitis, 37),
    ];

    /// <summary>
    /// A lazy iterator: nothing is drawn until the caller enumerates, and a card is trained only
    /// when the caller asks for the item after its PNG. A caller that stops early gets neither the
    /// database nor the PDF.
    /// </summary>
    public static IEnumerable<GeneratedFile> Build()
    {
        var trained = new List<TargetTemplate>();
        var printable = new List<(Card, byte[])>();
        foreach (var card in Cards)
        {
            var png = Render(card);
            printable.Add((card, png));
            yield return new GeneratedFile($"{Folder}/{card.Name}.png", png, $"Tarjeta imprimible {card.Number}: {card.Title} (A6 apaisada, 148 x 105 mm)");
            // Training starts from the encoded PNG rather than from the drawing surface, so the
            // features belong to the picture that is delivered.
            using var picture = Cv2.ImDecode(png, ImreadModes.Color);
            var (features, reference) = TargetTrainer.Train(picture, PrintedWidth, PrintedHeight);
            trained.Add(new TargetTemplate(card.Number, card.Name, PrintedWidth, PrintedHeight, features, reference));
        }
        var db = new TrackingDatabase(TrackingDatabase.DatabaseName, trained);
        yield return new GeneratedFile($"{Folder}/{TrackingDatabase.DatabaseName}.dat", db.WriteDat(), "Base de datos de seguimiento: rasgos ORB de cada tarjeta en varias vistas y su imagen de referencia");
        yield return new GeneratedFile($"{Folder}/Tarjetas_RA.pdf", PrintSheet(printable), "Las tres tarjetas a tamaño real para imprimir (A4, una por página)");
    }

    /// <summary>
    /// The cards at their exact printed size, one per A4 page with a cut line: the pose the viewer
    /// computes is only right in scale when the card is the size the database says.
    /// </summary>
    private static byte[] PrintSheet(IReadOnlyList<(Card Card, byte[] Png)> cards)
    {
        // A4 in points: 210 mm / 25.4 x 72 = 595.28 and 297 mm / 25.4 x 72 = 841.89. The MediaBox
        // text below repeats both numbers and has to match.
        const float pageWidth = 595.28f;
        const float pageHeight = 841.89f;
        // One point is 1/72 inch, which gives about 2834.65 points a metre. The card becomes 0.148
        // x 2834.65 = 419.5 points wide and 297.6 high.
        const float pointsPerMetre = 72f / 0.0254f;
        var width = PrintedWidth * pointsPerMetre;
        var height = PrintedHeight * pointsPerMetre;
        var ink = Pdf.PdfColor.FromHex(0x0B4F6C);
        var muted = Pdf.PdfColor.FromHex(0x6E7E86);

        var pdf = new Pdf.PdfFile();
        // The catalog and the page tree are reserved first because each page names its parent by
        // number, while the tree can list its pages only once they exist. Numbers run in order of
        // creation: catalog 1, tree 2, info 3, fonts 4 and 5, then image, content and page for
        // each card, so the pages are 8, 11 and 14.
        var catalog = pdf.Reserve();
        var pagesNode = pdf.Reserve();
        var info = pdf.Add("<< /Title (Tarjetas de realidad aumentada) /Author (Halvoren) /Producer (Halvoren AssetGen) >>");
        var regular = pdf.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>");
        var bold = pdf.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Bold /Encoding /WinAnsiEncoding >>");
        var kids = new List<int>();
        foreach (var (card, png) in cards)
        {
            using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException($"The card {card.Name} does not decode.");
            using var pixels = bitmap.PeekPixels() ?? throw new InvalidOperationException("The card has no pixels.");
            // Downsample444 keeps colour at full resolution, so the small coloured tiles and
            // blocks do not bleed at their edges.
            using var jpeg = pixels.Encode(new SKJpegEncoderOptions(88, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
                ?? throw new InvalidOperationException($"JPEG encoding of {card.Name} failed.");
            // Hex on top of the JPEG keeps the file free of raw binary, which line-oriented tools and mail gateways mangle.
            var hex = System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(jpeg.AsSpan()) + ">");
            // Filters are undone in the order listed: hex to bytes first, then JPEG to pixels. The
            // closing > marks the end of the hex data, and /Length counts the hex text, two
            // characters a byte plus one.
            var image = pdf.AddStream(
                $"/Type /XObject /Subtype /Image /Width {bitmap.Width} /Height {bitmap.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter [/ASCIIHexDecode /DCTDecode]",
                hex);

            var c = new Pdf.PdfContent(pageHeight);
            var x = (pageWidth - width) / 2;
            const float top = 170f;
            const float margin = 64f;
            c.Text(margin, 80, Pdf.PdfFont.Bold, 17, ink, "Halvoren Odontología · Tarjetas de realidad aumentada");
            var y = 104f;
            foreach (var line in Wrap($"Tarjeta {card.Number} de {cards.Count}: {card.Title}. Imprima al 100 % (tamaño real, sin ajustar a la página) y recorte por la línea: la tarjeta debe medir 148 x 105 mm para que los modelos aparezcan a su tamaño.", pageWidth - 2 * margin))
            {
                c.Text(margin, y, Pdf.PdfFont.Regular, 10.5f, muted, line);
                y += 15;
            }
            // Im1 must match the XObject name in the page's resources below, which ties it to this
            // card's image object.
            c.Image("Im1", x, top, width, height);
            c.Stroke(muted);
            c.LineWidth(0.5f);
            // The dashed frame sits 6 points outside the picture on each side, hence 12 more in
            // width and height, which keeps the dashes off the artwork.
            c.StrokeRect(x - 6, top - 6, width + 12, height + 12, dash: 3);
            y = top + height + 40;
            foreach (var line in Wrap("En la aplicación, abra «Realidad aumentada» y apunte la cámara a la tarjeta, puesta sobre una superficie plana y bien iluminada. También puede mostrar la tarjeta a pantalla completa en otro dispositivo.", pageWidth - 2 * margin))
            {
                c.Text(margin, y, Pdf.PdfFont.Regular, 10.5f, muted, line);
                y += 15;
            }
            var stream = pdf.AddStream(c.ToBytes());
            kids.Add(pdf.Add(
                $"<< /Type /Page /Parent {pagesNode} 0 R /MediaBox [0 0 595.28 841.89] " +
                $"/Resources << /Font << /F1 {regular} 0 R /F2 {bold} 0 R >> /XObject << /Im1 {image} 0 R >> /ProcSet [/PDF /Text /ImageC] >> /Contents {stream} 0 R >>"));
        }
        // Both reserved bodies must be set before Build, which throws for a reserved object that
        // has none.
        pdf.Set(pagesNode, $"<< /Type /Pages /Kids [{string.Join(' ', kids.Select(k => $"{k} 0 R"))}] /Count {kids.Count} >>");
        pdf.Set(catalog, $"<< /Type /Catalog /Pages {pagesNode} 0 R /Lang (es-MX) >>");
        return pdf.Build(catalog, info);
    }

    private static byte[] Render(Card card)
    {
        using var bitmap = new SKBitmap(CardWidth, CardHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The canvas has its own scope so that it is closed before the pixels are read for
        // encoding.
        using (var canvas = new SKCanvas(bitmap))
        {
            var p = new Painter(canvas);
            canvas.Clear(Ink.White);
            // The border fills a band from 30 to 70 pixels inside the card's edge. The disc starts
            // at x = 400 - 300 = 100 and the mosaic ends at 1370, short of the right column at
            // 1410, so neither covers a block.
            DrawBorderCode(canvas, card.Seed);
            // Cross-section on the left, in a soft disc.
            p.Circle(400, 545, 300, Ink.TealLight);
            p.Icon(400, 560, 560, c => Icons.Periodontium(c, card.Stage));
            // Title block on the right.
            p.Text(card.Title, 780, 250, 92, Ink.Deep, bold: true);
            p.Text(card.Subtitle, 780, 318, 33, Ink.Body);
            DrawMosaic(canvas, new SKRect(780, 380, 1370, 820), card.Seed);
            p.Text("Halvoren Odontología · Realidad aumentada", 780, 895, 27, Ink.Teal, bold: true);
            p.Text("Apunte la cámara del visor a esta tarjeta", 780, 945, 27, Ink.Muted);
        }
        using var pixels = bitmap.PeekPixels() ?? throw new InvalidOperationException("The card has no pixels.");
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException($"PNG encoding of {card.Name} failed.");
        return data.ToArray();
    }

    /// <summary>
    /// Greedy wrapping: a word joins the line until the measured width passes the limit. A single
    /// word wider than the limit gets a line of its own, unsplit. The font and the 10.5 size must
    /// match those of the Text calls that draw the lines.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Pdf.HelveticaMetrics.Measure(next, Pdf.PdfFont.Regular, 10.5f) > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    /// <summary>A ring of dark and light blocks whose order comes from the card's seed.</summary>
    private static void DrawBorderCode(SKCanvas c, int seed)
    {
        var rng = new Random(seed);
        using var dark = Painter.Fill(Ink.Deep);
        using var accent = Painter.Fill(Ink.Accent);
        const float block = 40f;
        const float margin = 30f;
        void Block(float x, float y)
        {
            // Values 1 and 2 give dark, 3 accent and 0 a gap, so about half the blocks are dark. A
            // gap also uses up a number, so changing the count or order of the calls reshuffles
            // the blocks that follow.
            var v = rng.Next(4);
            if (v == 0) return;
            c.DrawRect(x, y, block, block, v == 3 ? accent : dark);
        }
        // Top and bottom take 35 blocks each, from x = 30 to 1390; one more would start at 1430
        // and pass the limit of 1450.
        for (var x = margin; x + block <= CardWidth - margin; x += block)
        {
            Block(x, margin);
            Block(x, CardHeight - margin - block);
        }
        // The sides start one block down and stop above the bottom row, so corners are not drawn
        // twice: 22 rows, from y = 70 to 910.
        for (var y = margin + block; y + block <= CardHeight - margin - block; y += block)
        {
            Block(margin, y);
            Block(CardWidth - margin - block, y);
        }
    }

    /// <summary>Tooth-shaped and square tiles in the palette: texture that a camera locks onto at any distance.</summary>
    private static void DrawMosaic(SKCanvas c, SKRect area, int seed)
    {
        // The multiplier gives the mosaic a different random sequence from the border of the same
        // card.
        var rng = new Random(seed * 7919);
        SKColor[] colours = [Ink.Deep, Ink.Teal, Ink.TealMid, Ink.Accent, Ink.AccentDark, Ink.Gum, Ink.GumInflamed, Ink.Text];
        const float cell = 49f;
        // Only whole cells are drawn. The 590 x 440 area holds 12 columns and 8 rows, because a
        // ninth row would end at 380 + 9 x 49 = 821, beyond the limit of 820.5.
        for (var y = area.Top; y + cell <= area.Bottom + 0.5f; y += cell)
        {
            for (var x = area.Left; x + cell <= area.Right + 0.5f; x += cell)
            {
                using var fill = Painter.Fill(colours[rng.Next(colours.Length)]);
                var kind = rng.Next(5);
                // The 4-pixel inset leaves a 41-pixel tile and 8 pixels of white between
                // neighbours.
                var r = new SKRect(x + 4, y + 4, x + cell - 4, y + cell - 4);
                switch (kind)
                {
                    case 0: c.DrawRect(r, fill); break;
                    case 1: c.DrawOval(r, fill); break;
                    case 2:
                        using (var tri = new SKPathBuilder())
                        {
                            tri.MoveTo(r.Left, r.Bottom);
                            tri.LineTo(r.MidX, r.Top);
                            tri.LineTo(r.Right, r.Bottom);
                            tri.Close();
                            using var path = tri.Detach();
                            c.DrawPath(path, fill);
                        }
                        break;
                    case 3: c.DrawRect(new SKRect(r.Left, r.Top, r.MidX, r.MidY), fill); c.DrawRect(new SKRect(r.MidX, r.MidY, r.Right, r.Bottom), fill); break;
                    // Kind 4 leaves the cell blank, about one in five; its colour has already been
                    // drawn from the sequence.
                    default: break;
                }
            }
        }
    }
}
