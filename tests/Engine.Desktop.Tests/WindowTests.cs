/*
 * Draws small scenes and draw passes in the one shared window and compares pixels of the saved PNG
 * with what was asked for. Each test hands its body to the fixture's Run, which executes it on the
 * window's own thread and rethrows a failed assertion in the test. The usual path is NewRuntime, a
 * registered scene, Start, then Capture, which runs frames, saves a screenshot and reads it back
 * for helpers such as DarkColumns and AssertColor. Layout and text measures are in screen units
 * but screenshots in pixels, so the login test multiplies by the renderer's pixel ratio.
 */
using System.Numerics;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;
using Raylib_cs;
using Color = Halvoren.Engine.Rendering.Color;
using Image = Halvoren.Engine.UI.Image;
using Texture2D = Halvoren.Engine.Rendering.Texture2D;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>Runs scenes in a real window (under Xvfb in CI) and checks the saved screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture window)
{
    /// <summary>
    /// Holds accented letters and an inverted question mark, so drawing it correctly takes glyphs
    /// from outside ASCII.
    /// </summary>
    internal const string Sentence = "¿Olvidó su contraseña? Señal, acción";

    [WindowFact]
    public void LoginSceneShowsItsTextAndPictureInTheScreenshot()
    {
        window.Run(host =>
        {
            var background = Path.Combine(window.Folder, "fondo.png");
            // The strong teal is at the top and the pale end at the bottom; the last check of this
            // test relies on that order.
            var gradient = Raylib.GenImageGradientLinear(540, 960, 0, new Raylib_cs.Color(0, 122, 140, 255), new Raylib_cs.Color(200, 232, 238, 255));
            Assert.True(Raylib.ExportImage(gradient, background));
            Raylib.UnloadImage(gradient);

            var runtime = NewRuntime(host);
            // Filled in by the scene's builder, which has run by the time the screenshot is
            // checked; hence the null-forgiving uses further down.
            Label? label = null;
            RectBox? card = null, button = null;
            runtime.Scenes.Register(new SceneDefinition("Login", 0, scene =>
            {
                var root = scene.CreateObject("Canvas");
                root.AddComponent<RectBox>();
                root.AddComponent<Canvas>();
                var bg = root.AddChild("Fondo");
                bg.AddComponent<RectBox>().Stretch();
                bg.AddComponent(new Image { Texture = host.Renderer.LoadTexture(background), PreserveAspect = false });
                var panel = root.AddChild("Tarjeta");
                card = panel.AddComponent<RectBox>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 760));
                // The card is plain white, so a dark pixel found inside it can only come from
                // something drawn on top of it.
                panel.AddComponent(new Image { Color = Color.White, CornerRadius = 40 });
                var text = panel.AddChild("Olvido");
                text.AddComponent<RectBox>().TopBand(80, 120, 60, 60);
                label = text.AddComponent(new Label { Text = Sentence, FontSize = 48, Color = new Color(33, 37, 41) });
                var press = panel.AddChild("Entrar");
                button = press.AddComponent<RectBox>().BottomBand(80, 130, 60, 60);
                press.AddComponent(new Image { Color = new Color(0, 122, 140), CornerRadius = 65 });
                press.AddComponent<Button>();
                var caption = press.AddChild("Texto");
                caption.AddComponent<RectBox>().Stretch();
                caption.AddComponent(new Label { Text = "Entrar", FontSize = 46, Weight = FontWeight.Bold, Color = Color.White, Align = TextAlign.Center });
            }));
            runtime.Start();

            var shot = Capture(host, runtime, "login.png", frames: 3);
            var ratio = host.Renderer.PixelRatio;
            // With a pixel ratio of 2, a 450 x 800 screen has to give a 900 x 1600 picture.
            Assert.Equal((int)(runtime.ScreenSize.X * ratio), shot.Width);
            Assert.Equal((int)(runtime.ScreenSize.Y * ratio), shot.Height);
            // A single flat colour has a variance of 0, so this catches a blank window before the
            // finer checks run.
            Assert.True(LuminanceVariance(shot) > 300, "The screenshot is (nearly) one flat colour.");

            // Dark pixels where the label's text is, none in the card's empty middle.
            var textRect = label!.Box.ScreenRect.Scaled(ratio);
            var dark = DarkColumns(shot, textRect, threshold: 100);
            Assert.True(dark.Count > 60, $"Only {dark.Count} pixel columns of the label area hold dark pixels.");
            // A strip 40 units high through the card's centre, between the label above and the
            // button below. The inset of 40 at both sides keeps the background picture out of it.
            var empty = new RectF(card!.ScreenRect.X + 40, card.ScreenRect.Center.Y - 20, card.ScreenRect.Width - 80, 40).Scaled(ratio);
            Assert.Empty(DarkColumns(shot, empty, threshold: 100));

            // The drawn line is as wide as measured (the label wraps and centres by that width).
            var size = label.FontSize * CanvasScale(runtime);
            // The text is measured at the size it has on screen, after the canvas scale, and only
            // then turned into pixels.
            var measured = host.Renderer.MeasureText(Sentence, size) * ratio;
            var drawn = dark.Max() - dark.Min() + 1;
            // More room is left below than above: blank space beside the outer glyphs and soft
            // edges lighter than the threshold make the dark part narrower than the measure, while
            // hardly anything should make it wider.
            Assert.InRange(drawn, measured - 4 * ratio, measured + 1 * ratio);

            // Every codepoint came from the atlas itself, none from raylib's '?' stand-in.
            var atlas = FontFace.AtlasSizeFor(size * ratio);
            // Goes by runes, not chars, because the atlas is asked for whole codepoints.
            foreach (var rune in Sentence.EnumerateRunes())
                Assert.True(host.Renderer.Regular.AtlasHolds(atlas, rune.Value), $"U+{rune.Value:X4} '{rune}' is missing from the {atlas} px atlas.");

            // The button's fill and the picture behind the card.
            var b = button!.ScreenRect.Scaled(ratio);
            // Taken at half height and left of the centred caption, so neither the rounded corners
            // nor the white letters are hit.
            AssertColor(shot, (int)(b.X + 80 * ratio), (int)b.Center.Y, new Color(0, 122, 140), 6);
            var (r, g, bl, _) = shot[(int)(10 * ratio), (int)(10 * ratio)];
            // Compares channels rather than exact values, as the gradient has already moved on a
            // little here. The teal end (0,122,140) passes; the pale end (200,232,238) would not,
            // so a picture drawn upside down fails too.
            Assert.True(bl > r + 60 && g > r + 60, $"The top of the background picture is ({r},{g},{bl}), not its teal.");
        });
    }

    [WindowFact]
    public void PrimitivesClipTurnAndUploadAsDrawn()
    {
        window.Run(host =>
        {
            var runtime = NewRuntime(host);
            runtime.Scenes.Register(new SceneDefinition("Vacia", 0, _ => { }));
            runtime.Start();

            // The array is kept in a variable because the test later overwrites it in place; the
            // texture must then show the new contents.
            var rgba = Solid(2, 2, new Color(220, 30, 30));
            var memory = new Texture2D(2, 2, rgba: rgba);
            // A live picture (a camera's) shown smaller than its pixels.
            var liveRgba = Solid(64, 64, new Color(30, 30, 220));
            var live = new Texture2D(64, 64, rgba: liveRgba);
            // JPEG is lossy, which is why the orange is later compared with a tolerance of 14
            // instead of 2 or 3.
            var jpegPath = Path.Combine(window.Folder, "naranja.jpg");
            var orange = Raylib.GenImageColor(64, 48, new Raylib_cs.Color(240, 140, 20, 255));
            Assert.True(Raylib.ExportImage(orange, jpegPath));
            Raylib.UnloadImage(orange);
            var jpeg = host.Renderer.LoadTexture(jpegPath);
            Assert.Equal((64, 48), (jpeg.Width, jpeg.Height));
            const string text = "Señal, acción ¿Olvidó?";

            // The pass draws again on every frame, so changed textures show up in a later capture
            // without being added anew. The checks index the screenshot with these same
            // coordinates, which fits a pixel ratio of 1.
            runtime.AddDrawPass(new Pass(r =>
            {
                // Paints the whole 450 x 800 screen white, so that the checks for untouched places
                // have a known colour to expect.
                r.FillRect(new RectF(0, 0, 450, 800), Color.White);
                // Nested clips intersect: only 50..110 on both axes is painted.
                r.PushClip(new RectF(10, 10, 100, 100));
                r.PushClip(new RectF(50, 50, 100, 100));
                r.FillRect(new RectF(0, 0, 200, 200), new Color(200, 0, 0));
                r.PopClip();
                r.PopClip();
                // Both turning orders of a triangle are drawn.
                r.FillTriangle(new Vector2(200, 20), new Vector2(260, 20), new Vector2(230, 80), new Color(0, 0, 200));
                r.FillTriangle(new Vector2(300, 20), new Vector2(330, 80), new Vector2(360, 20), new Color(0, 0, 200));
                r.FillVerticalGradient(new RectF(20, 200, 100, 100), new Color(255, 0, 0), new Color(0, 0, 255));
                r.FillRect(new RectF(200, 200, 100, 100), Color.Black, 30);
                r.StrokeRect(new RectF(320, 200, 100, 100), new Color(0, 160, 0), 6, 20);
                r.FillCircle(new Vector2(70, 380), 30, Color.Black);
                r.DrawTexture(memory, new RectF(200, 350, 60, 60), Color.White);
                r.DrawTexture(live, new RectF(400, 360, 16, 16), Color.White);
                r.DrawTexture(jpeg, new RectF(300, 350, 64, 48), Color.White);
                r.DrawText(text, new Vector2(20, 450), 32, Color.Black);
                r.DrawText("Łódź", new Vector2(20, 520), 32, Color.Black);
            }));

            var shot = Capture(host, runtime, "primitives.png", frames: 2);
            AssertColor(shot, 55, 55, new Color(200, 0, 0), 2);
            AssertColor(shot, 105, 105, new Color(200, 0, 0), 2);
            // (45,80) and (80,45) lie inside the outer clip but short of the inner one, which
            // starts at 50. (115,115) lies inside the inner clip but beyond the outer one, which
            // ends at 110. Each point fails if one of the two clips is ignored.
            AssertColor(shot, 45, 80, Color.White, 2);
            AssertColor(shot, 80, 45, Color.White, 2);
            AssertColor(shot, 115, 115, Color.White, 2);
            // Both points sit 15 below the flat top edge on the triangle's centre line, well away
            // from its softened sides.
            AssertColor(shot, 230, 35, new Color(0, 0, 200), 2);
            AssertColor(shot, 330, 35, new Color(0, 0, 200), 2);

            // The gradient runs from y 200 to 300, so row 203 is about 3% of the way down and row
            // 296 about 96%. Red and blue should be near 246 and 9 at the first and swapped at the
            // second, which leaves the limits of 200 and 55 ample room.
            var (tr, _, tb, _) = shot[70, 203];
            var (br, _, bb, _) = shot[70, 296];
            Assert.True(tr > 200 && tb < 55, $"The gradient's top is ({tr},{tb}) in red/blue, not red.");
            Assert.True(bb > 200 && br < 55, $"The gradient's bottom is ({br},{bb}) in red/blue, not blue.");

            // The rounded corner is cut (and softened), the middle of each side is filled.
            AssertColor(shot, 202, 202, Color.White, 2);
            // The corner's arc is centred on (230,230) with radius 30. (202,202) is about 39.6
            // away and so outside it, while these two points, halfway along a side, are only cut
            // if the rounding goes too far.
            AssertColor(shot, 250, 201, Color.Black, 2);
            AssertColor(shot, 201, 250, Color.Black, 2);
            // Black on white gives values near 0 or 255 except where an edge is blended, so the
            // values in between count the softened pixels.
            Assert.True(CountBetween(shot, new RectF(200, 200, 30, 30), 40, 215) >= 8, "The rounded corner has no soft edge pixels.");
            // The stroke lies inside its rectangle.
            AssertColor(shot, 370, 202, new Color(0, 160, 0), 6);
            // The 6 wide band takes y 200 to 206. Row 196 is above the rectangle and row 215 is
            // past the band's inner edge, so a stroke centred on the outline or a filled shape
            // would be noticed.
            AssertColor(shot, 370, 196, Color.White, 2);
            AssertColor(shot, 370, 215, Color.White, 2);
            AssertColor(shot, 70, 380, Color.Black, 2);
            Assert.True(CountBetween(shot, new RectF(40, 350, 60, 60), 40, 215) >= 40, "The circle has no soft edge.");

            AssertColor(shot, 230, 380, new Color(220, 30, 30), 3);
            AssertColor(shot, 332, 374, new Color(240, 140, 20), 14);

            // The strip from y 445 to 495 holds the first line of text and ends before the second
            // one, which is drawn at 520.
            var dark = DarkColumns(shot, new RectF(0, 445, 450, 50), threshold: 110);
            var measured = host.Renderer.MeasureText(text, 32);
            Assert.InRange(dark.Min(), 20, 23);
            // Max() + 1 is the right edge just past the last dark column; text that starts at x 20
            // should end at 20 plus its measured width.
            Assert.InRange(dark.Max() + 1, 20 + measured - 4, 20 + measured + 1);

            // A codepoint beyond the first set is put into the atlas, not drawn as a stand-in.
            Assert.True(host.Renderer.Regular.AtlasHolds(FontFace.AtlasSizeFor(32 * host.Renderer.PixelRatio), 'Ł'));
            Assert.True(DarkColumns(shot, new RectF(0, 515, 450, 45), threshold: 110).Count > 30);

            // New pixels of the same picture are uploaded on the next frame.
            Solid(2, 2, new Color(30, 200, 30)).CopyTo(rgba, 0);
            memory.MarkChanged();
            // Shown smaller, the new pixels come through too, not the smaller copies made of the old ones.
            Solid(64, 64, new Color(230, 200, 20)).CopyTo(liveRgba, 0);
            live.MarkChanged();
            // With no frames run first, the frame that is captured is the first one after the
            // change, so the upload has to happen within it.
            var second = Capture(host, runtime, "primitives-2.png", frames: 0);
            AssertColor(second, 230, 380, new Color(30, 200, 30), 3);
            // The middle of the 16 x 16 area that shows the 64 x 64 picture at a quarter of its
            // size, where outdated reduced copies would still be blue.
            AssertColor(second, 408, 368, new Color(230, 200, 20), 3);
        });
    }

    [WindowFact]
    public void StrokesThinnerThanAPixelStayUnbrokenAllRound()
    {
        window.Run(host =>
        {
            var runtime = NewRuntime(host);
            runtime.Scenes.Register(new SceneDefinition("Vacia", 0, _ => { }));
            runtime.Start();
            // A field border of a small window: under a pixel wide, off the pixel grid.
            var square = new RectF(40.3f, 600.4f, 120, 60);
            // The same height and fractions of a pixel as the square box, 180 further right, so
            // only the corner radius differs between the two.
            var rounded = new RectF(220.3f, 600.4f, 120, 60);
            runtime.AddDrawPass(new Pass(r =>
            {
                r.FillRect(new RectF(0, 0, 450, 800), Color.White);
                r.StrokeRect(square, Color.Black, 0.6f);
                r.StrokeRect(rounded, Color.Black, 0.6f, 12);
            }));

            var shot = Capture(host, runtime, "hairlines.png", frames: 2);
            foreach (var box in new[] { square, rounded })
            {
                // Each band reaches 2 above and below an edge and leaves out 14 at both ends,
                // which keeps it clear of the corners of radius 12.
                var sides = new[]
                {
                    ("top", new RectF(box.X + 14, box.Y - 2, box.Width - 28, 4)),
                    ("bottom", new RectF(box.X + 14, box.Bottom - 2, box.Width - 28, 4)),
                };
                foreach (var (side, band) in sides)
                {
                    var marked = DarkColumns(shot, band, threshold: 200);
                    // The band is 92 wide but touches 93 pixel columns, since x 54.3 to 146.3
                    // takes in columns 54 to 146; at least 91 of them must be marked, so a real
                    // gap fails.
                    Assert.True(marked.Count >= (int)band.Width - 1, $"The {side} side of the stroke at x {box.X} is broken: {marked.Count} of {(int)band.Width} columns marked.");
                }
            }
        });
    }

    [WindowFact]
    public void CutOutPicturesHaveNoDarkFringe()
    {
        window.Run(host =>
        {
            // Left half transparent black, right half opaque red: filtering must not pull the black in.
            var path = Path.Combine(window.Folder, "recorte.png");
            // Transparent pixels have a colour too, and filtering mixes it in: halfway between
            // this black and the red of 230, the result would be a dark 115.
            var picture = Raylib.GenImageColor(32, 16, new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.ImageDrawRectangle(ref picture, 16, 0, 16, 16, new Raylib_cs.Color(230, 20, 20, 255));
            Assert.True(Raylib.ExportImage(picture, path));
            Raylib.UnloadImage(picture);

            var texture = host.Renderer.LoadTexture(path);
            var gpu = host.Renderer.Upload(texture)!;
            // Reads the texture back from the GPU, so the check sees the pixels as uploaded and
            // not as they were in the file.
            var back = Raylib.LoadImageFromTexture(gpu.Handle);
            try
            {
                // Column 15 is the last transparent one, directly beside the red that starts at
                // 16. Its colour must have become red while its alpha stays 0.
                var edge = Raylib.GetImageColor(back, 15, 8);
                Assert.Equal(0, edge.A);
                Assert.True(edge.R > 200, $"The transparent pixel next to the red keeps colour ({edge.R},{edge.G},{edge.B}).");
            }
            finally
            {
                // The image read back belongs to the caller, so it is freed even when an assertion
                // above throws.
                Raylib.UnloadImage(back);
            }
        });
    }

    [WindowFact]
    public void WindowAnswersOrientationQuitScreenshotAndClipboardRequests()
    {
        window.Run(host =>
        {
            var runtime = NewRuntime(host);
            runtime.Scenes.Register(new SceneDefinition("Vacia", 0, _ => { }));
            runtime.Start();
            // One frame is run before the size is read.
            host.Run(runtime, maxFrames: 1);
            Assert.Equal(new Vector2(450, 800), runtime.ScreenSize);

            host.RequestOrientation(Orientation.Landscape);
            Assert.Equal(Orientation.Landscape, host.Orientation);
            // The orientation is reported at once, but the size may take some frames to follow, so
            // it is polled.
            Assert.True(RunUntil(host, runtime, () => runtime.ScreenSize == new Vector2(800, 450)), $"The window stayed {runtime.ScreenSize}.");
            // Turning back also leaves the shared window upright for the tests that come after.
            host.RequestOrientation(Orientation.Portrait);
            Assert.True(RunUntil(host, runtime, () => runtime.ScreenSize == new Vector2(450, 800)), $"The window stayed {runtime.ScreenSize}.");

            // A quit asked during a frame ends the run after that frame, with its code.
            var frames = 0;
            void Count() { if (++frames == 2) host.RequestQuit(3); }
            runtime.FrameEnded += Count;
            // The limit of 50 only ends the run if the quit is ignored, and the code 3 shows which
            // of the two happened.
            Assert.Equal(3, host.Run(runtime, maxFrames: 50));
            runtime.FrameEnded -= Count;
            Assert.Equal(2, frames);
            Assert.True(host.RunFrame(runtime), "The served quit still stops frames.");

            string? refused = null;
            host.CaptureScreenshot(Path.Combine(window.Folder, "captura.jpg"), e => refused = e);
            // The refusal arrives during the call itself: no frame has been run between the
            // request and this check.
            Assert.Contains(".png", refused);

            // A successful capture reports null, so the variable starts as text; otherwise a
            // callback that never came would look like success.
            string? error = "not called";
            // The test does not create this folder, so the capture has to.
            var nested = Path.Combine(window.Folder, "nueva", "captura.png");
            host.CaptureScreenshot(nested, e => error = e);
            host.RunFrame(runtime);
            Assert.Null(error);
            Assert.True(File.Exists(nested));

            host.Clipboard.SetText("Señal ¿ñ? «acción»");
            Assert.Equal("Señal ¿ñ? «acción»", host.Clipboard.GetText());
        });
    }

    // ------------------------------------------------------------------ helpers

    private static Runtime NewRuntime(DesktopHost host)
    {
        // Scenes and draw passes are registered on the runtime, so a new one for each test starts
        // without those of the test before, although the host is the same.
        var runtime = new Runtime(new RealClock(), new MemoryLog());
        host.Attach(runtime);
        return runtime;
    }

    /// <summary>
    /// Runs the given number of frames, then one more that serves the screenshot request, so
    /// frames: 3 means four frames in all. The file must be complete when that last frame returns,
    /// as it is read straight away.
    /// </summary>
    private PngPicture Capture(DesktopHost host, Runtime runtime, string name, int frames)
    {
        for (var i = 0; i < frames; i++) Assert.True(host.RunFrame(runtime));
        var path = Path.Combine(window.Folder, name);
        string? error = "not called";
        host.CaptureScreenshot(path, e => error = e);
        Assert.True(host.RunFrame(runtime));
        Assert.Null(error);
        return PngPicture.Read(path);
    }

    /// <summary>
    /// Runs up to 30 frames with 10 ms between them, which gives the window system time to answer.
    /// The condition is tested once more at the end, so a change made by the last frame still
    /// counts.
    /// </summary>
    private static bool RunUntil(DesktopHost host, Runtime runtime, Func<bool> done)
    {
        for (var i = 0; i < 30 && !done(); i++)
        {
            host.RunFrame(runtime);
            Thread.Sleep(10);
        }
        return done();
    }

    /// <summary>
    /// Needs a started scene with at least one canvas; the index throws otherwise.
    /// </summary>
    private static float CanvasScale(Runtime runtime) => runtime.Interface.Canvases[0].Scale;

    private static byte[] Solid(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel in the order R, G, B, A, rows without padding: a 2 x 2 picture takes
        // 16 bytes.
        for (var i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        return px;
    }

    private static double LuminanceVariance(PngPicture p)
    {
        double sum = 0, squares = 0;
        var n = p.Width * p.Height;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                var l = p.Luminance(x, y);
                sum += l;
                squares += l * l;
            }
        var mean = sum / n;
        // The mean of the squares less the square of the mean: half the pixels at 0 and half at
        // 255 give about 16256.
        return squares / n - mean * mean;
    }

    /// <summary>The x of every pixel column in the area that holds a pixel darker than the threshold.</summary>
    private static List<int> DarkColumns(PngPicture p, RectF area, double threshold)
    {
        var columns = new List<int>();
        // The area is cut to the picture, and a fraction at its right or bottom edge is rounded
        // up, so a partly covered column is looked at too.
        int x0 = Math.Max(0, (int)area.X), x1 = Math.Min(p.Width, (int)MathF.Ceiling(area.Right));
        int y0 = Math.Max(0, (int)area.Y), y1 = Math.Min(p.Height, (int)MathF.Ceiling(area.Bottom));
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (p.Luminance(x, y) < threshold) { columns.Add(x); break; }
        // The inner loop stops at a column's first dark pixel, so each x appears once and in
        // rising order, and Count is a number of columns.
        return columns;
    }

    /// <summary>
    /// Both limits are exclusive. Unlike DarkColumns this does not cut the area to the picture, so
    /// callers must pass one that lies inside it.
    /// </summary>
    private static int CountBetween(PngPicture p, RectF area, double low, double high)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                var l = p.Luminance(x, y);
                if (l > low && l < high) n++;
            }
        return n;
    }

    private static void AssertColor(PngPicture p, int x, int y, Color expected, int tolerance)
    {
        var (r, g, b, _) = p[x, y];
        // The channel that is furthest off decides; alpha is not compared.
        var off = Math.Max(Math.Abs(r - expected.R), Math.Max(Math.Abs(g - expected.G), Math.Abs(b - expected.B)));
        Assert.True(off <= tolerance, $"Pixel ({x},{y}) is ({r},{g},{b}), expected ({expected.R},{expected.G},{expected.B}) within {tolerance}.");
    }

    /// <summary>
    /// Lets a test give its drawing as a lambda where the runtime wants an IDrawPass.
    /// </summary>
    private sealed class Pass(Action<IRenderer> draw) : IDrawPass
    {
        public int Order => 0;
        public void Draw(Runtime runtime, IRenderer renderer) => draw(renderer);
    }
}
