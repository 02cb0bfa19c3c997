using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.App.Ui;

namespace Halvoren.App.Startup.Navigation;

/// <summary>
/// Slides the panels of one scene in and out: the three account forms of "Login", or the main
/// menu and its six content panels. Each panel's controller has the triggers "Left" and "Right";
/// the panel that goes out is deactivated half a second later, once its slide has run. Which
/// panel is current is read from the panels' activation, so this component keeps no state.
/// A controller that the scene did not give a panel is skipped rather than stopping the switch.
/// A panel shown again while its own hide is pending cancels that hide: going back within half a
/// second of leaving would otherwise leave the panel the user returned to switched off, a blank
/// screen with no control on it.
/// </summary>
public sealed class AnimationHandler : Component
{
    public const string Left = "Left";
    public const string Right = "Right";
    public const double HideDelay = 0.5;

    // Login
    public SceneObject panelRegistro = null!;
    public SceneObject panelLogin = null!;
    public SceneObject panelRecuperarPass = null!;
    public AnimationController? registroAnim;
    public AnimationController? loginAnim;
    public AnimationController? recuperarAnim;

    // Main Scene
    public SceneObject menuGral = null!;
    public SceneObject panelContenidoCientifico = null!;
    public SceneObject panelVademecum = null!;
    public SceneObject panelVideos = null!;
    public SceneObject panelCuidaPaciente = null!;
    public SceneObject panelCompras = null!;
    public SceneObject panelAcercaDe = null!;
    public AnimationController? menuAnim;
    public AnimationController? modelosAnim;
    public AnimationController? contactoAnim;
    public AnimationController? editarAnim;
    public AnimationController? acercaDeAnim;
    public AnimationController? cuidadosAnim;
    public AnimationController? comprasAnim;

    private readonly Dictionary<SceneObject, TimedRoutine> _pendingHides = [];

    protected override void OnFirstFrame()
    {
        if (Scenes.ActiveName == SceneNames.Login)
        {
            registroAnim = panelRegistro.GetComponent<AnimationController>();
            loginAnim = panelLogin.GetComponent<AnimationController>();
            recuperarAnim = panelRecuperarPass.GetComponent<AnimationController>();
            return;
        }
        menuAnim = menuGral.GetComponent<AnimationController>();
        modelosAnim = panelContenidoCientifico.GetComponent<AnimationController>();
        contactoAnim = panelVademecum.GetComponent<AnimationController>();
        editarAnim = panelVideos.GetComponent<AnimationController>();
        acercaDeAnim = panelAcercaDe.GetComponent<AnimationController>();
        cuidadosAnim = panelCuidaPaciente.GetComponent<AnimationController>();
        comprasAnim = panelCompras.GetComponent<AnimationController>();
    }

    /// <summary>The content panels in their numbered order (1 to 6), with their controllers.</summary>
    private (SceneObject Panel, AnimationController? Anim)[] ContentPanels() =>
    [
        (panelContenidoCientifico, modelosAnim),
        (panelVademecum, contactoAnim),
        (panelVideos, editarAnim),
        (panelAcercaDe, acercaDeAnim),
        (panelCuidaPaciente, cuidadosAnim),
        (panelCompras, comprasAnim),
    ];

    public void VerMenu()
    {
        Show(menuGral);
        var panels = ContentPanels();
        foreach (var (panel, anim) in panels)
        {
            if (!panel.ActiveInHierarchy) continue;
            anim?.SetTrigger(Right);
            break;
        }
        menuAnim?.SetTrigger(Right);
        foreach (var (panel, _) in panels) StartHide(panel);
    }

    public void VerPanel(int panelAMostrar)
    {
        if (panelAMostrar is >= 1 and <= 6)
        {
            var (panel, anim) = ContentPanels()[panelAMostrar - 1];
            Show(panel);
            menuAnim?.SetTrigger(Left);
            anim?.SetTrigger(Left);
        }
        StartHide(menuGral);
    }

    public void VerRegistro()
    {
        Show(panelRegistro);
        loginAnim?.SetTrigger(Right);
        registroAnim?.SetTrigger(Right);
        StartHide(panelLogin);
    }

    public void VerLogin()
    {
        Show(panelLogin);
        loginAnim?.SetTrigger(Left);
        if (panelRegistro.ActiveInHierarchy)
        {
            registroAnim?.SetTrigger(Left);
            StartHide(panelRegistro);
        }
        else
        {
            recuperarAnim?.SetTrigger(Left);
            StartHide(panelRecuperarPass);
        }
    }

    public void VerRecuperarPassword()
    {
        Show(panelRecuperarPass);
        recuperarAnim?.SetTrigger(Right);
        loginAnim?.SetTrigger(Right);
        StartHide(panelLogin);
    }

    /// <summary>Activates a panel and cancels a hide still pending for it from the switch before.</summary>
    private void Show(SceneObject panel)
    {
        if (_pendingHides.Remove(panel, out var pending)) StopRoutine(pending);
        panel.SetActive(true);
    }

    private void StartHide(SceneObject panel)
    {
        if (_pendingHides.Remove(panel, out var earlier)) StopRoutine(earlier);
        _pendingHides[panel] = StartRoutine(nameof(OcultarPanel), OcultarPanel(panel));
    }

    /// <summary>Deactivates the panel once its slide has run, unless the panel was shown again meanwhile.</summary>
    private IEnumerator<Wait> OcultarPanel(SceneObject panelAOcultar)
    {
        yield return Wait.Seconds(HideDelay);
        _pendingHides.Remove(panelAOcultar);
        panelAOcultar.SetActive(false);
    }
}
