using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// Tells the user how to hold the card when the camera has been looking for one for a while
/// without finding it: shown only while the scanner frame is (no content on screen) and no
/// calibration runs, and gone as soon as a card is found.
/// </summary>
public sealed class GuiaTarjeta : Component
{
    public const float DelaySeconds = 5;

    public const string HintText = "¿No aparece el modelo? Sostenga la tarjeta impresa entera frente a la cámara, a unos 30 a 50 cm, " +
        "de frente o poco inclinada y quieta un momento. Busque buena luz, sin reflejos sobre la tarjeta ni la luz de una ventana detrás.";

    public TrackingEngine? engine;
    public SceneObject? panel;
    public SceneObject? scanner;
    public CalibracionCamara? calibracion;

    private readonly List<ImageTarget> _targets = [];
    private float _searching;

    /// <summary>Seconds the camera has shown its picture with no card found.</summary>
    public float SearchingSeconds => _searching;

    protected override void OnFrame()
    {
        var looking = engine is { Notice: null, LastResult: not null }
            && scanner is { ActiveInHierarchy: true }
            && calibracion is not { Running: true }
            && !AnyCardFound();
        _searching = looking ? _searching + Time.DeltaTime : 0;
        var show = _searching >= DelaySeconds;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
    }

    private bool AnyCardFound()
    {
        // Gathered afresh each frame into the same list (the gathering adds to what the list holds).
        _targets.Clear();
        Runtime.FindAllLive(_targets);
        foreach (var t in _targets)
            if (t.Status.CountsAsFound()) return true;
        return false;
    }
}
