using System.Diagnostics;
using System.Runtime.CompilerServices;
using Halvoren.App.Platform;
using Halvoren.Engine;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.App.Ui;

namespace Halvoren.App.Account;

/// <summary>
/// The account service client: the one component that talks to the firm's account server. Every
/// operation builds its request record, starts <see cref="EnviaAServidor"/> (which empties the
/// answer slot in its first step) and then its own waiting routine, both on this component, so a
/// request survives the replacement of the scene that asked for it.
///
/// <para>Where it lives: <see cref="AccountClientPlacement.PlaceInEveryScene"/> gives every scene of
/// the catalogue a client object, so whichever scene a run starts in has one. The first client
/// created in a run becomes the run's instance and moves to the objects kept across scenes; the
/// copy carried by each scene loaded later deactivates and destroys itself in its creation moment,
/// so the screens of that scene only ever find the run's instance.</para>
///
/// <para>Transport failures end like any failure answer, so every waiting routine ends and the
/// screen offers its accept button: no answer (refused connection, no route, time-out after
/// <c>Http:TimeoutSeconds</c>, a body that stalls) gives "false" / <see cref="NoConnectionMessage"/>;
/// a body that is not the answer record (an HTML page, broken or truncated JSON, another JSON
/// shape, an empty body or an empty status, more than <see cref="MaxAnswerBytes"/>) gives "false" /
/// <see cref="InvalidAnswerMessage"/>. The HTTP status is not part of the outcome: a well-formed
/// answer is taken as it is, a "true" body under HTTP 500 included (the status is logged). Plain
/// http is refused except to a loopback address; such a request is not sent.</para>
///
/// <para>The representative check: a registration whose representative number is neither "0" nor
/// blank first sends <see cref="DatosRepre"/> to action_checkRepre.php; on "true" the answer's
/// message is the representative's name and the registration follows with it
/// (<see cref="WaitForRepre"/>). Other registrations go straight to the registration endpoint
/// with "NULL" as the name.</para>
///
/// <para>Usage statistics: sent once per run, when the main menu opens and the user's e-mail is
/// known in this run (a registration or login happened), as <see cref="DatosClics"/> holding how
/// much each counter grew since the last accepted delivery. They use an answer slot of their own,
/// so their answer is never reported to a screen as the answer to the user's own request. When the
/// server accepts them the delivered amounts are taken off the counters; raises made while the
/// request was out stay counted (which is why the counters are not simply reset to 0). A refused
/// delivery leaves the counters as they are for a later run.</para>
/// </summary>
public sealed class EscribeBD : Component
{
    public const string ServerFolder = "/Halvoren_OdontologiaApp/";

    /// <summary>Answers are a few hundred bytes; anything beyond this is not read.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    public const string NoInternetMessage = "No hay conexión a internet";
    public const string NoConnectionMessage = "No se pudo conectar con el servidor. Intente más tarde.";
    public const string InvalidAnswerMessage = "Respuesta no válida del servidor.";
    public const string InsecureAddressMessage = "La dirección del servidor no es segura (se requiere https). No se envió la solicitud.";

    /// <summary>The preference that marks this device as registered.</summary>
    public const string RegisteredKey = "Registrado";

    // One instance per run. A process may host several runs (the tests do), so "class-wide" is
    // kept per runtime rather than in a plain static field.
    private static readonly ConditionalWeakTable<Runtime, EscribeBD> Instances = new();

    private string urlServerLogin = "";
    private string urlServerRegister = "";
    private string urlServerRecuperar = "";
    private string urlServerCambiarPass = "";
    private string urlServerCambiarEstado = "";
    private string urlServerCambiarEspecialidad = "";
    private string urlServerShareByMail = "";
    private string urlServerClics = "";
    private string urlServerRepre = "";

    /// <summary>The record of the current user in this run (nothing of it is kept across runs).</summary>
    public DatosParaEnviar datos = new();

    /// <summary>The answer of the latest request; an empty status means it has not arrived yet.</summary>
    public RespuestaDelServer respuesta = new();

    private RespuestaDelServer _respuestaEstadisticas = new();
    private DatosClics? _clicsEnviados;
    private bool _estadisticasEnviadas;

    /// <summary>The live client of the run held by <paramref name="runtime"/>, if one was created.</summary>
    public static EscribeBD? InstanceOf(Runtime runtime) =>
        Instances.TryGetValue(runtime, out var client) && !client.IsDestroyed ? client : null;

    protected override void OnCreated()
    {
        var current = InstanceOf(Runtime);
        Runtime.KeepAcrossScenes(Object);
        if (current != null && current != this)
        {
            // Live for even one frame, this copy could be taken by its scene's screens instead of the run's client.
            Object.SetActive(false);
            Runtime.Destroy(Object);
            return;
        }
        Instances.AddOrUpdate(Runtime, this);

        var root = this.Platform().Addresses.ServerBaseUrl + ServerFolder;
        urlServerLogin = root + "action_login.php";
        urlServerRegister = root + "action_registerV3.php";
        urlServerRecuperar = root + "action_get_passV2.php";
        urlServerCambiarPass = root + "action_changeData.php";
        urlServerCambiarEstado = root + "action_change_estado.php";
        urlServerCambiarEspecialidad = root + "action_change_especialidad.php";
        urlServerShareByMail = root + "action_ShareByEmailV2.php";
        urlServerClics = root + "aumentarCuentaKPI.php";
        urlServerRepre = root + "action_checkRepre.php";

        Scenes.SceneActivated += OnSceneActivated;
    }

    protected override void OnDestroyed()
    {
        if (Instances.TryGetValue(Runtime, out var client) && client == this)
        {
            Instances.Remove(Runtime);
            Scenes.SceneActivated -= OnSceneActivated;
        }
    }

    /// <summary>The nine endpoint addresses in field order (login, register, recovery, change, state, specialty, share, statistics, representative).</summary>
    public IReadOnlyList<string> EndpointAddresses =>
    [
        urlServerLogin, urlServerRegister, urlServerRecuperar, urlServerCambiarPass, urlServerCambiarEstado,
        urlServerCambiarEspecialidad, urlServerShareByMail, urlServerClics, urlServerRepre,
    ];

    /// <summary>The record of the current user.</summary>
    public DatosParaEnviar GetDatos() => datos;

    // ---- Registration and representative check ----

    public void GeneraNuevoUsuario(string name, string email, string profNumber, string pass, string edo, string specialty, string employeeNum)
    {
        var device = this.Platform().Device;
        datos = new DatosParaEnviar
        {
            nombre = name ?? "",
            email = email ?? "",
            cedula = profNumber ?? "",
            password = pass ?? "",
            estado = edo ?? "",
            especialidad = specialty ?? "",
            sistemaOperativo = device.OperatingSystem ?? "",
            modeloCel = device.DeviceModel ?? "",
            repre = employeeNum ?? "",
            nombreRepre = "NULL",
        };
        Log.Line("newUser: " + string.Join(' ', new[] { datos.nombre, datos.email, datos.cedula, datos.estado, datos.especialidad,
            datos.sistemaOperativo, datos.modeloCel, datos.repre, datos.nombreRepre }.Select(ForLog)));

        if (NeedsRepresentativeCheck(datos.repre))
            Send(AccountJson.ToJson(new DatosRepre { repre = datos.repre }), urlServerRepre, nameof(WaitForRepre), WaitForRepre());
        else
            Send(AccountJson.ToJson(datos), urlServerRegister, nameof(WaitForServerAnswer), WaitForServerAnswer());
    }

    /// <summary>"0" (what the registration screen passes) and a blank number mean "no representative".</summary>
    public static bool NeedsRepresentativeCheck(string repre) => !string.IsNullOrWhiteSpace(repre) && repre != "0";

    /// <summary>Registration and login: "Bienvenido", the registered marker, then the main menu.</summary>
    public IEnumerator<Wait> WaitForServerAnswer()
    {
        yield return Wait.Until(() => !respuesta.IsEmpty);
        var answer = respuesta;
        LogStatus(answer);
        if (answer.IsSuccess)
        {
            Log.Line("respuesta.codigoStatus = " + ForLog(answer.codigoStatus) + "  Cargando escena menu");
            ToLoginScreen("Bienvenido", s => s.Mensaje("Bienvenido", false));
            yield return Wait.Seconds(0.5);
            var preferences = this.Platform().Preferences;
            if (!preferences.HasKey(RegisteredKey)) preferences.SetInt(RegisteredKey, 1);
            Scenes.Load(SceneNames.MainMenu);
        }
        else
        {
            Log.Line("error de acceso");
            ToLoginScreen(answer.message, s => s.Mensaje(answer.message, true));
        }
    }

    /// <summary>The representative check's answer: on "true" its message names the representative and the registration goes out.</summary>
    public IEnumerator<Wait> WaitForRepre()
    {
        Log.Line("entre Wait Repre");
        yield return Wait.Until(() => !respuesta.IsEmpty);
        var answer = respuesta;
        LogStatus(answer);
        if (answer.IsSuccess)
        {
            Log.Line("respuesta repre: " + ForLog(answer.codigoStatus) + "mensaje: " + ForLog(answer.message));
            datos.nombreRepre = answer.message;
            Send(AccountJson.ToJson(datos), urlServerRegister, nameof(WaitForServerAnswer), WaitForServerAnswer());
        }
        else
        {
            ToLoginScreen(answer.message, s => s.Mensaje(answer.message, true));
        }
    }

    // ---- Login and password recovery ----

    public void LoginUser(string email, string pass)
    {
        var login = new DatosLogin { email = email ?? "", password = pass ?? "" };
        // The user of the run is known from the attempt on, whatever the answer turns out to be.
        datos = new DatosParaEnviar { email = login.email };
        Send(AccountJson.ToJson(login), urlServerLogin, nameof(WaitForServerAnswer), WaitForServerAnswer());
    }

    public void RecuperPassword(string email)
    {
        var record = new DatosOlvidePass { email = email ?? "" };
        Send(AccountJson.ToJson(record), urlServerRecuperar, nameof(WaitForServerAnswerRecuperarPassword), WaitForServerAnswerRecuperarPassword());
    }

    public IEnumerator<Wait> WaitForServerAnswerRecuperarPassword()
    {
        yield return Wait.Until(() => !respuesta.IsEmpty);
        var answer = respuesta;
        LogStatus(answer);
        if (answer.IsSuccess)
        {
            const string sent = "Se enviaron las instrucciones de recuperación al email proporcionado";
            ToLoginScreen(sent, s => s.Mensaje(sent, false));
        }
        else
        {
            Log.Line("error de acceso");
            ToLoginScreen(answer.message, s => s.Mensaje(answer.message, true));
        }
    }

    // ---- Profile changes ----

    public void CambiarPassword(string oldPassword, string newPassword, string newEstado, string newEspecialidad)
    {
        var record = new DatosCambio
        {
            email = datos.email,
            password = oldPassword ?? "",
            newPassword = newPassword ?? "",
            estado = newEstado ?? "",
            especialidad = newEspecialidad ?? "",
        };
        Send(AccountJson.ToJson(record), urlServerCambiarPass, nameof(WaitForServerAnswerCambios), WaitForServerAnswerCambios());
    }

    public void CambiarEstado(string password, string estado)
    {
        var record = new DatosCambioEstado { email = datos.email, password = password ?? "", estado = estado ?? "" };
        Send(AccountJson.ToJson(record), urlServerCambiarEstado, nameof(WaitForServerAnswerCambios), WaitForServerAnswerCambios());
    }

    public void CambiarEspecialidad(string password, string especialidad)
    {
        var record = new DatosCambioEspecialidad { email = datos.email, password = password ?? "", especialidad = especialidad ?? "" };
        Send(AccountJson.ToJson(record), urlServerCambiarEspecialidad, nameof(WaitForServerAnswerCambios), WaitForServerAnswerCambios());
    }

    public IEnumerator<Wait> WaitForServerAnswerCambios() => WaitForProfileAnswer("Cambio realizado con éxito.");

    // ---- Recommendation ----

    public void CompartirApp(string email)
    {
        var record = new DatosOlvidePass { email = email ?? "" };
        Send(AccountJson.ToJson(record), urlServerShareByMail, nameof(WaitForServerAnswerShare), WaitForServerAnswerShare());
    }

    public IEnumerator<Wait> WaitForServerAnswerShare() =>
        WaitForProfileAnswer("Gracias por su recomendación, se ha enviado un correo a su colega con la información de la aplicación");

    private IEnumerator<Wait> WaitForProfileAnswer(string successText)
    {
        yield return Wait.Until(() => !respuesta.IsEmpty);
        var answer = respuesta;
        LogStatus(answer);
        if (answer.IsSuccess)
        {
            ToProfileScreen(successText, s =>
            {
                s.ControlarPanelBlur(true, true, false, true, 0, successText);
                s.BorrarEntries();
            });
        }
        else
        {
            ToProfileScreen(answer.message, s => s.ControlarPanelBlur(true, true, false, true, 1, answer.message));
            Log.Line("error en cambio: " + ForLog(answer.message));
        }
    }

    // ---- Usage statistics ----

    /// <summary>Creates the ten counters at 0 unless "vioModelos" already exists.</summary>
    public void CrearVariablesPrimeraVez()
    {
        var preferences = this.Platform().Preferences;
        if (preferences.HasKey(UsageCounters.Names[0]))
        {
            Log.Line("ya creadas variables");
            return;
        }
        foreach (var name in UsageCounters.Names) preferences.SetInt(name, 0);
        Log.Line("creando variables");
    }

    /// <summary>Sets the ten counters to 0. Not used by the statistics delivery, which takes off only what it delivered.</summary>
    public void ResetVariables()
    {
        var preferences = this.Platform().Preferences;
        foreach (var name in UsageCounters.Names) preferences.SetInt(name, 0);
    }

    /// <summary>The statistics delivery's answer; on "true" the delivered amounts leave the counters.</summary>
    public IEnumerator<Wait> MandarEstadisticasDeUsoABD()
    {
        yield return Wait.Until(() => !_respuestaEstadisticas.IsEmpty);
        var answer = _respuestaEstadisticas;
        if (answer.IsSuccess)
        {
            answer.codigoStatus = "";
            answer.message = "";
            TakeOffDelivered();
            CrearVariablesPrimeraVez();
        }
        else
        {
            Log.Line("error de acceso en escribirBD");
            ToLoginScreen(answer.message, s => s.Mensaje(answer.message, true));
        }
    }

    private void OnSceneActivated(Scene scene)
    {
        if (scene.Name != SceneNames.MainMenu || _estadisticasEnviadas || datos.email.Length == 0) return;
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _estadisticasEnviadas = true;
        // Raised at the frame boundary, outside the runtime's guard of component moments.
        try
        {
            CrearVariablesPrimeraVez();
            var clics = DatosClics.From(datos.email, UsageCounters.Read(this.Platform().Preferences));
            _clicsEnviados = clics;
            StartRoutine("EnviaEstadisticas", Transport(AccountJson.ToJson(clics), urlServerClics, statistics: true));
            StartRoutine(nameof(MandarEstadisticasDeUsoABD), MandarEstadisticasDeUsoABD());
        }
        catch (Exception e)
        {
            Log.Line($"EscribeBD: usage statistics not sent: {e.GetType().Name}: {e.Message}");
        }
    }

    private void TakeOffDelivered()
    {
        if (_clicsEnviados is null) return;
        var preferences = this.Platform().Preferences;
        var sent = _clicsEnviados.Counts();
        _clicsEnviados = null;
        for (var i = 0; i < sent.Length; i++)
        {
            var name = UsageCounters.Names[i];
            var rest = (long)preferences.GetInt(name) - sent[i];
            preferences.SetInt(name, (int)Math.Clamp(rest, 0, int.MaxValue));
        }
    }

    // ---- Transport ----

    private void Send(string json, string url, string waitName, IEnumerator<Wait> wait)
    {
        StartRoutine(nameof(EnviaAServidor), EnviaAServidor(json, url));
        StartRoutine(waitName, wait);
    }

    /// <summary>Posts <paramref name="json"/> to <paramref name="urlServer"/> and stores the answer in <see cref="respuesta"/>.</summary>
    public IEnumerator<Wait> EnviaAServidor(string json, string urlServer) => Transport(json, urlServer, statistics: false);

    private IEnumerator<Wait> Transport(string json, string urlServer, bool statistics)
    {
        var slot = statistics ? _respuestaEstadisticas : respuesta;
        slot.codigoStatus = "";
        slot.message = "";

        if (!IsAllowedAddress(urlServer, out var shown))
        {
            Log.Line($"EnviaAServidor: not sent to {shown}: the account server is reached over https (plain http only on a loopback address)");
            Store(statistics, RespuestaDelServer.Failure(InsecureAddressMessage));
            yield return Wait.NextFrame;
            yield break;
        }

        var services = this.Platform();
        if (!Startup.Connectivity.CheckForInternetConnection(services))
        {
            slot.codigoStatus = "false";
            slot.message = NoInternetMessage;
            yield return Wait.NextFrame;
            yield break;
        }

        var timeout = TimeSpan.FromSeconds(services.Settings.HttpTimeoutSeconds);
        var request = services.Web.Post(urlServer, AccountJson.ToUtf8(json ?? ""), "Content-Type", "application/json", MaxAnswerBytes);
        var clock = Stopwatch.StartNew();
        try
        {
            // The web client's own time-out covers the wait for the headers only; this one also covers a stalled body.
            yield return Wait.Until(() => request.IsDone || clock.Elapsed >= timeout);
            Store(statistics, request.IsDone ? Interpret(request, shown) : TimedOut(shown, timeout));
            yield return Wait.NextFrame;
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Store(bool statistics, RespuestaDelServer answer)
    {
        if (statistics) _respuestaEstadisticas = answer;
        else respuesta = answer;
    }

    private RespuestaDelServer TimedOut(string shown, TimeSpan timeout)
    {
        Log.Line(FormattableString.Invariant($"EnviaAServidor: no answer from {shown} within {timeout.TotalSeconds} s"));
        return RespuestaDelServer.Failure(NoConnectionMessage);
    }

    private RespuestaDelServer Interpret(WebRequest request, string shown)
    {
        var status = request.StatusCode;
        if (status == 0)
        {
            Log.Line($"EnviaAServidor: no answer from {shown}: {request.Error}");
            return RespuestaDelServer.Failure(NoConnectionMessage);
        }
        if (request.Truncated)
        {
            Log.Line(FormattableString.Invariant($"EnviaAServidor: the answer from {shown} (HTTP {status}) is larger than {MaxAnswerBytes} bytes; it was not read"));
            return RespuestaDelServer.Failure(InvalidAnswerMessage);
        }
        if (!AccountJson.TryReadAnswer(request.Bytes, out var answer, out var problem))
        {
            Log.Line(FormattableString.Invariant($"EnviaAServidor: the answer from {shown} (HTTP {status}, {request.Bytes.Length} bytes) is not valid: {problem}"));
            return RespuestaDelServer.Failure(InvalidAnswerMessage);
        }
        if (status is < 200 or > 299)
            Log.Line(FormattableString.Invariant($"EnviaAServidor: HTTP {status} from {shown}; its body is a well-formed answer and is taken as it is"));
        return answer;
    }

    /// <summary>https anywhere, plain http only to a loopback address. <paramref name="shown"/> is the address fit for the log.</summary>
    public static bool IsAllowedAddress(string url, out string shown)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            shown = "an address that is not http(s)";
            return false;
        }
        // Never the user-info part (it may hold a password) nor the query.
        shown = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback;
    }

    // ---- Reports ----

    /// <summary>
    /// A value from the server or the user as it goes into a log line: line breaks and other control
    /// characters are written as escapes, so an answer or a typed name cannot start a line of its own
    /// (a forged "Cargando escena menu", say). The screens still get the text as it came.
    /// </summary>
    public static string ForLog(string value)
    {
        if (!value.Any(NeedsEscape)) return value;
        var sb = new System.Text.StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private void LogStatus(RespuestaDelServer answer) =>
        Log.Line("Código status: " + ForLog(answer.codigoStatus) + "  mensaje: " + ForLog(answer.message));

    private void ToLoginScreen(string shown, Action<ILoginScreen> report)
    {
        if (Runtime.FindLive(typeof(ILoginScreen)) is ILoginScreen screen) Report(() => report(screen));
        else Log.Line("EscribeBD: no login screen is live to show \"" + ForLog(shown) + "\"");
    }

    private void ToProfileScreen(string shown, Action<IProfileScreen> report)
    {
        if (Runtime.FindLive(typeof(IProfileScreen)) is IProfileScreen screen) Report(() => report(screen));
        else Log.Line("EscribeBD: no profile screen is live to show \"" + ForLog(shown) + "\"");
    }

    private void Report(Action show)
    {
        // A fault in the screen must not stop the routine: after a success the registered marker and the menu still follow.
        try { show(); }
        catch (Exception e) { Log.Line($"EscribeBD: the screen failed to show the answer: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>Gives every scene of the catalogue an account client object (see <see cref="EscribeBD"/>).</summary>
public static class AccountClientPlacement
{
    public const string ObjectName = "EscribeBD";

    /// <summary>Adds a client object to <paramref name="scene"/> (while it is being built).</summary>
    public static EscribeBD AddTo(Scene scene) => scene.CreateObject(ObjectName).AddComponent(new EscribeBD());

    /// <summary>Wraps every registered scene so that it also carries a client object. Call once, after the scenes are registered.</summary>
    public static void PlaceInEveryScene(Runtime runtime)
    {
        foreach (var definition in runtime.Scenes.Definitions.ToList())
        {
            var build = definition.Build;
            runtime.Scenes.Register(definition with
            {
                Build = scene =>
                {
                    build(scene);
                    AddTo(scene);
                },
            });
        }
    }
}
