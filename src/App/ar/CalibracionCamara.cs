using System.Globalization;
using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.Engine.UI;
using Halvoren.Tracking.Calibration;

namespace Halvoren.App.Ar;

/// <summary>
/// The viewer's camera calibration: while it runs, the user shows a printed card from several
/// angles; each clearly different view is kept, and once there are enough the camera's focal
/// length and distortion are computed (off the frame thread), stored for this camera and used
/// from then on. A calibration that does not hold is refused with its reason, and the
/// calibration the camera had (or the typical guess) stays.
/// </summary>
public sealed class CalibracionCamara : Component
{
    public const string NoPictureText = "Para calibrar la cámara, primero debe verse su imagen en pantalla.";
    public const string CancelledText = "Calibración cancelada. La cámara sigue como estaba.";

    /// <summary>How long the outcome stays on screen.</summary>
    public const float OutcomeSeconds = 6;

    /// <summary>Frames let pass after the start, so that no view comes from a picture that was still straightened.</summary>
    private const int SettleFrames = 2;

    public TrackingEngine? engine;
    public SceneObject? panel;
    public Label? texto;

    /// <summary>Views a calibration gathers, and how differently each must be turned (set in the scene).</summary>
    public int vistasNecesarias = CalibrationViews.Needed;
    public double giroMinimoGrados = CalibrationViews.MinimumTurnDegrees;

    /// <summary>What computes the calibration from the views gathered (OpenCV's calibrateCamera; tests give others).</summary>
    public Func<IReadOnlyList<CalibrationView>, int, int, CalibrationOutcome> calibrador = CameraCalibrator.Calibrate;

    private CalibrationViews? _views;
    private long _firstFrame;
    private long _lastFrame = -1;
    private Task<CalibrationOutcome>? _computing;

    public bool Running { get; private set; }

    public string ProgressText(int views) => string.Create(CultureInfo.InvariantCulture,
        $"Calibración de la cámara: muestre una tarjeta impresa entera y muévala despacio, inclinándola hacia cada lado y acercándola y alejándola. Vistas: {views} de {vistasNecesarias}.");

    /// <summary>Starts a calibration, or ends the one running (the same button).</summary>
    public void Calibrar()
    {
        if (Running)
        {
            Cancelar();
            return;
        }
        if (engine?.LastResult is not { } r || engine.Notice != null || engine.CameraName.Length == 0)
        {
            ShowFor(NoPictureText);
            return;
        }
        Running = true;
        _views = null;
        _computing = null;
        _firstFrame = r.FrameIndex + SettleFrames;
        engine.ShowRawPictures(true);
        StopRoutine(nameof(HideLater));
        Show(ProgressText(0));
        Log.Line($"Seguimiento AR: calibración de «{engine.CameraName}» empezada");
    }

    public void Cancelar()
    {
        if (!Running || _computing != null) return;
        End();
        ShowFor(CancelledText);
    }

    protected override void OnFrame()
    {
        if (!Running || engine is null) return;
        if (engine.LastResult is null || engine.Notice != null)
        {
            // The camera went away in the middle.
            End();
            ShowFor(NoPictureText);
            return;
        }
        if (_computing != null)
        {
            if (_computing.IsCompleted) Finish(_computing);
            return;
        }
        var r = engine.LastResult;
        if (r.FrameIndex == _lastFrame || r.FrameIndex < _firstFrame) return;
        _lastFrame = r.FrameIndex;
        if (_views is null || _views.Width != r.Width || _views.Height != r.Height) _views = new CalibrationViews(r.Width, r.Height, vistasNecesarias, giroMinimoGrados);
        var kept = false;
        foreach (var seen in r.Sightings)
        {
            var card = engine.Cards.FirstOrDefault(c => c.Name == seen.Name);
            if (card != null && _views.Offer(seen, card)) kept = true;
        }
        if (kept) Show(ProgressText(_views.Views.Count));
        if (!_views.Complete) return;
        var views = _views.Views.ToList();
        var (w, h) = (_views.Width, _views.Height);
        Show("Calculando la calibración…");
        var calibrate = calibrador;
        _computing = Runtime.HandOff.Track(Task.Run(() => calibrate(views, w, h)), "camera calibration");
    }

    private void Finish(Task<CalibrationOutcome> computing)
    {
        var had = engine!.Calibration != null;
        End();
        var outcome = computing.IsCompletedSuccessfully ? computing.FinishedResult() : new CalibrationOutcome(null, "el cálculo falló");
        if (outcome.Calibration is { } c && engine.UseCalibration(c))
        {
            ShowFor(string.Create(CultureInfo.InvariantCulture, $"Cámara calibrada: distancia focal de {c.Fx:0} píxeles. Se usará desde ahora con esta cámara."));
            return;
        }
        var why = outcome.Refusal ?? "no se pudo guardar";
        Log.Line($"Seguimiento AR: calibración rechazada: {why}");
        ShowFor($"No se pudo calibrar la cámara: {why}. " + (had ? "Se conserva la calibración anterior." : "Se sigue usando la distancia focal típica."));
    }

    private void End()
    {
        Running = false;
        _computing = null;
        engine?.ShowRawPictures(false);
    }

    private void Show(string text)
    {
        if (texto != null) texto.Text = text;
        panel?.SetActive(true);
    }

    private void ShowFor(string text)
    {
        Show(text);
        StopRoutine(nameof(HideLater));
        StartRoutine(nameof(HideLater), HideLater());
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(OutcomeSeconds);
        if (!Running) panel?.SetActive(false);
    }
}
