using System.Globalization;
using System.Text;

namespace Halvoren.AssetGen.Pdf;

internal enum PdfFont
{
    Regular,
    Bold,
    Oblique,
}

/// <summary>An RGB colour with components from 0 to 1, as the PDF colour operators take them.</summary>
internal readonly record struct PdfColor(float R, float G, float B)
{
    public static PdfColor FromHex(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}

/// <summary>
/// Builds one page's content stream. Coordinates are given top-down (y grows downwards from the top
/// edge of the page, as the layout thinks of them) and turned into PDF's bottom-up space here.
/// </summary>
internal sealed class PdfContent(float pageHeight)
{
    private readonly StringBuilder _ops = new();

    public float PageHeight { get; } = pageHeight;

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(_ops.ToString());

    public void Fill(PdfColor c) => Op($"{N(c.R)} {N(c.G)} {N(c.B)} rg");

    public void Stroke(PdfColor c) => Op($"{N(c.R)} {N(c.G)} {N(c.B)} RG");

    public void LineWidth(float w) => Op($"{N(w)} w");

    public void Rect(float x, float top, float width, float height) =>
        Op($"{N(x)} {N(PageHeight - top - height)} {N(width)} {N(height)} re f");

    /// <summary>Draws image resource <paramref name="resource"/> into the box whose top-left corner is (x, top).</summary>
    public void Image(string resource, float x, float top, float width, float height) =>
        Op($"q {N(width)} 0 0 {N(height)} {N(x)} {N(PageHeight - top - height)} cm /{resource} Do Q");

    /// <summary>Strokes the outline of a rectangle, dashed when <paramref name="dash"/> is above 0.</summary>
    public void StrokeRect(float x, float top, float width, float height, float dash = 0) =>
        Op((dash > 0 ? $"[{N(dash)} {N(dash)}] 0 d " : "") + $"{N(x)} {N(PageHeight - top - height)} {N(width)} {N(height)} re S" + (dash > 0 ? " [] 0 d" : ""));

    public void Line(float x1, float y1, float x2, float y2) =>
        Op($"{N(x1)} {N(PageHeight - y1)} m {N(x2)} {N(PageHeight - y2)} l S");

    public void RoundRect(float x, float top, float width, float height, float radius, bool stroke = false)
    {
        const float k = 0.5523f; // control-point distance for a quarter circle drawn with one cubic
        var r = Math.Min(radius, Math.Min(width, height) / 2);
        var c = r * k;
        var l = x;
        var rt = x + width;
        var t = PageHeight - top;
        var b = t - height;
        Op($"{N(l + r)} {N(b)} m");
        Op($"{N(rt - r)} {N(b)} l {N(rt - r + c)} {N(b)} {N(rt)} {N(b + r - c)} {N(rt)} {N(b + r)} c");
        Op($"{N(rt)} {N(t - r)} l {N(rt)} {N(t - r + c)} {N(rt - r + c)} {N(t)} {N(rt - r)} {N(t)} c");
        Op($"{N(l + r)} {N(t)} l {N(l + r - c)} {N(t)} {N(l)} {N(t - r + c)} {N(l)} {N(t - r)} c");
        Op($"{N(l)} {N(b + r)} l {N(l)} {N(b + r - c)} {N(l + r - c)} {N(b)} {N(l + r)} {N(b)} c");
        Op(stroke ? "b" : "f");
    }

    public void Circle(float cx, float cy, float r)
    {
        const float k = 0.5523f;
        var y = PageHeight - cy;
        var c = r * k;
        Op($"{N(cx + r)} {N(y)} m");
        Op($"{N(cx + r)} {N(y + c)} {N(cx + c)} {N(y + r)} {N(cx)} {N(y + r)} c");
        Op($"{N(cx - c)} {N(y + r)} {N(cx - r)} {N(y + c)} {N(cx - r)} {N(y)} c");
        Op($"{N(cx - r)} {N(y - c)} {N(cx - c)} {N(y - r)} {N(cx)} {N(y - r)} c");
        Op($"{N(cx + c)} {N(y - r)} {N(cx + r)} {N(y - c)} {N(cx + r)} {N(y)} c f");
    }

    /// <summary>Starts a free-form path; points are in the same top-down coordinates.</summary>
    public void MoveTo(float x, float y) => Op($"{N(x)} {N(PageHeight - y)} m");

    public void LineTo(float x, float y) => Op($"{N(x)} {N(PageHeight - y)} l");

    public void CurveTo(float x1, float y1, float x2, float y2, float x3, float y3) =>
        Op($"{N(x1)} {N(PageHeight - y1)} {N(x2)} {N(PageHeight - y2)} {N(x3)} {N(PageHeight - y3)} c");

    public void FillPath() => Op("h f");

    public void StrokePath() => Op("S");

    /// <summary>Sets a run of text with its baseline at <paramref name="baseline"/>.</summary>
    public void Text(float x, float baseline, PdfFont font, float size, PdfColor color, string text, float wordSpacing = 0)
    {
        if (text.Length == 0)
        {
            return;
        }

        Fill(color);
        var tw = wordSpacing == 0 ? string.Empty : $"{N(wordSpacing)} Tw ";
        var reset = wordSpacing == 0 ? string.Empty : " 0 Tw";
        Op($"BT /{FontResource(font)} {N(size)} Tf {tw}1 0 0 1 {N(x)} {N(PageHeight - baseline)} Tm {WinAnsi.Literal(text)} Tj{reset} ET");
    }

    public static string FontResource(PdfFont font) => font switch
    {
        PdfFont.Bold => "F2",
        PdfFont.Oblique => "F3",
        _ => "F1",
    };

    private void Op(string op) => _ops.Append(op).Append('\n');

    private static string N(float v)
    {
        var rounded = MathF.Round(v, 2);
        if (rounded == 0)
        {
            rounded = 0; // avoids "-0"
        }

        return rounded.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
