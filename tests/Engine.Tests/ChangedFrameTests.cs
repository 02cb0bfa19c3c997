/*
 * Checks a FrameRecorder against frames drawn by lambdas, and the runtime's forecast of when it
 * next needs a frame. Record draws one frame between BeginFrame and EndFrame and returns its
 * signature and its damage, which is measured against the frame recorded just before on the same
 * recorder, so the order of Record calls is part of each test. The replay tests send the recorded
 * calls on to a CallLog and compare its lines. MovingPass stands for a scene drawn beneath the
 * interface. The outlook test uses no recorder and steps a Rig by chosen amounts of time.
 */
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Tests;

/// <summary>
/// What a window host that draws only changed frames relies on: the recorded frame's signature
/// and changed area, its faithful replay, and the runtime's word on when the next frame is needed.
/// </summary>
public sealed class ChangedFrameTests
{
    private static readonly Vector2 Screen = new(450, 800);

    /// <summary>Records one frame drawn by <paramref name="draw"/>.</summary>
    private static (ulong Signature, RectF? Damage) Record(FrameRecorder recorder, Action<IRenderer> draw)
    {
        recorder.BeginFrame(Screen);
        draw(recorder);
        recorder.EndFrame();
        // Both values are read after EndFrame, once the frame is complete. The damage has three
        // outcomes the tests tell apart: null when the frames can't be matched and everything must
        // be redrawn, a rectangle of zero area when nothing changed, and otherwise the rectangle
        // that holds the changes.
        return (recorder.Signature.Value, recorder.Damage());
    }

    /// <summary>
    /// Makes the same four calls in the same order whatever the arguments, so two cards differ only
    /// in values. That lets the recorder pair up the calls and give a changed area; an added or
    /// missing call would make the damage null.
    /// </summary>
    private static void Card(IRenderer r, Color fill, string text, Texture2D picture)
    {
        r.FillRect(new RectF(0, 0, 450, 800), new Color(240, 240, 240));
        r.FillRect(new RectF(20, 20, 200, 100), fill, 12);
        r.DrawText(text, new Vector2(30, 500), 20, Color.Black);
        r.DrawTexture(picture, new RectF(300, 300, 100, 100), Color.White);
    }

    [Fact]
    public void AnUnchangedFrameKeepsItsSignatureAndEachChangeIsFoundWhereItIs()
    {
        var recorder = new FrameRecorder(new NullRenderer());
        var picture = new Texture2D(2, 2, rgba: new byte[16]);
        var white = new Color(255, 255, 255);
        var (first, _) = Record(recorder, r => Card(r, white, "Hola", picture));

        // The same frame drawn again, its text built anew: nothing changed.
        var (again, none) = Record(recorder, r => Card(r, white, string.Concat("Ho", "la"), picture));
        Assert.Equal(first, again);
        // The product is zero if either side is zero, so an empty area passes wherever it lies. A
        // null damage would throw here, so the test also demands that the two frames could be
        // compared.
        Assert.Equal(0, none!.Value.Width * none.Value.Height);

        // A colour, a text, a picture's new pixels: the signature moves and the area holds the change, not the rest.
        var cases = new (string What, Action<IRenderer> Draw, Vector2 Inside)[]
        {
            ("colour", r => Card(r, new Color(0, 122, 140), "Hola", picture), new(120, 70)),
            ("text", r => Card(r, white, "Adiós", picture), new(40, 510)),
            ("new pixels", r => { picture.MarkChanged(); Card(r, white, "Hola", picture); }, new(350, 350)),
        };
        foreach (var (what, draw, inside) in cases)
        {
            // Records the plain card again before each case, so the damage is measured from it and
            // not from the case before. The picture is marked as changed inside its draw lambda,
            // after this baseline, so the new pixels fall between the two frames.
            Record(recorder, r => Card(r, white, "Hola", picture));
            var (signature, damage) = Record(recorder, draw);
            Assert.NotEqual(first, signature);
            Assert.True(damage is { } d && d.Contains(inside), $"{what}: {damage}");
            // The limit is 90,000 square pixels, a quarter of the window. The card's background
            // fills all 360,000, so damage that took in the unchanged background would fail.
            Assert.True(damage!.Value.Width * damage.Value.Height < 450 * 800 / 4, $"{what}: the change covers {damage}");
        }
        // Refers to the last frame recorded, the one in which the picture was drawn after
        // MarkChanged.
        Assert.True(recorder.NewPicture);
    }

    [Fact]
    public void AFrameOfAnotherShapeOrSizeIsRedrawnWhole()
    {
        var recorder = new FrameRecorder(new NullRenderer());
        Record(recorder, r => r.FillRect(new RectF(0, 0, 10, 10), Color.Black));
        // One call is compared with two, so the calls can't be paired and the result is null,
        // although the first rectangle is the same in both.
        Assert.Null(Record(recorder, r => { r.FillRect(new RectF(0, 0, 10, 10), Color.Black); r.Line(Vector2.Zero, Vector2.One, 1, Color.Black); }).Damage);
        // Puts the single rectangle back as the previous frame, so the clip case is compared with
        // it and not with the frame that held the line.
        Record(recorder, r => r.FillRect(new RectF(0, 0, 10, 10), Color.Black));
        Assert.Null(Record(recorder, r => { r.PushClip(new RectF(0, 0, 5, 5)); r.PopClip(); }).Damage);
    }

    [Fact]
    public void TheInterfaceOverANativePassIsToldApartFromThePassItIsDrawnOver()
    {
        var recorder = new FrameRecorder(new NullRenderer());
        var runtime = new Rig().Runtime;
        var scene = new MovingPass();
        void Frame(IRenderer r, float knob, bool withScene = true)
        {
            // NativePass is called on the recorder itself, so the cast relies on Record handing
            // its recorder to the lambda. The pass comes first, which makes everything after it
            // the overlay.
            if (withScene) ((FrameRecorder)r).NativePass(scene, runtime);
            r.FillRect(new RectF(0, 0, 450, 60), new Color(0, 100, 120));
            r.FillRect(new RectF(40, 300, 200, 80), new Color(255, 255, 255, 140), 12);
            r.FillCircle(new Vector2(knob, 700), 14, Color.Black);
        }
        Record(recorder, r => Frame(r, 100));
        var start = recorder.OverlayStart;
        var overlay = recorder.OverlaySignature.Value;
        // The pass is call 0, so the interface starts at call 1. The test keeps this index to ask
        // for the damage of the interface alone.
        Assert.Equal(1, start);

        // The scene moves under a still interface: the frame changed, its interface did not.
        scene.At++;
        // The pass adds At to the signature, so a moved scene can't be matched with the last one
        // and the whole frame counts as changed. Damage(start) below leaves the pass out and finds
        // nothing.
        Assert.Null(Record(recorder, r => Frame(r, 100)).Damage);
        Assert.Equal(overlay, recorder.OverlaySignature.Value);
        Assert.Equal(0, recorder.Damage(start)!.Value.Width * recorder.Damage(start)!.Value.Height);

        // The knob moves: only its part of the interface changed.
        Record(recorder, r => Frame(r, 260));
        Assert.NotEqual(overlay, recorder.OverlaySignature.Value);
        var moved = recorder.Damage(start)!.Value;
        // The area must hold the knob's old place at x 100 as well as the new one at 260, or the
        // old knob would stay on screen. A top edge below 600 shows that the bar and the panel,
        // which did not move, are left out.
        Assert.True(moved.Contains(new Vector2(100, 700)) && moved.Contains(new Vector2(260, 700)) && moved.Y > 600, $"{moved}");

        // The rows it covers (soft edges included), and the bar across the window as opaque rows.
        var rows = new List<(float Top, float Bottom)>();
        var opaque = new List<(float Top, float Bottom)>();
        recorder.Rows(start, rows, opaque);
        // Each shape's rows grow by 3 for its soft edge and stop at the window's top: the bar 0 to
        // 60 gives 0 to 63, the panel 300 to 380 gives 297 to 383, and the knob 700 ± 14 gives 683
        // to 717. Opaque rows take no such margin, and the panel is not among them, being
        // translucent and narrower than the window.
        Assert.Equal([(0f, 63f), (297f, 383f), (683f, 717f)], rows);
        Assert.Equal([(0f, 60f)], opaque);

        // After a frame without the scene, the interface cannot be told apart from what was drawn before it.
        Record(recorder, r => Frame(r, 260, withScene: false));
        Assert.Equal(-1, recorder.OverlayStart);
        Record(recorder, r => Frame(r, 260));
        // The frame before has no pass and so no overlay start, which leaves nothing to compare
        // the interface with, even though its three shapes are the same.
        Assert.Null(recorder.Damage(start));
    }

    /// <summary>
    /// At is what the signature sees, so raising it makes the scene count as changed. Drawn counts
    /// the calls to Draw and stays out of the signature, so replaying a frame doesn't alter it.
    /// </summary>
    private sealed class MovingPass : INativeDrawPass
    {
        public int At, Drawn;
        public int Order => -100;
        public bool AddToSignature(Runtime runtime, FrameSignature signature)
        {
            signature.Add(At);
            return true;
        }
        public void Draw(Runtime runtime, IRenderer renderer) => Drawn++;
    }

    [Fact]
    public void ReplayDrawsTheRecordedCallsInOrder()
    {
        var recorder = new FrameRecorder(new NullRenderer());
        var picture = new Texture2D(2, 2);
        Record(recorder, r =>
        {
            r.PushClip(new RectF(1, 2, 3, 4));
            r.StrokeRect(new RectF(5, 6, 7, 8), Color.Black, 2, 3);
            r.DrawText("¿Sí?", new Vector2(9, 10), 11, Color.White, FontWeight.Bold);
            r.DrawTexture(picture, new RectF(1, 1, 2, 2), Color.White, 45);
            r.PopClip();
        });
        var target = new CallLog();
        recorder.Replay(target, new Rig().Runtime);
        // The replay opens with the recorded screen size and closes with the end of the frame, so
        // the target gets a complete frame and not just the shapes. The pass-through of radius,
        // weight and rotation shows in the numbers at the end of the lines.
        Assert.Equal(["begin 450x800", "clip 1,2,3,4", "stroke 5,6,7,8 2 3", "text ¿Sí? 9,10 11 Bold", "picture 45", "unclip", "end"], target.Calls);
    }

    [Fact]
    public void AReplayInsideAnAreaLeavesOutOnlyWhatCannotTouchIt()
    {
        var recorder = new FrameRecorder(new CallLog());
        var runtime = new Rig().Runtime;
        var pass = new MovingPass();
        var picture = new Texture2D(2, 2);
        Record(recorder, r =>
        {
            ((FrameRecorder)r).NativePass(pass, runtime);
            r.FillRect(new RectF(0, 0, 450, 800), Color.White);
            r.FillRect(new RectF(300, 300, 40, 40), Color.Black);
            // Two pixels right of the area: its soft edge may reach in.
            r.StrokeRect(new RectF(152, 100, 20, 20), Color.Black, 2);
            r.DrawText("Hola", new Vector2(60, 120), 20, Color.Black);
            r.DrawText("Adiós", new Vector2(300, 120), 20, Color.Black);
            // Turned, its corner reaches into the area, where its upright rectangle does not.
            r.DrawTexture(picture, new RectF(155, 155, 30, 30), Color.White, 45);
            r.Line(new Vector2(0, 700), new Vector2(450, 700), 2, Color.Black);
            r.PushClip(new RectF(400, 400, 10, 10));
            r.FillCircle(new Vector2(405, 405), 4, Color.Black);
            r.PopClip();
        });
        var target = new CallLog();
        // The area spans 100 to 150 on both axes. The picture's half diagonal is 15 × √2, about
        // 21.2, so turned by 45 degrees around 170 its bounds begin near 148.8 and overlap the
        // area, while its upright rectangle begins at 155.
        recorder.Replay(target, runtime, 0, recorder.Count, new RectF(100, 100, 50, 50));
        // The circle is dropped but the clip around it stays, so each push still meets its pop.
        // The native pass is drawn too, which shows in its counter and not in this list.
        Assert.Equal(["begin 450x800", "fill 0,0,450,800", "stroke 152,100,20,20 2 0", "text Hola 60,120 20 Regular", "picture 45", "clip 400,400,10,10", "unclip", "end"], target.Calls);
        Assert.Equal(1, pass.Drawn);

        // Without an area, everything.
        target.Calls.Clear();
        recorder.Replay(target, runtime, 0, recorder.Count, null);
        // Ten recorded renderer calls plus begin and end make 12. The native pass adds no line,
        // since it only raises its own counter.
        Assert.Equal(12, target.Calls.Count);
    }

    [Fact]
    public void TheOutlookAsksForEveryFrameOnlyWhileARoutineMovesAndOtherwiseForTheNextTimedStep()
    {
        var rig = new Rig();
        Routine? owner = null;
        rig.Start(s => owner = s.CreateObject("Dueño").AddComponent(new Routine()));
        rig.Step();
        // With no routine waiting there is neither a need for every frame nor a time to wake at,
        // which is expressed as infinity and not as zero.
        Assert.Equal(new FrameOutlook(false, double.PositiveInfinity), rig.Runtime.Outlook());

        owner!.StartRoutine(Waits(Wait.Seconds(2), Wait.NextFrame));
        rig.Step(0.25);
        var outlook = rig.Runtime.Outlook();
        Assert.False(outlook.EveryFrame);
        // The wait of 2 seconds has used up one step of 0.25, so 1.75 remain.
        Assert.Equal(1.75, outlook.WakeIn, 6);

        // Seven more steps of 0.25 bring the total to 2 seconds. The routine then resumes and
        // yields its second wait, for the next frame, and only then is every frame asked for; one
        // more step ends it.
        for (var i = 0; i < 7; i++) rig.Step(0.25);
        Assert.True(rig.Runtime.Outlook().EveryFrame);
        rig.Step();
        Assert.Equal(new FrameOutlook(false, double.PositiveInfinity), rig.Runtime.Outlook());

        // A focused field's caret asks for the frame at its next change.
        InputField? field = null;
        var ui = new Rig();
        ui.Start(s =>
        {
            var root = s.CreateObject("Canvas");
            root.AddComponent<RectBox>();
            root.AddComponent<Canvas>();
            var f = root.AddChild("Campo");
            f.AddComponent<RectBox>().Stretch();
            field = f.AddComponent(new InputField());
        });
        ui.Step();
        // The field was assigned while the scene was being built in Start, so it can be focused
        // here.
        ui.Runtime.Interface.Focus(field);
        ui.Step(0.1);
        var caret = ui.Runtime.Outlook();
        Assert.True(caret.WakeIn is > 0 and <= 0.6, $"the caret wakes the host in {caret.WakeIn} s");
    }

    /// <summary>
    /// Hands out one wait for each time the routine is resumed and ends after the last, so a test
    /// can spell out a routine as a list of waits.
    /// </summary>
    private static IEnumerator<Wait> Waits(params Wait[] waits)
    {
        foreach (var w in waits) yield return w;
    }

    private sealed class Routine : Component;

    /// <summary>
    /// Writes each call as one line of text so that a replay can be compared as a list. Colours are
    /// left out, and several shapes log only their name, so these tests can't notice a change in
    /// those values. MeasureText and Release leave no line.
    /// </summary>
    private sealed class CallLog : IRenderer
    {
        public List<string> Calls { get; } = [];
        public void BeginFrame(Vector2 s) => Calls.Add($"begin {s.X}x{s.Y}");
        public void EndFrame() => Calls.Add("end");
        public void FillRect(RectF r, Color c, float radius = 0) => Calls.Add($"fill {r.X},{r.Y},{r.Width},{r.Height}");
        public void StrokeRect(RectF r, Color c, float t, float radius = 0) => Calls.Add($"stroke {r.X},{r.Y},{r.Width},{r.Height} {t} {radius}");
        public void FillVerticalGradient(RectF r, Color top, Color bottom) => Calls.Add("gradient");
        public void FillCircle(Vector2 c, float radius, Color color) => Calls.Add("circle");
        public void StrokeCircle(Vector2 c, float radius, float t, Color color) => Calls.Add("ring");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
        public void Line(Vector2 a, Vector2 b, float t, Color c) => Calls.Add("line");
        public void DrawTexture(Texture2D t, RectF d, Color tint, float rotation = 0) => Calls.Add($"picture {rotation}");
        public void DrawText(string text, Vector2 p, float size, Color c, FontWeight w = FontWeight.Regular) => Calls.Add($"text {text} {p.X},{p.Y} {size} {w}");
        public float MeasureText(string text, float size, FontWeight w = FontWeight.Regular) => text.Length * size / 2;
        public void PushClip(RectF r) => Calls.Add($"clip {r.X},{r.Y},{r.Width},{r.Height}");
        public void PopClip() => Calls.Add("unclip");
        public Texture2D LoadTexture(string path) => throw new NotSupportedException();
        public void Release(Texture2D texture) { }
    }
}
