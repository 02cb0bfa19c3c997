/*
 * Follows the start-up loader from the first frame to the scene it chooses. The expected order is
 * camera permission, then the registration key, then the connection probe, then the mode switch
 * page, where the exact text "0" leads to the login and other answers to the AR scene in viewer
 * mode. Most tests set up one server or device fault and call RunToFirstScene, whose outcome holds
 * the preference and request counts as they were on the last start-up frame. That separates what
 * was recorded during the start from what the next scene's own gate writes later.
 */
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Ui.Artwork;
using Halvoren.App.Tests.Support;
using static Halvoren.App.Tests.Startup.StartupHarness;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Startup;

public sealed class StartupLoaderTests
{
    [Fact]
    public void A_registered_device_opens_the_main_menu_without_asking_the_server()
    {
        // A page of "0" would lead to the login, so reaching the main menu shows that the
        // registration key decided.
        using var server = Server("0");
        using var app = TestApp.WithAppScenes(Settings(server));
        app.Preferences.SetInt(StoredPreferences.Registrado, 0); // presence alone counts, whatever the value
        var run = RunToFirstScene(app, server);
        Assert.Equal(SceneNames.MainMenu, run.Scene);
        Assert.Equal(0, run.RequestsDuringStartup);
        Assert.Null(run.ViewerPrefAtSwap);
        Assert.Equal(1, run.SceneChanges);
    }

    [Fact]
    public void Page_0_opens_the_login_and_leaves_viewer_mode_untouched()
    {
        using var server = Server("0");
        using var app = TestApp.WithAppScenes(Settings(server));
        var run = RunToFirstScene(app, server);
        Assert.Equal(SceneNames.Login, run.Scene);
        Assert.Null(run.ViewerPrefAtSwap);
        // Read after the swap, so it also covers the login scene's first moments, which the
        // outcome's value does not.
        Assert.False(app.Preferences.HasKey(StoredPreferences.ModoDeVisualizador));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("0\n")]
    [InlineData(" 0")]
    [InlineData("0 ")]
    [InlineData("")]
    [InlineData("<html><body>0</body></html>")]
    public void Any_other_page_means_viewer_mode_in_the_AR_scene(string page)
    {
        using var server = Server(page);
        using var app = TestApp.WithAppScenes(Settings(server));
        var run = RunToFirstScene(app, server);
        Assert.Equal(SceneNames.AR, run.Scene);
        // Taken on the last start-up frame, so the AR scene's gate cannot be the one that wrote
        // it.
        Assert.Equal(1, run.ViewerPrefAtSwap);
        Assert.Equal(1, run.SceneChanges);
    }

    public static TheoryData<string> FailingPages => ["error page", "refused", "time-out"];

    [Theory]
    [MemberData(nameof(FailingPages))]
    public void A_failing_page_request_means_viewer_mode_once_the_probe_has_passed(string fault)
    {
        using var server = Server("0");
        // The probe keeps pointing at the live server in each case. "refused" moves only the base
        // address, so the probe passes and the page request alone fails.
        var settings = fault switch
        {
            "error page" => Settings(server),
            "refused" => Settings(server, serverBase: RefusingAddress()),
            _ => Settings(server, more: ("Http:TimeoutSeconds", "0.5")),
        };
        // Each of these would be a "0" if it came through: only the fault can make it viewer mode.
        if (fault == "error page") server.Text(PagePath, "0", status: 500);
        // The answer takes 4 s against a limit of 0.5 s.
        if (fault == "time-out") server.Route(PagePath, _ => Slow("0", 4000));
        using var app = TestApp.WithAppScenes(settings);
        var run = RunToFirstScene(app, server);
        Assert.Equal(SceneNames.AR, run.Scene);
        Assert.Equal(1, run.ViewerPrefAtSwap);
        Assert.Equal(1, run.SceneChanges);
    }

    public static TheoryData<string> FailingProbes => ["airplane mode", "refused", "time-out", "error answer"];

    [Theory]
    [MemberData(nameof(FailingProbes))]
    public void A_failing_probe_opens_the_AR_scene_without_the_page_and_the_AR_gate_then_records_viewer_mode(string fault)
    {
        // The page would offer the full application, so the AR scene can only come from the failed
        // probe.
        using var server = Server("0");
        var settings = fault switch
        {
            "refused" => Settings(server, probe: RefusingAddress() + "/"),
            "time-out" => Settings(server, more: ("Probe:TimeoutSeconds", "0.5")),
            _ => Settings(server),
        };
        if (fault == "time-out") server.Route("/", _ => Slow("ok", 4000));
        // An error status fails a probe site that is set. With an empty "Probe:Url" the server's
        // own root is tried, and there a 404 or 403 still counts as reachable.
        if (fault == "error answer") server.Text("/", "<html>503</html>", status: 503);
        using var app = TestApp.WithAppScenes(settings);
        if (fault == "airplane mode") app.Device.Reachability = NetworkReachability.NotReachable;

        var run = RunToFirstScene(app, server);
        Assert.Equal(SceneNames.AR, run.Scene);
        // Covers the start-up logo's gate too: it reads the same page, so neither it nor the
        // loader may have asked.
        Assert.Equal(0, run.PageRequestsDuringStartup);
        Assert.Null(run.ViewerPrefAtSwap);
        if (fault == "airplane mode") Assert.Equal(0, run.RequestsDuringStartup);
        // The AR scene's own gate finds no connection either, and records viewer mode itself.
        Assert.Equal(1, app.Preferences.GetInt(StoredPreferences.ModoDeVisualizador));
    }

    [Fact]
    public void The_start_up_screen_stays_at_least_three_seconds_then_the_chosen_scene_shows()
    {
        using var app = TestApp.WithAppScenes();
        app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        var frames = 0;
        // Attached before the run starts, so the first start-up frame is checked as well.
        app.Runtime.FrameEnded += () =>
        {
            if (app.Runtime.Scenes.ActiveName != SceneNames.Startup) return;
            frames++;
            // Every frame of the start shows the picture, centred, and no installation error off Android.
            Assert.Equal([BrandPictures.Of(app.Runtime).StartupPicture], app.Runtime.Gui.DrawnPictures);
            var at = app.Runtime.Gui.DrawnPictureRects[0];
            // Centring leaves half the spare width on each side: a picture 400 wide on a screen
            // 1000 wide would start at 300.
            Assert.Equal((app.Runtime.ScreenSize.X - BrandArtwork.StartupWidth) / 2, at.X, 0.01);
            Assert.Equal((app.Runtime.ScreenSize.Y - BrandArtwork.StartupHeight) / 2, at.Y, 0.01);
            Assert.Empty(app.Runtime.Gui.DrawnLabels);
        };
        var run = RunToFirstScene(app, null);
        Assert.Equal(SceneNames.MainMenu, run.Scene);
        Assert.InRange(run.SecondsOnStartup, 3.0, 3.2);
        // At 60 frames a second three seconds make about 180 frames. The bound proves the checks
        // in the handler really ran.
        Assert.True(frames > 150);
    }

    [Fact]
    public void The_start_waits_for_the_camera_permission_asking_every_frame()
    {
        using var server = Server("0");
        using var app = TestApp.WithAppScenes(Settings(server));
        app.Camera.IsGranted = false;
        app.Start();
        app.StepFor(10);
        Assert.Equal(SceneNames.Startup, app.Runtime.Scenes.ActiveName);
        // Ten seconds at 60 frames a second, with one request in each frame.
        Assert.Equal(600, app.Camera.Requests);
        // Only the start-up logo's gate has asked the page (its request may still be in flight on a
        // busy machine); the loader has not started its choice.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.CountFor(PagePath) < 1 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(1, server.CountFor(PagePath));

        app.Camera.IsGranted = true;
        // The minimum screen time is measured from the grant, not from the start: the ten seconds
        // already spent waiting do not shorten it.
        var grantedAt = app.Runtime.Time.Elapsed;
        Assert.True(app.StepUntilWorkDone(() => app.Runtime.Scenes.ActiveName == SceneNames.Login));
        Assert.True(app.Runtime.Time.Elapsed - grantedAt >= WhatToLoad.ScreenSeconds);
        // The count has not moved since the grant, so the asking stops with it.
        Assert.Equal(600, app.Camera.Requests);
    }

    [Fact]
    public void A_damaged_preference_file_does_not_stop_the_start()
    {
        using var server = Server("1");
        using var app = TestApp.WithAppScenes(Settings(server));
        var path = Path.Combine(app.Folders.Data, "preferences.json");
        // The text breaks off inside the second key. The first entry is complete, yet the store is
        // expected to drop it too and start empty, keeping the damaged content beside it.
        File.WriteAllText(path, "{\"Registrado\": 1, \"modoDe");
        var store = new FilePreferenceStore(path, app.Log);
        Assert.False(store.HasKey(StoredPreferences.Registrado));
        Assert.True(app.Log.Contains("could not be read"));
        Assert.True(File.Exists(path + ".damaged"));

        // Puts the file-backed store in place of the app's own, and must be registered before the
        // start for the loader to use it. RunToFirstScene would read the app's own preferences, so
        // this test steps the app itself.
        var services = new AppServices
        {
            Settings = app.Settings, Log = app.Log, Preferences = store, Web = app.Services.Web, Files = app.Services.Files,
            Device = app.Device, Camera = app.Camera, Window = app.Window, Clipboard = app.Services.Clipboard,
        };
        services.RegisterWith(app.Runtime);
        app.Start();
        Assert.True(app.StepUntilWorkDone(() => app.Runtime.Scenes.ActiveName == SceneNames.AR));
        // A fresh store on the same path shows that the value reached the disk and that the file
        // can be read again.
        Assert.Equal(1, new FilePreferenceStore(path, app.Log).GetInt(StoredPreferences.ModoDeVisualizador));
    }

    [Fact]
    public void Raising_a_counter_from_absent_counts_up_and_stops_at_the_top()
    {
        var store = new MemoryPreferenceStore();
        // An absent counter counts as 0, so this call makes it 1 and the next returns 2.
        store.Raise(StoredPreferences.CambioPass);
        Assert.Equal(2, store.Raise(StoredPreferences.CambioPass));
        store.SetInt(StoredPreferences.VioModelos, int.MaxValue);
        // Another step would overflow to a negative number, so the counter has to stay at its top
        // value.
        Assert.Equal(int.MaxValue, store.Raise(StoredPreferences.VioModelos));
        // Two keys sharing one string would lower this count, and a newly added key raises it, so
        // the number must be kept in step with the list.
        Assert.Equal(13, StoredPreferences.AllKeys.Distinct().Count());
    }
}
