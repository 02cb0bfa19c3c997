using Halvoren.App.Account;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Screens;

/// <summary>
/// Shows the profile card's "sign in" hint while the account client knows no e-mail for this run.
/// A registered device opens straight into the main menu after a restart, and the server can only
/// accept a profile change for the address of a login or registration made in the same run; the
/// hint gives the dentist the way to that login instead of a refusal they cannot act on. The
/// address can only change in the "Login" scene, so looking each time the card is shown is enough.
/// </summary>
public sealed class SessionHint : Component
{
    public SceneObject? aviso;

    protected override void OnBecameActive()
    {
        if (aviso is null) return;
        var known = EscribeBD.InstanceOf(Runtime)?.GetDatos().email is { Length: > 0 };
        aviso.SetActive(!known);
    }
}
