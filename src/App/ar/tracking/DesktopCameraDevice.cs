using System.Globalization;
using Halvoren.App.Platform;
using Halvoren.Engine.Diagnostics;
using Halvoren.Tracking;
using Halvoren.Tracking.Capture;
using OpenCvSharp;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// The desktop's camera for the AR viewer. Which camera is chosen by the setting Camera:Source:
/// empty or "auto" (the first video device), a device number, "none" (no camera, as on a machine
/// without one), or "synthetic:EnciaSana:4,-:2,Gingivitis:4" (a simulated camera filming the
/// packed cards, for automation and demonstrations). Webcams have no torch.
/// </summary>
public sealed class DesktopCameraDevice : ICameraDevice
{
    private const string SettingName = "Camera:Source";

    private readonly ILog _log;
    private readonly string _packedFolder;
    private readonly string _choice;
    private readonly Func<IReadOnlyList<TargetTemplate>, IFrameSource?>? _open;
    private int _running;
    private int _torchLogged;

    public DesktopCameraDevice(string? choice, string packedFolder, ILog log)
    {
        _choice = (choice ?? "").Trim();
        _packedFolder = packedFolder;
        _log = log;
    }

    /// <summary>A device whose pictures come from a source of the caller's (a camera that can be unplugged, in tests).</summary>
    internal DesktopCameraDevice(Func<IReadOnlyList<TargetTemplate>, IFrameSource?> open, ILog log)
        : this("", "", log) => _open = open;


    public bool IsRunning => Volatile.Read(ref _running) > 0;

    /// <summary>
    /// The clock a simulated camera films on: a headless run's app clock, so its pictures come at
    /// the same app moments however fast the run goes; the machine's (as a webcam's) when null.
    /// </summary>
    public IFrameClock? FrameClock { get; init; }

    /// <summary>Counted, not set: a worker still closing on another thread may overlap the next one opening.</summary>
    internal void MarkRunning(bool running)
    {
        if (running) Interlocked.Increment(ref _running);
        else Interlocked.Decrement(ref _running);
    }

    public bool SetFlashTorchMode(bool on)
    {
        if (Interlocked.Exchange(ref _torchLogged, 1) == 0)
            _log.Line("La cámara de este equipo no tiene linterna; las peticiones de linterna se ignoran.");
        return false;
    }

    /// <summary>
    /// Opens the chosen source; null with the reason (in Spanish, for the user) when there is no
    /// camera. Runs off the frame thread: opening a camera takes a while.
    /// </summary>
    public IFrameSource? Open(IReadOnlyList<TargetTemplate> targets, out string? reason) => Open(targets, out reason, out _);

    /// <param name="mayAppear">True when the failure is a camera that is not there yet (one may be plugged in later).</param>
    public IFrameSource? Open(IReadOnlyList<TargetTemplate> targets, out string? reason, out bool mayAppear)
    {
        mayAppear = false;
        if (_open != null)
        {
            var opened = _open(targets);
            reason = opened is null ? "la cámara no se pudo abrir" : null;
            mayAppear = opened is null;
            return opened;
        }
        var choice = _choice.ToLowerInvariant();
        if (choice == "none")
        {
            reason = "no hay ninguna cámara configurada";
            return null;
        }
        if (_choice.StartsWith("synthetic:", StringComparison.OrdinalIgnoreCase))
        {
            // On the machine's clock it films at its own pace like a webcam, so its script's seconds are
            // seconds however slow the tracker is; on a run's app clock the clock waits for the tracker.
#pragma warning disable CA2000 // The newest-frame source owns the simulated camera and disposes it with itself.
            var synthetic = OpenSynthetic(_choice["synthetic:".Length..], targets, out reason);
            return synthetic is null ? null : FrameClock is null ? new NewestFrameSource(synthetic) : synthetic;
#pragma warning restore CA2000
        }
        var index = 0;
        if (choice is not ("" or "auto") && (!int.TryParse(choice, NumberStyles.None, CultureInfo.InvariantCulture, out index) || index > 63))
        {
            reason = $"el valor '{_choice}' de {SettingName} no es \"auto\", \"none\", un número de cámara ni \"synthetic:...\"";
            return null;
        }
        var camera = CameraFrameSource.TryOpen(index, out reason);
        mayAppear = camera is null;
        return camera;
    }

    private SyntheticFrameSource? OpenSynthetic(string script, IReadOnlyList<TargetTemplate> targets, out string? reason)
    {
        IReadOnlyList<SyntheticShot> shots;
        try { shots = SyntheticFrameSource.ParseScript(script); }
        catch (FormatException e)
        {
            reason = "la cámara simulada no entiende su guion: " + e.Message;
            return null;
        }
        var pictures = new Dictionary<string, (Mat, float, float)>();
        try
        {
            foreach (var name in shots.Select(s => s.Target).OfType<string>().Distinct())
            {
                var target = targets.FirstOrDefault(t => t.Name == name);
                if (target is null)
                {
                    reason = $"la cámara simulada nombra la tarjeta '{name}', que no está en la base de datos";
                    return null;
                }
                // Names come from the database, which allows only letters and digits, so this stays inside the folder.
                var path = Path.Combine(_packedFolder, TrackingDatabase.Folder, name + ".png");
                var picture = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Color) : new Mat();
                if (picture.Empty())
                {
                    picture.Dispose();
                    reason = $"falta la imagen de la tarjeta {name}";
                    return null;
                }
                pictures[name] = (picture, target.Width, target.Height);
            }
            reason = null;
            return new SyntheticFrameSource(pictures, shots, frameClock: FrameClock);
        }
        finally
        {
            foreach (var (m, _, _) in pictures.Values) m.Dispose();
        }
    }
}
