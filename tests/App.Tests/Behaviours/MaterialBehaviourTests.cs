/*
 * Checks the behaviours that swap the materials of scene parts, on a tap or on activation, after
 * delays. Each test builds its scene in the callback given to BehaviourRig, which also fills the
 * locals declared as null!, so those are usable only once the rig exists. The test then presses,
 * taps or activates an object, steps frames, and compares the material names it reads through
 * MaterialOf. Mistakes in a scene's lists are checked through the lines of the app's log.
 */
using Halvoren.App.Behaviours.Materials;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class MaterialBehaviourTests
{
    /// <summary>
    /// Shared by the tests and told apart by name alone, so two materials with one name would make
    /// the assertions blind to a swap between them.
    /// </summary>
    private static readonly Material Sano = new("Encia_sana"), Rojo = new("Encia_inflamada"), Luz = new("Resaltado"), Diente = new("Diente");

    /// <summary>
    /// Gives "-" when the renderer holds no material. An object without a Renderer throws here, so
    /// it is only for parts that have one.
    /// </summary>
    private static string MaterialOf(SceneObject o) => o.GetComponent<Renderer>()!.Material?.Name ?? "-";

    [Fact]
    public void CambiarMaterialesConTiempo_highlights_each_part_in_turn_with_no_gap_between_one_and_the_next()
    {
        // With a start of 1 s and 2 s between parts, the first part lights at 1, hands over at 3
        // and 5, and the last goes back at 7.
        SceneObject[] parts = null!;
        SceneObject button = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            parts = [r.Part("Diente_46", Diente), r.Part("Diente_45", Diente), r.Part("Diente_44", Diente)];
            button = r.Part("Boton");
            button.AddComponent(new CambiarMaterialesConTiempo
            {
                modelos = [.. parts],
                matCambio = [Luz, Luz, Luz],
                matOriginal = [Diente, Diente, Diente],
                timeToStart = 1,
                timeBetween = 2,
            });
        });
        rig.Press(rig.ScreenOf(button));
        // Read between press and release, because the delay is counted from the press.
        var pressed = rig.Now;
        rig.Release(rig.ScreenOf(button));

        string Seen() => string.Join(" ", parts.Select(MaterialOf));
        var seen = new List<(double At, string Materials)>();
        var last = Seen();
        // Runs one second past the last expected change at 7, so that a stray later change would
        // be recorded too.
        while (rig.Now < pressed + 8)
        {
            rig.Step();
            // Records only frames where the joined names differ from the last ones. A frame with
            // no part lit between two parts would add an entry of its own and break the list
            // below.
            if (Seen() != last) seen.Add((rig.Now - pressed, last = Seen()));
        }
        // Comes before the times because it also fixes the count at four, which the indexing of
        // seen relies on.
        Assert.Equal(["Resaltado Diente Diente", "Diente Resaltado Diente", "Diente Diente Resaltado", "Diente Diente Diente"], seen.Select(s => s.Materials));
        double[] expected = [1, 3, 5, 7];
        for (var i = 0; i < expected.Length; i++) Assert.InRange(seen[i].At, expected[i], expected[i] + BehaviourRig.Frame);
    }

    [Fact]
    public void Two_passes_overlap_and_every_part_ends_with_its_original_material()
    {
        SceneObject[] parts = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            parts = [r.Part("A", Diente), r.Part("B", Sano)];
            // The two parts have different originals, so giving one part the other's material
            // would show at the end.
            parts[0].AddComponent(new CambiarMaterialesConTiempo { modelos = [.. parts], matCambio = [Luz, Luz], matOriginal = [Diente, Sano], timeBetween = 1 });
        });
        rig.Tap(parts[0]);
        // Long enough for the first pass to have moved from A to B, and short enough that B is
        // still lit.
        rig.Step(80);
        rig.Tap(parts[0]);
        rig.Step(5);
        // The second pass lights A while the first still lights B.
        Assert.Equal(["Resaltado", "Resaltado"], parts.Select(MaterialOf));
        // Lets both passes run out. The second one lights B again before restoring it, so the
        // final names hold for the later pass as well.
        rig.Step(200);
        Assert.Equal(["Diente", "Encia_sana"], parts.Select(MaterialOf));
    }

    [Fact]
    public void CambiaMaterial_changes_its_part_and_the_others_after_whole_seconds_and_stops_at_the_first_part_without_a_material()
    {
        SceneObject encia = null!, a = null!, b = null!, c = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            encia = r.Part("Encia", Sano);
            a = r.Part("Placa", Diente);
            b = r.Part("Calculo", Diente);
            c = r.Part("Bolsa", Diente);
            // Three other parts but two materials: index 2 has no entry, which is where the pass
            // has to stop.
            encia.AddComponent(new CambiaMaterial { detectaMalla = encia, matFinal = Rojo, timeToWait = 1, otrosModelos = [a, b, c], matOtros = [Luz, Luz] });
        });
        rig.Press(rig.ScreenOf(encia));
        var pressed = rig.Now;
        rig.Release(rig.ScreenOf(encia));
        // One frame short of the second the part must still be unchanged; one frame past it, all
        // changes must be in.
        rig.StepTo(pressed + 1 - BehaviourRig.Frame);
        Assert.Equal("Encia_sana", MaterialOf(encia));
        rig.StepTo(pressed + 1 + BehaviourRig.Frame);
        // Placa and Calculo keep what they were given before the stop, and Bolsa is never reached.
        Assert.Equal(["Encia_inflamada", "Resaltado", "Resaltado", "Diente"], new[] { encia, a, b, c }.Select(MaterialOf));
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("CambiaMaterial on 'Encia': matOtros has no entry 2", StringComparison.Ordinal));
    }

    [Fact]
    public void CambiarMatState_acts_only_in_its_state_and_MaterialesIniciales_only_when_its_object_stays_active_long_enough()
    {
        SceneObject encia = null!, holder = null!;
        AnimationController animator = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            encia = r.Part("Encia", Rojo);
            animator = scene.CreateObject("Modelo").AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Periodontitis").State("Periodontitis").State("Sano").OnTrigger(null, "Ir", "Sano"),
            });
            // The animator is not in "Sano" at first, so the first tap must have no effect even
            // after the delay.
            encia.AddComponent(new CambiarMatState { modelos = [encia], matInicial = [Sano], animator = animator, nameAnimation = "Sano", timeToWait = 0.5f });
            holder = scene.CreateObject("Contenido");
            holder.AddComponent(new MaterialesIniciales { modelos = [encia], matInicial = [Luz], timeToWait = 0.5f });
            // Inactive from the start, so its delay begins only when the test activates it.
            holder.SetActive(false);
        });
        rig.Tap(encia);
        rig.Step(64);
        Assert.Equal("Encia_inflamada", MaterialOf(encia));

        // Enters the state directly, without the "Ir" trigger.
        animator.Play("Sano");
        rig.Tap(encia);
        rig.Step(40);
        Assert.Equal("Encia_sana", MaterialOf(encia));

        // Switched off within the delay: that activation changes nothing; the next one starts its own delay.
        holder.SetActive(true);
        rig.Step(16);
        holder.SetActive(false);
        rig.Step(64);
        Assert.Equal("Encia_sana", MaterialOf(encia));
        holder.SetActive(true);
        rig.Step(40);
        // Only MaterialesIniciales gives Resaltado here; the tapped behaviour gives Encia_sana, so
        // the name tells which one acted.
        Assert.Equal("Resaltado", MaterialOf(encia));
    }

    [Fact]
    public void An_empty_list_changes_nothing_and_a_part_without_a_renderer_is_a_logged_scene_error()
    {
        SceneObject button = null!, bare = null!, kept = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            button = r.Part("Boton", Diente);
            // No lists are set, so the pass has nothing to go through once its delay is over.
            button.AddComponent(new CambiarMaterialesConTiempo { timeToStart = 0.1f, timeBetween = 1 });
            kept = r.Part("Primero", Diente);
            bare = scene.CreateObject("SinMalla");
            kept.AddComponent(new CambiaMaterial { detectaMalla = kept, matFinal = Luz, otrosModelos = [bare], matOtros = [Luz] });
        });
        rig.Tap(button);
        rig.Step(30);
        Assert.Equal("Diente", MaterialOf(button));
        rig.Tap(kept);
        rig.Step(2);
        // The part's own change is made even though the other object in the list cannot take a
        // material.
        Assert.Equal("Resaltado", MaterialOf(kept));
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("'SinMalla' has no renderer", StringComparison.Ordinal));
    }
    [Theory]
    [InlineData(nameof(CambiaMaterial))]
    [InlineData(nameof(CambiarMatState))]
    [InlineData(nameof(MaterialesIniciales))]
    [InlineData(nameof(CambiarMaterialesConTiempo))]
    public void An_empty_material_entry_is_given_like_any_other_and_the_pass_goes_on(string kind)
    {
        // The kind picks the behaviour to build and is also the text searched for in the log, so
        // both follow a rename of the class.
        SceneObject a = null!, b = null!, holder = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            a = r.Part("A", Diente);
            b = r.Part("B", Diente);
            holder = r.Part("Boton", Sano);
            List<SceneObject?> parts = [a, b];
            // The empty entry comes first, so B can only get its material if the pass carries on
            // after it. CambiarMaterialesConTiempo has it among the originals: A is lit, then left
            // with none.
            List<Material?> materials = [null, Luz];
            Component behaviour = kind switch
            {
                nameof(CambiaMaterial) => new CambiaMaterial { detectaMalla = holder, matFinal = Rojo, otrosModelos = parts, matOtros = materials },
                nameof(CambiarMatState) => new CambiarMatState
                {
                    modelos = parts,
                    matInicial = materials,
                    nameAnimation = "Sano",
                    animator = scene.CreateObject("Modelo").AddComponent(new AnimationController { Graph = new AnimationGraph("Sano").State("Sano") }),
                },
                nameof(MaterialesIniciales) => new MaterialesIniciales { modelos = parts, matInicial = materials },
                _ => new CambiarMaterialesConTiempo { modelos = parts, matCambio = [Luz, Luz], matOriginal = materials, timeBetween = 0.25f },
            };
            holder.AddComponent(behaviour);
        });
        // MaterialesIniciales starts from activation and does not need the tap; the other three
        // do.
        rig.Tap(holder);
        rig.Step(64);
        Assert.Equal(["-", "Resaltado"], new[] { a, b }.Select(MaterialOf));
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains(kind, StringComparison.Ordinal));
    }
}
