/*
 * Drives automation scripts inside a test application and checks what they tap, type and report.
 * Run builds a scene, parses the script, attaches a ScriptRunner to a surviving object and steps
 * the app until the runner has an exit code; the tests then read that code, the error text and,
 * for 3D objects, tap counters. Tokenizing and parsing are also tested directly, without an
 * application. Parsing comes before the app starts, so a malformed script would throw out of Run
 * rather than give an exit code.
 */
using Halvoren.App.Ui;
using System.Numerics;
using Halvoren.App.Automation;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests;

public sealed class AutomationTests
{
    /// <summary>
    /// The app comes back still open so that the test can inspect it after the run, and the caller
    /// must dispose it. Without a build action the scene is a small form in which typing in Mail
    /// enables Send, and Send sets Clicks to "1".
    /// </summary>
    private static (TestApp App, ScriptRunner Runner, StringWriter Err) Run(string script, Action<Scene>? build = null)
    {
        var app = TestApp.Empty().AddScene("Prueba", 0, build ?? (scene =>
        {
            var canvas = UiBuilder.Canvas(scene);
            var send = UiBuilder.Button(canvas, "Send", "Enviar", b => b.TopBand(100, 130, 60, 60));
            send.Interactable = false;
            var clicks = UiBuilder.Text(canvas, "Clicks", "0", place: b => b.TopBand(300, 80));
            send.OnClick.Add(() => clicks.Text = "1");
            var field = UiBuilder.Field(canvas, "Mail", "Correo", place: b => b.TopBand(500, 130, 60, 60));
            field.OnValueChanged.Add(v => send.Interactable = v.Length > 0);
            UiBuilder.Field(canvas, "Oculto", "Oculto", place: b => b.TopBand(700, 130, 60, 60)).Object.SetActive(false);
        }));
        var err = new StringWriter();
        var holder = app.Runtime.Survivors.CreateObject("Automation");
        var runner = holder.AddComponent(new ScriptRunner());
        runner.Configure(ScriptParser.Parse(script), app.Log, app.Preferences, app.Window, new StringWriter(), err);
        app.Start();
        // ExitCode is null while the script is still running. The wait is limited to 60 s of app
        // time, far above the 0.5 s timeout used in the cases below.
        app.StepUntil(() => runner.ExitCode != null, appSeconds: 60);
        return (app, runner, err);
    }

    [Fact]
    public void A_disabled_button_ignores_the_tap_and_typing_fires_the_field_handlers()
    {
        var (app, runner, err) = Run("""
            # the button starts disabled: a tap does nothing
            expect-interactable Canvas/Send false
            tap Canvas/Send
            expect-text Canvas/Clicks "0"
            type Canvas/Mail "dentista@ejemplo.mx"
            expect-text Canvas/Mail "dentista@ejemplo.mx"
            expect-interactable Canvas/Send true
            tap Canvas/Send
            expect-text Canvas/Clicks "1"
            """);
        using (app)
        {
            Assert.Equal("", err.ToString());
            Assert.Equal(0, runner.ExitCode);
        }
    }

    [Theory]
    [InlineData("expect-text Canvas/Clicks \"7\"", 2, "text is \"0\"")]
    [InlineData("tap Canvas/Nada", 2, "no object at 'Canvas/Nada'")]
    [InlineData("wait-text Canvas/Clicks \"9\" 0.5", 2, "timed out after 0.5 s")]
    [InlineData("type Canvas/Oculto \"x\"", 2, "Canvas/Oculto is not active")]
    [InlineData("key 12", 2, "unknown key '12'")]
    public void A_failing_command_ends_the_run_with_1_and_names_the_line(string failing, int line, string found)
    {
        var (app, runner, err) = Run("expect-active Canvas/Send true\n" + failing + "\nquit\n");
        using (app)
        {
            Assert.Equal(1, runner.ExitCode);
            Assert.Contains($"line {line}: {failing}", err.ToString(), StringComparison.Ordinal);
            Assert.Contains(found, err.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Inside quotes a backslash escapes a quote, a backslash or an n for a line break, and the
    /// spaces do not split the text, so the first case gives three tokens. An unquoted # drops the
    /// rest of its line, which leaves two tokens in the second.
    /// </summary>
    [Theory]
    [InlineData("type X \"a \\\"b\\\" \\\\ c\\nd\"", new[] { "type", "X", "a \"b\" \\ c\nd" })]
    [InlineData("wait 1.5 # comment", new[] { "wait", "1.5" })]
    [InlineData("call @LoginManager.Login", new[] { "call", "@LoginManager.Login" })]
    public void Scripts_tokenize_quotes_escapes_and_comments(string line, string[] tokens) =>
        Assert.Equal(tokens, ScriptParser.Tokenize(line, 1));

    [Theory]
    [InlineData("wait 1\n\ntype X \"abc", 3, "a text argument is not closed with a double quote")]
    [InlineData("wait 1\nexpect-scene Nada\n# late typo\nfrobnicate Canvas/Send", 4, "unknown command 'frobnicate'")]
    [InlineData("wait 1\ntap Canvas/Send Canvas/Clicks", 2, "usage: tap TARGET")]
    [InlineData("wait-text Canvas/Clicks", 1, "usage: wait-text TARGET \"TEXT\" [TIMEOUT]")]
    [InlineData("wait 1\nquit now", 2, "usage: quit")]
    public void A_script_is_checked_whole_before_it_runs_and_the_first_bad_line_is_named(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Equal($"line {line}: {message}", e.Message);
    }

    private sealed class TapCount : Component
    {
        public int taps;

        protected override void OnTapPressed() => taps++;
    }

    /// <summary>
    /// A camera looking down -Z at a small board; behind it a wide bar whose middle (and origin) the
    /// board hides, and a block that the board hides entirely.
    /// </summary>
    private static (TapCount Board, TapCount Bar) Stage(Scene scene)
    {
        scene.CreateObject("Camara").AddComponent(new Camera()).Transform.LocalPosition = new Vector3(0, 0, 5);
        TapCount Solid(string name, Vector3 at, Vector3 size)
        {
            var o = scene.CreateObject(name);
            o.Transform.LocalPosition = at;
            o.AddComponent(new BoxCollider { Size = size });
            return o.AddComponent(new TapCount());
        }
        // Seen from z = 5, the board's front face is 3.9 away and the bar's 5.9, so the board
        // covers the bar out to about 0.5 * 5.9 / 3.9 = 0.76 from the middle. The bar reaches 2,
        // which leaves its ends visible. The block, 0.25 to either side, stays wholly behind the
        // board. Moving or resizing one of the three can undo this.
        var board = Solid("Tablero", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f));
        var bar = Solid("Barra", new Vector3(0, 0, -1), new Vector3(4, 1, 0.2f));
        Solid("Oculto", new Vector3(0, 0, -2), new Vector3(0.5f, 0.5f, 0.5f));
        return (board, bar);
    }

    [Fact]
    public void A_tap_on_a_3d_object_lands_where_the_camera_sees_it_and_a_hidden_one_is_reported_covered()
    {
        TapCount? board = null, bar = null;
        // The covered block is tapped last because that failure ends the run, and both counters
        // must have been raised by then.
        var (app, runner, err) = Run("tap Barra\ntap Tablero\ntap Oculto\nquit\n", scene => (board, bar) = Stage(scene));
        using (app)
        {
            Assert.Equal((1, 1), (board!.taps, bar!.taps));
            Assert.Equal(1, runner.ExitCode);
            Assert.Contains("line 3: tap Oculto: Oculto is covered by 'Tablero'", err.ToString(), StringComparison.Ordinal);
        }
    }
}
