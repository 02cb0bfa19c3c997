using Halvoren.App.Ui.Artwork;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Startup;

/// <summary>The start-up screen as the window really draws it (under Xvfb in CI).</summary>
public sealed class StartupWindowTests
{
    [WindowFact]
    public void The_start_up_screen_shows_the_picture_centred_at_its_own_size_with_nothing_over_it()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-startup-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "inicio.png");
            var settings = Path.Combine(dir, "settings.json");
            // Both questions answered by the settings, so no card covers the screen.
            File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
            var run = AppProcess.RunScript($"""
                wait 1
                expect-scene Inicio
                screenshot "{shot}"
                quit
                """, dir, headless: false, extra: ["--settings", settings]);
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);

            var (w, h, channels, pixels) = PngStatistics.Decode(File.ReadAllBytes(shot));
            (int R, int G, int B) At(int x, int y)
            {
                var i = (y * w + x) * channels;
                return (pixels[i], pixels[i + 1], pixels[i + 2]);
            }

            // The light wash of the screen, not the dark veil of a question card.
            var corner = At(4, 4);
            Assert.True(corner.R > 215 && corner.G > 215 && corner.B > 215, $"The top corner is {corner}: something covers the start-up screen.");

            // The picture's teal (emblem and lettering) and its orange rule, in the middle band of the screen.
            int left = w, right = -1, top = h, bottom = -1, orange = 0;
            for (var y = h / 8; y < h * 7 / 8; y++)
                for (var x = 0; x < w; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (r < 40 && g is > 50 and < 150 && b is > 70 and < 170)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                        top = Math.Min(top, y);
                        bottom = Math.Max(bottom, y);
                    }
                    else if (r > 200 && g is > 100 and < 170 && b < 90) orange++;
                }
            Assert.True(right > left, "No part of the start-up picture was found in the screenshot.");
            Assert.True(orange > 30, $"The picture's orange rule is missing ({orange} pixels).");
            Assert.InRange((left + right) / 2.0, w / 2.0 - 4, w / 2.0 + 4);
            Assert.InRange((top + bottom) / 2.0, h / 2.0 - 30, h / 2.0 + 10);
            // Drawn at its own pixel size: neither stretched to the window nor shrunk.
            Assert.InRange(right - left + 1, BrandArtwork.StartupWidth * 0.75, BrandArtwork.StartupWidth);
            Assert.InRange(bottom - top + 1, BrandArtwork.StartupHeight * 0.75, BrandArtwork.StartupHeight);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
