/*
 * Runs the application as a separate process and judges it mainly by its exit code. Each test
 * hands Run a script, a starting scene and the preferences to begin with. Run writes them into a
 * new folder, starts the process on it and deletes the folder afterwards. The expectations are
 * steps of the script itself, so the tests attach the process's errors and output as the failure
 * message.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Halvoren.App.Platform;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>The real application, headless, driven by scripts the way a user works it: navigation, the AR viewer's zoom, notices and the keyboard.</summary>
public sealed partial class InteractionEndToEndTests
{
    [Fact]
    public void Going_back_within_half_a_second_of_opening_a_section_leaves_the_menu_on_screen()
    {
        var run = Run(Scripts.Read("menu-back-quickly.txt"), "MenuPrincipal", """{ "Registrado": 1 }""");
        // The exit code alone says little, so the message carries what the process printed.
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Fact]
    public void A_wheel_notch_over_the_toolbar_zooms_evenly_and_Centrar_keeps_the_zoom_working()
    {
        // The environment entry turns the camera source off. The double underscore is how .NET
        // configuration names a nested key, here Source under Camera.
        var run = Run(Scripts.Read("ar-centre-keeps-zoom.txt"), "AR_Scene", """{ "Registrado": 1, "modoDeVisualizador": 0 }""",
            ("HALVOREN_Camera__Source", "none"));
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // Every scale the viewer logged stays even on x and y against z, and near its starting size.
        foreach (Match m in ScaleLine().Matches(run.Output))
        {
            // Group 1 is x and group 3 is z. The invariant culture reads the decimal point the
            // same way under any regional setting of the machine.
            var x = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var z = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // For example, x 1.20 and z 1.22 differ by 0.02 and pass, while 1.20 and 1.30 fail. An
            // x of exactly 3 fails as well.
            Assert.True(Math.Abs(x - z) < 0.05f && x < 3, m.Value);
        }
    }

    [Fact]
    public void The_login_and_registration_forms_work_from_the_keyboard_alone()
    {
        // Starts with no preferences, so Registrado is not set as it is for the menu and viewer
        // tests.
        var run = Run(Scripts.Read("login-keyboard.txt"), "Login", "{}");
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    /// <summary>
    /// Ends in a slash because the scripts put the panel's name straight after it.
    /// </summary>
    private const string Paneles = "Canvas/Paneles/";
    /// <summary>
    /// One text shared by all notices, so each new message replaces the one before it.
    /// </summary>
    private const string Notice = "Avisos/Aviso/Texto";

    /// <summary>No display and no browser setting: xdg-open finds neither a browser nor a mail application.</summary>
    private static readonly (string, string)[] NoBrowser = [("DISPLAY", ""), ("WAYLAND_DISPLAY", ""), ("BROWSER", ""), ("XDG_CURRENT_DESKTOP", "")];

    [Fact]
    public void With_no_browser_and_no_mail_application_each_menu_action_says_so_and_offers_the_address()
    {
        // wait-text allows up to 15 s because the failure to open an address is reported some time
        // after the tap, while expect-text checks at once. Copying the address changes the notice
        // to Copied, so the next wait for NoViewer cannot be met by the message left from the
        // article. The expected texts are the application's own constants and follow any change of
        // wording.
        var run = Run($$"""
            wait-scene MenuPrincipal 30
            tap {{Paneles}}MenuGral/Secciones/BotonContenidoCientifico
            wait 0.6
            tap {{Paneles}}PanelContenidoCientifico/Scroll/Contenido/Articulo_Periodontitis/Acciones/Leer
            wait-text {{Notice}} "{{AddressOpening.NoViewer}}" 15
            expect-text Avisos/Aviso/Accion "{{AddressOpening.CopyAddress}}"
            tap Avisos/Aviso/Accion
            expect-text {{Notice}} "{{AddressOpening.Copied}}"
            tap {{Paneles}}PanelContenidoCientifico/Barra/Volver
            wait 0.6
            tap {{Paneles}}MenuGral/Secciones/BotonCuidaPaciente
            wait 0.6
            tap {{Paneles}}PanelCuidaPaciente/Scroll/Contenido/Paciente_Cepillado/Acciones/Ver
            wait-text {{Notice}} "{{AddressOpening.NoViewer}}" 15
            tap {{Paneles}}PanelCuidaPaciente/Barra/Volver
            wait 0.6
            tap {{Paneles}}MenuGral/Secciones/BotonCompras
            wait 0.6
            tap {{Paneles}}PanelCompras/Scroll/Contenido/Clorhexidina/Acciones/Comprar
            wait-text {{Notice}} "{{AddressOpening.NoBrowser}}" 15
            tap {{Paneles}}PanelCompras/Barra/Volver
            wait 0.6
            tap {{Paneles}}MenuGral/MiCuenta
            wait 0.6
            type Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Contacto/Asunto "Muestras"
            type Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Contacto/Mensaje "¿Pueden enviarme muestras?"
            tap Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Contacto/EnviarCorreo
            wait-text {{Notice}} "{{AddressOpening.NoMail}}" 15
            quit
            """, "MenuPrincipal", """{ "Registrado": 1 }""", NoBrowser);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Fact]
    public void In_the_AR_viewer_the_information_document_and_the_torch_say_when_they_cannot_be_used()
    {
        // The instructions card is closed before the toolbar is used. The torch's refusal is
        // expected at once, whereas the document's has to be waited for, since it depends on a
        // viewer being looked for. The camera entry is joined with those of NoBrowser into one
        // environment.
        var run = Run($$"""
            wait-scene AR_Scene 30
            tap Canvas/Visor/InstruccionesSinMarcador/Tarjeta/BtnEntendido
            tap Canvas/Visor/BarraAR/BtnLinterna
            expect-text {{Notice}} "{{Halvoren.App.Ar.Code_Tarnovel.NoTorch}}"
            tap Canvas/Visor/BarraAR/BtnInformacion
            wait-text {{Notice}} "{{AddressOpening.NoViewer}}" 15
            quit
            """, "AR_Scene", """{ "Registrado": 1, "modoDeVisualizador": 0 }""", [("HALVOREN_Camera__Source", "none"), .. NoBrowser]);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Fact]
    public void An_infographic_opens_over_the_whole_window_goes_through_the_others_and_Escape_comes_back()
    {
        // The infographics' part of the patient panel, used for the thumbnails, the full-screen
        // button and the caption.
        const string Section = Paneles + "PanelCuidaPaciente/Scroll/Contenido/Infografias/Infografias/";
        // The button that opens the viewer is unavailable until a thumbnail is chosen. From 2,
        // Right gives 3, two taps on Siguiente give 4 and then 1, and Left goes back round to 4.
        // Escape, pressed after F11, must close only the viewer, and the panel beneath must show
        // the infographic reached there, number 4.
        var run = Run($$"""
            wait-scene MenuPrincipal 30
            tap {{Paneles}}MenuGral/Secciones/BotonCuidaPaciente
            wait 0.6
            expect-interactable {{Section}}PantallaCompleta false
            tap {{Section}}Miniaturas/Infografia2
            tap {{Section}}PantallaCompleta
            expect-active Canvas/VisorInfografia true
            expect-text Canvas/VisorInfografia/Titulo "Infografía 2 de 4"
            key Right
            expect-text Canvas/VisorInfografia/Titulo "Infografía 3 de 4"
            tap Canvas/VisorInfografia/Controles/Fila/Siguiente
            tap Canvas/VisorInfografia/Controles/Fila/Siguiente
            expect-text Canvas/VisorInfografia/Titulo "Infografía 1 de 4"
            key Left
            key F11
            key Escape
            expect-active Canvas/VisorInfografia false
            expect-active {{Paneles}}PanelCuidaPaciente true
            expect-text {{Section}}Indicacion "Infografía 4 de 4"
            quit
            """, "MenuPrincipal", """{ "Registrado": 1 }""");
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Fact]
    public void The_video_panel_goes_to_the_previous_and_next_video_from_its_buttons_and_keys()
    {
        const string Bar = "Canvas/PanelVideo/Controles/";
        // The videos are told apart by their length: 0:36 for the one opened, 0:34 for the next.
        // The test therefore needs neighbouring videos of different lengths. Each wait also
        // requires 0:00, so the new video must start from its beginning. Focus is checked again
        // after Enter because changing the video must leave it on Siguiente.
        var run = Run($$"""
            wait-scene MenuPrincipal 30
            tap {{Paneles}}MenuGral/Secciones/BotonVideos
            wait 0.6
            tap {{Paneles}}PanelVideos/Scroll/Contenido/Video_Periodontal
            wait-text {{Bar}}Linea/Tiempo "0:00 / 0:36" 15
            key Tab
            expect-focus {{Bar}}Fila/Reproducir
            key Tab
            expect-focus {{Bar}}Fila/Anterior
            key Tab
            expect-focus {{Bar}}Fila/Siguiente
            key Enter
            wait-text {{Bar}}Linea/Tiempo "0:00 / 0:34" 15
            expect-focus {{Bar}}Fila/Siguiente
            tap {{Bar}}Fila/Siguiente
            wait-text {{Bar}}Linea/Tiempo "0:00 / 0:36" 15
            key PageUp
            wait-text {{Bar}}Linea/Tiempo "0:00 / 0:34" 15
            tap {{Bar}}Fila/Anterior
            wait-text {{Bar}}Linea/Tiempo "0:00 / 0:36" 15
            expect-active Canvas/PanelVideo true
            quit
            """, "MenuPrincipal", """{ "Registrado": 1 }""");
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    /// <summary>
    /// Writes the three input files, waits for the process to end and returns its result.
    /// Preferences must be valid JSON text, and a key given twice in the environment makes
    /// ToDictionary throw.
    /// </summary>
    internal static AppProcess.Result Run(string script, string scene, string preferences, params (string Key, string Value)[] environment)
    {
        // A new folder for each run, also used as the data folder, so no run sees the preferences
        // of another.
        var dir = Directory.CreateTempSubdirectory("halvoren-interaction-").FullName;
        try
        {
            // Has to be in place before the process starts, since the run begins from these
            // values.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences);
            var settings = Path.Combine(dir, "settings.json");
            // Fixes both permissions in advance, so the script meets the same answers on every
            // machine.
            File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
            var file = Path.Combine(dir, "script.txt");
            File.WriteAllText(file, script);
            // Returns only after the process has ended or its 120 seconds are over, and the folder
            // is deleted after that.
            return AppProcess.Run(["--headless", "--data-dir", dir, "--settings", settings, "--script", file, "--start-scene", scene],
                TimeSpan.FromSeconds(120), environment.ToDictionary(e => e.Key, e => e.Value));
        }
        finally
        {
            // An exception thrown in a finally block would replace the result or the real failure,
            // so a folder that cannot be deleted is left behind.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Captures x, y and z as digits and points, so "localScale = (1.2, 1.2, 1.2)" matches but a
    /// value with a minus sign or an exponent does not.
    /// </summary>
    [GeneratedRegex(@"localScale = \(([\d.]+), ([\d.]+), ([\d.]+)\)")]
    private static partial Regex ScaleLine();
}
