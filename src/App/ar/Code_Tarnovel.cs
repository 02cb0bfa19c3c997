using Halvoren.App.Platform;
using Halvoren.App.Ui;
using Halvoren.App.Screens;
using Halvoren.App.Startup;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Ar;

/// <summary>
/// The AR viewer's controller. It picks the with-target or the without-target layout from the
/// stored layout selector once, when the scene opens, shows that layout's instructions, reveals
/// the layout's content a while after the instructions are first dismissed, and serves the
/// scene's buttons: torch, information document and scene changes.
/// </summary>
public sealed class Code_Tarnovel : Component
{
    public const string InfoDocument = "RA_info_halvoren_periodontales.pdf";
    public const string NoTorch = "La linterna no está disponible: la cámara de este equipo no tiene luz.";

    public SceneObject? instruccionesSinMarcador;
    public List<SceneObject> elementosSinMarcador = [];
    public SceneObject? fondo;
    public SceneObject? instruccionesMarcador;
    public List<SceneObject> elementosMarcador = [];
    public float timeToshowModel;
    public bool showInstructions;
    public bool flash;
    public bool firstView;
    public int idModoDeVisualizador;

    private bool _noCameraLogged;

    private bool WithTarget => idModoDeVisualizador != 0;

    protected override void OnCreated()
    {
        idModoDeVisualizador = this.Platform().Preferences.GetInt(StoredPreferences.ModoDeVisualizador);
        if (WithTarget)
        {
            this.Require(instruccionesSinMarcador, nameof(instruccionesSinMarcador)).SetActive(false);
            this.Require(instruccionesMarcador, nameof(instruccionesMarcador)).SetActive(true);
        }
        else
        {
            this.Require(instruccionesSinMarcador, nameof(instruccionesSinMarcador)).SetActive(true);
            this.Require(instruccionesMarcador, nameof(instruccionesMarcador)).SetActive(false);
            this.Require(fondo, nameof(fondo)).SetActive(true);
            foreach (var o in elementosMarcador) this.Require(o, nameof(elementosMarcador)).SetActive(false);
        }
        firstView = true;
    }

    protected override void OnFirstFrame() => showInstructions = false;

    /// <summary>Instructions button: hides or shows the layout's instructions; the first press starts the reveal.</summary>
    public void Instrucctions()
    {
        if (firstView) StartRoutine(nameof(ActivarGOInstrucciones), ActivarGOInstrucciones());
        if (WithTarget)
        {
            this.Require(instruccionesSinMarcador, nameof(instruccionesSinMarcador)).SetActive(false);
            this.Require(instruccionesMarcador, nameof(instruccionesMarcador)).SetActive(showInstructions);
        }
        else
        {
            this.Require(instruccionesSinMarcador, nameof(instruccionesSinMarcador)).SetActive(showInstructions);
            this.Require(instruccionesMarcador, nameof(instruccionesMarcador)).SetActive(false);
        }
        showInstructions = !showInstructions;
    }

    /// <summary>Reveals the layout's content once the delay has passed.</summary>
    public IEnumerator<Wait> ActivarGOInstrucciones()
    {
        yield return Wait.Seconds(timeToshowModel);
        foreach (var o in WithTarget ? elementosMarcador : elementosSinMarcador)
            this.Require(o, WithTarget ? nameof(elementosMarcador) : nameof(elementosSinMarcador)).SetActive(true);
        firstView = false;
    }

    /// <summary>Torch button. The answer of the camera is not looked at: the state flips on every press.</summary>
    public void BtnFlash()
    {
        flash = !flash;
        var camera = this.Platform().CameraDevice;
        if (camera is null)
        {
            if (!_noCameraLogged) Log.Line("Linterna: no hay cámara del visor.");
            _noCameraLogged = true;
            NoticeBar.Of(this)?.Show(NoTorch);
            return;
        }
        if (!camera.SetFlashTorchMode(flash)) NoticeBar.Of(this)?.Show(NoTorch);
    }

    /// <summary>Document button: the viewer's information document in the browser.</summary>
    public void BtnDownload_() => this.OpenOrTell(DocumentLinks.Pdf(this.Platform().Addresses, InfoDocument));

    /// <summary>Scene buttons: loads the named scene at once.</summary>
    public void ChangeScene(string scene) => Scenes.Load(scene);
}
