/*
 * Checks how image targets take the focus from one another and what that does to the content shown
 * for each. The first test drives the focus tracker alone; the rest build two targets with
 * TwoTargets and report statuses for them. A report updates the detector and the tracker at once,
 * while content is shown or closed by the activators in later frames, so tests step the rig before
 * they read Shown. Both targets share the tracker's focused number and its pending-change flag: a
 * found target with a new number raises the flag, and the activator of a lost target closes its
 * content and clears it.
 */
using System.Numerics;
using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Ar;

public sealed class TargetFocusTests
{
    /// <summary>
    /// In "1 2 2" the 1 takes the focus without a change, the 2 raises the flag, and the repeated 2
    /// lowers it again. In "1 2 1" the return to 1 is another change, so the flag stays up.
    /// </summary>
    [Theory]
    // reports of found target numbers, then (focused, change pending); "c" clears the flag as an activator does
    [InlineData("5", 5, false)]
    [InlineData("1 1", 1, false)]
    [InlineData("1 2", 2, true)]
    [InlineData("1 2 2", 2, false)]
    [InlineData("1 2 c", 2, false)]
    [InlineData("1 2 1", 1, true)]
    [InlineData("-1 -1", -1, false)]
    public void The_focus_tracker_raises_a_change_only_when_another_number_takes_the_focus(string reports, int focused, bool pending)
    {
        // Built without a scene, since the tracker needs no frame to compare numbers.
        var m = new MultiplesQRs();
        Assert.Equal(-1, m.marcadorEnfocado);
        foreach (var r in reports.Split(' '))
        {
            if (r == "c") m.SetBHuboCambio();
            else m.comparaMarcadores(int.Parse(r, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(focused, m.marcadorEnfocado);
        Assert.Equal(pending, m.GetBHuboCambio());
        // The separate flag matters for -1, which equals the starting number: after such a report
        // the focused number alone looks as if nothing had been found.
        Assert.True(m.bSeEnfocoPorPrimeraVez);
    }

    /// <summary>Two targets as the viewer lays them out, each with its content under its anchor and a shared scanner panel.</summary>
    private sealed class TwoTargets : IDisposable
    {
        public ArRig Rig { get; }
        public MultiplesQRs Focus { get; private set; } = null!;
        /// <summary>A's scanner panel; B's is inside it, so the scanner frame shows only while neither content shows.</summary>
        public SceneObject Scanner { get; private set; } = null!;
        public SceneObject ScannerInner { get; private set; } = null!;
        public Target A { get; private set; } = null!;
        public Target B { get; private set; } = null!;

        /// <summary>
        /// Parent is the content root that is shown, hidden and moved between anchors. Model lies
        /// inside it and is what closing restores.
        /// </summary>
        public sealed class Target
        {
            public required ImageTarget Image;
            public required QRDetected Detected;
            public required SceneObject Parent, Model, Close;
            public required Label CloseText;
            public required OnTrackingLost Lost;
            public required MeshRenderer Renderer;
        }

        /// <summary>
        /// Equal numbers make the two targets one and the same to the tracker. With withFocus
        /// false, Focus stays null and a test must not read it.
        /// </summary>
        public TwoTargets(int numberA = 1, int numberB = 2, bool withFocus = true)
        {
            Rig = new ArRig((scene, rig) =>
            {
                if (withFocus) Focus = scene.CreateObject("MultiplesQRs").AddComponent(new MultiplesQRs());
                var canvas = scene.CreateObject("Canvas");
                Scanner = scene.CreateObject("ScannerPanel", canvas);
                ScannerInner = scene.CreateObject("Marco", Scanner);
                // Both targets share this anchor; the content of a lost target is moved under it.
                var lostAnchor = ArRig.At(scene, "QRLost", new Vector3(0, 0, -3));
                A = Build(scene, canvas, lostAnchor, "A", numberA, new Vector3(-1, 0, -4));
                B = Build(scene, canvas, lostAnchor, "B", numberB, new Vector3(1, 0, -4));
            });
        }

        private static Target Build(Halvoren.Engine.Scenes.Scene scene, SceneObject canvas, SceneObject lostAnchor, string name, int number, Vector3 at)
        {
            var targetObject = ArRig.At(scene, "Marcador" + name, at);
            var image = targetObject.AddComponent(new ImageTarget { targetName = "marcador_" + name });
            var detected = targetObject.AddComponent(new QRDetected { numeroMarcador = number });
            // The content root is the target's content parent: it moves between the two anchors, and closing it stops its glide.
            var anchor = targetObject.AddChild("Anclaje" + name);
            var parent = anchor.AddChild("Padre" + name);
            var model = parent.AddChild("Modelo" + name);
            var renderer = model.AddComponent(new MeshRenderer());
            var close = canvas.AddChild("BtnCerrar" + name);
            // The image and its label are disabled while their objects stay active, so tests look
            // at Enabled to see whether the close controls show.
            close.AddComponent(new Image()).Enabled = false;
            var closeText = canvas.AddChild("TextoCerrar" + name).AddComponent(new Label { Text = "Cerrar" });
            closeText.Enabled = false;
            close.AddComponent(new BtnDesactivarPadreModelos { PadresObjetos = [parent], textoCerrar = closeText });
            // Sits on the close button's object so that closing the content also puts the model
            // back to its recorded state.
            close.AddComponent(new AllResetPosition { ResetModels = [model.Transform] });
            var lost = parent.AddComponent(new OnTrackingLost
            {
                qrDetectado = detected,
                QRLost = lostAnchor.Transform,
                StartPosition = anchor.Transform,
                AllMeshRenderer = [renderer],
                btnDesactivarPadreModelos = [close],
                textoCerrar = closeText,
            });
            // The panel is left null here and filled in by WireScanner, which lets a test build
            // the targets without one.
            targetObject.AddComponent(new ActivarPadreQR { padreQR = parent, BtnCerrar = close, scannerPanel = null });
            // Content begins hidden, so a plus for it in Shown means that an activator has
            // switched it on.
            parent.SetActive(false);
            return new Target { Image = image, Detected = detected, Parent = parent, Model = model, Close = close, CloseText = closeText, Lost = lost, Renderer = renderer };
        }

        public void WireScanner()
        {
            A.Image.Object.GetComponent<ActivarPadreQR>()!.scannerPanel = Scanner;
            B.Image.Object.GetComponent<ActivarPadreQR>()!.scannerPanel = ScannerInner;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The panels are wired before the first step, so the activators have them from their first
    /// frame on.
    /// </summary>
    private static TwoTargets Open(int a = 1, int b = 2, bool withFocus = true)
    {
        var t = new TwoTargets(a, b, withFocus);
        t.WireScanner();
        t.Rig.Step();
        return t;
    }

    /// <summary>
    /// The contents are read by their own flag, but the scanner by the hierarchy: its inner frame
    /// gives a minus as soon as either of the two nested panels is off.
    /// </summary>
    private static string Shown(TwoTargets t) =>
        $"A{(t.A.Parent.ActiveSelf ? "+" : "-")} B{(t.B.Parent.ActiveSelf ? "+" : "-")} scanner{(t.ScannerInner.ActiveInHierarchy ? "+" : "-")}";

    [Fact]
    public void Turning_from_a_lost_target_to_another_closes_the_left_over_content_and_restores_its_models()
    {
        using var t = Open();
        Assert.Equal("A- B- scanner+", Shown(t));

        t.A.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.Step();
        Assert.Equal("A+ B- scanner-", Shown(t));
        // The first target to be found has nothing to replace, so it takes the focus without a
        // change.
        Assert.False(t.Focus.GetBHuboCambio());

        t.A.Image.ReportStatus(TargetStatus.NoPose);
        t.Rig.Step();
        // The lost content stays, with its close controls; the scanner stays off.
        Assert.Equal("A+ B- scanner-", Shown(t));
        Assert.True(t.A.Close.GetComponent<Image>()!.Enabled);
        Assert.True(t.A.CloseText.Enabled);
        // The lost content has left its own target and hangs from the shared anchor, which is how
        // it stays in view.
        Assert.Same(t.Rig.App.Find("QRLost"), t.A.Parent.Parent);

        // Scaled by hand so that the reset on closing has something to undo.
        t.A.Model.Transform.LocalScale = new Vector3(2.5f);
        t.B.Image.ReportStatus(TargetStatus.Detected);
        // No frame has run since the report: the flag is raised by the report itself, and the
        // closing follows in the steps below.
        Assert.True(t.Focus.GetBHuboCambio());
        t.Rig.Step();
        t.Rig.Step();
        Assert.Equal("A- B+ scanner-", Shown(t));
        Assert.False(t.Focus.GetBHuboCambio());
        Assert.False(t.A.Close.GetComponent<Image>()!.Enabled);
        Assert.False(t.A.CloseText.Enabled);
        // The record was taken on the first frame, when the model sat at its anchor at unit scale.
        Assert.Equal(Vector3.One, t.A.Model.Transform.LocalScale);
    }

    /// <summary>
    /// The second row uses -1, the tracker's starting number, which must also count as equal to
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    public void Targets_with_the_same_number_count_as_one_and_never_close_each_other(int a, int b)
    {
        using var t = Open(a, b);
        t.A.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.Step();
        // Limited counts as lost, so A is lost while B is found. With different numbers that would
        // close A's content.
        t.A.Image.ReportStatus(TargetStatus.Limited);
        t.B.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.StepFrames(3);
        Assert.Equal("A+ B+ scanner-", Shown(t));
        Assert.False(t.Focus.GetBHuboCambio());
    }

    [Fact]
    public void A_found_target_never_consumes_the_change_and_a_status_step_between_found_statuses_clears_it()
    {
        using var t = Open();
        t.A.Image.ReportStatus(TargetStatus.Detected);
        // B's number 2 takes the focus from 1 and raises the change while A is still found.
        t.B.Image.ReportStatus(TargetStatus.Detected);
        // A is still found: its activator leaves the pending change alone.
        t.Rig.StepFrames(2);
        Assert.True(t.Focus.GetBHuboCambio());
        Assert.Equal("A+ B+ scanner-", Shown(t));

        // Going from Detected to Tracked reports the number 2 a second time, and a repeated number
        // clears the flag, as in the row "1 2 2" above.
        t.B.Image.ReportStatus(TargetStatus.Tracked);
        Assert.False(t.Focus.GetBHuboCambio());
        Assert.Equal(2, t.Focus.marcadorEnfocado);
    }

    /// <summary>
    /// The cast row feeds in a bare number, which must count as not found like any status outside
    /// the three found ones.
    /// </summary>
    [Theory]
    [InlineData(TargetStatus.NoPose, false)]
    [InlineData(TargetStatus.Limited, false)]
    [InlineData(TargetStatus.Detected, true)]
    [InlineData(TargetStatus.Tracked, true)]
    [InlineData(TargetStatus.ExtendedTracked, true)]
    [InlineData((TargetStatus)7, false)]
    public void Only_detected_tracked_and_extended_tracked_count_as_found(TargetStatus status, bool found)
    {
        using var t = Open();
        t.A.Image.ReportStatus(status);
        Assert.Equal(found, t.A.Detected.QREncontrado);
        // A has the number 1. A status that is not found leaves the tracker at its starting -1.
        Assert.Equal(found ? 1 : -1, t.Focus.marcadorEnfocado);
    }

    [Fact]
    public void Only_closing_turns_the_scanner_back_on_and_the_close_button_closes_a_found_target_until_its_next_frame()
    {
        using var t = Open();
        t.A.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.Step();
        t.A.Image.ReportStatus(TargetStatus.NoPose);
        // Five frames with the target lost close nothing: content stays until the button or
        // another target closes it.
        t.Rig.StepFrames(5);
        Assert.Equal("A+ B- scanner-", Shown(t));

        t.A.Close.GetComponent<BtnDesactivarPadreModelos>()!.BtnCerrar();
        t.Rig.Step();
        Assert.Equal("A- B- scanner+", Shown(t));

        // Closed while found: the activator shows it again on its next frame.
        t.B.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.Step();
        t.B.Close.GetComponent<BtnDesactivarPadreModelos>()!.BtnCerrar();
        // The button acts at once, before any frame, which is why this is checked ahead of the
        // step.
        Assert.False(t.B.Parent.ActiveSelf);
        t.Rig.Step();
        // B is still found, so its activator opened it again. A is lost and stays closed.
        Assert.Equal("A- B+ scanner-", Shown(t));
    }

    [Fact]
    public void Without_a_focus_tracker_content_still_shows_but_a_change_of_target_closes_nothing()
    {
        using var t = Open(withFocus: false);
        t.A.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.Step();
        t.A.Image.ReportStatus(TargetStatus.NoPose);
        t.B.Image.ReportStatus(TargetStatus.Tracked);
        t.Rig.StepFrames(3);
        // A is lost and B is found under another number, which would close A if a tracker were
        // there to raise the change.
        Assert.Equal("A+ B+ scanner-", Shown(t));
    }

    [Fact]
    public void A_missing_scanner_panel_is_logged_once_per_activator_and_the_content_still_shows()
    {
        // Built directly and not through Open, so WireScanner is not called and both panels stay
        // null.
        using var t = new TwoTargets();
        t.Rig.Step();
        t.A.Image.ReportStatus(TargetStatus.Tracked);
        // Ten frames with a found target would give many lines if the fault were logged on each of
        // them.
        t.Rig.StepFrames(10);
        Assert.True(t.A.Parent.ActiveInHierarchy);
        var faults = t.Rig.App.Log.Lines.Where(l => l.Contains("'scannerPanel' is not set", StringComparison.Ordinal)).ToList();
        // One line for each of the two activators, although B was not found at any time.
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, l => l.Contains("ActivarPadreQR on 'MarcadorA'", StringComparison.Ordinal));
    }
}
