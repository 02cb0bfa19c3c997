using System.Globalization;
using System.Numerics;
using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.Tracking;
using Halvoren.Tracking.Calibration;
using Halvoren.Tracking.Capture;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// The AR scene's tracking engine: loads the target database, opens the camera and runs the
/// detector on a worker thread; each frame it takes the newest result, reports every
/// <see cref="ImageTarget"/>'s status and puts each found target's object on its pose relative to
/// <see cref="arCamera"/>, and shows the camera picture behind the scene. Without a camera it says
/// so on screen and in the log, and every target stays without pose.
/// </summary>
public sealed class TrackingEngine : Component
{
    /// <summary>Results in a row without a found target before it counts as lost; bridges a blurred frame or two.</summary>
    public const int MissesBeforeLost = 6;

    public const string NoCameraText = "No se encontró ninguna cámara. Conecte una cámara para ver los modelos sobre las tarjetas impresas.";
    public const string StartingText = "Iniciando la cámara…";

    /// <summary>The object with the AR camera; targets are placed relative to it.</summary>
    public SceneObject? arCamera;

    /// <summary>Optional label of the scene that shows the engine's notices (no camera, camera stopped).</summary>
    public Label? avisoCamara;

    /// <summary>Optional bar drawn across the window's top; the picture is fitted clear of it.</summary>
    public RectBox? barraSuperior;

    /// <summary>Window pixels at the top that the bar hides.</summary>
    public float CoveredTop => barraSuperior is { Object.ActiveInHierarchy: true } bar ? Math.Max(0, bar.ScreenRect.Bottom) : 0;

    /// <summary>Where the picture of <paramref name="r"/> is drawn in a window of this size.</summary>
    public RectF PictureRectOn(TrackingResult r, System.Numerics.Vector2 screen) =>
        CameraPreview.PictureRect(r.Width, r.Height, r.Intrinsics, PictureFlipped, screen, CoveredTop);

    /// <summary>How often a camera that is not there (or was unplugged) is looked for again.</summary>
    public const double RetrySeconds = 3;

    private readonly Dictionary<ImageTarget, int> _misses = [];
    // The live targets of a camera picture, gathered into one list kept from picture to picture.
    private readonly List<ImageTarget> _targets = [];
    private readonly HashSet<string> _unknownLogged = [];

    /// <summary>A camera start's outcome: the worker (or why there is none), the cards, and the camera's calibration as stored.</summary>
    private sealed record Started(TrackingWorker? Worker, string? Reason, bool MayAppear, IReadOnlyList<TargetTemplate> Cards,
        CalibratedFrameSource? Source = null, string Camera = "");

    private Task<Started>? _starting;
    private CalibratedFrameSource? _source;
    private CameraCalibrationStore? _calibrations;
    private string? _lastReason;
    private string[] _databasePaths = [];
    private TrackingWorker? _worker;
    private DesktopCameraDevice? _device;
    private IReadOnlyList<string> _names = [];

    /// <summary>The cards of the database, as the tracker knows them.</summary>
    public IReadOnlyList<TargetTemplate> Cards { get; private set; } = [];

    /// <summary>The camera in use as the calibrations know it (its model), empty while none is open.</summary>
    public string CameraName { get; private set; } = "";

    /// <summary>The open camera's calibration, or null while the typical guess serves.</summary>
    public CameraCalibration? Calibration => _source?.Calibration;
    private bool _ended;
    private bool _paused;

    /// <summary>The camera picture, once one has arrived.</summary>
    public Texture2D? Picture { get; private set; }

    /// <summary>What the engine tells the user now, or null while the camera shows its picture.</summary>
    public string? Notice { get; private set; } = StartingText;

    /// <summary>The newest tracking result taken.</summary>
    public TrackingResult? LastResult { get; private set; }

    /// <summary>Whether the picture shown is the camera's turned left for right (setting Camera:Mirror).</summary>
    public bool PictureFlipped { get; private set; }

    /// <summary>Whether the camera sends mirror images, as the last card seen told; false until one is seen.</summary>
    public bool CameraMirrored { get; private set; }

    private MirrorMode _mirror;
    private bool _landscape;
    private Engine.Hosting.Orientation _orientationBefore = Engine.Hosting.Orientation.Portrait;

    protected override void OnFirstFrame()
    {
        CameraBackgroundPass.EnsureInstalled(Runtime);
        _mirror = this.Platform().Settings.CameraMirror;
        // The background pass draws the picture, or the notice while there is none.
        if (arCamera?.GetComponent<Camera>() is { } camera) camera.ClearBackground = false;
        _device = this.Platform().CameraDevice as DesktopCameraDevice ?? Runtime.Services.Find<DesktopCameraDevice>();
        if (_device is null)
        {
            Stop("no hay ningún dispositivo de cámara en esta plataforma");
            return;
        }
        var files = this.Platform().Files;
        _calibrations = new CameraCalibrationStore(files.DataFolder);
        var copied = Path.Combine(files.DataFolder, TrackingDatabase.DataFilePath);
        var packed = Path.Combine(files.PackedFolder, TrackingDatabase.DataFilePath);
        // The start-up loader copies the database into the data folder; the packed one serves until
        // it has, and when the copy is one an older version of the application left in a format
        // this one no longer reads.
        _databasePaths = File.Exists(copied) ? [copied, packed] : [packed];
        ShowNotice(StartingText);
        BeginStart();
    }

    private void BeginStart()
    {
        var device = _device!;
        var paths = _databasePaths;
        var calibrations = _calibrations!;
        _starting = Runtime.HandOff.Track(Task.Run(() => StartWorker(device, paths, calibrations)), "camera start");
    }

    private static Started StartWorker(DesktopCameraDevice device, string[] databasePaths, CameraCalibrationStore calibrations)
    {
        TrackingDatabase? db = null;
        string? failure = null;
        foreach (var path in databasePaths)
        {
            try
            {
                db = TrackingDatabase.ReadDat(File.ReadAllBytes(path));
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                failure ??= e.Message;
            }
        }
        if (db is null) return new Started(null, "no se pudo leer la base de datos de tarjetas: " + failure, false, []);
        var templates = db.Targets.Where(t => t.Features.Count > 0).ToList();
        if (templates.Count == 0) return new Started(null, "la base de datos de tarjetas no tiene rasgos entrenados", false, templates);
        var opened = device.Open(templates, out var reason, out var mayAppear);
        if (opened is null) return new Started(null, reason, mayAppear, templates);
        var camera = opened switch
        {
            CameraFrameSource c => c.Identity,
            SyntheticFrameSource or NewestFrameSource { Inner: SyntheticFrameSource } => "camara simulada",
            _ => opened.Description,
        };
        // Each piece is closed here until the next one takes it: the camera by its calibrated
        // source, the source and the tracker by the worker, the worker by the engine it is handed to.
        IFrameSource? unowned = opened;
        CalibratedFrameSource? source = null;
        CardTracker? tracker = null;
        try
        {
            var calibration = calibrations.Load(camera);
            source = new CalibratedFrameSource(opened) { Calibration = calibration };
            unowned = null;
            tracker = new CardTracker(templates);
            device.MarkRunning(true);
            var started = new Started(new TrackingWorker(source, tracker, AppClockTrackerPace.BusyFor), source.Description, false, templates, source, camera);
            source = null;
            tracker = null;
            return started;
        }
        finally
        {
            tracker?.Dispose();
            source?.Dispose();
            unowned?.Dispose();
        }
    }

    /// <summary>
    /// Keeps a new calibration of the open camera and uses it from the next frame on; false (and
    /// the old one kept) when it cannot be stored.
    /// </summary>
    public bool UseCalibration(CameraCalibration calibration)
    {
        if (_source is null || _calibrations is null) return false;
        try { _calibrations.Save(CameraName, calibration); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Seguimiento AR: la calibración de «{CameraName}» no se pudo guardar: {e.Message}");
            return false;
        }
        _source.Calibration = calibration;
        Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"Seguimiento AR: cámara «{CameraName}» calibrada: distancia focal {calibration.Fx:0.0} px a {calibration.Width}x{calibration.Height}, error {calibration.RmsPixels:0.00} px"));
        return true;
    }

    /// <summary>While a calibration gathers its views the tracker sees the pictures as the lens makes them.</summary>
    public void ShowRawPictures(bool raw)
    {
        if (_source != null) _source.RawPictures = raw;
    }

    protected override void OnFrame()
    {
        if (_ended) return;
        if (_starting != null)
        {
            if (!_starting.IsCompleted) return;
            var started = _starting;
            _starting = null;
            if (!started.IsCompletedSuccessfully)
            {
                Stop("la cámara no pudo iniciarse: " + started.Exception?.GetBaseException().Message);
                return;
            }
            var result = started.FinishedResult();
            Cards = result.Cards;
            _names = result.Cards.Select(t => t.Name).ToList();
            if (result.Worker is null)
            {
                Stop(result.Reason ?? "sin motivo conocido", retry: result.MayAppear);
                return;
            }
            _worker = result.Worker;
            _source = result.Source;
            CameraName = result.Camera;
            _lastReason = null;
            Log.Line($"Seguimiento AR: {result.Reason}; tarjetas: {string.Join(", ", _names)}");
            Log.Line(_source?.Calibration is { } c
                ? string.Create(CultureInfo.InvariantCulture, $"Seguimiento AR: calibración guardada de «{CameraName}»: distancia focal {c.Fx:0.0} px a {c.Width}x{c.Height}")
                : $"Seguimiento AR: «{CameraName}» sin calibrar; se usa la distancia focal típica");
        }
        if (_worker is null) return;

        var snapshot = _worker.TakeNewest();
        if (snapshot != null) Apply(snapshot);
        else if (_worker.HasEnded) Stop(_worker.Failure ?? "la cámara se detuvo", retry: true);
    }

    /// <summary>Looks for the camera again a while after it was missing, so plugging one in is enough.</summary>
    private IEnumerator<Wait> RetryCamera()
    {
        yield return Wait.Seconds(RetrySeconds);
        if (IsDestroyed || _device is null) yield break;
        _ended = false;
        BeginStart();
    }

    private void Apply(TrackingSnapshot snapshot)
    {
        var r = snapshot.Result;
        if (r.Sightings.Count > 0) CameraMirrored = r.Sightings[0].Mirrored;
        PictureFlipped = CameraPreview.FlipsPicture(_mirror, CameraMirrored);
        if (PictureFlipped) CameraPreview.FlipHorizontally(snapshot.Rgba, r.Width, r.Height);
        ShowLandscape(true);
        var shown = Picture?.Rgba;
        if (Picture is null || Picture.Width != r.Width || Picture.Height != r.Height)
        {
            if (Picture != null) Object.Scene.Content.Release(Picture);
            Picture = Object.Scene.Content.Own(new Texture2D(r.Width, r.Height, rgba: snapshot.Rgba));
        }
        else
            Picture.Rgba = snapshot.Rgba;
        Picture.MarkChanged();
        // The renderer reads the texture's pixels when it draws, so the ones it showed last are free now.
        if (shown != null && !ReferenceEquals(shown, snapshot.Rgba)) _worker?.Recycle(shown);
        LastResult = r;
        ShowNotice(null);

        var camera = arCamera?.GetComponent<Camera>();
        if (camera != null)
            camera.FieldOfView = (float)CameraPreview.VerticalFieldOfView(r.Width, r.Height, r.Intrinsics, PictureFlipped, Runtime.ScreenSize, CoveredTop);
        var showsMirror = CameraPreview.ShowsMirror(_mirror, CameraMirrored);

        var targets = _targets;
        targets.Clear();
        Runtime.FindAllLive(targets);
        foreach (var target in targets)
        {
            if (!_names.Contains(target.targetName))
            {
                if (_unknownLogged.Add(target.targetName))
                    Log.Line($"Seguimiento AR: la tarjeta '{target.targetName}' de la escena no está en la base de datos");
                continue;
            }
            var sighting = r.Find(target.targetName);
            if (sighting != null)
            {
                _misses[target] = 0;
                target.ShownMirrored = showsMirror;
                if (arCamera != null) Place(target, arCamera.Transform, showsMirror ? AsMirrorShowsIt(sighting) : sighting);
                Report(target, target.Status.CountsAsFound() ? TargetStatus.Tracked : TargetStatus.Detected);
            }
            else if (target.Status.CountsAsFound())
            {
                var misses = _misses.GetValueOrDefault(target) + 1;
                _misses[target] = misses;
                Report(target, misses < MissesBeforeLost ? TargetStatus.ExtendedTracked : TargetStatus.NoPose);
            }
        }
    }

    private void Report(ImageTarget target, TargetStatus status)
    {
        var was = target.Status.CountsAsFound();
        target.ReportStatus(status);
        if (was != status.CountsAsFound())
            Log.Line(status.CountsAsFound() ? $"Tarjeta encontrada: {target.targetName}" : $"Tarjeta perdida: {target.targetName}");
    }

    /// <summary>
    /// The detector's pose is in the camera's optical axes (x right, y down, z forward) with the
    /// card's plane x right, y down the print; the engine's camera looks down -Z with y up, and a
    /// target's object lies with the card in its x-z plane and y out of the print, so content
    /// placed on it stands up from the card.
    /// </summary>
    public static Matrix4x4 TargetToCamera(TargetSighting s)
    {
        // Engine camera = C · optical camera, optical target = M · engine target.
        var c = new double[,] { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, -1 } };
        var m = new double[,] { { 1, 0, 0 }, { 0, 0, 1 }, { 0, -1, 0 } };
        var rot = PoseMath.Multiply(PoseMath.Multiply(c, s.Rotation), m);
        var t = new[] { s.Translation[0], -s.Translation[1], -s.Translation[2] };
        // System.Numerics multiplies row vectors, so the matrix is the transpose of the column form.
        return new Matrix4x4(
            (float)rot[0, 0], (float)rot[1, 0], (float)rot[2, 0], 0,
            (float)rot[0, 1], (float)rot[1, 1], (float)rot[2, 1], 0,
            (float)rot[0, 2], (float)rot[1, 2], (float)rot[2, 2], 0,
            (float)t[0], (float)t[1], (float)t[2], 1);
    }

    private static TargetSighting AsMirrorShowsIt(TargetSighting s)
    {
        var (rotation, translation) = CameraPreview.Mirrored(s.Rotation, s.Translation);
        return s with { Rotation = rotation, Translation = translation };
    }

    /// <summary>
    /// The camera picture is landscape: while it shows, the window is too, so the whole picture
    /// fills it; it turns back when the camera closes, to portrait only if it was portrait before.
    /// </summary>
    private void ShowLandscape(bool on)
    {
        if (on == _landscape) return;
        _landscape = on;
        var window = this.Platform().Window;
        if (on) _orientationBefore = window.Orientation;
        window.RequestOrientation(on ? Engine.Hosting.Orientation.Landscape : _orientationBefore);
    }

    /// <summary>The tracker's pose is already smoothed (still cards held still, moves followed at once); it is placed as it comes.</summary>
    private static void Place(ImageTarget target, Transform camera, TargetSighting s)
    {
        var cameraWorld = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        var world = TargetToCamera(s) * cameraWorld;
        if (!Matrix4x4.Decompose(world, out _, out var rotation, out var position)) return;
        var t = target.Transform;
        t.Position = position;
        t.Rotation = rotation;
    }

    private void Stop(string reason, bool retry = false)
    {
        _ended = true;
        // A missing camera is looked for every few seconds; saying so once is enough.
        if (reason != _lastReason) Log.Line($"Seguimiento AR: sin cámara ({reason})");
        _lastReason = reason;
        ShowNotice(NoCameraText);
        ShowLandscape(false);
        var targets = new List<ImageTarget>();
        Runtime.FindAllLive(targets);
        foreach (var t in targets) if (t.Status != TargetStatus.NoPose) Report(t, TargetStatus.NoPose);
        ReleaseWorker();
        if (retry && _device != null) StartRoutine(nameof(RetryCamera), RetryCamera());
    }

    private void ShowNotice(string? text)
    {
        Notice = text;
        if (avisoCamara != null)
        {
            avisoCamara.Text = text ?? "";
            avisoCamara.Object.SetActive(text != null);
        }
    }

    /// <summary>
    /// The worker is stopped off the frame thread: stopping waits for the frame the camera is
    /// delivering, and a camera that hangs must not freeze the window.
    /// </summary>
    private void ReleaseWorker()
    {
        if (_worker is not { } worker) return;
        _worker = null;
        _source = null;
        CameraName = "";
        var device = _device;
        _ = Task.Run(() =>
        {
            worker.Dispose();
            device?.MarkRunning(false);
        });
    }

    /// <summary>A hidden viewer does not keep the camera on: it is closed, and opened again when the viewer shows.</summary>
    protected override void OnBecameInactive()
    {
        if (_device is null || IsDestroyed) return;
        _paused = true;
        ShowLandscape(false);
        AbandonStart();
        ReleaseWorker();
        var targets = new List<ImageTarget>();
        Runtime.FindAllLive(targets);
        foreach (var t in targets) if (t.Status != TargetStatus.NoPose) Report(t, TargetStatus.NoPose);
    }

    protected override void OnBecameActive()
    {
        if (!_paused) return;
        _paused = false;
        _ended = false;
        ShowNotice(StartingText);
        BeginStart();
    }

    protected override void OnDestroyed()
    {
        _ended = true;
        ShowLandscape(false);
        AbandonStart();
        ReleaseWorker();
    }

    /// <summary>A camera still opening is closed as soon as it has opened.</summary>
    private void AbandonStart()
    {
        if (_starting is { } pending)
        {
            var device = _device;
            _ = pending.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.FinishedResult().Worker is { } late)
                {
                    late.Dispose();
                    device?.MarkRunning(false);
                }
            }, TaskScheduler.Default);
            _starting = null;
        }
        ReleaseWorker();
    }
}
