using Halvoren.App.Account;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Account;

public sealed class FlowTests
{
    private const string True = """{"codigoStatus":"true","message":"Alta correcta"}""";
    private const string Password = "Zafiro#2026";

    [Theory]
    [InlineData("registro", null)]
    [InlineData("registro", 7)]
    [InlineData("login", null)]
    [InlineData("login", 0)]
    public void Success_shows_Bienvenido_then_after_half_a_second_marks_the_device_and_opens_the_menu(string operation, int? registradoBefore)
    {
        using var rig = AccountRig.Start();
        if (registradoBefore is int v) rig.App.Preferences.SetInt(EscribeBD.RegisteredKey, v);
        rig.Answer(operation == "login" ? "action_login.php" : "action_registerV3.php", True);

        if (operation == "login") rig.Client.LoginUser("ana@clinica.mx", Password);
        else rig.Client.GeneraNuevoUsuario("Ana Ruiz", "ana@clinica.mx", "778899", Password, "Jalisco", "Odontología", "0");
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "Bienvenido");
        var screen = rig.LoginScreen;

        Assert.Equal([("Bienvenido", false)], screen.Mensajes);
        rig.App.StepFor(0.45);
        Assert.Equal("Login", rig.Scene);
        Assert.Equal(registradoBefore.HasValue, rig.App.Preferences.HasKey(EscribeBD.RegisteredKey));
        rig.App.StepFor(0.1);
        Assert.Equal("MenuPrincipal", rig.Scene);
        Assert.Equal(registradoBefore ?? 1, rig.App.Preferences.GetInt(EscribeBD.RegisteredKey));

        var log = rig.App.Log.Lines;
        Assert.Contains("Código status: true  mensaje: Alta correcta", log);
        Assert.Contains("respuesta.codigoStatus = true  Cargando escena menu", log);
        if (operation == "registro")
            Assert.Contains("newUser: Ana Ruiz ana@clinica.mx 778899 Jalisco Odontología Linux 6.1 (test) Test device 0 NULL", log);
        Assert.DoesNotContain(log, l => l.Contains(Password, StringComparison.Ordinal));
        // The run's user record: the full registration, or the e-mail alone after a login.
        Assert.Equal(operation == "registro" ? "Ana Ruiz" : "", rig.Client.GetDatos().nombre);
        Assert.Equal("ana@clinica.mx", rig.Client.GetDatos().email);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_named_representative_is_checked_first_and_the_registration_carries_the_name_returned(bool known)
    {
        using var rig = AccountRig.Start();
        rig.Answer("action_checkRepre.php", known
            ? """{"codigoStatus":"true","message":"Luis Pérez"}"""
            : """{"codigoStatus":"false","message":"Representante no encontrado"}""");
        rig.Answer("action_registerV3.php", True);

        rig.Client.GeneraNuevoUsuario("Ana", "ana@clinica.mx", "1", Password, "Jalisco", "Odontología", "4521");
        Assert.Contains("entre Wait Repre", rig.App.Log.Lines);

        if (!known)
        {
            rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the refusal");
            Assert.Equal([("Representante no encontrado", true)], rig.LoginScreen.Mensajes);
            rig.App.StepFor(0.5);
            Assert.Equal([AccountRig.Folder + "action_checkRepre.php"], rig.Posted.Select(r => r.Path));
            return;
        }
        rig.Until(() => rig.Scene == "MenuPrincipal", "the menu");
        var posted = rig.Posted;
        Assert.Equal([AccountRig.Folder + "action_checkRepre.php", AccountRig.Folder + "action_registerV3.php"], posted.Take(2).Select(r => r.Path));
        Assert.EndsWith("\"repre\":\"4521\",\"nombreRepre\":\"Luis Pérez\"}", posted[1].BodyText, StringComparison.Ordinal);
        Assert.Contains("respuesta repre: truemensaje: Luis Pérez", rig.App.Log.Lines);
    }

    [Theory]
    [InlineData("""{"codigoStatus":"true","message":"texto del servidor"}""", "Se enviaron las instrucciones de recuperación al email proporcionado", false)]
    [InlineData("""{"codigoStatus":"false","message":"El correo no está registrado"}""", "El correo no está registrado", true)]
    public void Recovery_reports_its_fixed_text_or_the_servers_and_never_changes_scene_or_preference(string answer, string shown, bool error)
    {
        using var rig = AccountRig.Start();
        rig.Answer("action_get_passV2.php", answer);
        rig.Client.datos = new DatosParaEnviar { email = "previo@clinica.mx" };

        rig.Client.RecuperPassword("ana@clinica.mx");
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the report");
        rig.App.StepFor(1);

        Assert.Equal([(shown, error)], rig.LoginScreen.Mensajes);
        Assert.Equal("Login", rig.Scene);
        Assert.False(rig.App.Preferences.HasKey(EscribeBD.RegisteredKey));
        Assert.Equal("previo@clinica.mx", rig.Client.GetDatos().email);
    }

    [Theory]
    [InlineData("cambio", "true", "Panel(True,True,False,True,0,Cambio realizado con éxito.)|BorrarEntries")]
    [InlineData("cambio", "false", "Panel(True,True,False,True,1,Contraseña actual incorrecta)")]
    [InlineData("estado", "true", "Panel(True,True,False,True,0,Cambio realizado con éxito.)|BorrarEntries")]
    [InlineData("especialidad", "false", "Panel(True,True,False,True,1,Contraseña actual incorrecta)")]
    [InlineData("compartir", "true", "Panel(True,True,False,True,0,Gracias por su recomendación, se ha enviado un correo a su colega con la información de la aplicación)|BorrarEntries")]
    [InlineData("compartir", "false", "Panel(True,True,False,True,1,Contraseña actual incorrecta)")]
    public void Profile_changes_and_recommendations_report_on_the_profile_panel(string operation, string status, string calls)
    {
        using var rig = AccountRig.Start("MenuPrincipal");
        var body = $$"""{"codigoStatus":"{{status}}","message":"Contraseña actual incorrecta"}""";
        foreach (var page in new[] { "action_changeData.php", "action_change_estado.php", "action_change_especialidad.php", "action_ShareByEmailV2.php" })
            rig.Answer(page, body);

        var client = rig.Client;
        switch (operation)
        {
            case "cambio": client.CambiarPassword(Password, "Nueva#1", "", ""); break;
            case "estado": client.CambiarEstado(Password, "Jalisco"); break;
            case "especialidad": client.CambiarEspecialidad(Password, "Endodoncia"); break;
            default: client.CompartirApp("colega@clinica.mx"); break;
        }
        rig.Until(() => rig.ProfileScreen.Calls.Count > 0, "the report");
        rig.App.StepFor(0.2);

        Assert.Equal(calls.Split('|'), rig.ProfileScreen.Calls);
        Assert.Equal(status == "false", rig.App.Log.Lines.Contains("error en cambio: Contraseña actual incorrecta"));
        // A run that began in the menu has no user e-mail: the server is asked with an empty one.
        Assert.StartsWith(operation == "compartir" ? "{\"email\":\"colega@" : "{\"email\":\"\",", rig.Posted.Single().BodyText, StringComparison.Ordinal);
    }
}
