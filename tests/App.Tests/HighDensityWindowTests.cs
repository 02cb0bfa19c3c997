using System.Globalization;
using Halvoren.App.Tests.Screens;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests;

/// <summary>
/// The real application on a screen of scale 2 (a virtual display of its own set to 192 dpi):
/// the window opens at twice its size in pixels, text is drawn at twice the floor, a real click
/// lands on the button drawn under it, the window comes back from full screen at its size, and
/// after the window is resized all of that still holds and screenshots have the window's own
/// size; the video panel turns the window at its size, and the 3D viewer's backdrop covers it.
/// </summary>
[Collection(ScreenRig.Collection)]
public sealed class HighDensityWindowTests
{
    private const int Scale = 2;
    private const string CrearCuenta = "Canvas/Formularios/PanelLogin/CrearCuenta";

    /// <summary>The application on the scaled display, in a 450x800 window, running <paramref name="script"/> from <paramref name="scene"/>.</summary>
    private static LiveApp Start(VirtualDisplay display, TemporaryFolder dir, string scene, string script, bool registered = false)
    {
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        if (registered) File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "Registrado": 1 }""");
        var settings = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
        var file = Path.Combine(dir.Path, "script.txt");
        File.WriteAllText(file, script);
        return LiveApp.Start(["--data-dir", data, "--settings", settings, "--script", file, "--start-scene", scene, "--window-size", "450x800"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });
    }

    private static async Task Ends(LiveApp app)
    {
        var exit = await app.WaitForExitAsync();
        Assert.True(exit == 0, $"exit {exit}\n{app.Errors}{app.Output}");
    }

    [WindowFact]
    public async Task At_scale_2_text_is_sized_for_the_screen_clicks_land_where_drawn_and_a_resize_keeps_both()
    {
        // Where the button lies in a 450x800 window, in window (logical) pixels.
        System.Numerics.Vector2 button;
        using (var rig = ScreenRig.Start("Login", screen: new(450, 800)))
        {
            rig.App.StepFor(0.6);
            button = rig.Find(CrearCuenta).GetComponent<RectBox>()!.ScreenRect.Center;
        }

        using var dir = new TemporaryFolder();
        string Shot(string name) => Path.Combine(dir.Path, name + ".png");
        var floor = (Palette.SmallPrintFloor * Scale).ToString(CultureInfo.InvariantCulture);
        using var display = ScaledDisplay.Start(96 * Scale);
        using var app = Start(display, dir, "Login", $"""
            wait-scene Login 30
            wait 0.6
            expect-smallest-text {floor}
            screenshot "{Shot("login")}"
            key F11
            wait 1
            key F11
            wait 1
            screenshot "{Shot("back")}"
            wait-active Canvas/Formularios/PanelRegistro 60
            wait 0.6
            screenshot "{Shot("registro")}"
            wait 3
            expect-smallest-text {floor}
            screenshot "{Shot("resized")}"
            quit
            """);
        await app.WaitForLineAsync("back.png");
        Assert.Equal((450 * Scale, 800 * Scale), Size(Shot("login")));
        Assert.Equal((450 * Scale, 800 * Scale), Size(Shot("back"))); // from full screen (F11) and back
        var window = display.Run("xdotool", ["search", "--sync", "--onlyvisible", "--pid", app.ProcessId.ToString(CultureInfo.InvariantCulture)])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The window system's pixels are the framebuffer's: the button is drawn at twice its window position.
        display.Run("xdotool", ["mousemove", "--window", window, Px(button.X * Scale), Px(button.Y * Scale), "mousedown", "1"]);
        await Task.Delay(200);
        display.Run("xdotool", ["mouseup", "1"]);

        await app.WaitForLineAsync("registro.png");
        display.Run("xdotool", ["windowsize", window, "2000", "1200"]);
        await Ends(app);
        Assert.Equal((2000, 1200), Size(Shot("resized")));
    }

    /// <summary>Runs <paramref name="steps"/> from <paramref name="scene"/> on a scaled display, then the screenshot it ends with.</summary>
    private static async Task<(int Width, int Height, int Channels, byte[] Pixels)> ScreenshotAfter(string scene, string steps)
    {
        using var dir = new TemporaryFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        using var display = ScaledDisplay.Start(96 * Scale);
        using var app = Start(display, dir, scene, $"wait-scene {scene} 30\n{steps}\nscreenshot \"{shot}\"\nquit\n", registered: true);
        await Ends(app);
        return PngStatistics.Decode(File.ReadAllBytes(shot));
    }

    [WindowFact]
    public async Task At_scale_2_the_video_panel_turns_the_window_at_its_size()
    {
        var (w, h, _, _) = await ScreenshotAfter("MenuPrincipal", """
            tap Canvas/Paneles/MenuGral/Secciones/BotonVideos
            wait 0.6
            tap Canvas/Paneles/PanelVideos/Scroll/Contenido/Video_Periodontal
            wait-active Canvas/PanelVideo 15
            wait 1
            """);
        Assert.Equal((800 * Scale, 450 * Scale), (w, h));
    }

    [WindowFact]
    public async Task At_scale_2_the_3D_viewer_backdrop_runs_over_the_whole_window()
    {
        var (w, h, channels, pixels) = await ScreenshotAfter("Modelos3D", "wait 1");
        // The left edge at 60% of the height is backdrop: the viewer's gradient from #E8F1F4 to #9DB6C1 at that share.
        var y = (int)(h * 0.6f);
        var at = (y * w + 4) * channels;
        byte[] top = [0xE8, 0xF1, 0xF4], bottom = [0x9D, 0xB6, 0xC1];
        for (var c = 0; c < 3; c++)
        {
            var expected = top[c] + (bottom[c] - top[c]) * y / (float)(h - 1);
            Assert.True(MathF.Abs(pixels[at + c] - expected) <= 6, $"channel {c} at 60% of the height: {pixels[at + c]}, the gradient gives {expected:0}");
        }
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static (int, int) Size(string png)
    {
        var (w, h, _, _) = PngStatistics.Decode(File.ReadAllBytes(png));
        return (w, h);
    }
}
