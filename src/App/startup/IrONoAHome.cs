using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Startup;

/// <summary>
/// The home gate. In the scenes after the start it offers either the full application (home
/// button, complete logo) or viewer mode (download button, incomplete logo); in the start-up
/// scene it only decides whether the start-up logo shows. The decision is made once, when the
/// scene opens, from the registered marker, the connectivity probe and the mode switch page.
/// </summary>
public sealed class IrONoAHome : Component
{
    [System.ComponentModel.Category("Para escena RA 1")]
    public SceneObject? botonHome;
    public SceneObject? qr;
    public SceneObject? modeloGeneral;
    public SceneObject? btnDescarga;
    public SceneObject? panelFondo;
    public SceneObject? logoCompleto;
    public SceneObject? logoIncompleto;

    [System.ComponentModel.Category("Para escena cero mostrar o no logo")]
    public SceneObject? logoEscenaCero;

    protected override void OnCreated()
    {
        var p = this.Platform();
        var registered = p.Preferences.HasKey(StoredPreferences.Registrado);
        if (Scenes.ActiveBuildIndex != 0)
        {
            if (registered) FullLayout();
            else if (CheckForInternetConnection()) StartRoutine(nameof(HomeOrNot), HomeOrNot());
            else ViewerLayout();
        }
        else
        {
            // The start-up scene never writes the viewer-mode preference: the loader decides that there.
            if (registered) logoEscenaCero?.SetActive(true);
            else if (CheckForInternetConnection()) StartRoutine(nameof(PonerLogoEscenaCero), PonerLogoEscenaCero());
            else logoEscenaCero?.SetActive(false);
        }
    }

    private bool CheckForInternetConnection() => Connectivity.CheckForInternetConnection(this.Platform());

    private IEnumerator<Wait> HomeOrNot()
    {
        using var page = Connectivity.RequestModeSwitchPage(this.Platform());
        yield return Wait.Until(() => Connectivity.HasAnswered(page));
        if (page.Error.Length > 0) botonHome?.SetActive(false);
        if (Connectivity.OffersFullApplication(page)) FullLayout();
        else ViewerLayout();
    }

    private IEnumerator<Wait> PonerLogoEscenaCero()
    {
        using var page = Connectivity.RequestModeSwitchPage(this.Platform());
        yield return Wait.Until(() => Connectivity.HasAnswered(page));
        if (page.Error.Length > 0) botonHome?.SetActive(false);
        logoEscenaCero?.SetActive(Connectivity.OffersFullApplication(page));
    }

    private void FullLayout()
    {
        botonHome?.SetActive(true);
        btnDescarga?.SetActive(false);
        logoCompleto?.SetActive(true);
        logoIncompleto?.SetActive(false);
    }

    private void ViewerLayout()
    {
        this.Platform().Preferences.SetInt(StoredPreferences.ModoDeVisualizador, 1);
        botonHome?.SetActive(false);
        btnDescarga?.SetActive(true);
        logoCompleto?.SetActive(false);
        logoIncompleto?.SetActive(true);
    }
}
