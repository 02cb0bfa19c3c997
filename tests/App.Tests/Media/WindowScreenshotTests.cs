using Halvoren.App.Media;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.Engine;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;
using Raylib_cs;
using Halvoren.App.Ui;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Media;

/// <summary>
/// The share sheet and the video panel in a real window, with the real renderer, decoder and sound
/// device (or its silent stand-in where the machine has none). The pictures are left in
/// "screenshots" beside the test binaries to be looked at.
/// </summary>
public sealed class WindowScreenshotTests
{
    [WindowFact]
    public void The_share_sheet_shows_the_picture_and_the_video_panel_plays_in_landscape()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        var data = Directory.CreateTempSubdirectory("halvoren-media-window-").FullName;
        try
        {
            // raylib's window and GL context belong to the thread that opens them: do all of it on one.
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                try { Run(shots, data); }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
            thread.Join();
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Run(string shots, string data)
    {
        using var host = new DesktopHost(new DesktopHostOptions { VSync = false, TargetFps = 60 });
        var log = new MemoryLog();
        var runtime = new Runtime(new RealClock(), log, host.Renderer);
        using var web = new HttpWebClient(TimeSpan.FromSeconds(5), log);
        var folders = new AppFolders(Path.Combine(AppContext.BaseDirectory, "packed"), data, Path.Combine(data, "cache"));
        new AppServices
        {
            Settings = AppSettings.FromValues(new Dictionary<string, string>()),
            Log = log,
            Preferences = new MemoryPreferenceStore(),
            Web = web,
            Files = new DiskFileSystem(folders),
            Device = new DesktopDevice(log),
            Camera = new DesktopCameraPermission("granted", Path.Combine(data, "camera"), log),
            Window = host,
            Clipboard = host.Clipboard,
        }.RegisterWith(runtime);
        host.Attach(runtime);

        InfographicScreen? screen = null;
        SeleccionarVideoAReproducir? selector = null;
        VideoPanel? panel = null;
        runtime.Scenes.Register(new SceneDefinition("Medios", 0, scene =>
        {
            var canvas = UiBuilder.Canvas(scene, background: Palette.Background);
            var share = canvas.AddComponent(new ShareInfografia());
            screen = MediaUi.BuildInfographicScreen(canvas, share);
            var list = UiBuilder.Node(canvas, "Videos");
            (selector, panel, _) = MediaUi.BuildVideoSection(canvas, list, canvas, share);
        }));
        runtime.Start();

        bool Frames(Func<bool> until, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!until())
            {
                if (DateTime.UtcNow > deadline || !host.RunFrame(runtime)) return false;
            }
            return true;
        }
        string Shot(string name)
        {
            var path = Path.Combine(shots, name);
            string? error = "not taken";
            var taken = false;
            host.CaptureScreenshot(path, e => { error = e; taken = true; });
            Assert.True(Frames(() => taken, 5), "the screenshot was not taken");
            Assert.Null(error);
            return path;
        }

        Assert.True(Frames(() => panel!.Player.SelfTestDone, 20));
        Assert.Equal("", panel!.Player.Problem);
        screen!.Thumbnails[1].Click();
        screen.Share.Click();
        Assert.True(Frames(() => runtime.FindLive<ShareSheet>()?.Current != null, 5));
        Frames(() => false, 0.3);
        var sheetShot = Shot("hoja-compartir.png");
        var sheet = Raylib.LoadImage(sheetShot);
        try
        {
            Assert.True(sheet.Height > sheet.Width);
            // The sheet's card is white where the preview and the texts are not.
            var card = Raylib.GetImageColor(sheet, sheet.Width - 20, sheet.Height - 20);
            Assert.True(card.R > 240 && card.G > 240 && card.B > 240, $"no white sheet at the bottom right ({card.R},{card.G},{card.B})");
        }
        finally { Raylib.UnloadImage(sheet); }
        runtime.FindLive<ShareSheet>()!.Close();

        var offsets = new List<double>();
        selector!.ElegirVideo(0);
        Assert.True(Frames(() => panel.Player.Playback != null, 5));
        panel.Player.Playback!.FramePresented += (pts, clock) => offsets.Add(pts - clock);
        Frames(() => false, 3.0);
        // A loaded machine may take longer to decode and show the first pictures.
        Assert.True(Frames(() => offsets.Count >= 3, 10), "the video showed no pictures in 13 s");
        Assert.Equal(Orientation.Landscape, host.Orientation);
        Assert.True(panel.Player.isPlaying);
        var videoShot = Shot("panel-video.png");
        var video = Raylib.LoadImage(videoShot);
        try
        {
            Assert.True(video.Width > video.Height, $"the window is {video.Width}x{video.Height}, not landscape");
            // The clip's light background in the middle of the panel, not the panel's dark fill.
            var middle = Raylib.GetImageColor(video, video.Width / 2, video.Height / 3);
            Assert.True(middle.R + middle.G + middle.B > 300, $"the middle of the video is dark ({middle.R},{middle.G},{middle.B})");
        }
        finally { Raylib.UnloadImage(video); }

        // How many pictures a loaded machine's software renderer shows varies; the rate itself is
        // checked in the playback tests. Here: the pictures that were shown were on time.
        Assert.True(offsets.Count > 10, $"only {offsets.Count} pictures were shown in three seconds");
        Assert.InRange(offsets.Min(), -0.05, 0.05);
        Assert.InRange(offsets.Max(), -0.05, 0.05);

        panel.Close.Click();
        Frames(() => false, 0.3);
        Assert.Equal(Orientation.Portrait, host.Orientation);
        Assert.True(DesktopHost.WindowSize.Y > DesktopHost.WindowSize.X);
    }
}
