using SkiaSharp;

namespace Halvoren.VideoGen;

/// <summary>Where a segment's drawing is in time: seconds into the segment and the fraction done.</summary>
internal readonly record struct Moment(double Seconds, double Progress);

/// <summary>One idea of a clip: what the voice says, the caption beside the drawing, and the drawing.</summary>
internal sealed record Segment(string Narration, string Caption, Action<SKCanvas, SKRect, Moment> Draw);

/// <summary>An explanatory clip: a title card, then its segments, each as long as its narration.</summary>
internal sealed record ClipSpec(string FileName, string Title, IReadOnlyList<Segment> Segments);
