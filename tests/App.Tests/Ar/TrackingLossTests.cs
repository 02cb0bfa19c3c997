/*
 * Checks how content attached to an image target behaves when the target is lost and found again,
 * and how a separate component restores recorded poses. The constructor builds a small scene in an
 * ArRig and keeps its objects in fields. The tests then report a target status, step the rig by a
 * chosen frame time and compare parents, poses and enabled flags. A status has to be reported
 * before the step that should react to it, and the expected distances depend on the exact frame
 * lengths.
 */
using System.Numerics;
using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Ar;

public sealed class TrackingLossTests : IDisposable
{
    private readonly ArRig _rig;
    /// <summary>
    /// Filled in by the scene callback in the constructor rather than by the constructor body,
    /// hence the null! initialisers.
    /// </summary>
    private ImageTarget _target = null!;
    private SceneObject _content = null!, _lostAnchor = null!, _startAnchor = null!, _close = null!;
    private OnTrackingLost _lost = null!;
    private MeshRenderer _renderer = null!, _animated = null!;
    private BoxCollider _box = null!;
    private Label _closeText = null!;

    /// <summary>
    /// xUnit accepts a single public constructor and runs it anew for each test, so no pose or
    /// status carries over between tests. The private overload lets one test build the scene with
    /// the flag off.
    /// </summary>
    public TrackingLossTests() : this(apagarShadows: true) { }

    private TrackingLossTests(bool apagarShadows)
    {
        _rig = new ArRig((scene, _) =>
        {
            var targetObject = ArRig.At(scene, "Marcador", new Vector3(0.5f, 0, -4));
            // The turn gives the content a world rotation unlike the loss anchor's, so after a
            // loss there is a rotation to settle as well as a position.
            targetObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            _target = targetObject.AddComponent(new ImageTarget { targetName = "marcador" });
            var detected = targetObject.AddComponent(new QRDetected { numeroMarcador = 1 });
            _startAnchor = targetObject.AddChild("Anclaje");
            // Placed in the scene itself, not under the target, so the target's pose does not
            // carry it along.
            _lostAnchor = ArRig.At(scene, "QRLost", new Vector3(0, -0.5f, -3));
            _content = _startAnchor.AddChild("Contenido");
            var model = _content.AddChild("Modelo");
            _renderer = model.AddComponent(new MeshRenderer());
            _animated = model.AddChild("Animado").AddComponent(new MeshRenderer());
            _box = model.AddComponent(new BoxCollider());
            var canvas = scene.CreateObject("Canvas");
            _close = canvas.AddChild("BtnCerrar");
            // Starts disabled, so finding it enabled after a loss proves that the loss switched it
            // on.
            _close.AddComponent(new Image()).Enabled = false;
            _closeText = canvas.AddChild("TextoCerrar").AddComponent(new Label { Text = "Cerrar" });
            _lost = _content.AddComponent(new OnTrackingLost
            {
                qrDetectado = detected,
                QRLost = _lostAnchor.Transform,
                StartPosition = _startAnchor.Transform,
                AllMeshRenderer = [_renderer],
                AllBoxCollider = [_box],
                AllSkinnedMeshRenderer = [_animated],
                btnDesactivarPadreModelos = [_close],
                textoCerrar = _closeText,
                apagarShadows = apagarShadows,
            });
        });
    }

    public void Dispose() => _rig.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Losing_the_target_moves_the_content_to_the_loss_anchor_without_a_jump_and_shows_the_close_controls()
    {
        _target.ReportStatus(TargetStatus.Tracked);
        _rig.Step();
        var before = _content.Transform.Position;

        // Something else (the tracking engine's own handling) switched the content off.
        _renderer.Enabled = false;
        _box.Enabled = false;
        _animated.Enabled = false;
        _target.ReportStatus(TargetStatus.NoPose);
        // A frame this short separates the change of parent from the motion: a jump on reparenting
        // would show, while a longer frame would hide it behind ordinary travel.
        _rig.Step(0.001);
        Assert.Same(_lostAnchor, _content.Parent);
        // A frame of 1 ms covers 1.5 % of the way: the content is still almost where it was on screen.
        Assert.True(Vector3.Distance(before, _content.Transform.Position) < 0.02f * Vector3.Distance(before, _lostAnchor.Transform.Position) + 1e-4f);
        Assert.Equal((true, true, true), (_renderer.Enabled, _box.Enabled, _animated.Enabled));
        Assert.True(_close.GetComponent<Image>()!.Enabled);
        Assert.True(_closeText.Enabled);

        // Position settles within a second; the rotation, at a sixth of that rate, within a few.
        _rig.App.StepFor(1);
        Near(_lostAnchor.Transform.Position, _content.Transform.Position);
        _rig.App.StepFor(4);
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.9999 allows about 0.03 radians.
        Assert.True(MathF.Abs(Quaternion.Dot(_content.Transform.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void Finding_the_target_again_brings_the_content_back_twice_as_fast_and_hides_the_close_controls()
    {
        _target.ReportStatus(TargetStatus.NoPose);
        // Lets the content settle at the loss anchor first, so the way back has a real length to
        // divide by below.
        _rig.StepFrames(60);
        var start = _content.Transform.Position;

        _target.ReportStatus(TargetStatus.Detected);
        _rig.Step(0.01);
        Assert.Same(_startAnchor, _content.Parent);
        // Two steps of 15 % each: 1 - 0.85² of the way, from where the content was.
        var remaining = Vector3.Distance(_content.Transform.Position, _startAnchor.Transform.Position) / Vector3.Distance(start, _startAnchor.Transform.Position);
        // World positions are compared because the parent changed in between. About 0.7225 of the
        // distance should be left; a single step would leave 0.85.
        Assert.Equal(0.85f * 0.85f, remaining, 3);
        Assert.False(_close.GetComponent<Image>()!.Enabled);
        Assert.False(_closeText.Enabled);
    }

    [Fact]
    public void A_long_frame_lands_position_and_scale_but_turns_only_a_quarter_of_the_angle()
    {
        _rig.Step();
        var t = _content.Transform;
        t.LocalPosition = new Vector3(3, 1, 2);
        t.LocalScale = new Vector3(2);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        // At the rate of 15 % per 10 ms, 0.1 s would give 150 %, so the step is capped at the
        // whole way and lands exactly. Rotation, at a sixth of that, gets 25 %.
        _rig.Step(0.1);
        // A direct call takes one more step with the same frame's length, without a new frame.
        _lost.ResetPosition();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Lost (no status yet): one step in the frame, one here: 1.2 × 0.75 × 0.75 left.
        var angle = 2 * MathF.Acos(Math.Clamp(t.LocalRotation.W, -1, 1));
        Assert.Equal(1.2f * 0.75f * 0.75f, angle, 3);
    }

    [Fact]
    public void Renderers_lose_shadow_receiving_and_motion_vectors_at_creation_but_keep_shadow_casting()
    {
        _rig.Step();
        foreach (var r in new[] { _renderer, _animated })
        {
            Assert.False(r.ReceiveShadows);
            Assert.False(r.MotionVectors);
            Assert.Equal(ShadowCasting.On, r.CastShadows);
        }
    }

    [Fact]
    public void With_apagarShadows_off_renderers_keep_their_scene_settings()
    {
        // Shows that the renderers start with these settings on, so the preceding test's false
        // values come from the flag. This second rig lives beside the test's own and is disposed
        // by the using.
        using var other = new TrackingLossTests(apagarShadows: false);
        other._rig.Step();
        Assert.True(other._renderer.ReceiveShadows);
        Assert.True(other._animated.MotionVectors);
    }

    [Fact]
    public void The_pose_restore_puts_back_recorded_position_and_scale_and_clears_any_rotation()
    {
        var model = _renderer.Object.Transform;
        model.LocalPosition = new Vector3(0.1f, 0.2f, 0);
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var reset = _close.AddComponent(new AllResetPosition { ResetModels = [model] });
        // Called before any frame has run, when no pose is recorded yet: the model must keep its
        // pose, rotation included.
        reset.ResetPosition();
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), model.LocalPosition);
        Assert.NotEqual(Quaternion.Identity, model.LocalRotation);

        // The pose is recorded during this frame, so the displacement has to come after it. The
        // 0.4 radian turn stays in place and must end as identity, not as its recorded value.
        _rig.Step();
        model.LocalPosition = new Vector3(2, 2, 2);
        model.LocalScale = new Vector3(1.7f);
        reset.ResetPosition();
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), model.LocalPosition);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
    }
}
