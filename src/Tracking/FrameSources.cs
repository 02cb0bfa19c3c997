using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>Where the tracker's pictures come from: a camera, or a synthetic scene.</summary>
public interface IFrameSource : IDisposable
{
    /// <summary>How the source names itself in the log.</summary>
    string Description { get; }

    /// <summary>Blocks until the next frame (BGR) is in <paramref name="frame"/>; false when the source has stopped delivering.</summary>
    bool Read(Mat frame);

    CameraIntrinsics Intrinsics(int width, int height);

    /// <summary>
    /// Seconds of the frame last read on the clock the source films on, when that is not the
    /// machine's (a simulated camera on a run's app clock); null when the frames come in real time.
    /// </summary>
    double? FrameTime => null;

    /// <summary>
    /// The reader was busy with the frame last read for <paramref name="seconds"/> of the source's
    /// own clock (<see cref="FrameTime"/>): a camera on such a clock does not deliver the frames
    /// due meanwhile, as a webcam's newer frames replace them while the tracker works. A source on
    /// the machine's clock already drops them itself, and ignores this.
    /// </summary>
    void Busy(double seconds) { }
}

/// <summary>
/// A clock a simulated camera films on other than the machine's: a headless run's app clock, which
/// moves only as the run's frames do, so the camera's pictures come at the same app moments however
/// fast the run goes.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds now on the clock.</summary>
    double Now { get; }

    /// <summary>
    /// A wait until the clock reaches <paramref name="seconds"/>. It ends with the report of the
    /// frame's work, which the source disposes once that frame has been dealt with (the tracker has
    /// come back for the next one), so the clock does not run past a picture still being looked at.
    /// Cancelled when the clock stops.
    /// </summary>
    Task<IDisposable> At(double seconds, CancellationToken cancel);
}

/// <summary>One stretch of a synthetic camera's script: which target (or none) is in view, for how many frames.</summary>
public sealed record SyntheticShot(string? Target, int Frames);

/// <summary>
/// A camera that films printed targets lying on a desk: each frame warps the target's picture
/// with a swaying pose into a 640x480 view over a textured background, with sensor noise.
/// It follows a script of shots and starts over at its end, so tests and automation run the real
/// detector without a camera.
/// </summary>
public sealed class SyntheticFrameSource : IFrameSource
{
    public const int Width = 640;
    public const int Height = 480;
    public const double FramesPerSecond = 30;

    private readonly CardRenderer _renderer;
    private readonly IReadOnlyList<SyntheticShot> _script;
    private readonly Mat _background;
    private readonly bool _paced;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly IFrameClock? _frameClock;
    private readonly double _origin;
    // Cancelled, not disposed, on Dispose: a reader still waiting for the clock reads its token as it wakes.
#pragma warning disable CA2213
    private readonly CancellationTokenSource _stop = new();
#pragma warning restore CA2213
    private IDisposable? _frameReport;
    private Task<IDisposable>? _nextFrame;
    private long _frame;

    /// <param name="pictures">Target pictures by name, with their printed width and height in metres.</param>
    /// <param name="paced">Deliver frames at the rate and on the clock of a camera; off for measurements.</param>
    /// <param name="frameClock">The clock a paced camera films on; the machine's when null.</param>
    public SyntheticFrameSource(IReadOnlyDictionary<string, (Mat Picture, float Width, float Height)> pictures, IReadOnlyList<SyntheticShot> script, bool paced = true,
        IFrameClock? frameClock = null)
    {
        _frameClock = paced ? frameClock : null;
        _origin = _frameClock?.Now ?? 0;
        // The first picture is waited for from the start, so the clock cannot pass its moment before the reader asks.
        _nextFrame = _frameClock?.At(_origin, _stop.Token);
        if (script.Count == 0 || script.Any(s => s.Frames <= 0)) throw new ArgumentException("A synthetic camera needs shots of at least one frame.", nameof(script));
        foreach (var shot in script)
            if (shot.Target != null && !pictures.ContainsKey(shot.Target)) throw new ArgumentException($"The synthetic camera has no picture of the target '{shot.Target}'.", nameof(script));
        _renderer = new CardRenderer(pictures);
        _script = script;
        _paced = paced;
        _background = MakeDesk();
        Description = "cámara simulada (" + string.Join(", ", script.Select(s => (s.Target ?? "sin tarjeta") + " " + s.Frames.ToString(CultureInfo.InvariantCulture))) + " cuadros)";
    }

    public string Description { get; }

    /// <summary>A synthetic camera over the card pictures of a tracking-data folder.</summary>
    public static SyntheticFrameSource OverCards(string folder, IReadOnlyList<TargetTemplate> targets, IReadOnlyList<SyntheticShot> script, bool paced)
    {
        var pictures = new Dictionary<string, (Mat, float, float)>();
        try
        {
            foreach (var t in targets)
            {
                var picture = Cv2.ImRead(TrackingDatabase.PicturePath(folder, t.Name), ImreadModes.Color);
                if (picture.Empty())
                {
                    picture.Dispose();
                    throw new FileNotFoundException($"The picture of the card {t.Name} is missing.", TrackingDatabase.PicturePath(folder, t.Name));
                }
                pictures[t.Name] = (picture, t.Width, t.Height);
            }
            return new SyntheticFrameSource(pictures, script, paced);
        }
        finally
        {
            foreach (var (m, _, _) in pictures.Values) m.Dispose();
        }
    }

    /// <summary>
    /// Reads a script such as "EnciaSana:4,-:2,Gingivitis:4": target names (or "-" for an empty
    /// view) with the seconds they stay in view.
    /// </summary>
    public static IReadOnlyList<SyntheticShot> ParseScript(string text)
    {
        var shots = new List<SyntheticShot>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.LastIndexOf(':');
            var name = colon < 0 ? part : part[..colon];
            var seconds = 5.0;
            if (colon >= 0 && (!double.TryParse(part[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0) || seconds > 3600))
                throw new FormatException($"'{part}': the seconds of a shot must be a number above 0 and at most 3600.");
            if (name.Length == 0) throw new FormatException($"'{part}' names no target.");
            shots.Add(new SyntheticShot(name == "-" ? null : name, Math.Max(1, (int)Math.Round(seconds * FramesPerSecond))));
        }
        if (shots.Count == 0) throw new FormatException("The synthetic camera's script is empty.");
        return shots;
    }

    public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.Typical(width, height);

    /// <summary>The shot a frame falls in, and the frame's place within it.</summary>
    public (SyntheticShot Shot, int FrameInShot) ShotAt(long frame)
    {
        var total = _script.Sum(s => (long)s.Frames);
        var at = frame % total;
        foreach (var shot in _script)
        {
            if (at < shot.Frames) return (shot, (int)at);
            at -= shot.Frames;
        }
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>The pose of a target in view at a given frame, in the camera's axes (x right, y down, z forward).</summary>
    public static (double[,] Rotation, double[] Translation) PoseAt(long frame)
    {
        // The card sways as a hand holds it, turned by up to 10 to 15 degrees to each side: as far
        // as a user showing the card for a calibration turns it (a sway of a few degrees left room
        // for only a few of the calibration's views, which must be turned 7 degrees apart).
        var t = frame / FramesPerSecond;
        var tiltX = (-25 + 10 * Math.Sin(t * 0.9)) * Math.PI / 180;
        var tiltY = 15 * Math.Sin(t * 0.6) * Math.PI / 180;
        var roll = 8 * Math.Sin(t * 0.4) * Math.PI / 180;
        var r = PoseMath.Multiply(PoseMath.Multiply(PoseMath.RotZ(roll), PoseMath.RotY(tiltY)), PoseMath.RotX(tiltX));
        return (r, [0.01 * Math.Sin(t * 0.7), 0.008 * Math.Cos(t * 0.5), 0.26 + 0.02 * Math.Sin(t * 0.3)]);
    }

    public double? FrameTime { get; private set; }

    /// <summary>On an app clock, the next frame read is the first due at least <paramref name="seconds"/> after the last one; those before it are never rendered nor waited for.</summary>
    public void Busy(double seconds)
    {
        if (_frameClock is null || FrameTime is not { } last || !(seconds > 0)) return;
        // A frame due within a microsecond of the end counts as due then: 0.1 s is three frames, not four.
        var first = (long)Math.Ceiling((last + seconds) * FramesPerSecond - 1e-6);
        _frame = Math.Max(_frame, first);
    }

    public bool Read(Mat frame)
    {
        if (_frameClock != null)
        {
            // The reader is back for the next picture: the last one has been dealt with. The wait for
            // the next is made before the last one's report lets the clock go, so it cannot pass unseen.
            var due = _frame / FramesPerSecond;
            var next = _nextFrame ?? _frameClock.At(_origin + due, _stop.Token);
            _nextFrame = null;
            _frameReport?.Dispose();
            _frameReport = null;
            try { _frameReport = next.GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { return false; }
            FrameTime = due;
        }
        else if (_paced)
        {
            var due = TimeSpan.FromSeconds(_frame / FramesPerSecond);
            var wait = due - _clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            // A camera keeps its own time: one that falls behind (a starved machine) skips to the frame
            // of the moment instead of stretching its script.
            else _frame = Math.Max(_frame, (long)(_clock.Elapsed.TotalSeconds * FramesPerSecond));
        }
        Render(_frame, frame);
        _frame++;
        return true;
    }

    /// <summary>Draws frame <paramref name="index"/> of the script into <paramref name="frame"/>.</summary>
    public void Render(long index, Mat frame)
    {
        _background.CopyTo(frame);
        var (shot, _) = ShotAt(index);
        if (shot.Target != null)
        {
            var (r, tv) = PoseAt(index);
            _renderer.Draw(frame, shot.Target, r, tv, Intrinsics(Width, Height));
        }
        Cv2.Add(frame, Noise(index, frame), frame);
    }

    private static Mat MakeDesk()
    {
        var desk = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(150, 160, 170));
        var rng = new Random(20261223);
        for (var i = 0; i < 40; i++)
        {
            var c = new Scalar(rng.Next(110, 190), rng.Next(120, 190), rng.Next(130, 200));
            Cv2.Ellipse(desk, new Point(rng.Next(Width), rng.Next(Height)), new Size(rng.Next(20, 120), rng.Next(10, 60)), rng.Next(180), 0, 360, c, -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 9);
        return desk;
    }

    /// <summary>
    /// The sensor noise of a frame: one of a few pictures of noise made once, in turn, as drawing
    /// fresh noise over the whole picture cost a simulated camera more than the tracker's work.
    /// </summary>
    private Mat Noise(long index, Mat frame)
    {
        if (_noise.Count == 0 || _noise[0].Size() != frame.Size() || _noise[0].Type() != frame.Type())
        {
            foreach (var n in _noise) n.Dispose();
            _noise.Clear();
            for (var i = 0; i < NoisePictures; i++)
            {
                var n = new Mat(frame.Size(), frame.Type());
                Cv2.Randn(n, Scalar.All(0), Scalar.All(4));
                _noise.Add(n);
            }
        }
        return _noise[(int)(index % NoisePictures)];
    }

    // A prime, so the noise does not repeat in step with the sway of the card.
    private const int NoisePictures = 7;
    private readonly List<Mat> _noise = [];

    public void Dispose()
    {
        _stop.Cancel();
        _frameReport?.Dispose();
        // A wait that ended just as the camera closed holds a report nobody takes.
        _nextFrame?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        _renderer.Dispose();
        _background.Dispose();
        foreach (var n in _noise) n.Dispose();
    }
}
