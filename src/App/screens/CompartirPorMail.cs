using Halvoren.App.Account;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Screens;

/// <summary>
/// The recommend form: asks the server to mail a colleague the application's information. The
/// answer is shown on the profile editor's message panel, which lives in the same scene.
/// </summary>
public sealed class CompartirPorMail : Component
{
    public Label messagesText = null!;
    public SceneObject panelBlur = null!;
    public SceneObject botonAceptarBlur = null!;
    public InputField mailInputField = null!;
    public Button botonAceptar = null!;
    private EscribeBD? escribeBD;

    protected override void OnFirstFrame() => escribeBD = EscribeBD.InstanceOf(Runtime);

    public void CompartirByMail()
    {
        if (escribeBD is null or { IsDestroyed: true }) escribeBD = EscribeBD.InstanceOf(Runtime);
        if (escribeBD is null)
        {
            Log.Line("CompartirPorMail: no account client is live; nothing sent");
            return;
        }
        escribeBD.CompartirApp(mailInputField.Text);
    }

    public void AparecerBotonAceptar()
    {
        var mail = mailInputField.Text;
        botonAceptar.Interactable = mail.Length > 0 && FormRules.IsAcceptableMail(mail);
    }

    /// <summary>What keeps the recommendation from being sent, for the line under its button.</summary>
    public string? Motivo() => FormRules.MailProblem(mailInputField.Text, "Escriba el correo de su colega.");

    public void IrAModelos() => Scenes.Load(SceneNames.Models);
}
