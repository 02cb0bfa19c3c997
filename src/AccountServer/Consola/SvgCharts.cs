/*
 * Builds bar charts, line charts and rankings as strings of HTML with inline SVG. Bars and Lines
 * share one canvas and one sequence: Start opens the markup, Axis draws the grid and returns the
 * value at its top, the shapes are scaled to that value, XLabels writes under the same slots, and
 * End closes the markup. Ranking has its own measures and writes its own wrapper. Nothing is kept
 * between calls; captions pass through H, and computed fractional coordinates through F.
 */
using System.Globalization;
using System.Text;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola;

/// <summary>One named line of a line chart, with a value per label.</summary>
internal sealed record ChartSeries(string Name, IReadOnlyList<long> Values);

/// <summary>
/// Charts drawn on the server as inline SVG: no script, printable, and readable by a screen reader
/// through their description (the same figures are always in a table beside them). Axes carry
/// their unit; the value axis starts at zero and steps by round numbers.
/// </summary>
internal static class SvgCharts
{
    /// <summary>
    /// Series take colours by index modulo the length, so with eleven colours the twelfth series
    /// repeats the first. Bars and Ranking use only the first.
    /// </summary>
    public static readonly string[] Palette =
        ["#0b6e8a", "#e07a1f", "#2e9d57", "#c2364a", "#6b4fbb", "#8a6d1d", "#1f8fd1", "#d14fa0", "#4a5b66", "#11a39b", "#9a9a2e"];

    /// <summary>
    /// Units of the viewBox, not pixels. The margins leave a plot of 682 by 218, with its baseline
    /// at y = 232.
    /// </summary>
    private const int Width = 760;
    private const int Height = 290;
    private const int Left = 62;
    private const int Right = 16;
    private const int Top = 14;
    private const int Bottom = 58;

    /// <summary>
    /// There must be a value for each label, because the loop runs over the labels and indexes the
    /// values with the same number.
    /// </summary>
    public static string Bars(string description, IReadOnlyList<string> labels, IReadOnlyList<long> values, string xTitle, string yTitle)
    {
        var sb = Start(description);
        // The axis goes first for two reasons: its rounded top is the scale of the bars, and SVG
        // paints in document order, so the guide lines stay behind them. DefaultIfEmpty keeps Max
        // from throwing on an empty list.
        var max = Axis(sb, values.DefaultIfEmpty(0).Max(), yTitle);
        var plotWidth = Width - Left - Right;
        // The cast avoids integer division. With 31 labels a slot is 22 wide, its bar 15.84, and
        // the rest is split evenly on both sides.
        var slot = labels.Count == 0 ? plotWidth : (double)plotWidth / labels.Count;
        var barWidth = Math.Max(1, slot * 0.72);
        for (var i = 0; i < labels.Count; i++)
        {
            // SVG's y grows downwards, so a bar starts at the baseline minus its height. With a
            // top of 100, a value of 50 gives a height of 109 and y = 123.
            var h = max == 0 ? 0 : (Height - Top - Bottom) * (double)values[i] / max;
            var x = Left + (i * slot) + ((slot - barWidth) / 2);
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(Height - Bottom - h)}\" width=\"{F(barWidth)}\" height=\"{F(h)}\" fill=\"{Palette[0]}\"><title>{H(labels[i])}: {N(values[i])}</title></rect>");
        }

        XLabels(sb, labels, slot, xTitle);
        return End(sb);
    }

    public static string Lines(string description, IReadOnlyList<string> labels, IReadOnlyList<ChartSeries> series, string xTitle, string yTitle)
    {
        var sb = Start(description);
        // All series share one axis, scaled to the largest value among them, so their lines can be
        // compared. Each series needs a value for each label.
        var max = Axis(sb, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max(), yTitle);
        var plotWidth = Width - Left - Right;
        var slot = labels.Count == 0 ? plotWidth : (double)plotWidth / labels.Count;
        for (var s = 0; s < series.Count; s++)
        {
            var color = Palette[s % Palette.Length];
            var points = new StringBuilder();
            for (var i = 0; i < labels.Count; i++)
            {
                var y = Height - Bottom - (max == 0 ? 0 : (Height - Top - Bottom) * (double)series[s].Values[i] / max);
                // Points sit in the middle of their slot, where XLabels centres its text. A single
                // label therefore lands at x = 403, the centre of the plot.
                points.Append(F(Left + (i * slot) + (slot / 2))).Append(',').Append(F(y)).Append(' ');
            }

            sb.Append(CultureInfo.InvariantCulture, $"<polyline points=\"{points.ToString().TrimEnd()}\" fill=\"none\" stroke=\"{color}\" stroke-width=\"2\" stroke-linejoin=\"round\"><title>{H(series[s].Name)}</title></polyline>");
            // At 62 labels a slot is 11 wide and a dot 5.2, so the dots still stand apart. Above
            // that the dots and their tooltips are left out, and only the line's own title
            // remains.
            if (labels.Count <= 62)
            {
                for (var i = 0; i < labels.Count; i++)
                {
                    var y = Height - Bottom - (max == 0 ? 0 : (Height - Top - Bottom) * (double)series[s].Values[i] / max);
                    sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(Left + (i * slot) + (slot / 2))}\" cy=\"{F(y)}\" r=\"2.6\" fill=\"{color}\"><title>{H(series[s].Name)}, {H(labels[i])}: {N(series[s].Values[i])}</title></circle>");
                }
            }
        }

        XLabels(sb, labels, slot, xTitle);
        // The SVG and its wrapper are closed before the legend, which is plain HTML after them and
        // picks colours by the same index rule as the lines.
        var chart = End(sb);
        var legend = new StringBuilder("<div class=\"leyenda\">");
        for (var s = 0; s < series.Count; s++)
        {
            legend.Append(CultureInfo.InvariantCulture, $"<span><svg width=\"12\" height=\"12\" aria-hidden=\"true\"><rect width=\"12\" height=\"12\" rx=\"2\" fill=\"{Palette[s % Palette.Length]}\"/></svg>{H(series[s].Name)}</span>");
        }

        return chart + legend.Append("</div>");
    }

    /// <summary>Horizontal bars for categories (states, specialties), largest first.</summary>
    public static string Ranking(string description, IReadOnlyList<(string Label, long Value)> rows, string unit)
    {
        // Drawn narrower than the other charts: it sits in a half-width card, and its labels must stay legible there.
        const int width = 480;
        const int rowHeight = 24;
        const int labelWidth = 150;
        // Five rows give 5 * 24 + 30 = 150. An empty list keeps the height of one row, so the axis
        // and the unit still have room.
        var height = Math.Max(1, rows.Count) * rowHeight + 30;
        var max = rows.Count == 0 ? 0 : rows.Max(r => r.Value);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<div class=\"grafica ranking\"><svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{H(description)}\"><title>{H(description)}</title>");
        // The 50 units kept on the right hold the figure after the longest bar, which is 280 wide.
        var plot = width - labelWidth - 50;
        // Rows are drawn in the order they arrive; nothing is sorted here, so the caller must pass
        // the largest first.
        for (var i = 0; i < rows.Count; i++)
        {
            var (label, value) = rows[i];
            var y = 4 + (i * rowHeight);
            // When all values are zero the division would give NaN, so the width is set to 0.
            var w = max == 0 ? 0 : plot * (double)value / max;
            // A label of 25 characters becomes 23 and an ellipsis; the tooltip keeps the full
            // text.
            var shown = label.Length > 24 ? label[..23] + "…" : label;
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{H(shown)}</text>");
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{labelWidth}\" y=\"{y + 4}\" width=\"{F(w)}\" height=\"{rowHeight - 8}\" rx=\"2\" fill=\"{Palette[0]}\"><title>{H(label)}: {N(value)}</title></rect>");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(labelWidth + w + 6)}\" y=\"{y + 15}\">{N(value)}</text>");
        }

        var axisY = 4 + (rows.Count * rowHeight) + 2;
        sb.Append(CultureInfo.InvariantCulture, $"<line class=\"eje\" x1=\"{labelWidth}\" y1=\"2\" x2=\"{labelWidth}\" y2=\"{axisY}\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<text class=\"titulo-eje\" x=\"{labelWidth}\" y=\"{axisY + 18}\">{H(unit)}</text>");
        return sb.Append("</svg></div>").ToString();
    }

    private static StringBuilder Start(string description)
    {
        var sb = new StringBuilder(8 * 1024);
        sb.Append(CultureInfo.InvariantCulture, $"<div class=\"grafica\"><svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{H(description)}\"><title>{H(description)}</title>");
        return sb;
    }

    private static string End(StringBuilder sb) => sb.Append("</svg></div>").ToString();

    /// <summary>Draws the value axis with round steps; returns the value at its top.</summary>
    private static long Axis(StringBuilder sb, long dataMax, string yTitle)
    {
        // Aims at about four steps, then rounds the top up to a whole number of them. For 130 the
        // raw step 32.5 becomes 50 and the top 150, with lines at 0, 50, 100 and 150. For 0 both
        // step and top are 1, so callers can divide by the result.
        var step = NiceStep(Math.Max(1, dataMax) / 4.0);
        var top = Math.Max(step, (long)Math.Ceiling(Math.Max(1, dataMax) / (double)step) * step);
        var plotHeight = Height - Top - Bottom;
        for (var v = 0L; v <= top; v += step)
        {
            var y = Height - Bottom - (plotHeight * (double)v / top);
            sb.Append(CultureInfo.InvariantCulture, $"<line class=\"guia\" x1=\"{Left}\" y1=\"{F(y)}\" x2=\"{Width - Right}\" y2=\"{F(y)}\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{N(v)}</text>");
        }

        sb.Append(CultureInfo.InvariantCulture, $"<line class=\"eje\" x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{Height - Bottom}\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<line class=\"eje\" x1=\"{Left}\" y1=\"{Height - Bottom}\" x2=\"{Width - Right}\" y2=\"{Height - Bottom}\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<text class=\"titulo-eje\" transform=\"translate(14 {(Top + Height - Bottom) / 2}) rotate(-90)\" text-anchor=\"middle\">{H(yTitle)}</text>");
        return top;
    }

    private static void XLabels(StringBuilder sb, IReadOnlyList<string> labels, double slot, string xTitle)
    {
        // About twelve labels fit under the axis; the others are left out (every bar keeps its tooltip).
        var every = Math.Max(1, (int)Math.Ceiling(labels.Count / 12.0));
        // Thirty labels give a stride of 3, which writes the ten at indexes 0 to 27.
        for (var i = 0; i < labels.Count; i += every)
        {
            var x = Left + (i * slot) + (slot / 2);
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x)}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{H(labels[i])}</text>");
        }

        sb.Append(CultureInfo.InvariantCulture, $"<text class=\"titulo-eje\" x=\"{(Left + Width - Right) / 2}\" y=\"{Height - 12}\" text-anchor=\"middle\">{H(xTitle)}</text>");
    }

    private static long NiceStep(double raw)
    {
        // Splits the raw step into a power of ten and a fraction, and raises the fraction to 1, 2,
        // 5 or 10: 32.5 is 3.25 * 10 and becomes 50. Values below 1 count as magnitude 1 and end
        // as a step of 1, so the loop in Axis always advances.
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(1, raw))));
        var fraction = raw / magnitude;
        var nice = fraction <= 1 ? 1 : fraction <= 2 ? 2 : fraction <= 5 ? 5 : 10;
        return Math.Max(1, (long)(nice * magnitude));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point. A decimal comma would read as a separator in
    /// the list of points. 12.34 is written as 12.3, and 12.0 as 12.
    /// </summary>
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
