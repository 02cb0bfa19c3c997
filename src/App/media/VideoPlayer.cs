using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.Media.Video;
using Halvoren.Engine.Audio;

namespace Halvoren.App.Media;

/// <summary>
/// The video player of a scene: decodes its clip into a texture shown by <see cref="targetImage"/>,
/// with the clip's sound (the sound is the clock the pictures follow). Giving it a clip opens the
/// clip at once (its first picture shows); <see cref="Play"/> before the clip is ready plays it as
/// soon as it is. When the video route does not work on this machine (the start-up self-test
/// failed) or the clip cannot be read, <see cref="messageLabel"/> says so in Spanish instead of a
/// black picture.
/// </summary>
// A component's life ends in OnDestroyed, which closes the playback; components are not disposed.
#pragma warning disable CA1001
public sealed class VideoPlayer : Component
#pragma warning restore CA1001
{
    public const string DecoderMissingMessage = "No se puede reproducir el video: este equipo no tiene disponible el decodificador de video.";
    public const string OnlyPackedMessage = "Este reproductor solo reproduce los videos incluidos en la aplicación.";

    private static readonly object SelfTestGate = new();
    private static readonly Dictionary<string, SelfTestRun> SelfTests = new(StringComparer.Ordinal);

    public VideoSource source = VideoSource.VideoClip;
    public string url = "";
    public Image? targetImage;
    public Label? messageLabel;

    private VideoClip? _clip;
    private VideoPlayback? _playback;
    private SelfTestRun? _selfTest;
    private bool _openPending;
    private bool _playWhenOpen;
    private int _shownVersion = -1;

    /// <summary>The clip to play; a new one replaces the old at once (the old one stops).</summary>
    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip) && (_playback != null || _openPending)) return;
            _clip = value;
            CloseClip();
            _openPending = value != null;
            if (_openPending && IsLive) TryOpen();
        }
    }

    public bool isPlaying => _playback?.IsPlaying ?? _playWhenOpen;

    /// <summary>Seconds into the clip.</summary>
    public double time => _playback?.Position ?? 0;

    /// <summary>Length of the clip in seconds (0 until it is open).</summary>
    public double length => _playback?.Duration ?? 0;

    public bool isPrepared => _playback != null;

    /// <summary>What keeps the clip from playing, in Spanish for the user; empty when nothing does.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>The picture on show, re-uploaded by the renderer each time it changes.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The playback of the open clip (timing and sync figures), or null.</summary>
    public VideoPlayback? Playback => _playback;

    public void Play()
    {
        if (_playback != null) _playback.Play();
        else if (_openPending) _playWhenOpen = true;
    }

    public void Pause()
    {
        _playWhenOpen = false;
        _playback?.Pause();
    }

    public void TogglePlay()
    {
        if (isPlaying) Pause(); else Play();
    }

    public void Stop()
    {
        Pause();
        _playback?.Seek(0);
        ShowFrame();
    }

    public void Seek(double seconds)
    {
        if (_playback is null) return;
        _playback.Seek(seconds);
        ShowFrame();
    }

    /// <summary>True once the start-up self-test of the video route has an outcome.</summary>
    public bool SelfTestDone => (_selfTest ??= WarmUp(Runtime)).IsDone;

    /// <summary>
    /// Starts the self-test of the video route (once per run, off the main thread) so its outcome
    /// is known before the first clip is picked; video lists call it when first shown (it loads the
    /// decoder's native library, tens of megabytes, which a run that shows no video never needs).
    /// </summary>
    public static SelfTestRun WarmUp(Engine.Runtime runtime)
    {
        var packed = runtime.Services.Get<AppServices>().Files.PackedFolder;
        return BeginSelfTest(Path.Combine(packed, VideoClip.Folder, VideoClip.SelfTestFile), runtime.Log, runtime.HandOff);
    }

    protected override void OnFrame()
    {
        if (_openPending) TryOpen();
        if (_playback is null) return;
        _playback.Update();
        ShowFrame();
    }

    protected override void OnBecameInactive() => _playback?.Pause();

    protected override void OnDestroyed() => CloseClip();

    private void TryOpen()
    {
        if ((_selfTest ??= WarmUp(Runtime)) is not { IsDone: true } test) return;
        _openPending = false;
        if (!test.Result!.Ok)
        {
            ShowProblem(DecoderMissingMessage);
            return;
        }
        if (source != VideoSource.VideoClip)
        {
            Log.Line($"VideoPlayer on '{Object.Name}': web addresses are not played ({url}).");
            ShowProblem(OnlyPackedMessage);
            return;
        }
        if (_clip is null) return;

        var files = this.Platform().Files;
        var folder = Path.Combine(files.PackedFolder, VideoClip.Folder);
        var path = Path.Combine(folder, _clip.fileName);
        if (PackedPath.ProblemWithDocumentName(_clip.fileName) is { } bad || !PackedPath.IsInside(folder, path))
        {
            Log.Line($"Not playing '{_clip.fileName}': {(PackedPath.ProblemWithDocumentName(_clip.fileName) ?? "it leads outside the packed videos")}.");
            ShowProblem($"No se puede reproducir «{_clip.title}»: el nombre del archivo no es válido.");
            return;
        }
        FfmpegVideoDecoder? decoder = null;
        try
        {
            decoder = new FfmpegVideoDecoder(path);
            _playback = new VideoPlayback(decoder, AudioOutput(), () => Runtime.Time.Elapsed);
            decoder = null; // the playback owns it now
        }
        catch (VideoDecodeException e)
        {
            Log.Line($"Video '{_clip.fileName}' cannot be played: {e.Message}");
            ShowProblem($"No se puede reproducir «{_clip.title}»: el archivo del video falta o está dañado.");
            return;
        }
        finally
        {
            decoder?.Dispose();
        }
        if (Runtime.Services.Find<IAudioOutput>() is FallbackAudioOutput { Problem.Length: > 0 } fallback)
            Log.Line($"Video sound unavailable ({fallback.Problem}); '{_clip.fileName}' plays without sound.");
        if (_playback.AudioProblem.Length > 0) Log.Line($"Video sound unavailable ({_playback.AudioProblem}); '{_clip.fileName}' plays without sound.");
        Texture = Object.Scene.Content.Own(new Texture2D(_playback.Info.Width, _playback.Info.Height, rgba: _playback.Pixels));
        _shownVersion = -1;
        ShowProblem("");
        ShowFrame();
        if (_playWhenOpen)
        {
            _playWhenOpen = false;
            _playback.Play();
        }
    }

    private void ShowFrame()
    {
        if (_playback is null || Texture is null || _shownVersion == _playback.FrameVersion) return;
        _shownVersion = _playback.FrameVersion;
        Texture.Rgba = _playback.Pixels;
        Texture.MarkChanged();
        if (targetImage != null)
        {
            targetImage.Texture = Texture;
            targetImage.Color = Color.White;
        }
    }

    private void ShowProblem(string text)
    {
        Problem = text;
        if (messageLabel != null)
        {
            messageLabel.Text = text;
            messageLabel.Object.SetActive(text.Length > 0);
        }
        if (text.Length == 0) return;
        _playWhenOpen = false;
        if (targetImage != null) targetImage.Texture = null;
    }

    private void CloseClip()
    {
        _playback?.Dispose();
        _playback = null;
        _playWhenOpen = false;
        if (Texture != null) Object.Scene.Content.Release(Texture);
        Texture = null;
        if (targetImage != null) targetImage.Texture = null;
    }

    /// <summary>The sound output the back-end registered (the window's device), else a silent clock.</summary>
    private IAudioOutput AudioOutput()
    {
        if (Runtime.Services.Find<IAudioOutput>() is { } registered) return registered;
        IAudioOutput silent = new ClockedAudioOutput(() => Runtime.Time.Elapsed);
        Runtime.Services.Add(silent);
        return silent;
    }

    /// <summary>Starts the self-test of the video route once per run, off the main thread; its outcome is logged.</summary>
    private static SelfTestRun BeginSelfTest(string clipPath, Engine.Diagnostics.ILog log, Engine.FrameHandOff handOff)
    {
        lock (SelfTestGate)
        {
            if (SelfTests.TryGetValue(clipPath, out var known)) return known;
            var run = new SelfTestRun();
            SelfTests[clipPath] = run;
            _ = handOff.Track(Task.Run(() =>
            {
                var result = VideoSelfTest.Run(clipPath);
                log.Line(result.Ok ? $"Video self-test passed: {result.Details}" : $"Video self-test failed: {result.Problem}");
                run.Finish(result);
            }), "video self-test");
            return run;
        }
    }

    /// <summary>The self-test under way or done.</summary>
    public sealed class SelfTestRun
    {
        private volatile bool _done;
        public bool IsDone => _done;
        public SelfTestResult? Result { get; private set; }

        internal void Finish(SelfTestResult result)
        {
            Result = result;
            _done = true;
        }
    }
}
