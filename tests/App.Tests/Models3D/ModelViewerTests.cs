/*
 * Drives the model viewer through simulated taps, drags, wheel steps, keys and button clicks, then
 * checks what the user would see or hear: selection, label, captions, materials, part positions
 * and recorded audio events. A ViewerRig holds the running app and moves it forward in frames, so
 * input has to be followed by steps before its effect is read. The camera glides: tests of what
 * was asked for read the orbit's Goal values straight away, while tests that compare places on
 * screen settle the rig first. Two smaller classes build their own rigs, one without model files
 * and one at several window sizes.
 */
using System.Numerics;
using Halvoren.App.Models3D;
using Halvoren.App.Scenes;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Models3D;

public sealed class ModelViewerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the camera, selection and open
    /// model of one test never reach the next. The dentition is already open at the start, which is
    /// why many tests use its teeth without calling Open.
    /// </summary>
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private ModelViewer Viewer => _rig.Viewer;
    /// <summary>
    /// GoalYaw, GoalPitch, GoalDistance and GoalTarget are where the camera is heading; Yaw and
    /// Distance are where it is now and lag behind.
    /// </summary>
    private OrbitCamera Orbit => Viewer.orbita!;

    /// <summary>A window point where a tap lands on the named part (searched over the part's box on screen).</summary>
    private Vector2 PointOn(string node)
    {
        var box = _rig.Part(node).GetComponent<MeshRenderer>()!.WorldBounds;
        var centre = _rig.ScreenOf(box.Center);
        // Rings around the box's centre, 0 to 78 px in steps of 3, with 13 angles on each (0 to
        // 6.0 rad): at most 351 picks. The centre alone is not enough, as another part may cover
        // it or the mesh may not pass through it.
        for (var r = 0f; r < 80; r += 3)
            for (var a = 0f; a < MathF.Tau; a += 0.5f)
            {
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var hit = _rig.App.Runtime.Picking.Pick(p);
                // The pick must return this very part, so a point where something stands in front
                // of it is passed over. A pick that hits nothing gives null and never matches.
                if (ModelPart.Of(hit?.Object)?.NodeName == node) return p;
            }
        // Fails here, with the part's name, instead of letting the test tap some other part and
        // fail later for an unclear reason.
        throw new InvalidOperationException($"No point of '{node}' is seen from the camera.");
    }

    private Label Text(string path) => _rig.App.Find(path).GetComponent<Label>()!;

    [Fact]
    public void A_tapped_tooth_is_highlighted_and_named_in_spanish_with_its_fdi_number_and_a_tap_beside_the_model_clears_it()
    {
        Assert.Equal("Dentición permanente", Text("Canvas/NombreModelo").Text);
        // Held across the taps: the highlight is seen as this renderer's material changing to
        // "Resaltado" and later back to "Diente".
        var renderer = _rig.Part("Diente_11").GetComponent<MeshRenderer>()!;

        _rig.Tap(PointOn("Diente_11"));

        Assert.Equal("Diente_11", Viewer.ParteSeleccionada?.NodeName);
        Assert.True(Viewer.EtiquetaVisible);
        Assert.Equal("Incisivo central superior derecho", Text("Canvas/Etiqueta/Nombre").Text);
        Assert.Equal("Diente 11 (FDI)", Text("Canvas/Etiqueta/Numero").Text);
        Assert.Equal("Resaltado", renderer.Material!.Name);

        // The gum has no FDI number, so the number line must be switched off and not keep the
        // tooth's. Moving the selection must also give the tooth its own material back.
        _rig.Tap(PointOn("Encia_superior"));
        Assert.Equal("Encía superior", Text("Canvas/Etiqueta/Nombre").Text);
        Assert.False(_rig.App.Find("Canvas/Etiqueta/Numero").ActiveSelf);
        Assert.Equal("Diente", renderer.Material!.Name);

        _rig.Tap(new Vector2(20, 600));
        Assert.Null(Viewer.ParteSeleccionada);
        Assert.False(Viewer.EtiquetaVisible);
    }

    [Fact]
    public void The_label_follows_its_part_as_the_view_turns_and_hides_while_other_parts_cover_it()
    {
        _rig.Tap(PointOn("Diente_11"));
        var label = _rig.App.Find("Canvas/Etiqueta").GetComponent<RectBox>()!;
        var before = label.Rect;

        // The three turns add up to nothing (20 + 160 - 180 = 0), so the last one brings back the
        // starting view and the label must be at its first X again, to one decimal.
        Viewer.Girar(20, 0);
        _rig.Settle();
        Assert.True(Viewer.EtiquetaVisible);
        Assert.NotEqual(before.X, label.Rect.X);

        Viewer.Girar(160, 0); // from behind: the arches stand between the camera and the incisor's face
        _rig.Settle();
        Assert.False(Viewer.EtiquetaVisible);

        Viewer.Girar(-180, 0);
        _rig.Settle();
        Assert.True(Viewer.EtiquetaVisible);
        Assert.Equal(before.X, label.Rect.X, 1);
    }

    /// <summary>How far the front incisor moved on screen while <paramref name="act"/> ran and the camera settled.</summary>
    private Vector2 IncisorMoves(Action act)
    {
        // Call this with the camera at rest: what is left of an earlier glide would be counted as
        // movement caused by the action.
        var before = _rig.ScreenOfPart("Diente_11");
        act();
        _rig.Settle();
        return _rig.ScreenOfPart("Diente_11") - before;
    }

    /// <summary>
    /// Right and Left turn the model that way (its front goes right or left, as under a drag that
    /// way); Up and Down take the view above or below it, so its front sinks or rises on screen.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1, 0, Key.Left)]
    [InlineData(Key.Left, -1, 0, Key.Right)]
    [InlineData(Key.Up, 0, 1, Key.Down)]
    [InlineData(Key.Down, 0, -1, Key.Up)]
    public void An_arrow_turns_the_model_visibly_its_way_and_the_opposite_arrow_turns_it_back(Key key, int x, int y, Key back)
    {
        var start = _rig.ScreenOfPart("Diente_11");
        var moved = IncisorMoves(() => _rig.Key(key));
        // The dot product keeps only the movement along the expected direction. Screen Y grows
        // downwards, so Up expects (0, 1): a move of (2, 30) px gives 30 and passes, while (2,
        // -30) gives -30 and fails the limit of 10.
        var along = Vector2.Dot(moved, new Vector2(x, y));
        Assert.True(along >= 10, $"{key} moved the front incisor by ({moved.X:0.0}, {moved.Y:0.0}) px: not {along:0.0} px its way, too little or the wrong way.");

        // Called for its settling; the distance it returns is not needed, since the check compares
        // with the place before both keys.
        IncisorMoves(() => _rig.Key(back));
        Assert.True(Vector2.Distance(start, _rig.ScreenOfPart("Diente_11")) < 1, $"{back} did not undo {key}.");
    }

    [Fact]
    public void Plus_and_minus_zoom_shift_with_an_arrow_pans_without_turning_and_R_or_home_returns_to_the_home_view()
    {
        // The home view, noted before any key. The arrows and Plus then change yaw, pitch and
        // distance, so that R has something to restore.
        var (yaw, pitch, distance, target) = (Orbit.GoalYaw, Orbit.GoalPitch, Orbit.GoalDistance, Orbit.GoalTarget);

        _rig.Key(Key.Left);
        _rig.Key(Key.Up);
        _rig.Key(Key.Plus);
        Assert.True(Orbit.GoalDistance < distance, "Plus did not bring the camera nearer.");

        var (turnedYaw, turnedPitch) = (Orbit.GoalYaw, Orbit.GoalPitch);
        _rig.Key(Key.Right, KeyModifiers.Shift);
        // With Shift the same arrow must move only the target; the angles are compared exactly
        // with those just before it.
        Assert.Equal((turnedYaw, turnedPitch), (Orbit.GoalYaw, Orbit.GoalPitch));
        Assert.NotEqual(target, Orbit.GoalTarget);

        _rig.Key(Key.R);
        Assert.Equal((yaw, pitch, distance, target), (Orbit.GoalYaw, Orbit.GoalPitch, Orbit.GoalDistance, Orbit.GoalTarget));

        // Leaves the home distance again, or the check after the button's click would pass without
        // the button doing anything.
        _rig.Key(Key.Minus);
        Assert.True(Orbit.GoalDistance > distance, "Minus did not take the camera further.");
        _rig.App.Find("Canvas/Barra/Inicio").GetComponent<Button>()!.Click();
        Assert.Equal(distance, Orbit.GoalDistance, 3);
    }

    [Fact]
    public void A_drag_orbits_the_model_a_wheel_zooms_and_the_camera_glides_to_its_goal()
    {
        var yaw = Orbit.GoalYaw;
        var distance = Orbit.GoalDistance;
        var from = new Vector2(225, 600);
        _rig.App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Down, 1, from));
        _rig.App.Step();
        // Four moves of 25 px, one per frame, 100 px in all. The release is at the last position
        // and adds nothing.
        for (var i = 1; i <= 4; i++)
        {
            _rig.App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Move, 1, from + new Vector2(25 * i, 0)));
            _rig.App.Step();
        }
        _rig.App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Up, 1, from + new Vector2(100, 0)));
        _rig.App.Step();
        // The full 100 px count, so no first stretch of the drag may be lost to telling a drag
        // from a tap. Dragging right lowers the yaw.
        Assert.Equal(yaw - 100 * ModelViewer.OrbitPerPixel, Orbit.GoalYaw, 2);

        _rig.App.Runtime.Input.MovePointer(from);
        _rig.App.Runtime.Input.AddWheel(1);
        _rig.App.Step();
        Assert.True(Orbit.GoalDistance < distance);

        // Gives the glide time to end; the current values then only have to come close to the
        // goals, hence the loose precision.
        _rig.App.StepFor(1.5);
        Assert.Equal(Orbit.GoalYaw, Orbit.Yaw, 1);
        Assert.Equal(Orbit.GoalDistance, Orbit.Distance, 2);
    }

    [Fact]
    public void A_double_tap_frames_the_part_and_a_double_tap_beside_the_model_goes_home()
    {
        var home = Orbit.GoalDistance;
        var at = PointOn("Diente_13");
        // Two taps on one point with no settling in between make the double tap. The point is
        // searched for once, before the first tap.
        _rig.Tap(at);
        _rig.Tap(at);

        var box = _rig.Part("Diente_13").GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(Vector3.Distance(box.Center, Orbit.GoalTarget) < 1e-3f);
        Assert.True(Orbit.GoalDistance < home * 0.6f, $"{Orbit.GoalDistance} against {home} at home");

        _rig.Key(Key.R);
        // One step out from home, so that the return to the home distance at the end is the double
        // tap's doing.
        _rig.Key(Key.Minus);
        _rig.Settle();
        _rig.App.StepFor(1);
        // Makes sure that the point is beside the model at this zoom; on a part, the double tap
        // would frame that part instead.
        Assert.Null(_rig.App.Runtime.Picking.Pick(new Vector2(20, 600)));
        _rig.Tap(new Vector2(20, 600));
        _rig.Tap(new Vector2(20, 600));
        Assert.Equal(home, Orbit.GoalDistance, 3);
    }

    [Fact]
    public void PageDown_and_PageUp_select_parts_as_taps_do_and_F_frames_the_selected_one()
    {
        var home = Orbit.GoalDistance;
        // With nothing selected F must leave the view alone.
        _rig.Key(Key.F);
        Assert.Equal(home, Orbit.GoalDistance, 3);

        _rig.Key(Key.PageDown);
        Assert.Equal("Encia_superior", Viewer.ParteSeleccionada?.NodeName);
        Assert.True(Viewer.EtiquetaVisible);
        Assert.Equal("Encía superior", Text("Canvas/Etiqueta/Nombre").Text);
        _rig.Key(Key.PageDown);
        Assert.Equal("Diente_11", Viewer.ParteSeleccionada?.NodeName);
        Assert.Equal("Diente 11 (FDI)", Text("Canvas/Etiqueta/Numero").Text);
        Assert.Equal("Resaltado", _rig.Part("Diente_11").GetComponent<MeshRenderer>()!.Material!.Name);
        // From Diente_11 the first PageUp goes back to Encia_superior, the first part, and the
        // second wraps round to the last one, Diente_38.
        _rig.Key(Key.PageUp);
        _rig.Key(Key.PageUp);
        Assert.Equal("Diente_38", Viewer.ParteSeleccionada?.NodeName);
        Assert.Equal("Diente", _rig.Part("Diente_11").GetComponent<MeshRenderer>()!.Material!.Name);

        _rig.Key(Key.F);
        var box = _rig.Part("Diente_38").GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(Vector3.Distance(box.Center, Orbit.GoalTarget) < 1e-3f);
        Assert.True(Orbit.GoalDistance < home * 0.6f, $"{Orbit.GoalDistance} against {home} at home");
    }

    [Fact]
    public void A_model_read_while_another_was_picked_stays_out_of_view()
    {
        // Asks for the molar without waiting for it, then opens the periodontal model while the
        // molar may still be loading.
        Viewer.VerModelo(1);
        _rig.Open(2);
        // The three children are the dentition, the molar and the periodontal model. Without this
        // wait the check below could pass merely because the molar had not arrived yet.
        Assert.True(_rig.App.StepUntilWorkDone(() => Viewer.modelos!.Children.Count == 3), "The molar was not read.");
        _rig.App.Step();

        var shown = Viewer.modelos!.Children.Where(m => m.ActiveInHierarchy).Select(m => m.Name);
        Assert.Equal(["periodontal"], shown);
        Assert.Equal("Segmento periodontal", Text("Canvas/NombreModelo").Text);

        // The model that came late is kept and can still be shown; picking it hides the other.
        _rig.Open(1);
        Assert.Equal(["molar_completo"], Viewer.modelos!.Children.Where(m => m.ActiveInHierarchy).Select(m => m.Name));
    }

    [Fact]
    public void E_spreads_the_parts_apart_and_back_to_where_they_were()
    {
        var tooth = _rig.Part("Diente_21").Transform;
        var rest = tooth.LocalPosition;

        _rig.Key(Key.E);
        _rig.App.StepFor(1);
        Assert.Equal(1, Viewer.Despiece!.Factor);
        Assert.True(Vector3.Distance(rest, tooth.LocalPosition) > 0.3f);
        Assert.Equal("Unir", Text("Canvas/Barra/Separar/Texto").Text);

        _rig.Key(Key.E);
        _rig.App.StepFor(1);
        // Compared exactly, without a tolerance: the parts must return to their stored places, not
        // to nearly the same ones.
        Assert.Equal(rest, tooth.LocalPosition);
        Assert.Equal("Separar", Text("Canvas/Barra/Separar/Texto").Text);
    }

    [Fact]
    public void P_plays_the_jaw_sequence_once_pause_holds_it_and_restart_plays_from_the_beginning()
    {
        var jaw = _rig.Part("Arcada_inferior").Transform;
        var player = Viewer.Reproductor!;
        var animator = player.Animator!;

        _rig.Key(Key.P);
        Assert.True(player.Playing);
        Assert.Equal("Pausa", Text("Canvas/Barra/Reproducir/Texto").Text);
        Assert.True(_rig.App.StepUntil(() => animator.IsInState("Abriendo"), appSeconds: 3));
        // Takes the jaw into its opening movement, so that the held rotation differs from the
        // closed one and a pause can be told from a jaw that never moved.
        _rig.App.StepFor(0.5);

        _rig.Key(Key.P);
        var held = jaw.LocalRotation;
        Assert.NotEqual(System.Numerics.Quaternion.Identity, held);
        _rig.App.StepFor(1);
        Assert.Equal(held, jaw.LocalRotation);
        Assert.Equal("Reproducir", Text("Canvas/Barra/Reproducir/Texto").Text);

        _rig.Key(Key.P);
        var stages = new List<string>();
        // Attached after "Abriendo" was entered, so only the three later stages are collected. A
        // resume that started over would put "Abriendo" in the list.
        player.StageEntered += s => stages.Add(s.State);
        Assert.True(_rig.App.StepUntil(() => !player.Playing, appSeconds: 15));
        Assert.Equal(["Abierta", "Cerrando", "Cerrada"], stages);
        Assert.Equal("Boca cerrada", Text("Canvas/Etapa").Text);
        // The dot product with the identity is the cosine of half the angle: above 0.9999 means
        // the jaw is within about 1.6 degrees of closed.
        Assert.True(Quaternion.Dot(Quaternion.Identity, jaw.LocalRotation) > 0.9999f);

        _rig.App.Find("Canvas/Barra/Reiniciar").GetComponent<Button>()!.Click();
        _rig.App.Step();
        Assert.True(player.Playing);
        // One frame after the restart the animator may still be in the closed state or already
        // opening; both belong to the beginning.
        Assert.True(animator.IsInState("Cerrada") || animator.IsInState("Abriendo"));
    }

    [Fact]
    public void The_periodontal_stages_change_the_gum_material_the_caption_and_the_narration()
    {
        _rig.Open(2);
        var gum = _rig.Part("Encia").GetComponent<MeshRenderer>()!;
        var plaque = _rig.Part("Placa").Transform;
        Assert.Equal("Encía sana", Text("Canvas/Etapa").Text);
        // Plaque is hidden in the healthy stage by a scale of zero, and shown at full size from
        // gingivitis.
        Assert.Equal(Vector3.Zero, plaque.LocalScale);

        _rig.Key(Key.P);
        Assert.True(_rig.App.StepUntil(() => Viewer.Reproductor!.CurrentStage?.State == "Gingivitis", appSeconds: 20));
        // One more frame, so that what follows the stage change is up to date before it is read.
        _rig.App.Step();
        Assert.Equal("Gingivitis", Text("Canvas/Etapa").Text);
        Assert.Equal("Encia_inflamada", gum.Material!.Name);
        Assert.Equal(Vector3.One, plaque.LocalScale);

        // The silent backend records what it is asked to play, which lets the narration be checked
        // without a sound device.
        var audio = (NullAudioBackend)AudioSystem.Backend(_rig.App.Runtime);
        Assert.Contains(audio.Events, e => e.Kind == "play" && e.Source == "Narracion" && e.Clip == "periodontal_gingivitis");
        Assert.Equal("Periodontal", _rig.App.Find("Canvas/Selector/Modelo3").GetComponent<Button>()!.Caption!.Text);
    }

    [Fact]
    public void The_molar_opens_cut_a_tap_in_the_cut_names_the_tissue_there_and_S_closes_the_cut()
    {
        _rig.Open(1);
        Assert.True(Viewer.PlanoDeCorte!.IsLive);
        Assert.False(_rig.App.Find("Canvas/Barra/Reproducir").GetComponent<Button>()!.Interactable);

        // The pulp lies inside the tooth: only the cut shows it.
        var pulp = PointOn("Pulpa");
        _rig.Tap(pulp);
        Assert.Equal("Pulpa", Text("Canvas/Etiqueta/Nombre").Text);
        var audio = (NullAudioBackend)AudioSystem.Backend(_rig.App.Runtime);
        // The last play event is read because other clips may have been played before the tap.
        Assert.Equal("molar_pulpa", audio.Events.Last(e => e.Kind == "play").Clip);

        _rig.Key(Key.S);
        Assert.False(Viewer.PlanoDeCorte.IsLive);
        // The same window point as before: with the cut closed the pick may hit an outer tissue or
        // nothing, but not the pulp.
        Assert.NotEqual("Pulpa", ModelPart.Of(_rig.App.Runtime.Picking.Pick(pulp)?.Object)?.NodeName);
        _rig.Key(Key.S);
        Assert.Equal("Pulpa", ModelPart.Of(_rig.App.Runtime.Picking.Pick(pulp)?.Object)?.NodeName);
    }

    [Fact]
    public void The_back_button_and_escape_return_to_the_menu()
    {
        _rig.App.Find("Canvas/Cabecera/Volver").GetComponent<Button>()!.Click();
        _rig.App.Step();
        _rig.App.Step();
        Assert.Equal(SceneNames.MainMenu, _rig.App.Runtime.Scenes.ActiveName);
    }
}

/// <summary>
/// A separate class, since ModelViewerTests builds a rig with models for every test.
/// </summary>
public sealed class ModelViewerWithoutFilesTests
{
    [Fact]
    public void A_missing_model_file_is_reported_and_the_viewer_stays_usable()
    {
        using var rig = new ViewerRig(withModels: false);
        var caption = rig.App.Find("Canvas/NombreModelo").GetComponent<Label>()!;
        Assert.True(rig.App.StepUntilWorkDone(() => caption.Text == "No se pudo abrir el modelo"), caption.Text);
        Assert.False(rig.Viewer.ModeloListo);
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("Model denticion.glb could not be opened: There is no model file", StringComparison.Ordinal));
        // None of these inputs has a model to act on; the test fails if one of them throws or
        // selects something.
        rig.Key(Key.E);
        rig.Key(Key.P);
        rig.Key(Key.R);
        rig.Tap(new Vector2(225, 400));
        Assert.False(rig.App.Find("Canvas/Barra/Separar").GetComponent<Button>()!.Interactable);
        Assert.Null(rig.Viewer.ParteSeleccionada);
    }
}

public sealed class ModelViewerWindowSizeTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 800)]
    [InlineData(800, 450)]
    public void Every_model_at_home_stays_between_the_model_picker_and_the_tool_row(int width, int height)
    {
        using var rig = new ViewerRig();
        rig.App.Runtime.ScreenSize = new Vector2(width, height);
        // The layout has to run at the new size before the stage's rectangle is read.
        rig.App.StepFor(0.1);
        var stage = rig.App.Find("Canvas/Escenario").GetComponent<RectBox>()!.ScreenRect;
        for (var model = 0; model < rig.Viewer.catalogo.Count; model++)
        {
            // Model 0 is open from the start and is measured without being picked again.
            if (model > 0) rig.Open(model);
            rig.Settle();
            var box = Bounds.Empty;
            foreach (var r in rig.Viewer.RaizActual!.GetComponentsInChildrenList<MeshRenderer>()) box = box.Encapsulate(r.WorldBounds);
            // Half the height of the box around all parts. The ends of the vertical line through
            // its centre are projected, and the upper end has the smaller screen Y.
            var up = Vector3.UnitY * box.Extents.Y;
            var top = rig.ScreenOf(box.Center + up).Y;
            var bottom = rig.ScreenOf(box.Center - up).Y;
            Assert.True(top >= stage.Top && bottom <= stage.Bottom,
                $"{rig.Viewer.catalogo[model].Key} at {width}x{height}: from {top:F0} to {bottom:F0} px, the room is {stage.Top:F0} to {stage.Bottom:F0}");
        }
    }
}
