namespace Halvoren.AssetGen.Pdf;

/// <summary>
/// The content of one generated document. Text may mark bold runs with **double asterisks**;
/// everything must be representable in WinAnsiEncoding (every Spanish letter is).
/// </summary>
/// <param name="FileName">File name under which the document is served and packed.</param>
/// <param name="Category">Kind of document, shown at the right of the header band.</param>
/// <param name="Title">Title on the first page and in the document properties.</param>
/// <param name="Subtitle">One or two lines under the title.</param>
/// <param name="ShortTitle">Running title in the footer of every page.</param>
/// <param name="Blocks">The body, in reading order.</param>
internal sealed record DocumentContent(
    string FileName,
    string Category,
    string Title,
    string Subtitle,
    string ShortTitle,
    IReadOnlyList<DocBlock> Blocks);

internal abstract record DocBlock;

internal sealed record Heading(string Text) : DocBlock;

internal sealed record SubHeading(string Text) : DocBlock;

internal sealed record Para(string Text) : DocBlock;

internal sealed record Bullets(IReadOnlyList<string> Items) : DocBlock;

internal sealed record Steps(IReadOnlyList<string> Items) : DocBlock;

internal enum CalloutTone
{
    /// <summary>Warm box: notices the reader must not miss (sample content, warning signs).</summary>
    Notice,

    /// <summary>Cool box: a summary or a practical tip.</summary>
    Info,
}

internal sealed record Callout(string Title, string Text, CalloutTone Tone) : DocBlock;

/// <summary>One scene of a video script: time code, what is seen, and what the narrator says.</summary>
internal sealed record Scene(string Time, string Title, string Visual, string Narration) : DocBlock;

/// <summary>A table whose column widths are fractions of the text width (they should add up to 1).</summary>
internal sealed record Table(
    IReadOnlyList<string> Header,
    IReadOnlyList<IReadOnlyList<string>> Rows,
    IReadOnlyList<float> Widths) : DocBlock;
