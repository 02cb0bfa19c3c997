/*
 * Turns a clip description into an MP4, sound first and pictures second. Make has each text
 * spoken, derives the timeline from the lengths of the speech, writes one narration track and then
 * draws frame after frame on a single reused bitmap that feeds the Encoder. DrawFrame works out
 * from the time alone which segment is on show, using the same voice list that placed the sound,
 * which keeps picture and voice together. The clips' own drawings also use the colours, typefaces
 * and DrawText.
 */
using System.Globalization;
using SkiaSharp;

namespace Halvoren.VideoGen;

/// <summary>
/// Makes one explanatory clip: narrates each segment with espeak-ng, lays the segments out on a
/// timeline as long as their narration, draws every frame and hands frames and sound to ffmpeg.
/// </summary>
internal static class Studio
{
    /// <summary>
    /// Width and height must stay even for the yuv420p output, and the coordinates in DrawFrame are
    /// laid out for 640 by 360.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;
    public const int Fps = 30;
    private const double TitleSeconds = 2.5;
    private const double Pause = 0.4;

    public static readonly SKColor Deep = new(0x0B, 0x4F, 0x6C);
    public static readonly SKColor Teal = new(0x0E, 0x7C, 0x86);
    public static readonly SKColor TealLight = new(0xDC, 0xEE, 0xF1);
    public static readonly SKColor Wash = new(0xF5, 0xF9, 0xFA);
    public static readonly SKColor Accent = new(0xF0, 0x91, 0x3A);
    public static readonly SKColor Text = new(0x1E, 0x2E, 0x36);
    public static readonly SKColor Muted = new(0x6E, 0x7E, 0x86);

    /// <summary>
    /// Loaded on first use and then shared for the whole run, so callers must not dispose the
    /// typefaces.
    /// </summary>
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Font("NotoSans-Regular.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Font("NotoSans-Bold.ttf"));
    public static SKTypeface Regular => RegularFace.Value;
    public static SKTypeface Bold => BoldFace.Value;

    public static void Make(ClipSpec clip, string output, string work)
    {
        Directory.CreateDirectory(work);
        var voice = new List<(Wave Wave, double Start, double Length)>();
        var t = 0.0;
        var title = Speak(clip.Title + ".", Path.Combine(work, "title.wav"));
        // Entry 0 is the title, so segment i sits at voice[i + 1]; DrawFrame relies on that shift.
        voice.Add((title, 0.5, TitleSeconds));
        t = TitleSeconds;
        for (var i = 0; i < clip.Segments.Count; i++)
        {
            var wave = Speak(clip.Segments[i].Narration, Path.Combine(work, $"seg{i}.wav"));
            // A segment lasts a 0.3 s lead-in plus this length, which leaves at least 0.4 s of
            // quiet after the voice. Speech of 4.1 s gives 4.5: as first segment it runs from 2.5
            // to 7.3 s, with the voice from 2.8 to 6.9.
            var length = Math.Max(3.0, wave.Seconds + Pause);
            voice.Add((wave, t + 0.3, length));
            t += length + 0.3;
        }
        var total = t + 0.5;
        // The title's rate serves the whole track, which needs Speak to give the same rate for
        // each text.
        var rate = title.SampleRate;
        var track = new short[(int)Math.Ceiling(total * rate)];
        foreach (var (wave, start, _) in voice)
        {
            var at = (int)(start * rate);
            // Copies rather than mixes: where two waves overlap, the later one replaces the
            // earlier. Min cuts a wave off at the end of the track.
            Array.Copy(wave.Samples, 0, track, at, Math.Min(wave.Samples.Length, track.Length - at));
        }
        var wavePath = Path.Combine(work, "narration.wav");
        // Must be on disk before the Encoder below starts ffmpeg, which opens it as its second
        // input.
        new Wave(rate, track).Write(wavePath);

        // Four bytes a pixel in RGBA order, as the Encoder tells ffmpeg to expect: 640 x 360 x 4 =
        // 921,600 bytes a frame.
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        using var encoder = new Encoder(output, Width, Height, Fps, wavePath, Format.Mp4, crf: 27);
        var frames = (int)Math.Round(total * Fps);
        for (var f = 0; f < frames; f++)
        {
            var now = f / (double)Fps;
            DrawFrame(canvas, clip, voice, now, total);
            canvas.Flush();
            encoder.WriteFrame(bitmap.GetPixelSpan());
        }
        encoder.Finish();
    }

    private static void DrawFrame(SKCanvas c, ClipSpec clip, List<(Wave Wave, double Start, double Length)> voice, double now, double total)
    {
        c.Clear(Wash);
        if (now < TitleSeconds)
        {
            DrawTitle(c, clip.Title, now / TitleSeconds);
            return;
        }
        // Falls back to the last segment, which therefore stays on screen during the closing half
        // second.
        var index = clip.Segments.Count - 1;
        // Picks the first segment whose end lies after now. Start is when the voice begins, 0.3 s
        // into the segment, hence the subtraction here and below.
        for (var i = 1; i < voice.Count; i++)
            if (now < voice[i].Start - 0.3 + voice[i].Length + 0.3) { index = i - 1; break; }
        var (_, start, length) = voice[index + 1];
        var local = Math.Max(0, now - (start - 0.3));
        var moment = new Moment(local, Math.Clamp(local / (length + 0.3), 0, 1));
        var segment = clip.Segments[index];

        using (var band = new SKPaint { Color = Deep, IsAntialias = true })
            c.DrawRect(0, 0, Width, 44, band);
        DrawText(c, clip.Title, 20, 29, 19, SKColors.White, Bold);
        DrawText(c, string.Create(CultureInfo.InvariantCulture, $"{index + 1} / {clip.Segments.Count}"), Width - 70, 29, 16, TealLight, Regular);

        var art = new SKRect(20, 60, 340, 330);
        using (var card = new SKPaint { Color = SKColors.White, IsAntialias = true })
            c.DrawRoundRect(art, 18, 18, card);
        c.Save();
        // Drawings may reach past the card, as the bone does; the clip cuts them off, and Restore
        // lifts it before the caption is drawn.
        using (var frame = new SKRoundRect(art, 18, 18)) c.ClipRoundRect(frame, antialias: true);
        segment.Draw(c, art, moment);
        c.Restore();

        var appear = Math.Clamp(moment.Seconds / 0.5, 0, 1);
        DrawWrapped(c, segment.Caption, new SKRect(362, 80, 620, 300), 24, Text.WithAlpha((byte)(255 * appear)), Bold);

        using var bar = new SKPaint { Color = TealLight, IsAntialias = true };
        c.DrawRoundRect(new SKRect(362, 318, 620, 324), 3, 3, bar);
        bar.Color = Accent;
        // 258 is the full width of the bar, 620 - 362; the fill follows the whole clip, title
        // included.
        c.DrawRoundRect(new SKRect(362, 318, 362 + (float)(258 * Math.Clamp(now / total, 0, 1)), 324), 3, 3, bar);
    }

    private static void DrawTitle(SKCanvas c, string title, double p)
    {
        using var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [Deep, Teal], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, Width, Height, bg);
        // Fades in over the first third of the title card, about 0.83 s.
        var a = (byte)(255 * Math.Clamp(p * 3, 0, 1));
        Art.Tooth(c, new SKPoint(Width / 2f, 70), 0.6f, SKColors.White.WithAlpha(a), TealLight.WithAlpha(a));
        using var font = new SKFont(Bold, 34);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha(a), IsAntialias = true };
        c.DrawText(title, Width / 2f, 250, SKTextAlign.Center, font, paint);
        using var small = new SKFont(Regular, 17);
        paint.Color = TealLight.WithAlpha(a);
        c.DrawText("Halvoren Odontología · información para pacientes", Width / 2f, 285, SKTextAlign.Center, small, paint);
    }

    public static void DrawText(SKCanvas c, string text, float x, float y, float size, SKColor color, SKTypeface face, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        c.DrawText(text, x, y, align, font, paint);
    }

    private static void DrawWrapped(SKCanvas c, string text, SKRect box, float size, SKColor color, SKTypeface face)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // Words are not split, so one wider than the box gets a line to itself and sticks out;
            // the length test avoids adding an empty line before it.
            if (font.MeasureText(candidate) > box.Width && line.Length > 0) { lines.Add(line); line = word; }
            else line = candidate;
        }
        lines.Add(line);
        var lineHeight = size * 1.3f;
        // Centres the lines on the box, with a shift from middle to baseline. Two lines at size 24
        // in the caption box, whose middle is 190, get baselines 182.8 and 214.
        var y = box.MidY - lineHeight * (lines.Count - 1) / 2 + size * 0.35f;
        foreach (var l in lines)
        {
            c.DrawText(l, box.Left, y, SKTextAlign.Left, font, paint);
            y += lineHeight;
        }
    }

    /// <summary>Spanish (Latin American) narration; the same text always gives the same samples.</summary>
    private static Wave Speak(string text, string path)
    {
        Tools.RunOrThrow("espeak-ng", ["-v", "es-419", "-s", "170", "-p", "45", "-w", path, text]);
        return Wave.Read(path);
    }

    private static SKTypeface Font(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        // FromFile returns null for a font it cannot load, so the null is turned into an error
        // that names the expected path.
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException($"Font {file} is missing beside the tool (expected at {path}).", path);
    }
}
