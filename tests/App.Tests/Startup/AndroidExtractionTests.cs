/*
 * Runs the start-up of the application as an Android device would see it and checks what becomes
 * of the two tracking database files. Android prepares a registered device whose data path names
 * an expansion file; the tests then arrange the packed and data folders, start the application and
 * compare files, log lines and the time spent on the start-up screen. The packed folder must be
 * filled before the start, as the copying happens during it.
 */
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;
using Halvoren.Tracking;

namespace Halvoren.App.Tests.Startup;

/// <summary>The Android path: the packed-data test and the copy of the tracking database pair.</summary>
public sealed class AndroidExtractionTests
{
    /// <summary>
    /// Both the files and their log lines are expected in this order.
    /// </summary>
    private static readonly string[] Pair = [TrackingDatabase.DataFilePath, TrackingDatabase.XmlFilePath];

    /// <summary>
    /// The default path ends in an expansion file, which lets start-up go on. Registration is set
    /// so that the first scene reached is the main menu.
    /// </summary>
    private static TestApp Android(string dataPath = "/storage/emulated/0/Android/obb/mx.halvoren.odontologia/main.3.mx.halvoren.odontologia.obb")
    {
        var app = TestApp.WithAppScenes();
        app.Device.Platform = RuntimePlatform.Android;
        app.Device.ApplicationDataPath = dataPath;
        app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        return app;
    }

    private static string Packed(TestApp app, string rel) => app.Folders.Packed + "/" + rel;
    private static string Copy(TestApp app, string rel) => app.Folders.Data + "/" + rel;

    [Theory]
    // packed: which files the package holds; present: which copies are already in the data folder
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    public void Each_file_is_copied_unless_present_and_a_missing_one_is_logged_and_skipped(bool datPacked, bool xmlPacked, bool datPresent, bool xmlPresent)
    {
        using var app = Android();
        bool[] packed = [datPacked, xmlPacked], present = [datPresent, xmlPresent];
        for (var i = 0; i < 2; i++)
        {
            if (packed[i])
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Packed(app, Pair[i]))!);
                File.Copy(StartupHarness.PackedSource(Pair[i]), Packed(app, Pair[i]));
            }
            if (present[i])
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Copy(app, Pair[i]))!);
                // The text differs from the real file, so overwriting an existing copy would show.
                File.WriteAllText(Copy(app, Pair[i]), "copy of an earlier run");
            }
        }

        var run = StartupHarness.RunToFirstScene(app, null);

        Assert.Equal(SceneNames.MainMenu, run.Scene);
        // One second after the copies, then the three seconds of every load.
        Assert.True(run.SecondsOnStartup >= 4, $"left the start-up screen after {run.SecondsOnStartup} s");
        // Built in pair order and compared as a whole list, so an extra, missing or swapped line
        // fails. A file already present adds no line.
        var expectedLog = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            if (present[i])
            {
                Assert.Equal("copy of an earlier run", File.ReadAllText(Copy(app, Pair[i])));
                continue;
            }
            if (packed[i])
            {
                Assert.Equal(File.ReadAllBytes(Packed(app, Pair[i])), File.ReadAllBytes(Copy(app, Pair[i])));
                expectedLog.Add("Extracting " + Pair[i] + " to Persistant Data");
            }
            else
            {
                Assert.False(File.Exists(Copy(app, Pair[i])));
                // A missing file is logged and the run goes on: with only the XML packed, this
                // line comes first and the XML's extraction line second.
                expectedLog.Add("Error unpacking:File not found: " + Packed(app, Pair[i]) + " path: " + Packed(app, Pair[i]));
            }
        }
        Assert.Equal(expectedLog, app.Log.Lines.Where(l => l.StartsWith("Extracting ", StringComparison.Ordinal) || l.StartsWith("Error unpacking:", StringComparison.Ordinal)));
        // No partial file may be left in the data folder, whichever files were copied.
        Assert.Empty(Directory.EnumerateFiles(app.Folders.Data, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_the_expansion_file_the_installation_error_stays_until_it_appears()
    {
        using var app = Android(dataPath: "/data/app/mx.halvoren.odontologia/base.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(Packed(app, Pair[0]))!);
        foreach (var rel in Pair) File.Copy(StartupHarness.PackedSource(rel), Packed(app, rel));
        app.Start();
        // Twice the four seconds a normal run needs at least, so it is the error that holds the
        // screen and not a slow start.
        app.StepFor(8);
        Assert.Equal(SceneNames.Startup, app.Runtime.Scenes.ActiveName);
        Assert.Equal([WhatToLoad.InstallationError], app.Runtime.Gui.DrawnLabels);
        Assert.False(File.Exists(Copy(app, Pair[0])));

        // The path changes while the application runs: it has to be looked at again, and the
        // message must be gone after one frame.
        app.Device.ApplicationDataPath = "/storage/emulated/0/Android/obb/mx.halvoren.odontologia/main.3.mx.halvoren.odontologia.obb";
        app.Step();
        Assert.Empty(app.Runtime.Gui.DrawnLabels);
        // The copies are real file reads: give them app time to spare on a busy machine.
        Assert.True(app.StepUntilWorkDone(() => app.Runtime.Scenes.ActiveName == SceneNames.MainMenu));
        Assert.True(File.Exists(Copy(app, Pair[0])) && File.Exists(Copy(app, Pair[1])));
    }

    [Fact]
    public void The_desktop_never_takes_the_extraction_path_and_never_shows_the_installation_error()
    {
        using var app = TestApp.WithAppScenes();
        // An expansion file's name on the desktop shows that the platform decides, not the path
        // alone.
        app.Device.ApplicationDataPath = "/opt/halvoren/main.obb";
        app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        var run = StartupHarness.RunToFirstScene(app, null);
        Assert.Equal(SceneNames.MainMenu, run.Scene);
        // Only the three seconds of a load, without the extra second that follows the copies on
        // Android.
        Assert.InRange(run.SecondsOnStartup, 3, 3.5);
        Assert.False(Directory.Exists(Path.Combine(app.Folders.Data, TrackingDatabase.Folder)));
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("Extracting", StringComparison.Ordinal));
    }
}
