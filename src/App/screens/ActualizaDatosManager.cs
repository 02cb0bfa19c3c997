/*
 * Gathers the editor's passwords and drop-down captions and sends them as one CambiarPassword call
 * on the account client. EnviarCambios turns away an untouched form and new passwords that differ,
 * then finds the client, counts the kinds of change and sends. Outcomes it decides itself are
 * shown through ControlarPanelBlur. AccountPanel's Build and Wire fill the public fields, and both
 * must have run before a submit.
 */
using Halvoren.App.Account;
using Halvoren.App.Startup;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Screens;

/// <summary>
/// The controller of the profile editor: submits a change of password, state and specialty as one
/// request, counts each kind of change submitted, and owns the message panel on which the answers
/// of profile changes and of recommendations are shown.
/// </summary>
public sealed class ActualizaDatosManager : Component, IProfileScreen
{
    public const string NoHayCambios = "No hay cambios que hacer.";
    public const string Enviando = "Enviando respuesta, por favor espere.";
    public const string ContrasenasNoCoinciden = "Las contraseñas no coinciden.";

    public Label messagesText = null!;
    public SceneObject panelBlur = null!;
    public SceneObject botonAceptarBlur = null!;
    public SceneObject loadingImage = null!;
    public Image statusImage = null!;
    public Texture2D[] okStopSprites = [];
    public InputField oldPassInputField = null!;
    public InputField newPassInputField = null!;
    public InputField confirmNewPassInputField = null!;
    public Button botonEnviar = null!;
    public Dropdown newEstadoDropdown = null!;
    public Dropdown newEspecialidadDropdown = null!;
    private EscribeBD? escribeBD;

    protected override void OnFirstFrame() => escribeBD = EscribeBD.InstanceOf(Runtime);

    /// <summary>Sends what was changed; <paramref name="quePanelEs"/> tells the editor's buttons apart and changes nothing.</summary>
    public void EnviarCambios(int quePanelEs)
    {
        var oldPass = oldPassInputField.Text;
        var newPass = newPassInputField.Text;
        var confirm = confirmNewPassInputField.Text;
        var estadoCaption = newEstadoDropdown.Caption;
        var especialidadCaption = newEspecialidadDropdown.Caption;

        if (oldPass.Length == 0 && newPass.Length == 0 && confirm.Length == 0
            && estadoCaption == FormOptions.EstadoPlaceholder && especialidadCaption == FormOptions.EspecialidadPlaceholder)
        {
            ControlarPanelBlur(true, true, false, true, 1, NoHayCambios);
            return;
        }
        // Shows the waiting state, which has no accept button. Any return below must therefore
        // replace it with a message that has one, as the mismatch branch and Client do.
        ControlarPanelBlur(false, true, true, false, 0, Enviando);
        // Filling either box counts as a password change, so "abc" with an empty confirmation is
        // reported as a mismatch and not ignored.
        var changesPassword = newPass.Length > 0 || confirm.Length > 0;
        if (changesPassword && !string.Equals(newPass, confirm, StringComparison.Ordinal))
        {
            ControlarPanelBlur(true, true, false, true, 1, ContrasenasNoCoinciden);
            return;
        }

        // Looked up before anything is counted, so a submit that cannot be sent leaves the
        // counters alone.
        var client = Client();
        if (client is null) return;
        // Any live counter will do, because the name to count is passed with the call.
        var counters = FindLive<incrementoClics>();
        var estado = "";
        // The placeholder is never sent as a state: choosing "Jalisco" sends that caption and
        // counts one change of state.
        if (estadoCaption != FormOptions.EstadoPlaceholder)
        {
            estado = estadoCaption;
            Count(counters, StoredPreferences.CambioEstado);
        }
        var especialidad = "";
        if (especialidadCaption != FormOptions.EspecialidadPlaceholder)
        {
            especialidad = especialidadCaption;
            Count(counters, StoredPreferences.CambioEspecialidad);
        }
        if (changesPassword) Count(counters, StoredPreferences.CambioPass);
        client.CambiarPassword(oldPass, newPass, estado, especialidad);
    }

    /// <summary>
    /// Despite its name, bQuitarLoading set to true shows the loading picture. An index outside
    /// okStopSprites is logged and leaves the previous status picture in place.
    /// </summary>
    public void ControlarPanelBlur(bool bPonerBoton, bool bPonerPanel, bool bQuitarLoading, bool bPoneOkStopImage, int spriteOkStop, string texto)
    {
        botonAceptarBlur.SetActive(bPonerBoton);
        panelBlur.SetActive(bPonerPanel);
        messagesText.Text = texto;
        loadingImage.SetActive(bQuitarLoading);
        statusImage.Object.SetActive(bPoneOkStopImage);
        if (spriteOkStop >= 0 && spriteOkStop < okStopSprites.Length) statusImage.Texture = okStopSprites[spriteOkStop];
        else Log.Line(FormattableString.Invariant($"ActualizaDatosManager: there is no status picture {spriteOkStop}"));
    }

    public void BorrarEntries()
    {
        oldPassInputField.Text = "";
        newPassInputField.Text = "";
        confirmNewPassInputField.Text = "";
        // Option 0 is the placeholder, which EnviarCambios takes as no choice.
        newEstadoDropdown.Value = 0;
        newEspecialidadDropdown.Value = 0;
    }

    /// <summary>
    /// A missing counter is only logged, so the profile change is still sent.
    /// </summary>
    private void Count(incrementoClics? counters, string name)
    {
        if (counters != null) counters.IncrementoUno(name);
        else Log.Line($"ActualizaDatosManager: no usage counter in the scene; '{name}' not counted");
    }

    /// <summary>The run's account client; without one the panel says so instead of waiting for an answer that cannot come.</summary>
    private EscribeBD? Client()
    {
        // A destroyed client still leaves a non-null reference here, so both conditions are
        // checked before the cached one is reused.
        if (escribeBD is { IsDestroyed: false }) return escribeBD;
        escribeBD = EscribeBD.InstanceOf(Runtime);
        if (escribeBD != null) return escribeBD;
        Log.Line("ActualizaDatosManager: no account client is live; nothing sent");
        ControlarPanelBlur(true, true, false, true, 1, EscribeBD.NoConnectionMessage);
        return null;
    }
}
