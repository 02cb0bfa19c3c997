/*
 * Checks how the layout controller switches instructions, backdrop and content on and off, and
 * what its torch, document and scene buttons do. Open builds a small scene inside an ArRig and
 * returns a Layout that owns the rig, so each test holds it in a using. The tests call the
 * controller's button methods directly, move time forward with Step or StepFor, and compare the
 * string from State, which folds the active flags of the whole layout into one line. That string
 * catches an object switched by mistake as well as one left unswitched.
 */
using Halvoren.App.Ar;
using Halvoren.App.Scenes;
using Halvoren.Engine.Objects;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Ar;

public sealed class ControllerTests
{
    private sealed class Layout : IDisposable
    {
        public required ArRig Rig { get; init; }
        public required Code_Tarnovel Controller { get; init; }
        public required SceneObject InstrSin, InstrMar, Fondo;
        public required List<SceneObject> ElemSin, ElemMar;

        /// <summary>
        /// Reads each object's own flag, whatever its parents do, and prints the lists in list
        /// order, so two active with-target objects give "mar++".
        /// </summary>
        public string State()
        {
            static string On(SceneObject o) => o.ActiveSelf ? "+" : "-";
            return $"instrSin{On(InstrSin)} instrMar{On(InstrMar)} fondo{On(Fondo)} " +
                   $"sin{string.Concat(ElemSin.Select(On))} mar{string.Concat(ElemMar.Select(On))}";
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The callback fills the captured locals while the rig is being built, and the null-forgiving
    /// marks in the return rest on that. A null preference means that the selector was never
    /// stored.
    /// </summary>
    private static Layout Open(int? preference, RecordingCameraDevice? camera = null)
    {
        Code_Tarnovel? controller = null;
        SceneObject? instrSin = null, instrMar = null, fondo = null;
        var elemSin = new List<SceneObject>();
        var elemMar = new List<SceneObject>();
        var rig = new ArRig((scene, _) =>
        {
            instrSin = scene.CreateObject("InstruccionesSinMarcador");
            // Instructions, backdrop and no-target content begin inactive, so a plus for them in
            // the opening state was put there by the controller.
            instrSin.SetActive(false);
            instrMar = scene.CreateObject("InstruccionesMarcador");
            instrMar.SetActive(false);
            fondo = scene.CreateObject("Fondo");
            fondo.SetActive(false);
            for (var i = 0; i < 2; i++)
            {
                var s = scene.CreateObject("SinMarcador" + i);
                s.SetActive(false);
                elemSin.Add(s);
                // The with-target content starts active in the scene, as the target objects do.
                elemMar.Add(scene.CreateObject("Marcador" + i));
            }
            // Added last because its initializer takes the objects made above. The delay of 1.5
            // seconds set here is what the step lengths in the reveal tests are chosen around.
            controller = scene.CreateObject("Controlador").AddComponent(new Code_Tarnovel
            {
                instruccionesSinMarcador = instrSin,
                elementosSinMarcador = elemSin,
                fondo = fondo,
                instruccionesMarcador = instrMar,
                elementosMarcador = elemMar,
                timeToshowModel = 1.5f,
            });
        }, preference, camera);
        return new Layout { Rig = rig, Controller = controller!, InstrSin = instrSin!, InstrMar = instrMar!, Fondo = fondo!, ElemSin = elemSin, ElemMar = elemMar };
    }

    [Theory]
    // preference (null: never stored), layout at creation
    [InlineData(null, 0, "instrSin+ instrMar- fondo+ sin-- mar--")]
    [InlineData(0, 0, "instrSin+ instrMar- fondo+ sin-- mar--")]
    [InlineData(1, 1, "instrSin- instrMar+ fondo- sin-- mar++")]
    [InlineData(2, 2, "instrSin- instrMar+ fondo- sin-- mar++")]
    public void The_stored_selector_picks_the_layout_once(int? preference, int id, string layout)
    {
        // No frame is stepped before the first check, so the layout must be in place as soon as
        // the rig is built.
        using var l = Open(preference);
        Assert.Equal(layout, l.State());
        Assert.Equal(id, l.Controller.idModoDeVisualizador);
        Assert.True(l.Controller.firstView);

        // A change of the preference while the scene is open does not move the layout.
        l.Rig.App.Preferences.SetInt("modoDeVisualizador", preference is null or 0 ? 1 : 0);
        // The stored value now names the other layout: null or 0 became 1, and 1 or 2 became 0. A
        // controller that read it on each frame would switch during this step.
        l.Rig.Step();
        Assert.Equal(layout, l.State());
        Assert.Equal(id, l.Controller.idModoDeVisualizador);
    }

    /// <summary>
    /// The three strings are the states after the first press, after the delay and after the next
    /// press. The backdrop keeps its opening value in all three: on for 0, off for 1.
    /// </summary>
    [Theory]
    [InlineData(0, "instrSin- instrMar- fondo+ sin-- mar--", "instrSin- instrMar- fondo+ sin++ mar--", "instrSin+ instrMar- fondo+ sin++ mar--")]
    [InlineData(1, "instrSin- instrMar- fondo- sin-- mar--", "instrSin- instrMar- fondo- sin-- mar++", "instrSin- instrMar+ fondo- sin-- mar++")]
    public void The_first_dismissal_hides_the_instructions_and_reveals_the_content_after_the_delay(int preference, string dismissed, string revealed, string shownAgain)
    {
        using var l = Open(preference);
        l.Rig.Step();
        // In the with-target layout the scene's content is hidden until the reveal (the scanner is what shows).
        foreach (var o in l.ElemMar) o.SetActive(false);

        l.Controller.Instrucctions();
        Assert.Equal(dismissed, l.State());
        // 1.4 seconds falls short of the 1.5 second delay and 1.4 + 0.2 = 1.6 passes it, so the
        // two checks stand on either side of the deadline.
        l.Rig.App.StepFor(1.4);
        Assert.Equal(dismissed, l.State());
        Assert.True(l.Controller.firstView);
        l.Rig.App.StepFor(0.2);
        Assert.Equal(revealed, l.State());
        Assert.False(l.Controller.firstView);

        // Revealed: the button only shows and hides the panel, and starts no more reveals.
        l.Controller.Instrucctions();
        Assert.Equal(shownAgain, l.State());
        l.Controller.Instrucctions();
        Assert.Equal(revealed, l.State());
        // No time passes after the last two presses, so a reveal started by either would still be
        // counted here.
        Assert.Equal(0, l.Rig.App.Runtime.Routines.Count);
    }

    [Fact]
    public void A_second_press_while_the_reveal_is_pending_shows_the_panel_and_reveals_at_the_first_deadline()
    {
        using var l = Open(0);
        l.Rig.Step();
        l.Controller.Instrucctions();
        l.Rig.App.StepFor(0.5);
        l.Controller.Instrucctions();
        Assert.Equal("instrSin+ instrMar- fondo+ sin-- mar--", l.State());
        // The second press came before the reveal, so it started a routine of its own and left the
        // first one running.
        Assert.Equal(2, l.Rig.App.Runtime.Routines.Count);

        // 0.5 + 1.1 = 1.6 seconds is past the first deadline at 1.5 and short of the second at 0.5
        // + 1.5 = 2.0.
        l.Rig.App.StepFor(1.1);
        Assert.Equal("instrSin+ instrMar- fondo+ sin++ mar--", l.State());
        // At 2.2 seconds the second reveal has run too. It finds the content already on and leaves
        // the open panel alone, so the state stays the same.
        l.Rig.App.StepFor(0.6);
        Assert.Equal(0, l.Rig.App.Runtime.Routines.Count);
        Assert.Equal("instrSin+ instrMar- fondo+ sin++ mar--", l.State());
    }

    [Fact]
    public void The_torch_flips_on_every_press_even_when_the_camera_has_none()
    {
        var camera = new RecordingCameraDevice();
        using var l = Open(1, camera);
        l.Controller.BtnFlash();
        l.Controller.BtnFlash();
        l.Controller.BtnFlash();
        // The first press asks for true, so the flag starts out false, and an odd number of
        // presses leaves it true.
        Assert.Equal([true, false, true], camera.TorchRequests);
        Assert.True(l.Controller.flash);
    }

    [Fact]
    public void Without_a_tracking_camera_the_torch_state_still_flips_and_the_log_says_why_once()
    {
        using var l = Open(1);
        l.Controller.BtnFlash();
        l.Controller.BtnFlash();
        Assert.False(l.Controller.flash);
        // Single fails on none and on two, so the second press must not repeat the message.
        Assert.Single(l.Rig.App.Log.Lines, x => x.Contains("Linterna", StringComparison.Ordinal));
    }

    [Fact]
    public void The_document_button_opens_the_information_document_and_scene_buttons_load_at_once()
    {
        using var l = Open(1);
        l.Controller.BtnDownload_();
        var url = Assert.Single(l.Rig.App.Device.OpenedUrls);
        // TrimEnd drops a trailing slash from the base, so the joined address has one slash there
        // whether or not the setting ends in one.
        Assert.Equal(l.Rig.App.Services.Addresses.DocumentsBaseUrl.TrimEnd('/') + "/pdf/RA_info_halvoren_periodontales.pdf", url);

        l.Controller.ChangeScene(SceneNames.MainMenu);
        l.Rig.Step();
        Assert.Equal(SceneNames.MainMenu, l.Rig.App.Runtime.Scenes.ActiveName);
    }
}
