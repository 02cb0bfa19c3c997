using Halvoren.App.Startup;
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

    private sealed record Card(int Number, string Name, string Title, string Subtitle, Icons.GumStage Stage, int Seed);

    private static readonly Card[] Cards =
    [
        new(1, "EnciaSana", "Encía sana", "Tarjeta 1 · Modelo periodontal sano", Icons.GumStage.Healthy, 11),
        new(2, "Gingivitis", "Gingivitis", "Tarjeta 2 · Inflamación de la encía", Icons.GumStage.Gingivitis, 23),
        new(3, "Periodontitis", "Periodontitis", "Tarjeta 3 · Pérdida de soporte óseo", Icons.GumStage.Periodontitis, 37),
    ];

    public static IEnumerable<GeneratedFile> Build()
    {
        var trained = new List<TrackedTarget>();
        foreach (var card in Cards)
        {
            var png = Render(card);
            yield return new GeneratedFile($"{Folder}/{card.Name}.png", png, $"Tarjeta imprimible {card.Number}: {card.Title} (A6 apaisada, 148 x 105 mm)");
            using var picture = Cv2.ImDecode(png, ImreadModes.Color);
            var features = TargetTrainer.Train(picture, PrintedWidth, PrintedHeight);
            trained.Add(new TrackedTarget(card.Number, card.Name, PrintedWidth, PrintedHeight,
                features.Select(f => new TargetFeature(f.X, f.Y, f.Size, f.Angle, f.Descriptor)).ToList()));
        }
        var db = new TrackingDatabase(TrackingDatabase.DatabaseName, trained);
        yield return new GeneratedFile($"{Folder}/{TrackingDatabase.DatabaseName}.dat", db.WriteDat(), "Base de datos de seguimiento: rasgos ORB de cada tarjeta");
    }

    private static byte[] Render(Card card)
    {
        using var bitmap = new SKBitmap(CardWidth, CardHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            var p = new Painter(canvas);
            canvas.Clear(Ink.White);
            DrawBorderCode(canvas, card.Seed);
            // Cross-section on the left, in a soft disc.
            p.Circle(400, 545, 300, Ink.TealLight);
            p.Icon(400, 560, 560, c => Icons.Periodontium(c, card.Stage));
            // Title block on the right.
            p.Text(card.Title, 780, 250, 92, Ink.Deep, bold: true);
            p.Text(card.Subtitle, 780, 320, 38, Ink.Body);
            DrawMosaic(canvas, new SKRect(780, 380, 1370, 820), card.Seed);
            p.Text("Halvoren Odontología · Realidad aumentada", 780, 895, 27, Ink.Teal, bold: true);
            p.Text("Apunte la cámara del visor a esta tarjeta", 780, 945, 27, Ink.Muted);
        }
        using var pixels = bitmap.PeekPixels() ?? throw new InvalidOperationException("The card has no pixels.");
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException($"PNG encoding of {card.Name} failed.");
        return data.ToArray();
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
            var v = rng.Next(4);
            if (v == 0) return;
            c.DrawRect(x, y, block, block, v == 3 ? accent : dark);
        }
        for (var x = margin; x + block <= CardWidth - margin; x += block)
        {
            Block(x, margin);
            Block(x, CardHeight - margin - block);
        }
        for (var y = margin + block; y + block <= CardHeight - margin - block; y += block)
        {
            Block(margin, y);
            Block(CardWidth - margin - block, y);
        }
    }

    /// <summary>Tooth-shaped and square tiles in the palette: texture that a camera locks onto at any distance.</summary>
    private static void DrawMosaic(SKCanvas c, SKRect area, int seed)
    {
        var rng = new Random(seed * 7919);
        SKColor[] colours = [Ink.Deep, Ink.Teal, Ink.TealMid, Ink.Accent, Ink.AccentDark, Ink.Gum, Ink.GumInflamed, Ink.Text];
        const float cell = 49f;
        for (var y = area.Top; y + cell <= area.Bottom + 0.5f; y += cell)
        {
            for (var x = area.Left; x + cell <= area.Right + 0.5f; x += cell)
            {
                using var fill = Painter.Fill(colours[rng.Next(colours.Length)]);
                var kind = rng.Next(5);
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
                    default: break;
                }
            }
        }
    }
}
