/*
 * Checks the form rules of the login and profile screens: when a button is enabled, which errors
 * are reported without a request, and what the message panel shows. Some tests set fields and call
 * handlers on the live components, others run scripts through the interface, and several mix the
 * two. The recorded requests then show whether anything was sent. The panel paths are built on one
 * another, so a renamed node needs changing in one constant.
 */
using Halvoren.App.Screens;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Screens;

[Collection(ScreenRig.Collection)]
public sealed class FormTests
{
    private const string Registro = "Canvas/Formularios/PanelRegistro/";
    private const string Panel = "Canvas/PanelBlur/";
    private const string Mensaje = Panel + "Tarjeta/Mensaje";
    private const string Aceptar = Panel + "Tarjeta/ZonaBoton/Aceptar";
    private const string Cargando = Panel + "Tarjeta/ZonaIcono/Cargando";
    private const string Estado = Panel + "Tarjeta/ZonaIcono/Estado";

    [Theory]
    [InlineData("ana@clinica.mx", true)]
    [InlineData("ana.ruiz@clinica", true)]  // a dot before the "@" is enough
    [InlineData("@.", true)]
    [InlineData("ana.clinica.mx", false)]
    [InlineData("ana@clinicamx", false)]
    [InlineData("", false)]
    public void An_address_needs_an_at_sign_and_a_dot_anywhere(string mail, bool acceptable) =>
        Assert.Equal(acceptable, FormRules.IsAcceptableMail(mail));

    /// <summary>Fills the registration form, leaving out one piece.</summary>
    private static void FillRegistration(ScreenRig rig, string? leaveOut, string confirm = "Zafiro#2026")
    {
        // Setting the live fields directly skips navigation, so the form can be filled while its
        // panel is not the one on show. A null leaveOut fills everything.
        var m = rig.Live<LoginManager>();
        if (leaveOut != "nombre") m.nameInputField.TypeText("Ana Ruiz");
        // The address is never left empty: its case types one without an at sign, so it tests the
        // format and not mere presence.
        m.mailInputField.TypeText(leaveOut == "correo" ? "ana.clinica.mx" : "ana@clinica.mx");
        if (leaveOut != "cedula") m.cedulaInputField.TypeText("1234567");
        if (leaveOut != "estado") m.estadoInputField.Value = 15;
        if (leaveOut != "contrasena") m.passInputField.TypeText("Zafiro#2026");
        if (leaveOut != "confirmacion") m.confirmPassInputField.TypeText(confirm);
        if (leaveOut != "privacidad") m.avisoPrivacidadToggle.IsOn = true;
        if (leaveOut != "terminos") m.terminosDeUsoToggle.IsOn = true;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("nombre", false)]
    [InlineData("correo", false)]
    [InlineData("cedula", false)]
    [InlineData("estado", false)]
    [InlineData("contrasena", false)]
    [InlineData("confirmacion", false)]
    [InlineData("privacidad", false)]
    [InlineData("terminos", false)]
    public void The_registration_button_waits_for_a_complete_form(string? leaveOut, bool enabled)
    {
        using var rig = ScreenRig.Start("Login");
        var m = rig.Live<LoginManager>();
        // The empty form is checked first, so the enabled case proves a change and not a starting
        // state.
        Assert.False(m.botonEnviar.Interactable);
        FillRegistration(rig, leaveOut);
        Assert.Equal(enabled, m.botonEnviar.Interactable);
        if (enabled)
        {
            // Undoing any piece disables it again.
            m.terminosDeUsoToggle.IsOn = false;
            Assert.False(m.botonEnviar.Interactable);
        }
    }

    [Fact]
    public void Passwords_that_differ_are_reported_locally_with_the_accept_button_and_nothing_is_sent()
    {
        using var rig = ScreenRig.Start("Login");
        rig.Live<Halvoren.App.Startup.Navigation.AnimationHandler>().VerRegistro();
        // Lets the panel change finish before the script taps inside it; the scripts wait the same
        // 0.6 seconds.
        rig.App.StepFor(0.6);
        FillRegistration(rig, null, confirm: "Zafiro#2025");

        // The button is enabled although the passwords differ, because they are compared only on
        // sending. Escape closes the panel as the accept button would, and the typed confirmation
        // must survive it.
        var (exit, errors) = rig.Run($"""
            expect-interactable {Registro}Registrarme true
            tap {Registro}Registrarme
            expect-active {Panel} true
            expect-text {Mensaje} "Las contraseñas no coinciden"
            expect-active {Cargando} false
            expect-active {Estado} true
            expect-active {Aceptar} true
            key Escape
            expect-active {Panel} false
            expect-text {Registro}ConfirmarContrasena "Zafiro#2025"
            """);
        Assert.True(exit == 0, errors);
        Assert.Same(App.Ui.Icons.Of(rig.Live<LoginManager>()).Error, rig.Live<LoginManager>().goodBadPass.Texture);
        // Looks at all recorded requests, not only posts, so a stray GET would fail as well.
        Assert.Empty(rig.Server.Requests);
    }

    [Theory]
    [InlineData("Registro", "ana.clinica.mx")]
    [InlineData("Login", "ana@clinicamx")]
    [InlineData("RecuperarPassword", "ana")]
    public void An_unacceptable_address_is_reported_locally_as_Mail_incorrecto(string operation, string mail)
    {
        using var rig = ScreenRig.Start("Login");
        var m = rig.Live<LoginManager>();
        // All three forms get the bad address, so one body serves the three operations. The login
        // password is filled in to leave the address as the only thing wrong there.
        m.mailInputField.TypeText(mail);
        m.mailLoginInputField.TypeText(mail);
        m.passLoginInputField.TypeText("Zafiro#2026");
        m.mailRecuperarInputField.TypeText(mail);
        // Calls the handler by name, past the button, which an unacceptable address may keep
        // disabled. GetMethod finds public methods only, so renaming one or making it private
        // fails here at run time, not at compile time.
        typeof(LoginManager).GetMethod(operation)!.Invoke(m, null);
        rig.App.Step();

        Assert.Equal(LoginManager.MailIncorrecto, m.mensajesText.Text);
        Assert.True(m.panelBlur.ActiveSelf);
        Assert.False(m.loadingImage.ActiveSelf);
        Assert.True(m.botonAceptarBlur.ActiveSelf);
        Assert.Same(App.Ui.Icons.Of(m).Error, m.goodBadPass.Texture);
        Assert.Empty(rig.Server.Requests);
        // Only the login logs the refusal. The comparison is with a whole line, and the other two
        // operations must not write it.
        Assert.Equal(operation == "Login", rig.App.Log.Lines.Contains("mail incorrecto"));
    }

    [Fact]
    public void The_recovery_form_takes_Enter_and_its_button_is_never_disabled()
    {
        using var rig = ScreenRig.Start("Login");
        // The recovery button is usable even on an empty field, unlike the login and registration
        // buttons, so the address check has to happen on sending. Enter in the field must reach
        // the same check.
        var (exit, errors) = rig.Run($"""
            tap Canvas/Formularios/PanelLogin/OlvideContrasena
            wait 0.6
            expect-interactable Canvas/Formularios/PanelRecuperarPass/EnviarInstrucciones true
            type Canvas/Formularios/PanelRecuperarPass/Correo "ana"
            tap Canvas/Formularios/PanelRecuperarPass/Correo
            key Enter
            expect-text {Mensaje} "Mail incorrecto"
            tap {Aceptar}
            expect-active {Panel} false
            """);
        Assert.True(exit == 0, errors);
    }

    /// <summary>
    /// The first two rows are both successes, so it is the text and not the error flag that
    /// withholds the accept button.
    /// </summary>
    [Theory]
    [InlineData("Bienvenido", false, false)]
    [InlineData("Se enviaron las instrucciones", false, true)]
    [InlineData("Usuario no registrado", true, true)]
    public void Mensaje_shows_the_outcome_and_offers_the_accept_button_except_after_Bienvenido(string text, bool error, bool accept)
    {
        using var rig = ScreenRig.Start("Login");
        var m = rig.Live<LoginManager>();
        // Spinner and icon start opposite to what Mensaje must leave, so the assertions cannot
        // pass on the initial state. The panel is opened by hand, so the last assertion says only
        // that Mensaje keeps it open.
        m.panelBlur.SetActive(true);
        m.loadingImage.SetActive(true);
        m.goodBadPass.Object.SetActive(false);

        m.Mensaje(text, error);
        Assert.Equal(text, m.mensajesText.Text);
        Assert.False(m.loadingImage.ActiveSelf);
        Assert.True(m.goodBadPass.Object.ActiveSelf);
        Assert.Same(error ? App.Ui.Icons.Of(m).Error : App.Ui.Icons.Of(m).Ok, m.goodBadPass.Texture);
        Assert.Equal(accept, m.botonAceptarBlur.ActiveSelf);
        Assert.True(m.panelBlur.ActiveSelf);
    }

    [Fact]
    public void While_a_request_is_awaited_the_panel_offers_no_way_out_and_keeps_the_keyboard()
    {
        using var rig = ScreenRig.Start("Login");
        // The answer is held until the script has tried every way out of the waiting panel.
        using var release = new ManualResetEventSlim();
        rig.Server.Route(ScreenRig.Folder + "action_login.php", _ =>
        {
            // Holds the reply on the server's side, which keeps the waiting panel up for as long
            // as the script runs. The limit of 20 seconds frees the handler if release is never
            // set.
            release.Wait(TimeSpan.FromSeconds(20));
            return new Support.LoopbackServer.Answer(200, "{\"codigoStatus\":\"false\",\"message\":\"x\"}"u8.ToArray(), "application/json");
        });
        // Enter in the password field submits the form. Escape, Tab and a second Enter are then
        // tried, and the panel must still be there after them.
        var (exit, errors) = rig.Run($"""
            type Canvas/Formularios/PanelLogin/Correo "ana@clinica.mx"
            type Canvas/Formularios/PanelLogin/Contrasena "Zafiro#2026"
            tap Canvas/Formularios/PanelLogin/Contrasena
            key Enter
            expect-text {Mensaje} "Enviando respuesta, por favor espere"
            expect-active {Aceptar} false
            expect-active {Estado} false
            expect-active {Cargando} true
            key Escape
            key Tab
            key Enter
            expect-active {Panel} true
            """);
        // Released before the assertions, so a failed script does not leave the handler waiting
        // out its limit.
        release.Set();
        Assert.True(exit == 0, errors);
        // No focus means that the Tab pressed above did not reach a field behind the panel.
        Assert.Null(rig.App.Runtime.Interface.Focused);
        Assert.Contains("mail correcto: ana@clinica.mx", rig.App.Log.Lines);
    }

    [Fact]
    public void The_privacy_and_terms_links_open_the_same_document_on_the_document_host()
    {
        using var rig = ScreenRig.Start("Login");
        var m = rig.Live<LoginManager>();
        m.AvisoPrivacidad();
        m.TerminosDeUso();
        // The address is built from the rig's own server, so the links must follow the configured
        // host and not a fixed one.
        var url = rig.Server.BaseUrl + "/pdf/PoliticasPrivacidad.pdf";
        Assert.Equal([url, url], rig.App.Device.OpenedUrls);
    }

    [Fact]
    public void The_profile_editor_reports_an_empty_change_and_differing_passwords_locally_and_counts_nothing()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var p = rig.Live<ActualizaDatosManager>();

        // Nothing has been edited yet, so there is nothing to send.
        p.EnviarCambios(1);
        Assert.Equal(ActualizaDatosManager.NoHayCambios, p.messagesText.Text);
        Assert.True(p.botonAceptarBlur.ActiveSelf);
        Assert.Same(App.Ui.Icons.Of(p).Error, p.statusImage.Texture);

        // The state change is valid by itself, but the new password has no confirmation. The
        // mismatch must hold back the whole change, state included.
        p.newEstadoDropdown.Value = 3;
        p.newPassInputField.TypeText("Nueva#2026");
        p.EnviarCambios(2);
        Assert.Equal(ActualizaDatosManager.ContrasenasNoCoinciden, p.messagesText.Text);
        Assert.True(p.botonAceptarBlur.ActiveSelf);
        Assert.False(p.loadingImage.ActiveSelf);

        // Gives a request started by mistake time to arrive before its absence is asserted.
        rig.App.StepFor(0.2);
        Assert.Empty(rig.Posted);
        Assert.False(rig.App.Preferences.HasKey("cambioEstado"));
        Assert.False(rig.App.Preferences.HasKey("cambioPass"));
    }
}
