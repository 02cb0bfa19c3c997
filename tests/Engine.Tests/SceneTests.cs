/*
 * Checks how scenes are registered, loaded and swapped, and that log lines format numbers
 * independently of the current culture. ThreeScenes registers three scenes with one Probe each, so
 * the journal tells which scene's objects came alive or were destroyed. A test starts the runtime,
 * requests an ordinary or a background load, and steps until the swap at the end of a frame.
 * Background loads are steered through the returned handle, whose AllowActivation flag must be
 * cleared before the steps in which the load should be held.
 */
using System.Globalization;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;

namespace Halvoren.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Nothing is started here, so a test can act on the registered scenes first. Tests then call
    /// Runtime.Start directly: the rig's own Start would add "Main" at build index 0, which
    /// "Startup" already holds.
    /// </summary>
    private static Rig ThreeScenes() => new Rig()
        .Register("Startup", 0, s => s.CreateObject("Loader").AddComponent<Probe>())
        .Register("Login", 1, s => s.CreateObject("Form").AddComponent<Probe>())
        .Register("MenuPrincipal", 2, s => s.CreateObject("Menu").AddComponent<Probe>());

    [Fact]
    public void Scenes_are_known_by_name_and_build_index()
    {
        var rig = ThreeScenes();
        Assert.Equal(["Startup", "Login", "MenuPrincipal"], rig.Runtime.Scenes.Definitions.Select(d => d.Name));
        // The name is new, but index 1 belongs to "Login", and a taken index is refused by an
        // exception.
        Assert.Throws<InvalidOperationException>(() => rig.Runtime.Scenes.Register(new SceneDefinition("AR_Scene", 1, _ => { })));
        // Stepping is only allowed once the runtime has been started.
        Assert.Throws<InvalidOperationException>(() => rig.Runtime.Step());

        rig.Runtime.Start();
        Assert.Equal("Startup", rig.Runtime.Scenes.ActiveName);
        Assert.Equal(0, rig.Runtime.Scenes.ActiveBuildIndex);

        rig.Runtime.Scenes.Load(2);
        rig.Step();
        Assert.Equal("MenuPrincipal", rig.Runtime.Scenes.ActiveName);
        Assert.Equal(2, rig.Runtime.Scenes.ActiveBuildIndex);

        // An unknown name does not throw. It leaves the active scene in place and writes a log
        // line.
        rig.Runtime.Scenes.Load("Modelos3D");
        rig.Step();
        Assert.Equal("MenuPrincipal", rig.Runtime.Scenes.ActiveName);
        Assert.True(rig.Log.Contains("Scene 'Modelos3D' couldn't be loaded because it has not been added to the build settings."));
    }

    [Fact]
    public void An_ordinary_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        var rig = ThreeScenes();
        rig.Runtime.Start();
        var activated = new List<string>();
        // Subscribed after the start, so the activation of "Startup" is not in the list.
        rig.Runtime.Scenes.SceneActivated += s => activated.Add(s.Name);
        var button = rig.Scene.CreateObject("Button").AddComponent<Callback>();
        var after = rig.Scene.CreateObject("After").AddComponent<Callback>();
        rig.Step();
        var duringFrame = new List<string>();
        button.Frame = () =>
        {
            button.Frame = null;
            rig.Runtime.Scenes.Load("Login");
            duringFrame.Add(rig.Runtime.Scenes.ActiveName);
        };
        // Reads the active name in the same frame as the load request, to show that other
        // components do not see a half-made switch.
        after.Frame = () => duringFrame.Add(rig.Runtime.Scenes.ActiveName);

        rig.Step();

        Assert.Equal(["Startup", "Startup"], duringFrame);
        Assert.Equal("Login", rig.Runtime.Scenes.ActiveName);
        Assert.Equal(["Login"], activated);
        // The repeating moments are filtered out to leave the life cycle. Objects of the old scene
        // go inactive before they are destroyed.
        Assert.Equal(["created", "active", "first", "inactive", "destroyed"], rig.Journal.Of("Loader").Where(e => e is not ("frame" or "fixed" or "late")));
        // Form is created and activated at the end of the frame, so its first frame moment has to
        // wait for the next step.
        Assert.Equal(["created", "active"], rig.Journal.Of("Form"));
        Assert.True(rig.Runtime.Scenes.Active!.Find("Form")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_held_background_load_stops_at_0_9_and_swaps_only_once_allowed()
    {
        var rig = ThreeScenes();
        rig.Runtime.Start();
        rig.Step();

        var load = rig.Runtime.Scenes.LoadInBackground("MenuPrincipal")!;
        // Cleared before any step runs, so the load has no chance to activate on its own.
        load.AllowActivation = false;
        rig.Steps(30);

        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("Startup", rig.Runtime.Scenes.ActiveName);
        Assert.Empty(rig.Journal.Of("Menu")); // built, but nothing in it has come alive
        Assert.True(rig.Scene.Find("Loader")!.ActiveInHierarchy);

        load.AllowActivation = true;
        // One step is enough for the swap, because the content was already built while the load
        // was held.
        rig.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("MenuPrincipal", rig.Runtime.Scenes.ActiveName);
        Assert.Equal(["created", "active"], rig.Journal.Of("Menu"));
        Assert.Contains("destroyed", rig.Journal.Of("Loader"));
    }

    [Fact]
    public void A_loader_that_allows_activation_at_a_progress_of_at_least_0_9_switches()
    {
        var rig = ThreeScenes();
        rig.Runtime.Start();
        var loader = rig.Scene.Find("Loader")!.AddComponent<Marker>();
        var progressSeen = new List<float>();
        SceneLoad? handle = null;
        loader.StartRoutine("Load", Load());

        // The one-second wait uses 64 steps, which leaves 136 for the load and the swap.
        rig.Steps(200);

        Assert.Equal("Login", rig.Runtime.Scenes.ActiveName);
        Assert.True(handle!.IsDone);
        Assert.Contains(0.9f, progressSeen);
        Assert.True(loader.IsDestroyed); // the start-up scene ends, and the loader with it

        IEnumerator<Wait> Load()
        {
            yield return Wait.Seconds(1);
            handle = rig.Runtime.Scenes.LoadInBackground("Login")!;
            handle.AllowActivation = false;
            while (!handle.IsDone)
            {
                // Recorded before activation is allowed, so the list is certain to hold the value
                // at which the load was waiting.
                progressSeen.Add(handle.Progress);
                if (handle.Progress >= 0.9f) handle.AllowActivation = true;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void An_ordinary_load_overrides_a_held_background_one()
    {
        var rig = ThreeScenes();
        rig.Runtime.Start();
        var load = rig.Runtime.Scenes.LoadInBackground("MenuPrincipal")!;
        load.AllowActivation = false;
        rig.Step();

        rig.Runtime.Scenes.Load("Login");
        // Allowing activation afterwards must not revive the overridden load: its handle stays not
        // done and Menu never comes alive.
        load.AllowActivation = true;
        rig.Steps(3);

        Assert.Equal("Login", rig.Runtime.Scenes.ActiveName);
        Assert.False(load.IsDone);
        Assert.Empty(rig.Journal.Of("Menu"));
    }

    [Theory]
    [InlineData("es-ES")]
    [InlineData("sv-SE")] // writes negative numbers with U+2212
    [InlineData("ar-SA")]
    public void Log_lines_write_numbers_in_the_invariant_culture(string culture)
    {
        var rig = ThreeScenes();
        rig.Runtime.Start();
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // The line is written within this call, with no step needed, so the culture has to be
            // switched only around it. It is restored in the finally block to keep it from leaking
            // into other tests.
            rig.Runtime.Scenes.Load(-1);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal("Scene with build index -1 couldn't be loaded.", rig.Log.Lines[^1]);
    }
}

public sealed class InvariantLogLineTests
{
    [Fact]
    public void Interpolated_log_lines_use_the_invariant_culture_under_a_spanish_locale()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("es-MX");
            var log = new Halvoren.Engine.Diagnostics.MemoryLog();
            // Overloads are chosen by the static type of the receiver, so the same object is
            // called both as MemoryLog and as ILog to cover both bindings.
            Halvoren.Engine.Diagnostics.ILog asInterface = log;
            var p = 0.9f;
            log.Line($"progreso {p} de {1234.5}");
            asInterface.Line($"progreso {p}");
            Assert.Equal(["progreso 0.9 de 1234.5", "progreso 0.9"], log.Lines);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
