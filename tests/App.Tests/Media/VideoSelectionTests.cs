/*
 * Tests choosing a video, the panel it opens, its playback controls and the turn of the window to
 * landscape. Start builds a scene with the video section and returns a Rig that owns the app and
 * exposes the selector and the panel. Choosing a clip opens the panel and sets the clip at once,
 * while playback follows half a second later, so many tests step app time to just before or after
 * that moment. Tests that depend on playback first wait for the player's self-test; those about
 * layout and orientation skip the wait.
 */
using Halvoren.App.Ui;
using Halvoren.App.Media;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Media;

public sealed class VideoSelectionTests
{
    /// <summary>
    /// Disposing the rig disposes the app, so the selector and panel must not be used after that.
    /// </summary>
    private sealed record Rig(TestApp App, SeleccionarVideoAReproducir Selector, VideoPanel Panel) : IDisposable
    {
        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Passing withClips false leaves the clip folder out, which makes the self-test fail. It still
    /// counts as done then, so the wait ends in that case too.
    /// </summary>
    private static Rig Start(bool withClips = true, bool waitForSelfTest = true)
    {
        // Both are filled in by the scene-building callback below, so they can be used only after
        // the app has started.
        SeleccionarVideoAReproducir? selector = null;
        VideoPanel? panel = null;
        TestApp? app = MediaRig.Create(MediaRig.SharingScene((canvas, share) =>
        {
            var list = UiBuilder.Node(canvas, "Videos");
            (selector, panel, _) = MediaUi.BuildVideoSection(canvas, list, canvas, share);
        }), withClips);
        try
        {
            app.Start().Step();
            if (waitForSelfTest) Assert.True(MediaRig.Settle(app, () => panel!.Player.SelfTestDone), "the video self-test did not finish");
            var rig = new Rig(app, selector!, panel!);
            app = null; // the rig owns it now
            return rig;
        }
        finally
        {
            // If starting or waiting throws, app is still set and gets disposed here. On success
            // it is null by now and the caller's rig does the disposing.
            app?.Dispose();
        }
    }

    [Fact]
    public void ElegirVideo_zero_opens_the_panel_at_once_and_plays_the_first_clip_half_a_second_later()
    {
        using var rig = Start();
        var (app, selector, panel) = (rig.App, rig.Selector, rig.Panel);
        selector.ElegirVideo(0);
        Assert.True(panel.Panel.ActiveSelf);
        Assert.Same(selector.clipsDeVideos[0], panel.Player.clip);

        // At 0.45 seconds the clip is prepared but not yet playing, and the next 0.1 crosses the
        // half-second mark.
        app.StepFor(0.45);
        Assert.False(panel.Player.isPlaying);
        Assert.True(panel.Player.isPrepared);
        app.StepFor(0.1);
        Assert.True(panel.Player.isPlaying);
        Assert.Equal("", panel.Player.Problem);

        app.StepFor(1.0);
        // Playback began at about 0.5 and app time is now 1.55, so the position should be near
        // 1.05.
        Assert.InRange(panel.Player.time, 0.9, 1.1);
        Assert.Same(panel.Player.Texture, panel.Screen.Texture);
        Assert.Equal((640, 360), (panel.Screen.Texture!.Width, panel.Screen.Texture.Height));
        // The version rises with the pictures shown, which tells moving video from a single still
        // frame.
        Assert.True(panel.Screen.Texture.Version > 20, $"only {panel.Screen.Texture.Version} pictures were shown in a second");
    }

    [Fact]
    public void Anterior_and_Siguiente_go_round_the_videos_and_Tab_reaches_them_after_the_time()
    {
        using var rig = Start();
        var (app, selector, panel) = (rig.App, rig.Selector, rig.Panel);
        var count = selector.clipsDeVideos.Count;
        selector.ElegirVideo(0);
        app.Step();

        // Tab walks the bar in reading order: play, the seek bar is not a stop, then previous, next and close.
        var order = new List<string>();
        // One Tab per frame lets the focus be read after each move, and four presses cover the
        // four stops.
        for (var i = 0; i < 4; i++)
        {
            app.Runtime.Input.AddKey(new KeyEvent(Key.Tab, KeyModifiers.None));
            app.Step();
            order.Add(app.Runtime.Interface.Focused?.Object.Name ?? "none");
        }
        Assert.Equal(["Reproducir", "Anterior", "Siguiente", "Cerrar"], order);

        // Going back from the first clip wraps round to the last.
        panel.Steps.Previous.Click();
        Assert.Same(selector.clipsDeVideos[count - 1], panel.Player.clip);
        // Focus is on Cerrar after the four Tabs, so Shift+Tab moves it to Siguiente and Enter
        // presses that button within the same frame. The last clip was showing, so the selection
        // wraps to the first.
        app.Runtime.Input.AddKey(new KeyEvent(Key.Tab, KeyModifiers.Shift));
        app.Runtime.Input.AddKey(new KeyEvent(Key.Enter, KeyModifiers.None));
        app.Step();
        Assert.Equal("Siguiente", app.Runtime.Interface.Focused?.Object.Name);
        Assert.Same(selector.clipsDeVideos[0], panel.Player.clip);
        panel.Steps.Next.Click();
        Assert.Same(selector.clipsDeVideos[1], panel.Player.clip);
        Assert.True(panel.Panel.ActiveSelf);
    }

    /// <summary>
    /// The list has two clips, with ids 0 and 1, so 2 is the first id past its end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_id_outside_the_list_opens_nothing_and_plays_nothing(int id)
    {
        using var rig = Start();
        rig.Selector.ElegirVideo(id);
        // Stepping beyond half a second would reveal a delayed play request that had been made in
        // spite of the bad id.
        rig.App.StepFor(0.7);
        Assert.False(rig.Panel.Panel.ActiveSelf);
        Assert.Null(rig.Panel.Player.clip);
        Assert.Empty(rig.App.Window.OrientationRequests);
    }

    [Fact]
    public void The_panel_turns_the_window_landscape_even_with_nothing_playing_and_closing_turns_it_back()
    {
        using var rig = Start(waitForSelfTest: false);
        var app = rig.App;
        var portrait = app.Runtime.ScreenSize;
        rig.Panel.Panel.SetActive(true);
        Assert.Equal([Orientation.Landscape], app.Window.OrientationRequests);
        // Width and height change places as soon as the panel is activated, but the interface is
        // only laid out again in the next frame, hence the step before the canvas is measured.
        Assert.Equal(new System.Numerics.Vector2(portrait.Y, portrait.X), app.Runtime.ScreenSize);
        app.Step();
        var canvas = app.Find("Canvas").GetComponent<Canvas>()!;
        Assert.True(canvas.LogicalSize.X > canvas.LogicalSize.Y, "the interface was not laid out again in landscape");

        rig.Panel.Close.Click();
        Assert.False(rig.Panel.Panel.ActiveSelf);
        Assert.Equal([Orientation.Landscape, Orientation.Portrait], app.Window.OrientationRequests);
        Assert.Equal(portrait, app.Runtime.ScreenSize);
    }

    [Theory]
    // The panel turns the window: 450x800 becomes 800x450, and so on.
    [InlineData(450, 800)]   // the buttons fill the row
    [InlineData(1080, 1920)] // wide: the buttons keep their widths, centred under the picture
    [InlineData(400, 600)]   // the narrowest: the buttons narrow to stay in the window
    public void The_buttons_under_the_video_are_centred_and_stay_inside_the_window(int width, int height)
    {
        using var rig = Start(waitForSelfTest: false);
        var app = rig.App;
        app.Runtime.Interface.MinimumScale = Palette.MinimumScale;
        app.Runtime.ScreenSize = new(width, height);
        rig.Panel.Panel.SetActive(true);
        app.Step();

        var window = app.Runtime.ScreenSize;
        var row = rig.Panel.Close.Object.Parent!;
        // Hidden buttons are dropped because the first and last entries are used below as the ends
        // of the visible row.
        var buttons = row.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<RectBox>()!.ScreenRect).ToList();
        var bar = row.Parent!.GetComponent<RectBox>()!.ScreenRect;
        Assert.All(buttons, b => Assert.True(b.Left >= 0 && b.Right <= window.X, $"{b} leaves the {window.X}-pixel window"));
        // The gap before the first button must match the gap after the last one, with less than a
        // pixel allowed for rounding.
        var (left, right) = (buttons[0].Left - bar.Left, bar.Right - buttons[^1].Right);
        Assert.True(MathF.Abs(left - right) < 1, $"{left:0} pixels on the left, {right:0} on the right");
        // The row's height is the yardstick for squeezing: in a row 50 pixels high, each button
        // must be wider than 45.
        Assert.All(buttons, b => Assert.True(b.Width > 0.9f * row.GetComponent<RectBox>()!.ScreenRect.Height, $"{b} is squeezed"));
    }

    [Fact]
    public void A_window_that_was_landscape_before_the_panel_stays_landscape_after_it()
    {
        using var rig = Start(waitForSelfTest: false);
        var app = rig.App;
        // Closing the panel has to restore the orientation found when it opened, so portrait
        // cannot simply be assumed.
        app.Window.RequestOrientation(Orientation.Landscape);
        var wide = app.Runtime.ScreenSize;
        rig.Panel.Panel.SetActive(true);
        rig.Panel.Close.Click();
        Assert.Equal(Orientation.Landscape, app.Window.Orientation);
        Assert.Equal(wide, app.Runtime.ScreenSize);
    }

    [Fact]
    public void A_second_pick_within_half_a_second_is_what_the_first_play_request_plays()
    {
        using var rig = Start();
        var (app, selector, panel) = (rig.App, rig.Selector, rig.Panel);
        selector.ElegirVideo(0);
        app.StepFor(0.2);
        selector.ElegirVideo(1);
        Assert.Same(selector.clipsDeVideos[1], panel.Player.clip);
        // This reaches 0.55 seconds after the first pick but only 0.35 after the second. Playback
        // at this point must come from the first request, which plays whichever clip is set when
        // it falls due.
        app.StepFor(0.35);
        Assert.True(panel.Player.isPlaying);
        Assert.Same(selector.clipsDeVideos[1], panel.Player.clip);
        // The length identifies the second clip, showing that its media was loaded and not just
        // its reference swapped.
        Assert.Equal(36.9, panel.Player.length, 1);
    }

    [Fact]
    public void The_seek_bar_moves_playback_and_pause_holds_the_position()
    {
        using var rig = Start();
        var (app, panel) = (rig.App, rig.Panel);
        rig.Selector.ElegirVideo(0);
        app.StepFor(0.6);
        // Half of a clip of about 34 seconds is near 17. The range below leaves room for the frame
        // played after the jump.
        panel.Bar.SeekToFraction(0.5f);
        app.Step();
        Assert.InRange(panel.Player.time, panel.Player.length / 2 - 0.1, panel.Player.length / 2 + 0.2);

        panel.PlayButton.Click();
        app.Step();
        // The caption names what the next press will do, so a paused player reads Reproducir.
        Assert.Equal("Reproducir", panel.PlayButton.Caption!.Text);
        var held = panel.Player.time;
        app.StepFor(1);
        Assert.Equal(held, panel.Player.time, 3.0);
        Assert.Equal(VideoPanelControls.Clock(held) + " / 0:34", panel.Time.Text);
    }

    [Fact]
    public void Without_a_working_decoder_the_panel_says_so_in_Spanish_instead_of_a_black_picture()
    {
        // No clips packed: the self-test clip is missing, so the route counts as not working.
        using var rig = Start(withClips: false);
        rig.Selector.ElegirVideo(0);
        rig.App.StepFor(0.6);
        Assert.Equal(VideoPlayer.DecoderMissingMessage, rig.Panel.Message.Text);
        Assert.True(rig.Panel.Message.Object.ActiveInHierarchy);
        // No texture may be left on the screen, so the message stands in place of a picture.
        Assert.Null(rig.Panel.Screen.Texture);
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("Video self-test failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_clip_is_reported_by_its_title()
    {
        using var rig = Start();
        // The clip is overwritten after Start has seen the self-test finish, so the failure is put
        // down to this file and not to the decoder.
        File.WriteAllBytes(Path.Combine(rig.App.Folders.Packed, "videos", "Enfermedad_Periodontal.mp4"), [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70, 1, 2, 3]);
        rig.Selector.ElegirVideo(1);
        rig.App.StepFor(0.6);
        // The message uses the clip's readable title, with a space, rather than the file name with
        // its underscore.
        Assert.Equal("No se puede reproducir «Enfermedad periodontal»: el archivo del video falta o está dañado.", rig.Panel.Message.Text);
        Assert.False(rig.Panel.Player.isPlaying);
    }
}
