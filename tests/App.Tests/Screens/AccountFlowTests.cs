/*
 * Drives the login and menu scenes with text scripts that tap, type and wait as a user would, then
 * inspects what reached the account server. A test starts a rig on one scene, registers canned
 * replies by endpoint name and runs its script. It asserts a zero exit code first, with the
 * script's errors as the failure message, and mostly goes on to read the posted JSON. The tests
 * share the rig's xUnit collection, so they do not run in parallel with one another.
 */
using System.Text.Json;

namespace Halvoren.App.Tests.Screens;

/// <summary>Whole flows through the forms of the real scenes, against a loopback account server.</summary>
[Collection(ScreenRig.Collection)]
public sealed class AccountFlowTests
{
    private const string Mensaje = "Canvas/PanelBlur/Tarjeta/Mensaje";
    private const string Aceptar = "Canvas/PanelBlur/Tarjeta/ZonaBoton/Aceptar";
    /// <summary>
    /// Keep the trailing slash: scripts append child names straight to the prefix, so
    /// {Registro}Nombre becomes Canvas/Formularios/PanelRegistro/Nombre.
    /// </summary>
    private const string Registro = "Canvas/Formularios/PanelRegistro/";
    private const string Login = "Canvas/Formularios/PanelLogin/";
    private const string Perfil = "Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Perfil/";
    private const string Recomendar = "Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Recomendar/";

    private static JsonElement Body(Support.LoopbackServer.RecordedRequest r) => JsonDocument.Parse(r.BodyText).RootElement;

    [Fact]
    public void A_registration_through_the_forms_ends_in_the_menu_with_the_device_registered()
    {
        using var rig = ScreenRig.Start("Login");
        rig.Answer("action_registerV3.php", """{"codigoStatus":"true","message":"Usuario registrado"}""");
        rig.Answer("aumentarCuentaKPI.php", """{"codigoStatus":"true","message":"ok"}""");
        // The button must stay disabled until both consents are tapped, even with all the fields
        // filled. Registrado is checked twice: absent while the welcome message shows, and 1 only
        // after the menu has loaded, so writing it as soon as the server answers would fail the
        // script.
        var (exit, errors) = rig.Run($"""
            tap {Login}CrearCuenta
            wait 0.6
            expect-active {Login} false
            type {Registro}Nombre "Ana Ruiz"
            type {Registro}Correo "ana@clinica.mx"
            type {Registro}Cedula "12345678"
            select {Registro}Estado 15
            type {Registro}Contrasena "Zafiro#2026"
            type {Registro}ConfirmarContrasena "Zafiro#2026"
            expect-interactable {Registro}Registrarme false
            tap {Registro}AvisoPrivacidad
            tap {Registro}TerminosDeUso
            expect-interactable {Registro}Registrarme true
            tap {Registro}Registrarme
            wait-text {Mensaje} "Bienvenido" 10
            expect-active {Aceptar} false
            expect-pref Registrado absent
            wait-scene MenuPrincipal 5
            expect-pref Registrado 1
            """);
        Assert.True(exit == 0, errors);

        // The predicate picks out the registration, since the flow may post to the counter
        // endpoint answered above as well.
        var sent = Body(Assert.Single(rig.Posted, r => r.Path.EndsWith("action_registerV3.php", StringComparison.Ordinal)));
        Assert.Equal("Ana Ruiz", sent.GetProperty("nombre").GetString());
        Assert.Equal("12345678", sent.GetProperty("cedula").GetString());
        // Option 15 of the dropdown travels as its text, not as its index.
        Assert.Equal("Jalisco", sent.GetProperty("estado").GetString());
        // The script never touches the specialty, so this is what the form sends when it is left
        // alone.
        Assert.Equal("Odontología", sent.GetProperty("especialidad").GetString());
        Assert.Equal("0", sent.GetProperty("repre").GetString());
        // The four-letter text is expected, not a JSON null, for which GetString would return a
        // null reference.
        Assert.Equal("NULL", sent.GetProperty("nombreRepre").GetString());
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains("Zafiro#2026", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_login_shows_the_servers_text_with_the_accept_button_and_stays()
    {
        using var rig = ScreenRig.Start("Login");
        rig.Answer("action_login.php", """{"codigoStatus":"false","message":"La contraseña no es correcta."}""");
        // Entrar becomes usable only once address and password are typed. After the refusal is
        // accepted, the scene, the missing preference and the typed address together show that the
        // user can simply try again.
        var (exit, errors) = rig.Run($"""
            expect-interactable {Login}Entrar false
            type {Login}Correo "ana@clinica.mx"
            type {Login}Contrasena "Equivocada1"
            expect-interactable {Login}Entrar true
            tap {Login}Entrar
            wait-text {Mensaje} "La contraseña no es correcta." 10
            expect-active {Aceptar} true
            tap {Aceptar}
            expect-active Canvas/PanelBlur false
            expect-scene Login
            expect-pref Registrado absent
            expect-text {Login}Correo "ana@clinica.mx"
            """);
        Assert.True(exit == 0, errors);
        // Assert.Single also proves that the one tap sent one request.
        var sent = Body(Assert.Single(rig.Posted));
        Assert.Equal("ana@clinica.mx", sent.GetProperty("email").GetString());
    }

    [Fact]
    public void A_recovery_shows_its_fixed_text_whatever_the_server_says()
    {
        using var rig = ScreenRig.Start("Login");
        // The reply's message differs from the text the script waits for, so a client that
        // displayed the server's words would time out.
        rig.Answer("action_get_passV2.php", """{"codigoStatus":"true","message":"OK 1"}""");
        var (exit, errors) = rig.Run($"""
            tap {Login}OlvideContrasena
            wait 0.6
            type Canvas/Formularios/PanelRecuperarPass/Correo "ana@clinica.mx"
            tap Canvas/Formularios/PanelRecuperarPass/EnviarInstrucciones
            wait-text {Mensaje} "Se enviaron las instrucciones de recuperación al email proporcionado" 10
            expect-active {Aceptar} true
            tap {Aceptar}
            tap Canvas/Formularios/PanelRecuperarPass/VolverALogin
            wait 0.6
            expect-active {Login} true
            expect-active Canvas/Formularios/PanelRecuperarPass false
            """);
        Assert.True(exit == 0, errors);
        Assert.EndsWith("action_get_passV2.php", Assert.Single(rig.Posted).Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_of_state_alone_sends_the_state_counts_it_and_clears_the_form_so_a_second_send_has_nothing_to_do()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        rig.Answer("action_changeData.php", """{"codigoStatus":"true","message":"Datos actualizados"}""");
        // The first save must reset the dropdown to its caption and set cambioEstado alone. The
        // second save then finds an empty form and answers locally with the no-changes text.
        var (exit, errors) = rig.Run($"""
            tap Canvas/Paneles/MenuGral/MiCuenta
            wait 0.4
            expect-pref vioPerfil 1
            select {Perfil}Estado 7
            tap {Perfil}Guardar
            wait-text {Mensaje} "Cambio realizado con éxito." 10
            expect-active {Aceptar} true
            expect-text {Perfil}Estado "Estado"
            expect-pref cambioEstado 1
            expect-pref cambioPass absent
            expect-pref cambioEspecialidad absent
            tap {Aceptar}
            tap {Perfil}Guardar
            expect-text {Mensaje} "No hay cambios que hacer."
            """);
        Assert.True(exit == 0, errors);

        // One recorded post after two taps on Guardar shows that the second tap never reached the
        // server.
        var sent = Body(Assert.Single(rig.Posted));
        Assert.Equal("Ciudad de México", sent.GetProperty("estado").GetString());
        // Untouched fields are sent as empty strings. Leaving them out would fail too, because
        // GetProperty throws on a missing name.
        Assert.Equal("", sent.GetProperty("newPassword").GetString());
        Assert.Equal("", sent.GetProperty("especialidad").GetString());
    }

    [Fact]
    public void Without_a_login_in_this_run_the_profile_card_leads_to_the_login_and_a_login_takes_the_hint_away()
    {
        // Starts as registered but without a login in this run, which is the state in which the
        // Sesion card has to show. A remembered registration alone must not hide it; the login
        // made later in the script does.
        using var rig = ScreenRig.Start("MenuPrincipal", registered: true);
        rig.Answer("action_login.php", """{"codigoStatus":"true","message":"Bienvenido"}""");
        var (exit, errors) = rig.Run($"""
            tap Canvas/Paneles/MenuGral/MiCuenta
            wait 0.4
            expect-active {Perfil}Sesion true
            tap {Perfil}Sesion/IniciarSesion
            wait-scene Login 5
            type {Login}Correo "ana@clinica.mx"
            type {Login}Contrasena "Sonrisa-sana-2024"
            tap {Login}Entrar
            wait-scene MenuPrincipal 10
            tap Canvas/Paneles/MenuGral/MiCuenta
            wait 0.4
            expect-active {Perfil}Sesion false
            """);
        Assert.True(exit == 0, errors);
    }

    [Fact]
    public void A_recommendation_is_reported_on_the_profile_panel_and_counted_as_a_share()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        rig.Answer("action_ShareByEmailV2.php", """{"codigoStatus":"false","message":"El correo de su colega no es válido."}""");
        // The address luis@clinica has an at sign but no dot, so Enviar stays disabled until .mx
        // is added. Typing replaces the field's text, as the last line confirms. The refusal must
        // leave the address in place, and vioCompartir is expected to be 1 in spite of it.
        var (exit, errors) = rig.Run($"""
            tap Canvas/Paneles/MenuGral/MiCuenta
            wait 0.4
            type {Recomendar}CorreoColega "luis@clinica"
            expect-interactable {Recomendar}Enviar false
            type {Recomendar}CorreoColega "luis@clinica.mx"
            tap {Recomendar}Enviar
            wait-text {Mensaje} "El correo de su colega no es válido." 10
            expect-active {Aceptar} true
            expect-pref vioCompartir 1
            expect-text {Recomendar}CorreoColega "luis@clinica.mx"
            """);
        Assert.True(exit == 0, errors);
        Assert.Equal("luis@clinica.mx", Body(Assert.Single(rig.Posted)).GetProperty("email").GetString());
    }
}
