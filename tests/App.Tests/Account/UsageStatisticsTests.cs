/*
 * Follows the usage counters, integers kept in the preferences, from their creation and raising to
 * their posting and clearing. Two tests go through the scenes: after a login the menu posts the
 * counters once, while a run that starts in the menu posts nothing. The other two call
 * incrementoClics and the client's counter methods directly. The preferences are the shared state,
 * where components, client and statistics meet by counter name.
 */
using Halvoren.App.Startup;
using Halvoren.App.Account;

namespace Halvoren.App.Tests.Account;

public sealed class UsageStatisticsTests
{
    private const string Kpi = "aumentarCuentaKPI.php";

    /// <summary>
    /// An accepted answer takes the sent amounts off the counters; a refused one leaves them as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_login_the_menu_sends_the_counters_once_on_their_own_answer_slot(bool accepted)
    {
        using var rig = AccountRig.Start();
        var prefs = rig.App.Preferences;
        prefs.SetInt("vioModelos", 3);
        prefs.SetInt("cambioPass", 2);
        prefs.SetInt("cambioEspecialidad", 5);
        rig.Answer("action_login.php", """{"codigoStatus":"true","message":"ok"}""");
        // The statistics' answer is held until a use has been counted while they are out.
        using var release = new ManualResetEventSlim();
        var kpiAnswer = accepted ? """{"codigoStatus":"true","message":"ok"}""" : """{"codigoStatus":"false","message":"Usuario desconocido"}""";
        // The wait holds back only the answer, so the app can still be stepped meanwhile; the
        // limit of 20 seconds lets a failed run end.
        rig.Server.Route(AccountRig.Folder + Kpi, _ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return new Support.LoopbackServer.Answer(200, System.Text.Encoding.UTF8.GetBytes(kpiAnswer), "application/json");
        });

        rig.Client.LoginUser("ana@clinica.mx", "Zafiro#2026");
        rig.Until(() => rig.Scene == "MenuPrincipal", "the menu");
        // Once the server has counted the request its body is settled, so the use raised next
        // cannot be part of it.
        rig.Until(() => rig.Server.CountFor(AccountRig.Folder + Kpi) == 1, "the statistics");
        // A use counted while the statistics are out is not lost when they are accepted.
        prefs.Raise("vioPerfil");
        release.Set();
        // A refusal changes no counter, so the log line is the sign to wait for in that case.
        rig.Until(() => accepted ? prefs.GetInt("vioModelos") == 0 : rig.App.Log.Lines.Contains("error de acceso en escribirBD"), "the statistics' answer");

        Assert.Equal(
            """{"email":"ana@clinica.mx","clkModelos":3,"clkCompartir":0,"clkPerfil":0,"clkAcercaDe":0,"clkCerebro":0,"clkNeurona":0,"clkResonancia":0,"clkCambioPass":2,"clkCambioEstado":0,"clkCambioEspecialidad":5}""",
            rig.Posted.Single(r => r.Path.EndsWith(Kpi, StringComparison.Ordinal)).BodyText);
        // Accepted: vioModelos goes from 3 to 0, while vioPerfil, sent as 0 and raised since,
        // keeps its 1. Refused: 3, 2 and 5 stay beside that 1.
        Assert.Equal(accepted ? [0, 0, 1, 0, 0, 0, 0, 0, 0, 0] : [3, 0, 1, 0, 0, 0, 0, 2, 0, 5], UsageCounters.Read(prefs));
        // Neither reported to a screen nor taken for the answer of the user's own request.
        Assert.Empty(rig.ProfileScreen.Calls);
        // Still the login's answer, even in the run where the statistics were answered with
        // "false".
        Assert.Equal("true", rig.Client.respuesta.codigoStatus);
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.StartsWith("Código status: false", StringComparison.Ordinal));

        // A second visit to the menu in the same run sends nothing more, even when a refusal has
        // left counts behind.
        rig.App.Runtime.Scenes.Load("MenuPrincipal");
        rig.App.StepFor(0.5);
        Assert.Equal(1, rig.Server.CountFor(AccountRig.Folder + Kpi));
    }

    [Fact]
    public void A_run_that_starts_in_the_menu_does_not_know_the_user_and_sends_nothing()
    {
        using var rig = AccountRig.Start("MenuPrincipal");
        // A count above zero shows that it is the missing login, not empty counters, that keeps
        // the request from going out.
        rig.App.Preferences.SetInt("vioModelos", 4);
        rig.App.Runtime.Scenes.Load("MenuPrincipal");
        rig.App.StepFor(0.5);
        Assert.Empty(rig.Posted);
    }

    [Fact]
    public void Counters_are_raised_by_name_shared_by_name_and_never_wrap()
    {
        using var rig = AccountRig.Start();
        var scene = rig.App.Runtime.Scenes.Active!;
        // Two components with the same name raise one stored counter, hence the 2 expected below.
        var a = scene.CreateObject("VerModelos").AddComponent(new incrementoClics { nombreVariable = "vioModelos" });
        var b = scene.CreateObject("VerModelos2").AddComponent(new incrementoClics { nombreVariable = "vioModelos" });
        var unnamed = scene.CreateObject("SinNombre").AddComponent(new incrementoClics());
        var prefs = rig.App.Preferences;
        // Starts at the limit: one more would wrap to -2147483648, but the value must stay where
        // it is.
        prefs.SetInt("vioCerebro", int.MaxValue);

        a.IncrementoUno();
        b.IncrementoUno();
        // A name passed as an argument takes the place of the component's own, so vioModelos is
        // not raised by this call.
        a.IncrementoUno("cambioPass");
        a.IncrementoUno("vioCerebro");
        unnamed.IncrementoUno();

        Assert.Equal(2, prefs.GetInt("vioModelos"));
        Assert.Equal(1, prefs.GetInt("cambioPass"));
        Assert.Equal(int.MaxValue, prefs.GetInt("vioCerebro"));
        // Without a name nothing is stored, not even under an empty key; the log names the object
        // instead.
        Assert.False(prefs.HasKey(""));
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("incrementoClics on 'SinNombre'", StringComparison.Ordinal));
    }

    [Fact]
    public void Counters_are_created_at_zero_only_once_and_reset_to_zero()
    {
        using var rig = AccountRig.Start();
        var prefs = rig.App.Preferences;
        var client = rig.Client;

        client.CrearVariablesPrimeraVez();
        Assert.All(UsageCounters.Names, n => Assert.True(prefs.HasKey(n)));
        // A value other than zero reveals whether the second call overwrites counters that already
        // exist.
        prefs.SetInt("vioPerfil", 4);
        client.CrearVariablesPrimeraVez();
        Assert.Equal(4, prefs.GetInt("vioPerfil"));
        Assert.Equal(["creando variables", "ya creadas variables"], rig.App.Log.Lines.Where(l => l.Contains("variables", StringComparison.Ordinal)));

        client.ResetVariables();
        Assert.Equal(new int[10], UsageCounters.Read(prefs));
    }
}
