/*
 * Builds the PDF in two passes over one PageLayout: Run places the blocks in order and Write then
 * adds the footers, which need the final page count, and assembles the file. Drawing goes through
 * two shared fields, _page (the page being filled) and _y (the top of the next free space), and
 * NewPage resets both. Text passes from Words, which splits markup into measured words, to Wrap,
 * which groups them into lines, to DrawLine, which places them. Paragraphs and list items may
 * break across pages, while callouts, scenes and table rows are measured first and moved whole.
 */
using System.Text;
using Halvoren.AssetGen.Art;

namespace Halvoren.AssetGen.Pdf;

/// <summary>
/// Lays a <see cref="DocumentContent"/> out on A4 pages (header band, title, flowing body, footer with
/// page numbers) and writes it as a PDF that uses the standard Helvetica faces.
/// </summary>
internal static class DocumentRenderer
{
    /// <summary>
    /// A4 in points (210 by 297 mm at 72 points to the inch). The MediaBox in Write repeats these
    /// numbers as literal text, so a change here must be made there too.
    /// </summary>
    public const float PageWidth = 595.28f;
    public const float PageHeight = 841.89f;

    public static byte[] Render(DocumentContent content)
    {
        // Each call gets its own layout, so no page or cursor state is carried from one document
        // to the next.
        var layout = new PageLayout(content);
        layout.Run();
        return layout.Write();
    }

    /// <summary>
    /// Colours are 0xRRGGBB values scaled to 0..1 by FromHex: 0x0B4F6C becomes 11/255, 79/255 and
    /// 108/255, or about 0.04, 0.31 and 0.42.
    /// </summary>
    private static class Palette
    {
        public static readonly PdfColor Deep = PdfColor.FromHex(0x0B4F6C);
        public static readonly PdfColor Teal = PdfColor.FromHex(0x0E7C86);
        public static readonly PdfColor Accent = PdfColor.FromHex(0xF0913A);
        public static readonly PdfColor Ink = PdfColor.FromHex(0x1E2E36);
        public static readonly PdfColor Body = PdfColor.FromHex(0x34444C);
        public static readonly PdfColor Muted = PdfColor.FromHex(0x66767E);
        public static readonly PdfColor Rule = PdfColor.FromHex(0xD3DDE1);
        public static readonly PdfColor BandText = PdfColor.FromHex(0xCBE6EB);
        public static readonly PdfColor White = new(1, 1, 1);
        public static readonly PdfColor InfoFill = PdfColor.FromHex(0xEAF4F6);
        public static readonly PdfColor NoticeFill = PdfColor.FromHex(0xFDF0E3);
        public static readonly PdfColor NoticeInk = PdfColor.FromHex(0x8F4612);
        public static readonly PdfColor RowShade = PdfColor.FromHex(0xF3F7F8);
    }

    /// <summary>
    /// A piece of a word set in a single face. Spaces are not stored in fragments; DrawLine puts
    /// them back between words.
    /// </summary>
    private readonly record struct Fragment(string Text, PdfFont Font);

    /// <summary>
    /// The unit that is not broken across lines. It holds several fragments when the face changes
    /// inside it: "**Nota**:" is one word made of a bold "Nota" and a regular ":". Width is the sum
    /// of the fragments.
    /// </summary>
    private sealed record Word(IReadOnlyList<Fragment> Fragments, float Width);

    /// <summary>
    /// Width is the natural width with normal spaces, before any justification. Last marks the
    /// final line of a text, which DrawLine leaves unstretched.
    /// </summary>
    private sealed record Line(IReadOnlyList<Word> Words, float Width, bool Last);

    private sealed class PageLayout(DocumentContent content)
    {
        private const float Margin = 56f;
        private const float ContentWidth = PageWidth - (2 * Margin);
        private const float BandHeight = 62f;
        /// <summary>
        /// Body text runs from 98 to 775.89 points down the page, a height of 677.89, which is 44
        /// lines at BodyLeading. ContentWidth is 483.28.
        /// </summary>
        private const float ContentTop = BandHeight + 36f;
        private const float ContentBottom = PageHeight - 66f;

        private const float BodySize = 10.5f;
        private const float BodyLeading = 15.4f;
        private const float SmallSize = 9.5f;
        private const float SmallLeading = 13.6f;

        private readonly List<PdfContent> _pages = [];
        /// <summary>
        /// Stays null until Run calls NewPage, so nothing may draw before that.
        /// </summary>
        private PdfContent _page = null!;
        /// <summary>
        /// Distance from the top edge of the page, growing downwards; PdfContent flips it into PDF
        /// coordinates. Blocks leave it below their own trailing gap, so it can pass ContentBottom,
        /// and the next block's space check then starts a new page.
        /// </summary>
        private float _y;

        public void Run()
        {
            NewPage();
            TitleBlock();
            for (var i = 0; i < content.Blocks.Count; i++)
            {
                var block = content.Blocks[i];
                // Only headings use the look-ahead, to avoid being left alone at the foot of a
                // page.
                var next = i + 1 < content.Blocks.Count ? content.Blocks[i + 1] : null;
                switch (block)
                {
                    case Heading h:
                        HeadingBlock(h.Text, 13.5f, Palette.Deep, 14f, next, bar: true);
                        break;
                    case SubHeading s:
                        HeadingBlock(s.Text, 11f, Palette.Ink, 6f, next, bar: false);
                        break;
                    case Para p:
                        Paragraph(p.Text);
                        break;
                    case Bullets b:
                        ListBlock(b.Items, numbered: false);
                        break;
                    case Steps s:
                        ListBlock(s.Items, numbered: true);
                        break;
                    case Callout c:
                        CalloutBlock(c);
                        break;
                    case Scene s:
                        SceneBlock(s);
                        break;
                    case Table t:
                        TableBlock(t);
                        break;
                    default:
                        // A new kind of block needs a case here, and one in MinimumStart if it
                        // needs more than one body line after a heading.
                        throw new InvalidOperationException($"Unknown block {block.GetType().Name}.");
                }
            }
        }

        /// <summary>
        /// Call once, after Run: the footers are appended to the page streams, so a second call
        /// would draw them again.
        /// </summary>
        public byte[] Write()
        {
            for (var i = 0; i < _pages.Count; i++)
            {
                Footer(_pages[i], i + 1, _pages.Count);
            }

            var pdf = new PdfFile();
            var catalog = pdf.Reserve();
            // The page tree and the pages refer to each other, so its number is reserved now for
            // each page's /Parent and its body is set once the kids are known.
            var pagesNode = pdf.Reserve();
            var info = pdf.Add(
                $"<< /Title {TextString(content.Title)} /Author {TextString("Halvoren")} /Subject {TextString(content.Category)} " +
                $"/Creator {TextString("Halvoren Odontología")} /Producer {TextString("Halvoren AssetGen")} >>");
            var regular = pdf.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>");
            var bold = pdf.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Bold /Encoding /WinAnsiEncoding >>");
            var oblique = pdf.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Oblique /Encoding /WinAnsiEncoding >>");
            // The names F1, F2 and F3 must match PdfContent.FontResource, because the text
            // operators in the page streams select fonts by them.
            var resources = $"<< /Font << /F1 {regular} 0 R /F2 {bold} 0 R /F3 {oblique} 0 R >> /ProcSet [/PDF /Text] >>";

            var kids = new List<int>();
            foreach (var page in _pages)
            {
                // The stream is added before its page object because the page refers to it by
                // number. Kids are collected in drawing order, which gives the reading order of
                // the pages.
                var stream = pdf.AddStream(page.ToBytes());
                kids.Add(pdf.Add(
                    $"<< /Type /Page /Parent {pagesNode} 0 R /MediaBox [0 0 595.28 841.89] /Resources {resources} /Contents {stream} 0 R >>"));
            }

            pdf.Set(pagesNode, $"<< /Type /Pages /Kids [{string.Join(' ', kids.Select(k => $"{k} 0 R"))}] /Count {kids.Count} >>");
            // /Lang declares the text language to readers, and DisplayDocTitle asks the viewer to
            // show the /Title from the info dictionary instead of the file name.
            pdf.Set(catalog, $"<< /Type /Catalog /Pages {pagesNode} 0 R /Lang (es-MX) /ViewerPreferences << /DisplayDocTitle true >> >>");
            return pdf.Build(catalog, info);
        }

        // Document-information strings may hold any Unicode text only as UTF-16BE with a byte-order mark.
        private static string TextString(string text)
        {
            // GetBytes does not emit a byte-order mark, so FEFF is written by hand. "A" gives
            // <FEFF0041>; as hex digits, the text needs no escaping of parentheses or backslashes.
            var sb = new StringBuilder("<FEFF");
            foreach (var b in Encoding.BigEndianUnicode.GetBytes(text))
            {
                sb.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }

            return sb.Append('>').ToString();
        }

        /// <summary>
        /// The finished page stays in _pages so that Write can still add its footer. Code that may
        /// call this must read _page and _y afterwards, not keep earlier copies.
        /// </summary>
        private void NewPage()
        {
            _page = new PdfContent(PageHeight);
            _pages.Add(_page);
            HeaderBand(_page);
            _y = ContentTop;
        }

        private bool Fits(float height) => _y + height <= ContentBottom;

        /// <summary>
        /// Moves on by at most one page and splits nothing, so the caller's block has to be no
        /// taller than the 677.89 points of a fresh page. Any gap already added to _y is dropped
        /// when the page changes.
        /// </summary>
        private void EnsureSpace(float height)
        {
            if (!Fits(height))
            {
                NewPage();
            }
        }

        private void HeaderBand(PdfContent c)
        {
            // A fill colour stays in force until the next one, and later shapes paint over earlier
            // ones, so each colour is set just before its shape and the tooth comes after the
            // disc.
            c.Fill(Palette.Deep);
            c.Rect(0, 0, PageWidth, BandHeight);
            c.Fill(Palette.Accent);
            c.Rect(0, BandHeight, PageWidth, 3f);

            // The firm's tooth mark: a white disc with the tooth cut out in the band colour.
            const float cx = Margin + 14f;
            const float cy = BandHeight / 2f;
            c.Fill(Palette.White);
            c.Circle(cx, cy, 14f);
            c.Fill(Palette.Deep);
            ToothPath(c, cx - 8.5f, cy - 9.5f, 17f);

            c.Text(Margin + 38f, cy + 5.3f, PdfFont.Bold, 15f, Palette.White, "Halvoren Odontología");
            var category = content.Category.ToUpperInvariant();
            // Text is placed by its left edge, so right alignment means measuring first, in the
            // same face and size and after upper-casing, which changes the width.
            var w = HelveticaMetrics.Measure(category, PdfFont.Bold, 8f);
            c.Text(PageWidth - Margin - w, cy + 3f, PdfFont.Bold, 8f, Palette.BandText, category);
        }

        /// <summary>
        /// Scales the outline's coordinates by size and shifts them to (x, y). FillPath closes the
        /// path and paints it with the current fill colour, so the caller sets that first.
        /// </summary>
        private static void ToothPath(PdfContent c, float x, float y, float size)
        {
            c.MoveTo(x + (Shapes.ToothStart.X * size), y + (Shapes.ToothStart.Y * size));
            foreach (var s in Shapes.Tooth)
            {
                c.CurveTo(x + (s.X1 * size), y + (s.Y1 * size), x + (s.X2 * size), y + (s.Y2 * size), x + (s.X3 * size), y + (s.Y3 * size));
            }

            c.FillPath();
        }

        private void Footer(PdfContent c, int number, int count)
        {
            var lineY = PageHeight - 46f;
            c.Stroke(Palette.Rule);
            c.LineWidth(0.75f);
            c.Line(Margin, lineY, PageWidth - Margin, lineY);
            var baseline = lineY + 16f;
            c.Text(Margin, baseline, PdfFont.Bold, 8f, Palette.Teal, "Halvoren Odontología");
            // The muted part starts where the bold name ends; the face, size and text measured
            // here must stay the same as those drawn just above.
            var offset = HelveticaMetrics.Measure("Halvoren Odontología", PdfFont.Bold, 8f);
            c.Text(Margin + offset, baseline, PdfFont.Regular, 8f, Palette.Muted, "  ·  " + content.ShortTitle);
            var pageText = $"Página {number} de {count}";
            var w = HelveticaMetrics.Measure(pageText, PdfFont.Regular, 8f);
            c.Text(PageWidth - Margin - w, baseline, PdfFont.Regular, 8f, Palette.Muted, pageText);
        }

        /// <summary>
        /// Runs once, right after the first NewPage, and starts at 102 instead of ContentTop. With
        /// one title line and one subtitle line it leaves _y at 102 + 27 + 4 + 16 + 12 + 20 = 181.
        /// It does not test for a page break.
        /// </summary>
        private void TitleBlock()
        {
            _y = BandHeight + 40f;
            foreach (var line in Wrap(content.Title, PdfFont.Bold, 22f, ContentWidth))
            {
                DrawLine(line, Margin, _y + 20f, 22f, Palette.Deep, ContentWidth, justify: false);
                _y += 27f;
            }

            _y += 4f;
            foreach (var line in Wrap(content.Subtitle, PdfFont.Regular, 11.5f, ContentWidth))
            {
                DrawLine(line, Margin, _y + 12f, 11.5f, Palette.Muted, ContentWidth, justify: false);
                _y += 16f;
            }

            _y += 12f;
            _page.Fill(Palette.Accent);
            _page.Rect(Margin, _y, 44f, 3f);
            _page.Fill(Palette.Rule);
            _page.Rect(Margin + 48f, _y + 1f, ContentWidth - 48f, 0.8f);
            _y += 20f;
        }

        private void HeadingBlock(string text, float size, PdfColor color, float spaceBefore, DocBlock? next, bool bar)
        {
            var indent = bar ? 11f : 0f;
            var lines = Wrap(text, PdfFont.Bold, size, ContentWidth - indent);
            var leading = size * 1.3f;
            var height = (lines.Count * leading) + 5f;
            // At the top of a page the gap above the heading is dropped; the half point absorbs
            // rounding in _y. On the first page the title block has already moved _y down, so the
            // gap is kept.
            var atTop = _y <= ContentTop + 0.5f;
            var before = atTop ? 0f : spaceBefore;

            // Keep the heading with the start of what it introduces.
            if (!Fits(before + height + MinimumStart(next)))
            {
                NewPage();
                before = 0f;
            }

            _y += before;
            if (bar)
            {
                _page.Fill(Palette.Accent);
                _page.RoundRect(Margin, _y + 3f, 4f, size + 1f, 1.5f);
            }

            foreach (var line in lines)
            {
                DrawLine(line, Margin + indent, _y + size, size, color, ContentWidth - indent, justify: false);
                _y += leading;
            }

            _y += 5f;
        }

        /// <summary>
        /// Height that must fit below a heading. A one-line main heading before a paragraph needs
        /// 14 + 22.55 + 30.8 = 67.35 points. Callouts and scenes count in full because they are not
        /// split, and a table counts its header and first row, so it must have at least one row.
        /// </summary>
        private static float MinimumStart(DocBlock? next) => next switch
        {
            null => 0f,
            Para or Bullets or Steps => 2 * BodyLeading,
            Callout c => CalloutHeight(c),
            Scene s => SceneHeight(s),
            Table t => TableHeaderHeight(t) + TableRowHeight(t, t.Rows[0]),
            _ => BodyLeading,
        };

        private void Paragraph(string text)
        {
            var lines = Wrap(text, PdfFont.Regular, BodySize, ContentWidth);
            FlowLines(lines, Margin, ContentWidth, BodySize, BodyLeading, Palette.Body, justify: true, firstLineDecoration: null);
            _y += 7f;
        }

        /// <summary>
        /// Sets lines one under the other, moving to a new page when the page is full while keeping
        /// at least two lines of the block together on each side of a break.
        /// </summary>
        private void FlowLines(List<Line> lines, float x, float width, float size, float leading, PdfColor color, bool justify, Action<float>? firstLineDecoration)
        {
            var i = 0;
            while (i < lines.Count)
            {
                // Whole lines that still fit. The result is negative when the gap after the
                // previous block has pushed _y below ContentBottom, and the tests below then lead
                // to a new page.
                var room = (int)MathF.Floor((ContentBottom - _y) / leading);
                var left = lines.Count - i;
                int take;
                if (room >= left)
                {
                    take = left;
                }
                else
                {
                    // If just one line would be left over, one fewer is taken: with 5 lines left
                    // and room for 4, 3 stay and 2 move.
                    take = left - room == 1 ? room - 1 : room;
                    // A start of fewer than two lines goes to the next page instead. With 3 lines
                    // left and room for 2, the step above gives 1, so all three move. The loop
                    // ends because a fresh page has room for many lines.
                    if (take < 2 && left >= 2 || take < 1)
                    {
                        NewPage();
                        continue;
                    }
                }

                for (var k = 0; k < take; k++, i++)
                {
                    // Runs only after the page has been chosen, so the list marker lands beside
                    // the first line even when the item has moved to a new page.
                    if (i == 0)
                    {
                        firstLineDecoration?.Invoke(_y);
                    }

                    DrawLine(lines[i], x, _y + Baseline(size, leading), size, color, width, justify);
                    _y += leading;
                }
            }
        }

        /// <summary>
        /// Distance from the top of a line to its baseline: half the spare leading plus 0.8 of the
        /// size, taken as the ascent. For 10.5 on 15.4 that is 2.45 + 8.4 = 10.85.
        /// </summary>
        private static float Baseline(float size, float leading) => ((leading - size) / 2f) + (size * 0.8f);

        private void ListBlock(IReadOnlyList<string> items, bool numbered)
        {
            var indent = numbered ? 26f : 17f;
            for (var n = 0; n < items.Count; n++)
            {
                var lines = Wrap(items[n], PdfFont.Regular, BodySize, ContentWidth - indent);
                var label = n + 1;
                // The callback reads _page when FlowLines invokes it, so it draws on the page that
                // is current then. Numbers restart at 1 for each Steps block.
                FlowLines(lines, Margin + indent, ContentWidth - indent, BodySize, BodyLeading, Palette.Body, justify: false, top =>
                {
                    if (numbered)
                    {
                        var cy = top + (BodyLeading / 2f);
                        _page.Fill(Palette.Teal);
                        _page.Circle(Margin + 9f, cy, 8.5f);
                        var digits = label.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        var w = HelveticaMetrics.Measure(digits, PdfFont.Bold, 9f);
                        _page.Text(Margin + 9f - (w / 2f), cy + 3.2f, PdfFont.Bold, 9f, Palette.White, digits);
                    }
                    else
                    {
                        _page.Fill(Palette.Accent);
                        _page.Circle(Margin + 5f, top + (BodyLeading / 2f), 2.4f);
                    }
                });
                _y += numbered ? 5f : 3f;
            }

            _y += 5f;
        }

        /// <summary>
        /// The 34 points are 18 of inset on the left, where CalloutBlock sets x, and 16 on the
        /// right. Measuring and drawing both use this method, so they agree on the number of lines.
        /// </summary>
        private static List<Line> CalloutLines(Callout c) => Wrap(c.Text, PdfFont.Regular, 10f, ContentWidth - 34f);

        /// <summary>
        /// Top padding, title, text lines and bottom padding: three lines of text give 12 + 15 +
        /// 43.2 + 12 = 82.2. The title counts as one line and is not wrapped. Keep these numbers in
        /// step with the offsets in CalloutBlock.
        /// </summary>
        private static float CalloutHeight(Callout c) => 12f + 15f + (CalloutLines(c).Count * 14.4f) + 12f;

        private void CalloutBlock(Callout c)
        {
            var height = CalloutHeight(c);
            _y += 3f;
            EnsureSpace(height);
            var fill = c.Tone == CalloutTone.Notice ? Palette.NoticeFill : Palette.InfoFill;
            var accent = c.Tone == CalloutTone.Notice ? Palette.Accent : Palette.Teal;
            var titleColor = c.Tone == CalloutTone.Notice ? Palette.NoticeInk : Palette.Deep;
            // The panel goes first because the accent bar and the text are painted on top of it.
            _page.Fill(fill);
            _page.RoundRect(Margin, _y, ContentWidth, height, 7f);
            _page.Fill(accent);
            _page.RoundRect(Margin, _y, 4.5f, height, 2.2f);

            var x = Margin + 18f;
            var y = _y + 12f;
            _page.Text(x, y + 11f, PdfFont.Bold, 10.5f, titleColor, c.Title);
            y += 15f;
            foreach (var line in CalloutLines(c))
            {
                DrawLine(line, x, y + Baseline(10f, 14.4f), 10f, Palette.Body, ContentWidth - 34f, justify: true);
                y += 14.4f;
            }

            _y += height + 12f;
        }

        private const float SceneTimeColumn = 74f;

        /// <summary>
        /// Leaves 381.28 points. The text starts 90 points into the panel, so it ends 12 points
        /// before the right edge, matching the padding at the top and bottom.
        /// </summary>
        private static float SceneTextWidth => ContentWidth - SceneTimeColumn - 28f;

        /// <summary>
        /// The label and the quotation marks are added before wrapping so that they count towards
        /// the line widths and the height. SceneHeight and SceneBlock both take their lines from
        /// here.
        /// </summary>
        private static (List<Line> Title, List<Line> Visual, List<Line> Narration) SceneLines(Scene s) => (
            Wrap(s.Title, PdfFont.Bold, 11f, SceneTextWidth),
            Wrap("**Imagen:** " + s.Visual, PdfFont.Regular, SmallSize, SceneTextWidth),
            Wrap("«" + s.Narration + "»", PdfFont.Oblique, BodySize, SceneTextWidth));

        /// <summary>
        /// One title line, two lines of visual and three of narration give 12 + 15 + 3 + 27.2 + 6 +
        /// 46.2 + 12 = 121.4. The same gaps are repeated in SceneBlock and have to change together.
        /// </summary>
        private static float SceneHeight(Scene s)
        {
            var (title, visual, narration) = SceneLines(s);
            return 12f + (title.Count * 15f) + 3f + (visual.Count * SmallLeading) + 6f + (narration.Count * BodyLeading) + 12f;
        }

        private void SceneBlock(Scene s)
        {
            var height = SceneHeight(s);
            EnsureSpace(height);
            var (title, visual, narration) = SceneLines(s);
            _page.Fill(Palette.InfoFill);
            _page.RoundRect(Margin, _y, ContentWidth, height, 7f);

            // Time code in a pill at the left, the scene text in a column beside it.
            _page.Fill(Palette.Teal);
            _page.RoundRect(Margin + 12f, _y + 12f, SceneTimeColumn - 8f, 18f, 9f);
            // Centres the time code in the 66-point pill. It is neither wrapped nor shortened, so
            // it has to be short enough to fit.
            var tw = HelveticaMetrics.Measure(s.Time, PdfFont.Bold, 8.5f);
            _page.Text(Margin + 12f + ((SceneTimeColumn - 8f - tw) / 2f), _y + 24.2f, PdfFont.Bold, 8.5f, Palette.White, s.Time);

            var x = Margin + SceneTimeColumn + 16f;
            var y = _y + 12f;
            foreach (var line in title)
            {
                DrawLine(line, x, y + 12f, 11f, Palette.Ink, SceneTextWidth, justify: false);
                y += 15f;
            }

            y += 3f;
            foreach (var line in visual)
            {
                DrawLine(line, x, y + Baseline(SmallSize, SmallLeading), SmallSize, Palette.Muted, SceneTextWidth, justify: false);
                y += SmallLeading;
            }

            y += 6f;
            foreach (var line in narration)
            {
                DrawLine(line, x, y + Baseline(BodySize, BodyLeading), BodySize, Palette.Body, SceneTextWidth, justify: false);
                y += BodyLeading;
            }

            _y += height + 10f;
        }

        private const float CellPad = 6f;

        /// <summary>
        /// Turns fractions into points: 0.25 becomes 120.82. Fractions adding up to 1 make the
        /// columns fill the full-width row backgrounds.
        /// </summary>
        private static float[] ColumnWidths(Table t) => t.Widths.Select(f => f * ContentWidth).ToArray();

        private static float TableHeaderHeight(Table t)
        {
            var widths = ColumnWidths(t);
            // The cell with the most lines sets the height; two lines give 27.2 + 12 = 39.2. Max
            // throws on an empty sequence, so a table needs at least one column.
            var lines = t.Header.Select((h, i) => Wrap(h, PdfFont.Bold, SmallSize, widths[i] - (2 * CellPad)).Count).Max();
            return (lines * SmallLeading) + (2 * CellPad);
        }

        private static float TableRowHeight(Table t, IReadOnlyList<string> row)
        {
            var widths = ColumnWidths(t);
            var lines = row.Select((cell, i) => Wrap(cell, PdfFont.Regular, SmallSize, widths[i] - (2 * CellPad)).Count).Max();
            return (lines * SmallLeading) + (2 * CellPad);
        }

        private void TableBlock(Table t)
        {
            if (t.Header.Count != t.Widths.Count || t.Rows.Any(r => r.Count != t.Widths.Count))
            {
                throw new InvalidOperationException("Every table row needs one cell per column.");
            }

            var widths = ColumnWidths(t);
            _y += 2f;
            // Reserves the header together with the first row, so that the header does not end up
            // alone at the foot of a page.
            EnsureSpace(TableHeaderHeight(t) + TableRowHeight(t, t.Rows[0]));
            DrawTableRow(t.Header, widths, TableHeaderHeight(t), header: true, shade: false);
            for (var r = 0; r < t.Rows.Count; r++)
            {
                var h = TableRowHeight(t, t.Rows[r]);
                // Rows move whole, and the header is repeated on each new page. Shading follows
                // the row's index in the table, so the alternation carries on across a page break.
                if (!Fits(h))
                {
                    NewPage();
                    DrawTableRow(t.Header, widths, TableHeaderHeight(t), header: true, shade: false);
                }

                DrawTableRow(t.Rows[r], widths, h, header: false, shade: r % 2 == 1);
            }

            _page.Stroke(Palette.Rule);
            _page.LineWidth(0.75f);
            _page.Line(Margin, _y, Margin + ContentWidth, _y);
            _y += 14f;
        }

        /// <summary>
        /// Draws at _y and moves it down by height, which the caller has measured and checked
        /// against the page. The background is painted before the text so that it does not cover
        /// it.
        /// </summary>
        private void DrawTableRow(IReadOnlyList<string> cells, float[] widths, float height, bool header, bool shade)
        {
            if (header)
            {
                _page.Fill(Palette.Deep);
                _page.Rect(Margin, _y, ContentWidth, height);
            }
            else if (shade)
            {
                _page.Fill(Palette.RowShade);
                _page.Rect(Margin, _y, ContentWidth, height);
            }

            var x = Margin;
            for (var i = 0; i < cells.Count; i++)
            {
                var font = header ? PdfFont.Bold : PdfFont.Regular;
                var color = header ? Palette.White : (i == 0 ? Palette.Ink : Palette.Body);
                // The first body cell is made bold through the markup itself. The marks toggle, so
                // a run already marked inside that cell comes out regular.
                var text = !header && i == 0 ? "**" + cells[i] + "**" : cells[i];
                var y = _y + CellPad;
                foreach (var line in Wrap(text, font, SmallSize, widths[i] - (2 * CellPad)))
                {
                    DrawLine(line, x + CellPad, y + Baseline(SmallSize, SmallLeading), SmallSize, color, widths[i] - (2 * CellPad), justify: false);
                    y += SmallLeading;
                }

                x += widths[i];
            }

            _y += height;
        }

        /// <summary>Greedy line breaking on spaces, measuring with the Helvetica advance widths.</summary>
        private static List<Line> Wrap(string markup, PdfFont baseFont, float size, float width)
        {
            var words = Words(markup, baseFont, size);
            // Advance widths are in thousandths of the font size. DrawLine uses the same
            // regular-face space when it computes gaps, so both must change together.
            var space = HelveticaMetrics.Advance((byte)' ', PdfFont.Regular) * size / 1000f;
            var lines = new List<Line>();
            var current = new List<Word>();
            var currentWidth = 0f;
            foreach (var word in words)
            {
                // With a width of 100, a space of 3 and words of 60, 30 and 20, the line grows to
                // 60, then 93; 116 is too wide, so the line closes at 93 and the third word starts
                // the next.
                var needed = current.Count == 0 ? word.Width : currentWidth + space + word.Width;
                if (needed > width && current.Count > 0)
                {
                    lines.Add(new Line(current, currentWidth, false));
                    // A new list is needed, not Clear, because the Line just added keeps the old
                    // one.
                    current = [];
                    needed = word.Width;
                }

                // True only for a word that is too wide even alone on a line. Words are not
                // hyphenated or split, so a long word in a narrow column stops the rendering with
                // an error.
                if (needed > width)
                {
                    throw new InvalidOperationException($"The word \"{string.Concat(word.Fragments.Select(f => f.Text))}\" does not fit in a line of {width} pt.");
                }

                current.Add(word);
                currentWidth = needed;
            }

            // Only this line is marked as last. Text that is empty or only spaces produces no
            // lines at all.
            if (current.Count > 0)
            {
                lines.Add(new Line(current, currentWidth, true));
            }

            return lines;
        }

        private static List<Word> Words(string markup, PdfFont baseFont, float size)
        {
            var words = new List<Word>();
            var fragments = new List<Fragment>();
            var bold = false;
            var parts = markup.Split("**");
            for (var p = 0; p < parts.Length; p++)
            {
                // Splitting on the marks puts bold text at the odd positions: "a **b** c" gives "a
                // ", "b" and " c". A mark that is not closed makes the rest of the text bold.
                bold = p % 2 == 1;
                var font = bold ? PdfFont.Bold : baseFont;
                var pieces = parts[p].Split(' ');
                for (var k = 0; k < pieces.Length; k++)
                {
                    // Each space ends the current word, while a change of part does not, so a word
                    // can continue across a bold mark. Repeated spaces add nothing, since Flush
                    // ignores an empty word.
                    if (k > 0)
                    {
                        Flush();
                    }

                    if (pieces[k].Length > 0)
                    {
                        fragments.Add(new Fragment(pieces[k], font));
                    }
                }
            }

            Flush();
            return words;

            void Flush()
            {
                if (fragments.Count == 0)
                {
                    return;
                }

                var w = fragments.Sum(f => HelveticaMetrics.Measure(f.Text, f.Font, size));
                // ToArray takes a copy because the shared list is cleared right after.
                words.Add(new Word(fragments.ToArray(), w));
                fragments.Clear();
            }
        }

        private void DrawLine(Line line, float x, float baseline, float size, PdfColor color, float width, bool justify)
        {
            var space = HelveticaMetrics.Advance((byte)' ', PdfFont.Regular) * size / 1000f;
            var gaps = line.Words.Count - 1;
            var extra = justify && !line.Last && gaps > 0 ? (width - line.Width) / gaps : 0f;

            // Consecutive words in one face go out as one string; the word spacing operator
            // stretches its spaces so justified lines need no per-word positioning.
            var runFont = (PdfFont?)null;
            var run = new StringBuilder();
            // runX is where the pending run starts and cursor is where the text placed so far
            // ends.
            var runX = x;
            var cursor = x;
            for (var i = 0; i < line.Words.Count; i++)
            {
                var word = line.Words[i];
                var startsWithSpace = i > 0;
                foreach (var (frag, fi) in word.Fragments.Select((f, n) => (f, n)))
                {
                    // Only the first fragment of a word follows a space; later fragments join on
                    // directly.
                    var leadingSpace = startsWithSpace && fi == 0;
                    if (runFont == frag.Font)
                    {
                        run.Append(leadingSpace ? " " + frag.Text : frag.Text);
                    }
                    else
                    {
                        // A change of face ends the run. The space between the two words is then
                        // not written but skipped by moving the cursor, with the justification
                        // extra included.
                        FlushRun();
                        if (leadingSpace)
                        {
                            cursor += space + extra;
                        }

                        runFont = frag.Font;
                        runX = cursor;
                        run.Append(frag.Text);
                    }

                    // Measured again from the start of the run, with extra added for each space,
                    // because the word spacing operator widens those spaces when the text is
                    // shown.
                    cursor = runX + HelveticaMetrics.Measure(run.ToString(), frag.Font, size) + (run.ToString().Count(ch => ch == ' ') * extra);
                }
            }

            // The loop writes a run only when the face changes, so the last one is still pending
            // here.
            FlushRun();

            void FlushRun()
            {
                if (runFont is { } f && run.Length > 0)
                {
                    // PdfContent.Text sets the word spacing for this run and resets it to 0
                    // afterwards, so the stretch does not carry over into later text.
                    _page.Text(runX, baseline, f, size, color, run.ToString(), extra);
                }

                run.Clear();
                runFont = null;
            }
        }
    }
}
