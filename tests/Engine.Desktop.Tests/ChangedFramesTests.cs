using System.Diagnostics;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;
using Color = Halvoren.Engine.Rendering.Color;
using Image = Halvoren.Engine.UI.Image;
using Texture2D = Halvoren.Engine.Rendering.Texture2D;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>
/// The window's run loop draws only what changed: a screen left alone draws nothing, and real
/// input (sent to the window through the X server with xdotool), a timed animation, a focused
/// field's caret and new video pictures each bring frames at once. Between changes the host only
/// wakes for its heartbeat (a quarter second, the longest the runtime lets a frame step be) and
/// for work handed to the frame from another thread; a frame drawn only where it changed shows
/// what the whole frame would.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChangedFramesTests(WindowFixture window)
{
    [WindowFact]
    public void AStaticScreenDrawsNothingAndEachChangeIsDrawnAtOnce()
    {
        Assert.True(HasXdotool(), "xdotool is not installed: the test sends real input with it (.ci/run installs it).");
        Scenario? scenario = null;
        Exception? failure = null;
        var driver = new Thread(() =>
        {
            try
            {
                while (Volatile.Read(ref scenario) is null) Thread.Sleep(10);
                scenario!.Drive();
            }
            catch (Exception e) { failure = e; }
            finally { scenario?.Host.RequestQuit(0); }
        })
        { IsBackground = true };
        driver.Start();

        window.Run(host =>
        {
            {
                var runtime = new Runtime(new RealClock(), new MemoryLog());
                host.Attach(runtime);
                var s = new Scenario(host);
                runtime.Scenes.Register(new SceneDefinition("Cambios", 0, s.Build));
                runtime.Start();
                Volatile.Write(ref scenario, s);
                host.Run(runtime);
            }
        });
        Assert.True(driver.Join(TimeSpan.FromSeconds(30)), "The input driver did not finish.");
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.Message);
    }

    /// <summary>
    /// A hint that pulses by itself, nobody touching the window: it is drawn a few times a second,
    /// not at the frame rate and not never, while every fixed step it relies on still runs.
    /// </summary>
    [WindowFact]
    public void AScreenThatChangesByItselfIsDrawnAtTheAmbientRateWithEveryFixedStepRun()
    {
        var measured = (Drawn: -1L, Steps: -1, Seconds: 0.0, Fps: 0.0);
        window.Run(host =>
        {
            var runtime = new Runtime(new RealClock(), new MemoryLog());
            host.Attach(runtime);
            Pulse pulse = null!;
            runtime.Scenes.Register(new SceneDefinition("Pulso", 0, scene =>
            {
                var root = scene.CreateObject("Canvas");
                root.AddComponent<RectBox>();
                root.AddComponent<Canvas>();
                var hint = root.AddChild("Pista");
                hint.AddComponent<RectBox>().TopBand(600, 80, 100, 100);
                hint.AddComponent(new Label { Text = "Toque una sección" });
                pulse = hint.AddComponent(new Pulse());
            }));
            runtime.Start();
            var driver = new Thread(() =>
            {
                WaitForFrames(host, 1);
                Thread.Sleep(1500);
                var (drawn, steps, watch) = (host.FramesDrawn, Volatile.Read(ref pulse.Steps), Stopwatch.StartNew());
                Thread.Sleep(2000);
                measured = (host.FramesDrawn - drawn, Volatile.Read(ref pulse.Steps) - steps, watch.Elapsed.TotalSeconds, host.AmbientFps);
                host.RequestQuit(0);
            }) { IsBackground = true };
            driver.Start();
            host.Run(runtime);
            driver.Join();
        });
        var (drawnFrames, fixedSteps, seconds, ambientFps) = measured;
        Assert.InRange(drawnFrames, 3, (long)(seconds * ambientFps) + 3);
        // 50 fixed steps a second, caught up in the frames that run.
        Assert.InRange(fixedSteps, (int)(seconds * 50 * 0.8), (int)(seconds * 50 * 1.2) + 2);
    }

    /// <summary>
    /// With no heartbeat to speak of, work posted from another thread (a network answer) still
    /// runs and is drawn at once, and so is a quit asked for from another thread: both wake the
    /// waiting window rather than waiting for its next timed look.
    /// </summary>
    [WindowFact]
    public void WorkPostedFromAnotherThreadWakesAWaitingWindowAtOnce()
    {
        var failure = "";
        var quitTook = double.NaN;
        window.Run(host =>
        {
            var heartbeat = host.IdleHeartbeat;
            host.IdleHeartbeat = 60;
            try
            {
                var runtime = new Runtime(new RealClock(), new MemoryLog());
                host.Attach(runtime);
                Label answer = null!;
                runtime.Scenes.Register(new SceneDefinition("Respuesta", 0, scene =>
                {
                    var root = scene.CreateObject("Canvas");
                    root.AddComponent<RectBox>();
                    root.AddComponent<Canvas>();
                    var label = root.AddChild("Estado");
                    label.AddComponent<RectBox>().TopBand(600, 80, 100, 100);
                    answer = label.AddComponent(new Label { Text = "Conectando…" });
                }));
                runtime.Start();
                var quit = Stopwatch.StartNew();
                var driver = new Thread(() =>
                {
                    WaitForFrames(host, 1);
                    Thread.Sleep(800); // the window waits, with a minute before its next look
                    var (stepped, drawn) = (host.FramesStepped, host.FramesDrawn);
                    Thread.Sleep(1000);
                    // A few wakes for events the display sends when other test processes' windows open and close on it.
                    if (host.FramesStepped - stepped > 5) failure += $"a waiting window stepped {host.FramesStepped - stepped} frames in a second with nothing to do; ";
                    var posted = Stopwatch.StartNew();
                    runtime.HandOff.Post(() => answer.Text = "Conectado");
                    while (host.FramesDrawn == drawn && posted.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
                    if (host.FramesDrawn == drawn || answer.Text != "Conectado") failure += "the posted answer was not run and drawn within 5 s; ";
                    Thread.Sleep(1000);
                    quit.Restart();
                    host.RequestQuit(0);
                }) { IsBackground = true };
                driver.Start();
                host.Run(runtime);
                quitTook = quit.Elapsed.TotalSeconds;
                driver.Join();
            }
            finally { host.IdleHeartbeat = heartbeat; }
        });
        Assert.True(failure.Length == 0, failure);
        Assert.True(quitTook < 5, $"the quit asked from another thread ended the run after {quitTook:0.0} s");
    }

    /// <summary>
    /// A frame that changed in one place and was drawn only there shows, on the X server, exactly
    /// the pixels of the same frame drawn whole: nothing of the part outside is lost or stale, and
    /// the part is where it belongs (not mirrored, not shifted). Drawn in place (into the back
    /// buffer, where the GL offers it) and through the kept picture.
    /// </summary>
    [WindowFact]
    public void AFrameDrawnOnlyWhereItChangedShowsThePixelsOfTheWholeFrame()
    {
        foreach (var inPlace in new[] { true, false }) FrameDrawnInPart(inPlace);
    }

    private void FrameDrawnInPart(bool inPlace)
    {
        uint[]? before = null, partly = null, whole = null;
        var parts = 0L;
        var way = inPlace ? "in place" : "through the kept picture";
        window.Run(host =>
        {
            host.DrawsInPlace = inPlace;
            try { DrawInPart(host); }
            finally { host.DrawsInPlace = true; }
        });

        void DrawInPart(DesktopHost host)
        {
            var runtime = new Runtime(new RealClock(), new MemoryLog());
            host.Attach(runtime);
            Label hint = null!;
            runtime.Scenes.Register(new SceneDefinition("Parte", 0, scene =>
            {
                var root = scene.CreateObject("Canvas");
                root.AddComponent<RectBox>();
                root.AddComponent<Canvas>();
                root.AddChild("Fondo").AddComponent<RectBox>().Stretch();
                root.Find("Fondo")!.AddComponent(new Image { Color = new Color(240, 244, 246) });
                for (var i = 0; i < 5; i++)
                {
                    var card = root.AddChild($"Tarjeta{i}");
                    card.AddComponent<RectBox>().TopBand(100 + i * 330, 260, 60 + i * 40, 60);
                    card.AddComponent(new Image { Color = new Color((byte)(30 * i), 110, 130) });
                    var text = card.AddChild("Texto");
                    text.AddComponent<RectBox>().Stretch();
                    text.AddComponent(new Label { Text = $"Sección {i + 1}", Color = new Color(255, 255, 255) });
                }
                var pista = root.AddChild("Pista");
                // Low on the window: a part mirrored top to bottom would land on other cards.
                pista.AddComponent<RectBox>().TopBand(1500, 90, 300, 100);
                hint = pista.AddComponent(new Label { Text = "Toque una sección", Color = new Color(0, 90, 110, 90) });
            }));
            runtime.Start();
            host.Run(runtime, maxFrames: 3);
            var (w, h) = ((int)runtime.ScreenSize.X, (int)runtime.ScreenSize.Y);
            var id = X11Window.Id();
            before = X11Window.Pixels(id, w, h);
            parts = host.PartsDrawn;
            hint.Color = new Color(0, 90, 110, 250);
            // Possibly held back for the ambient rate: a few frames bring it.
            host.Run(runtime, maxFrames: 6);
            parts = host.PartsDrawn - parts;
            partly = X11Window.Pixels(id, w, h);
            // A screenshot waiting makes the next frame be drawn whole.
            host.CaptureScreenshot(Path.Combine(window.Folder, "entero.png"), _ => { });
            host.Run(runtime, maxFrames: 2);
            whole = X11Window.Pixels(id, w, h);
        }
        Assert.True(parts >= 1, $"the change was not drawn in part ({way})");
        var changed = before!.Zip(partly!).Count(p => p.First != p.Second);
        Assert.True(changed > 50, $"the hint's change reached {changed} pixels of the screen ({way})");
        var wrong = partly!.Zip(whole!).Count(p => p.First != p.Second);
        Assert.True(wrong == 0, $"{wrong} pixels of the frame drawn in part differ from it drawn whole ({way})");
    }

    private static void WaitForFrames(DesktopHost host, int frames)
    {
        var watch = Stopwatch.StartNew();
        while (host.FramesDrawn < frames && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
    }

    /// <summary>Swings its label's alpha each fixed step, as an idle screen's pulsing hint does.</summary>
    private sealed class Pulse : Component
    {
        public int Steps;

        protected override void OnFixedStep()
        {
            var label = Object.GetComponent<Label>()!;
            var alpha = (byte)(80 + (Interlocked.Increment(ref Steps) * 7 % 170));
            label.Color = new Color(label.Color.R, label.Color.G, label.Color.B, alpha);
        }
    }

    private static bool HasXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The screen and the steps the driver thread takes against it.</summary>
    private sealed class Scenario(DesktopHost host)
    {
        public DesktopHost Host { get; } = host;
        public volatile bool Clicked;
        public int PicturesMade;
        public VideoPicture Video = null!;
        public InputField Field = null!;

        public void Build(Scene scene)
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<RectBox>();
            root.AddComponent<Canvas>();
            root.AddChild("Fondo").AddComponent<RectBox>().Stretch();
            root.Find("Fondo")!.AddComponent(new Image { Color = new Color(240, 240, 240) });

            // Canvas units: 1080 x 1920 on a 450 x 800 window.
            var animate = root.AddChild("Animar");
            animate.AddComponent<RectBox>().TopBand(100, 400, 100, 100);
            var image = animate.AddComponent(new Image { Color = new Color(0, 122, 140) });
            var button = animate.AddComponent(new Button { TargetImage = image, NormalColor = new Color(0, 122, 140), PressedColor = new Color(0, 60, 70) });
            var box = root.AddChild("Caja");
            var boxRect = box.AddComponent<RectBox>().TopBand(560, 60, 0, 1020);
            box.AddComponent(new Image { Color = new Color(200, 40, 40) });
            var mover = box.AddComponent(new Mover { Box = boxRect });
            button.OnClick.Add(() => { Clicked = true; mover.Start(); });

            var video = root.AddChild("Video");
            video.AddComponent<RectBox>().TopBand(700, 300, 100, 100);
            var texture = new Texture2D(4, 4, rgba: new byte[64]);
            video.AddComponent(new Image { Texture = texture, PreserveAspect = false });
            Video = video.AddComponent(new VideoPicture { Picture = texture, Source = this });

            var field = root.AddChild("Campo");
            field.AddComponent<RectBox>().BottomBand(100, 200, 100, 100);
            Field = field.AddComponent(new InputField());
        }

        public void Drive()
        {
            var id = WindowId();
            WaitFor(() => Host.FramesDrawn > 0, 10, "the first frame");
            Thread.Sleep(800);

            // Left alone: nothing is drawn, and the host only wakes for its heartbeat.
            var (stepped, drawn) = (Host.FramesStepped, Host.FramesDrawn);
            Thread.Sleep(2000);
            Check(Host.FramesDrawn == drawn, $"a static screen drew {Host.FramesDrawn - drawn} frames in two seconds");
            // Heartbeats, plus a few wakes for events the display sends when other test processes'
            // windows open and close on it; a window that polled would step about 120 frames.
            Check(Host.FramesStepped - stepped <= 2 / FrameTime.MaxFrameStep + 12, $"a static screen stepped {Host.FramesStepped - stepped} frames in two seconds");
            Check(Host.WaitsForEvents, "the host polls instead of waiting for events");

            // A tap: drawn at once (the pressed colour), and it starts an animation that a timed routine begins a second later.
            var tapped = Stopwatch.StartNew();
            Tap(id, 225, 125);
            WaitFor(() => Clicked, Slack, "the button's click");
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, Mover.Delay - 0.2 - tapped.Elapsed.TotalSeconds)));
            drawn = Host.FramesDrawn;
            Thread.Sleep(TimeSpan.FromSeconds(Mover.Duration + 0.4));
            Check(Host.FramesDrawn - drawn >= 3, $"the animation drew {Host.FramesDrawn - drawn} frames");
            Thread.Sleep(1500);
            drawn = Host.FramesDrawn;
            Thread.Sleep(1000);
            Check(Host.FramesDrawn == drawn, $"after the animation the screen drew {Host.FramesDrawn - drawn} frames in a second");

            // Video pictures: playback starts with a tap; then every new picture is drawn.
            drawn = Host.FramesDrawn;
            Xdotool($"{Front(id)} mousemove --window {id} 225 354 mousedown 1 sleep 0.1 mouseup 1");
            for (var i = 0; i < 20; i++)
            {
                Interlocked.Increment(ref PicturesMade);
                Thread.Sleep(40);
            }
            Thread.Sleep(100);
            // A busy machine may run fewer frames than pictures come; each frame still shows the newest.
            Check(Video.Shown >= 5, $"{Video.Shown} of 20 pictures were taken");
            // The last pictures taken may still be on their way to the screen: each is given the slack.
            WaitFor(() => Host.FramesDrawn - drawn >= Volatile.Read(ref Video.Taken), Slack, $"{Video.Taken} pictures taken brought {Host.FramesDrawn - drawn} frames");

            // A focused field: its caret blinks (the host wakes for it), and a typed letter is drawn at once.
            Tap(id, 225, 716);
            WaitFor(() => Field.IsFocused, Slack, "the field's focus");
            Thread.Sleep(300);
            drawn = Host.FramesDrawn;
            Thread.Sleep(2100);
            var blinks = Host.FramesDrawn - drawn;
            Check(blinks is >= 1 and <= 8, $"the caret drew {blinks} frames in 2.1 seconds (it changes every 0.4 to 0.6 s)");
            drawn = Host.FramesDrawn;
            Xdotool($"{Front(id)} type --delay 0 a");
            WaitFor(() => Host.FramesDrawn > drawn && Field.Text == "a", Slack, $"the typed letter (the field holds \"{Field.Text}\")");
        }

        /// <summary>A press, which must be drawn (pressed look) at once, then the release.</summary>
        private void Tap(string id, int x, int y)
        {
            var drawn = Host.FramesDrawn;
            Xdotool($"{Front(id)} mousemove --window {id} {x} {y} mousedown 1");
            WaitFor(() => Host.FramesDrawn > drawn, Slack, $"redraw after the press at {x},{y}");
            Xdotool("mouseup 1");
        }

        /// <summary>
        /// How long a change may take to reach the screen here. Generous: the test runs beside other
        /// test processes, and what it checks is that each change is drawn, not how fast.
        /// </summary>
        private const double Slack = 3;

        /// <summary>
        /// Brings the window to the top with the keyboard focus first: other test processes open
        /// windows on the same display, and real input goes to whichever window is on top or focused.
        /// </summary>
        private static string Front(string id) => $"windowraise {id} windowfocus --sync {id}";

        private static void Check(bool condition, string what)
        {
            if (!condition) throw new InvalidOperationException(what);
        }

        private static void WaitFor(Func<bool> condition, double seconds, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > seconds) throw new InvalidOperationException($"No {what} within {seconds} s.");
                Thread.Sleep(5);
            }
        }

        private static string WindowId() => X11Window.Id();

        private static string Xdotool(string arguments) => X11Window.Xdotool(arguments);
    }

    /// <summary>Slides its box across the screen, each frame, starting a timed wait after it is asked to.</summary>
    private sealed class Mover : Component
    {
        public const double Delay = 1.0;
        public const double Duration = 0.5;
        public RectBox Box = null!;

        public void Start() => StartRoutine(Slide());

        private IEnumerator<Wait> Slide()
        {
            yield return Wait.Seconds(Delay);
            var start = Time.UnscaledElapsed;
            while (Time.UnscaledElapsed - start < Duration)
            {
                var x = (float)((Time.UnscaledElapsed - start) / Duration) * 1000;
                Box.OffsetMin = Box.OffsetMin with { X = x };
                Box.OffsetMax = Box.OffsetMax with { X = x + 60 };
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Takes the newest picture a decoder thread made, as the video player does, while playing (after the video area's tap).</summary>
    private sealed class VideoPicture : Component
    {
        public Texture2D Picture = null!;
        public Scenario Source = null!;
        public int Shown;
        /// <summary>Frames that took a new picture (fewer than <see cref="Shown"/> when one frame took two at once).</summary>
        public int Taken;

        protected override void OnFrame()
        {
            if (Source.Clicked is false) return;
            var made = Volatile.Read(ref Source.PicturesMade);
            if (made == Shown) return;
            Shown = made;
            Taken++;
            Picture.Rgba![0] = (byte)(made * 12);
            Picture.MarkChanged();
        }
    }
}
