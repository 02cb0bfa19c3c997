using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A text label. Sizes are in canvas units; long text wraps at word boundaries.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private readonly List<string> _lines = [];
    private string? _wrappedText;
    private float _wrappedWidth = -1, _wrappedSize = -1;
    private FontWeight _wrappedWeight;
    // Measuring (canvas units) and drawing (window pixels) wrap at different sizes; each keeps its
    // own result so that neither re-wraps the text every frame.
    private readonly List<string> _measuredLines = [];
    private string? _measuredText;
    private float _measuredWidth = -1, _measuredSize = -1;
    private FontWeight _measuredWeight;

    public Label() => TakesPointer = false;

    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = new(33, 37, 41);
    public FontWeight Weight { get; set; }
    public TextAlign Align { get; set; }
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.3f;
    /// <summary>When set, a stack gives the label the height its wrapped text needs.</summary>
    public bool AutoHeight { get; set; }
    /// <summary>Extra space above and below the text when it measures itself.</summary>
    public float VerticalPadding { get; set; }

    /// <summary>The lines as last laid out (for tests and tools).</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void Draw(in DrawContext ctx)
    {
        if (_text.Length == 0 || Color.A == 0) return;
        var r = Box.ScreenRect;
        var size = FontSize * ctx.Scale;
        if (size < 1) return;
        LayoutLines(ctx.Renderer, r.Width, size);
        var lineHeight = size * LineSpacing;
        var total = lineHeight * (_lines.Count - 1) + size;
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y + VerticalPadding * ctx.Scale,
            VerticalAlign.Bottom => r.Bottom - total - VerticalPadding * ctx.Scale,
            _ => r.Y + (r.Height - total) / 2,
        };
        var color = Color.WithAlpha(ctx.Opacity);
        foreach (var line in _lines)
        {
            var w = ctx.Renderer.MeasureText(line, size, Weight);
            var x = Align switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2,
                TextAlign.Right => r.Right - w,
                _ => r.X,
            };
            ctx.Renderer.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, Weight);
            y += lineHeight;
        }
    }

    protected internal override float MeasureHeight(float width, IRenderer renderer)
    {
        if (!AutoHeight) return 0;
        // Measured in canvas units: wrap at the canvas width with the canvas font size.
        if (!ReferenceEquals(_measuredText, _text) || _measuredWidth != width || _measuredSize != FontSize || _measuredWeight != Weight)
        {
            _measuredText = _text;
            _measuredWidth = width;
            _measuredSize = FontSize;
            _measuredWeight = Weight;
            WrapInto(_measuredLines, renderer, width, FontSize);
        }
        var lines = Math.Max(1, _measuredLines.Count);
        return FontSize * LineSpacing * (lines - 1) + FontSize * 1.25f + VerticalPadding * 2;
    }

    private void LayoutLines(IRenderer renderer, float width, float size)
    {
        if (ReferenceEquals(_wrappedText, _text) && _wrappedWidth == width && _wrappedSize == size && _wrappedWeight == Weight) return;
        _wrappedText = _text;
        _wrappedWidth = width;
        _wrappedSize = size;
        _wrappedWeight = Weight;
        WrapInto(_lines, renderer, width, size);
    }

    // Kept apart from the cache checks: the measuring closure captures its arguments, and a method
    // with a capturing lambda allocates that closure on every call, not only when it wraps.
    private void WrapInto(List<string> into, IRenderer renderer, float width, float size)
    {
        var weight = Weight;
        into.Clear();
        TextWrap.Wrap(_text, width, Wrap, s => renderer.MeasureText(s, size, weight), into);
    }
}

/// <summary>Greedy word wrapping with hard line breaks.</summary>
public static class TextWrap
{
    public static void Wrap(string text, float width, bool wrap, Func<string, float> measure, List<string> into)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || width <= 0 || measure(paragraph) <= width)
            {
                into.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width || line.Length == 0)
                {
                    if (line.Length == 0 && measure(candidate) > width)
                    {
                        // A single word wider than the line is broken between codepoints.
                        BreakWord(candidate, width, measure, into, out line);
                        continue;
                    }
                    line = candidate;
                }
                else
                {
                    into.Add(line);
                    if (measure(word) > width) BreakWord(word, width, measure, into, out line);
                    else line = word;
                }
            }
            into.Add(line);
        }
    }

    private static void BreakWord(string word, float width, Func<string, float> measure, List<string> into, out string rest)
    {
        var current = "";
        foreach (var rune in word.EnumerateRunes())
        {
            var next = current + rune.ToString();
            if (current.Length > 0 && measure(next) > width)
            {
                into.Add(current);
                current = rune.ToString();
            }
            else current = next;
        }
        rest = current;
    }
}
