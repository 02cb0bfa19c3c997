using Halvoren.App.Platform;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;
using Halvoren.Tracking;

namespace Halvoren.App.Startup;

/// <summary>
/// The start-up loader of the first scene. It holds the start until the camera permission is
/// granted, on Android copies the tracking database out of the expansion file into the
/// writable data folder, draws the start-up screen meanwhile, and picks the first real scene
/// from the registered marker, the connectivity probe and the mode switch page.
/// </summary>
public sealed class WhatToLoad : Halvoren.Engine.Objects.Component
{
    public const string InstallationError = "There is an installation error with this application, Please re-install!";

    /// <summary>How long the start-up screen stays before every scene load.</summary>
    public const double ScreenSeconds = 3;

    /// <summary>The picture of the start-up screen.</summary>
    public Texture2D? background;

    /// <summary>The look of the start-up screen's text.</summary>
    public GuiSkin? mySkin;

    /// <summary>Set when the extraction starts; while false (on Android) the installation-error line shows.</summary>
    public bool obbisok;

    /// <summary>Set when the start is made off Android, so that it is made once.</summary>
    public bool loading;

    /// <summary>When true, extraction replaces copies already in the data folder.</summary>
    public bool replacefiles;

    /// <summary>The background scene load in progress.</summary>
    public SceneLoad? async;

    /// <summary>The tracking database pair, relative to both the packed-files and the data folder.</summary>
    public string[] paths;

    public WhatToLoad()
    {
        paths = [TrackingDatabase.DataFilePath, TrackingDatabase.XmlFilePath];
    }

    private AppServices P => this.Platform();

    protected override void OnFrame()
    {
        var p = P;
        if (!p.Camera.IsGranted)
        {
            // Asked again every frame until granted; nothing else happens meanwhile.
            p.Camera.Request();
            return;
        }
        if (p.Device.Platform != RuntimePlatform.Android)
        {
            if (!loading)
            {
                loading = true;
                StartApp();
            }
            return;
        }
        // On Android the packed data lives in the expansion file; until its path shows, stay on the screen.
        if (p.Device.ApplicationDataPath.Contains(".obb", StringComparison.Ordinal) && !obbisok)
        {
            StartRoutine(nameof(CheckSetUp), CheckSetUp());
            obbisok = true;
        }
    }

    /// <summary>Copies the tracking database files one after the other, then makes the start.</summary>
    public IEnumerator<Wait> CheckSetUp()
    {
        foreach (var path in paths)
        {
            var copy = StartRoutine(nameof(PullStreamingAssetFromObb), PullStreamingAssetFromObb(path));
            yield return Wait.For(copy);
        }
        yield return Wait.Seconds(1);
        StartApp();
    }

    /// <summary>Copies one packed file into the data folder, unless a copy is already there.</summary>
    public IEnumerator<Wait> PullStreamingAssetFromObb(string sapath)
    {
        var files = P.Files;
        var target = files.DataFolder + "/" + sapath;
        if (files.FileExists(target) && !replacefiles)
        {
            yield return Wait.NextFrame;
            yield break;
        }
        var source = files.PackedFolder + "/" + sapath;
        using (var read = P.Web.Get(source))
        {
            yield return Wait.Until(() => read.IsDone);
            if (read.Error.Length > 0)
            {
                Log.Line("Error unpacking:" + read.Error + " path: " + source);
                yield break;
            }
            Log.Line("Extracting " + sapath + " to Persistant Data");
            WriteCopy(files, target, read.Bytes);
        }
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Writes beside the target and moves over it: a copy cut short (power loss, full disk) would
    /// otherwise count as present on every later start and never be replaced.
    /// </summary>
    private void WriteCopy(IFileSystem files, string target, byte[] bytes)
    {
        var partial = target + ".part";
        try
        {
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder) && !files.DirectoryExists(folder)) files.CreateDirectory(folder);
            files.WriteAllBytes(partial, bytes);
            File.Move(partial, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("Error writing:" + e.Message + " path: " + target);
            try { File.Delete(partial); } catch (Exception) { /* nothing more to clean */ }
        }
    }

    /// <summary>The scene choice: registered, then the probe, then the mode switch page.</summary>
    private void StartApp()
    {
        var p = P;
        if (p.Preferences.HasKey(StoredPreferences.Registrado))
        {
            StartRoutine(nameof(Load), Load(SceneNames.MainMenu));
            return;
        }
        if (Connectivity.CheckForInternetConnection(p))
            StartRoutine(nameof(WhichSceneToLoad), WhichSceneToLoad());
        else
            StartRoutine(nameof(Load), Load(SceneNames.AR));
    }

    /// <summary>Reads the mode switch page: exactly "0" offers the login; anything else is viewer mode.</summary>
    private IEnumerator<Wait> WhichSceneToLoad()
    {
        var p = P;
        using var URLEsPosibleDescargar = Connectivity.RequestModeSwitchPage(p);
        yield return Wait.Until(() => Connectivity.HasAnswered(URLEsPosibleDescargar));
        if (Connectivity.OffersFullApplication(URLEsPosibleDescargar))
        {
            StartRoutine(nameof(Load), Load(SceneNames.Login));
        }
        else
        {
            p.Preferences.SetInt(StoredPreferences.ModoDeVisualizador, 1);
            StartRoutine(nameof(Load), Load(SceneNames.AR));
        }
    }

    /// <summary>Keeps the start-up screen up, loads the scene with activation held, and lets it in once loaded.</summary>
    private IEnumerator<Wait> Load(string sceneName)
    {
        yield return Wait.Seconds(ScreenSeconds);
        async = Scenes.LoadInBackground(sceneName);
        if (async is null) yield break;
        async.AllowActivation = false;
        while (!async.IsDone)
        {
            if (async.Progress >= 0.9f) async.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnStartupScreenDraw(ImmediateGui gui)
    {
        // The screen is drawn above every canvas; while a modal question is open in the window (the
        // camera prompt) it steps back, or it would cover the question it is waiting for.
        if (Runtime.Interface.TopModalScope() is not null) return;
        if (mySkin != null) gui.ApplySkin(mySkin);
        var screen = gui.ScreenSize;
        // Off Android the expansion file does not exist, so the flag never turns: the line would be false there.
        var showError = !obbisok && P.Device.Platform == RuntimePlatform.Android;
        if (showError && mySkin != null) FitErrorLine(screen.X);
        gui.BeginArea(new RectF(0, 0, screen.X, screen.Y));
        gui.FlexibleSpace();
        gui.BeginHorizontal();
        gui.FlexibleSpace();
        gui.BeginVertical();
        gui.BeginHorizontal();
        gui.FlexibleSpace();
        gui.Picture(background);
        gui.FlexibleSpace();
        gui.EndHorizontal();
        if (showError)
        {
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.Label(InstallationError);
            gui.FlexibleSpace();
            gui.EndHorizontal();
        }
        gui.EndVertical();
        gui.FlexibleSpace();
        gui.EndHorizontal();
        gui.FlexibleSpace();
        gui.EndArea();
    }

    /// <summary>The error line is one row: size it so it fits the width of a phone screen.</summary>
    private void FitErrorLine(float screenWidth)
    {
        var fits = screenWidth * 0.92f / (InstallationError.Length * 0.56f);
        mySkin!.FontSize = Math.Clamp(fits, 9, 28);
    }
}
