using Halvoren.App.Account;
using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Screens;

/// <summary>
/// The controller of the "Login" scene: checks the registration, login and recovery forms,
/// enables their send buttons only when a form is complete, hands complete forms to the account
/// service client, and shows the outcome on the scene's message panel.
/// </summary>
public sealed class LoginManager : Component, ILoginScreen
{
    public const string Enviando = "Enviando respuesta, por favor espere";
    public const string MailIncorrecto = "Mail incorrecto";
    public const string ContrasenasNoCoinciden = "Las contraseñas no coinciden";
    public const string Bienvenido = "Bienvenido";
    public const string EspecialidadDeRegistro = "Odontología";
    public const string RepresentanteDeRegistro = "0";

    // Registration
    public InputField nameInputField = null!;
    public InputField mailInputField = null!;
    public InputField cedulaInputField = null!;
    public Dropdown estadoInputField = null!;
    public InputField passInputField = null!;
    public InputField confirmPassInputField = null!;
    public Toggle avisoPrivacidadToggle = null!;
    public Toggle terminosDeUsoToggle = null!;
    public Button botonEnviar = null!;

    // Login
    public InputField mailLoginInputField = null!;
    public InputField passLoginInputField = null!;
    public Button botonEnviarLogin = null!;

    // Message panel
    public SceneObject panelBlur = null!;
    public SceneObject botonAceptarBlur = null!;
    public SceneObject loadingImage = null!;
    public Label mensajesText = null!;
    public Image goodBadPass = null!;
    public Texture2D[] okStopSprites = [];

    // Recovery
    public InputField mailRecuperarInputField = null!;

    private EscribeBD? escribeBD;

    protected override void OnFirstFrame()
    {
        escribeBD = EscribeBD.InstanceOf(Runtime);
        botonAceptarBlur.SetActive(false);
    }

    public void Registro()
    {
        ShowSending();
        if (!FormRules.IsAcceptableMail(mailInputField.Text))
        {
            LocalError(MailIncorrecto);
            return;
        }
        if (!string.Equals(passInputField.Text, confirmPassInputField.Text, StringComparison.Ordinal))
        {
            LocalError(ContrasenasNoCoinciden);
            return;
        }
        if (AwaitAnswer() is not { } client) return;
        client.GeneraNuevoUsuario(nameInputField.Text, mailInputField.Text, cedulaInputField.Text, passInputField.Text,
            estadoInputField.Caption, EspecialidadDeRegistro, RepresentanteDeRegistro);
    }

    public void Login()
    {
        ShowSending();
        if (FormRules.IsAcceptableMail(mailLoginInputField.Text))
        {
            if (AwaitAnswer() is not { } client) return;
            Log.Line("mail correcto: " + mailLoginInputField.Text);
            client.LoginUser(mailLoginInputField.Text, passLoginInputField.Text);
            return;
        }
        Log.Line("mail incorrecto");
        LocalError(MailIncorrecto);
    }

    public void RecuperarPassword()
    {
        ShowSending();
        if (FormRules.IsAcceptableMail(mailRecuperarInputField.Text))
        {
            AwaitAnswer()?.RecuperPassword(mailRecuperarInputField.Text);
            return;
        }
        LocalError(MailIncorrecto);
    }

    public void AparecerBotonLogin()
    {
        var mail = mailLoginInputField.Text;
        botonEnviarLogin.Interactable = mail.Length > 0 && passLoginInputField.Text.Length > 0 && FormRules.IsAcceptableMail(mail);
    }

    /// <summary>What keeps the login form from being sent, for the line under "Entrar".</summary>
    public string? MotivoLogin() =>
        FormRules.MailProblem(mailLoginInputField.Text) ?? FormRules.First((passLoginInputField.Text.Length == 0, "Escriba su contraseña."));

    /// <summary>What keeps the registration form from being sent, first in the form's order.</summary>
    public string? MotivoRegistro() =>
        FormRules.First((nameInputField.Text.Length == 0, "Escriba su nombre completo."))
        ?? FormRules.MailProblem(mailInputField.Text)
        ?? FormRules.First(
            (cedulaInputField.Text.Length == 0, "Escriba su cédula profesional."),
            (estadoInputField.Value == 0, "Elija su estado."),
            (passInputField.Text.Length == 0, "Escriba una contraseña."),
            (confirmPassInputField.Text.Length == 0, "Confirme su contraseña."),
            (!avisoPrivacidadToggle.IsOn, "Acepte el aviso de privacidad."),
            (!terminosDeUsoToggle.IsOn, "Acepte los términos de uso."));

    public void AparecerBotonRegistro()
    {
        var mail = mailInputField.Text;
        botonEnviar.Interactable = mail.Length > 0
            && passInputField.Text.Length > 0
            && nameInputField.Text.Length > 0
            && cedulaInputField.Text.Length > 0
            && FormRules.IsAcceptableMail(mail)
            && confirmPassInputField.Text.Length > 0
            && estadoInputField.Value != 0
            && avisoPrivacidadToggle.IsOn
            && terminosDeUsoToggle.IsOn;
    }

    /// <summary>Reports an answer on the message panel; "Bienvenido" offers no accept button, as the menu opens next.</summary>
    public void Mensaje(string mensaje, bool bHuboError)
    {
        loadingImage.SetActive(false);
        goodBadPass.Object.SetActive(true);
        goodBadPass.Texture = okStopSprites[bHuboError ? 1 : 0];
        mensajesText.Text = mensaje;
        botonAceptarBlur.SetActive(mensaje != Bienvenido);
    }

    public void TerminosDeUso() => OpenPrivacyDocument();

    public void AvisoPrivacidad() => OpenPrivacyDocument();

    private void OpenPrivacyDocument()
    {
        var url = DocumentLinks.Pdf(this.Platform().Addresses, DocumentLinks.Privacy);
        this.OpenOrTell(url);
    }

    private void ShowSending()
    {
        panelBlur.SetActive(true);
        loadingImage.SetActive(true);
    }

    /// <summary>
    /// Puts the panel in its sending state, with no way out until the client reports through
    /// <see cref="Mensaje"/>. Without a live client nothing could ever answer, so the panel says so
    /// and offers its accept button instead.
    /// </summary>
    private EscribeBD? AwaitAnswer()
    {
        mensajesText.Text = Enviando;
        goodBadPass.Object.SetActive(false);
        botonAceptarBlur.SetActive(false);
        if (escribeBD is null or { IsDestroyed: true }) escribeBD = EscribeBD.InstanceOf(Runtime);
        if (escribeBD != null) return escribeBD;
        Log.Line("LoginManager: no account client is live; nothing sent");
        Mensaje(EscribeBD.NoConnectionMessage, true);
        return null;
    }

    private void LocalError(string text)
    {
        mensajesText.Text = text;
        loadingImage.SetActive(false);
        goodBadPass.Object.SetActive(true);
        goodBadPass.Texture = okStopSprites[1];
        botonAceptarBlur.SetActive(true);
    }
}
