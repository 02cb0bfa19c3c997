namespace Halvoren.App.Account;

// The account client reports answers to whichever screen of these kinds is live when the answer
// arrives (found with Runtime.FindLive), so the client never depends on the screens' classes.

/// <summary>The login and registration screen (implemented by LoginManager).</summary>
public interface ILoginScreen
{
    /// <summary>Shows <paramref name="mensaje"/> on the message panel: the error picture when <paramref name="bHuboError"/>.</summary>
    void Mensaje(string mensaje, bool bHuboError);
}

/// <summary>The profile editor of the main menu (implemented by ActualizaDatosManager); it also reports recommendations.</summary>
public interface IProfileScreen
{
    /// <summary>Sets the message panel: accept button, overlay, text, loading image (true shows it), status icon and its picture.</summary>
    void ControlarPanelBlur(bool bPonerBoton, bool bPonerPanel, bool bQuitarLoading, bool bPoneOkStopImage, int spriteOkStop, string texto);

    /// <summary>Empties the three password fields and puts both drop-downs back on option 0.</summary>
    void BorrarEntries();
}
