using Halvoren.App.Account;
using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Account;

public sealed class ClientLifecycleTests
{
    private static List<EscribeBD> LiveClients(TestApp app)
    {
        var all = new List<EscribeBD>();
        app.Runtime.FindAllLive(all);
        return all;
    }

    [Theory]
    [InlineData(SceneNames.Startup)]
    [InlineData(SceneNames.MainMenu)]
    public void Every_scene_of_the_app_has_the_client_and_reloads_never_add_a_second(string first)
    {
        using var app = TestApp.WithAppScenes();
        app.Start(first);
        app.Step();
        var client = EscribeBD.InstanceOf(app.Runtime);
        Assert.NotNull(client);
        client.datos.email = "ana@clinica.mx";

        foreach (var scene in new[] { SceneNames.Login, SceneNames.MainMenu, SceneNames.AR, SceneNames.Models, SceneNames.Login, SceneNames.Login })
        {
            app.Runtime.Scenes.Load(scene);
            app.Step();
            // The screens take the client in their first frame: by then the scene's own copy must already be out of reach.
            Assert.Same(client, Assert.Single(LiveClients(app)));
            app.Step();
            Assert.Same(client, Assert.Single(LiveClients(app)));
            Assert.Null(app.Runtime.Scenes.Active!.Find(AccountClientPlacement.ObjectName));
        }
        Assert.Equal("ana@clinica.mx", client.GetDatos().email);
        Assert.Equal(9, client.EndpointAddresses.Count);
    }

    [Fact]
    public void A_request_outlives_the_scene_that_sent_it_and_reports_to_the_screen_live_when_it_answers()
    {
        using var rig = AccountRig.Start();
        var client = rig.Client;
        var firstScreen = rig.LoginScreen;
        // The answer is held until the scene that sent the request has gone and a new one is live.
        using var release = new ManualResetEventSlim();
        rig.Server.Route(AccountRig.Folder + "action_login.php", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return new LoopbackServer.Answer(200, System.Text.Encoding.UTF8.GetBytes("""{"codigoStatus":"true","message":"ok"}"""), "application/json");
        });

        client.LoginUser("ana@clinica.mx", "Zafiro#2026");
        rig.App.Runtime.Scenes.Load("Inicio");
        rig.App.StepFor(0.1);
        rig.App.Runtime.Scenes.Load("Login");
        rig.App.Step();
        var secondScreen = rig.LoginScreen;
        Assert.NotSame(firstScreen, secondScreen);
        Assert.Empty(firstScreen.Mensajes);
        release.Set();

        rig.Until(() => secondScreen.Mensajes.Count > 0, "the answer");
        Assert.Equal([("Bienvenido", false)], secondScreen.Mensajes);
        rig.Until(() => rig.Scene == "MenuPrincipal", "the menu");
        Assert.Same(client, rig.Client);
        Assert.Empty(firstScreen.Mensajes);
    }

    [Fact]
    public void Two_requests_in_flight_share_the_one_answer_slot_and_the_later_answer_is_not_reported()
    {
        using var rig = AccountRig.Start();
        var client = rig.Client;
        var fresh = client.GetDatos();
        Assert.Equal("", string.Concat(fresh.nombre, fresh.email, fresh.password, fresh.cedula, fresh.estado, fresh.especialidad,
            fresh.sistemaOperativo, fresh.modeloCel, fresh.repre, fresh.nombreRepre));
        // The login's answer is held until the recovery's has been reported, whatever the machine's load.
        using var release = new ManualResetEventSlim();
        rig.Server.Route(AccountRig.Folder + "action_login.php", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return new LoopbackServer.Answer(200, System.Text.Encoding.UTF8.GetBytes("""{"codigoStatus":"true","message":"ok"}"""), "application/json");
        });
        rig.Answer("action_get_passV2.php", """{"codigoStatus":"false","message":"Intente más tarde"}""");

        client.LoginUser("ana@clinica.mx", "Zafiro#2026");
        client.RecuperPassword("ana@clinica.mx");
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the first answer");
        rig.App.Step();
        // Both waiting routines report the first answer that arrives, the recovery's.
        Assert.Equal([("Intente más tarde", true), ("Intente más tarde", true)], rig.LoginScreen.Mensajes);
        release.Set();

        rig.Until(() => client.respuesta.codigoStatus == "true", "the login's answer");
        rig.App.StepFor(1);
        Assert.Equal(2, rig.LoginScreen.Mensajes.Count);
        Assert.Equal("Login", rig.Scene);
        Assert.False(rig.App.Preferences.HasKey(EscribeBD.RegisteredKey));
    }

    [Fact]
    public void An_answer_with_no_login_screen_live_still_registers_the_device_and_is_logged()
    {
        using var rig = AccountRig.Start("Inicio");
        rig.Answer("action_login.php", """{"codigoStatus":"true","message":"ok"}""");
        rig.Client.LoginUser("ana@clinica.mx", "Zafiro#2026");
        rig.Until(() => rig.Scene == "MenuPrincipal", "the menu");
        Assert.Equal(1, rig.App.Preferences.GetInt(EscribeBD.RegisteredKey));
        Assert.Contains("EscribeBD: no login screen is live to show \"Bienvenido\"", rig.App.Log.Lines);
    }
}
