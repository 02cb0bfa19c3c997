/*
 * Exercises the viewing tools through the running application, mostly by key presses and taps, and
 * reads the results from labels, buttons, materials and transforms. Each test gets its own
 * ViewerRig, which opens on the first model; tests about stages, probing or see-through switch to
 * model 2 first. The probe test measures the meshes itself with Crossings and Near, so that the
 * reading is compared with the visible geometry and not with the probe's own data.
 */
using System.Numerics;
using Halvoren.App.Models3D;
using Halvoren.App.Startup;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Input;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Models3D;

/// <summary>The viewing tools of "Modelos3D": probe, see-through, hiding parts and tooth numbering.</summary>
public sealed class ViewerToolsTests : IDisposable
{
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private ModelViewer Viewer => _rig.Viewer;

    /// <summary>
    /// Find takes the path from the canvas, so the line names here are the names of objects in the
    /// scene.
    /// </summary>
    private string LabelText(string line) => _rig.App.Find("Canvas/Etiqueta/" + line).GetComponent<Label>()!.Text;

    /// <summary>Heights (world) where the vertical line through a point meets a part's mesh.</summary>
    private List<float> Crossings(string node, Vector3 at)
    {
        // Works on world-space triangles, so the part's current scale and position count. The
        // height of the given point is ignored, and the list comes back empty when no triangle
        // lies over or under it.
        var renderer = _rig.Part(node).GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;
        var world = renderer.Object.Transform.WorldMatrix;
        var hits = new List<float>();
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[t]], world);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], world);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], world);
            // Twice the signed area of the triangle seen from above. Near zero the triangle stands
            // upright and the divisions below would blow up, so it is skipped.
            var d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(d) < 1e-12f) continue;
            // Weights of b and c at the point, in the XZ plane. With a = (0,0,0), b = (1,1,0), c =
            // (0,0,1) and the point at X = Z = 0.25, d is 1, u and v are 0.25, the sum 0.5 lies
            // inside, and the height is 0.25.
            var u = ((at.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (at.Z - a.Z)) / d;
            var v = ((b.X - a.X) * (at.Z - a.Z) - (at.X - a.X) * (b.Z - a.Z)) / d;
            if (u < 0 || v < 0 || u + v > 1) continue;
            hits.Add(a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y));
        }
        return hits;
    }

    /// <summary>
    /// World positions of the vertices within a horizontal radius of the point; height plays no
    /// part, so the whole column around the point is taken.
    /// </summary>
    private List<Vector3> Near(string node, Vector3 at, float radius)
    {
        var renderer = _rig.Part(node).GetComponent<MeshRenderer>()!;
        var world = renderer.Object.Transform.WorldMatrix;
        return [.. renderer.Mesh!.Positions.Select(p => Vector3.Transform(p, world)).Where(p => new Vector2(p.X - at.X, p.Z - at.Z).Length() < radius)];
    }

    [Fact]
    public void In_periodontitis_the_probe_reads_at_every_site_the_pocket_the_model_shows_within_half_a_millimetre()
    {
        _rig.Open(2);
        Viewer.IrAEtapa(2);
        _rig.App.Step();
        var probe = Viewer.Sonda!;
        Assert.Equal(9, probe.Sites.Count);
        // Site coordinates are local to the gum's parent, so they pass through its transform
        // before being compared with world-space meshes.
        var segment = _rig.Part("Encia").Parent!;
        foreach (var site in probe.Sites)
        {
            var at = segment.Transform.TransformPoint(new Vector3(site.X, 0, site.Z));
            // The vertical line can meet the gum surface several times; the highest crossing is
            // the margin. Max throws if the line misses the gum, which also fails the test.
            var margin = Crossings("Encia", at).Max();
            // The probe slides down the root, which tapers away from the line above the site: the pocket's bottom is
            // its lowest rim near the site.
            var bottom = Near("Bolsa_periodontal", at, 0.12f).Min(p => p.Y);
            // World units times ten give millimetres: a margin at 1.2 and a bottom at 0.6 read as
            // 6 mm.
            var shown = (margin - bottom) * 10;
            var read = Viewer.Sondear(at)!.Value;
            Assert.Equal(site, read.Site);
            Assert.True(MathF.Abs(read.Millimetres - shown) <= 0.5f, $"{site.Fdi} {site.Face}: probe {read.Millimetres:F2} mm, model {shown:F2} mm.");
            Assert.InRange(read.Millimetres, 5f, 7.5f);
        }
        // Back at the first stage the same sites must read shallow, which shows that the depth
        // follows the stage and is not fixed per site.
        Viewer.IrAEtapa(0);
        _rig.App.Step();
        Assert.All(probe.Sites, s => Assert.InRange(probe.DepthAt(s), 0.5f, 3f));
    }

    [Fact]
    public void In_probe_mode_a_tap_by_a_tooth_shows_the_depth_there_instead_of_the_part_name()
    {
        _rig.Open(2);
        Assert.False(Viewer.Sondeando);
        _rig.Key(Key.O);
        Assert.True(Viewer.Sondeando);
        var site = Viewer.Sonda!.Sites.First(s => s.Fdi == 45 && s.Face == "mesial");
        // Projects the site's margin point to the screen, so the tap lands on it wherever the
        // camera stands.
        _rig.Tap(_rig.ScreenOf(Viewer.Sonda.MarginPoint(site)));
        Assert.Equal(site, Viewer.UltimaLectura?.Site);
        // Invariant culture pins the decimal point; 6.04 is shown as "6.0" whatever the machine's
        // locale.
        Assert.Equal("Sondaje: " + Viewer.UltimaLectura!.Value.Millimetres.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " mm", LabelText("Nombre"));
        Assert.Equal("Diente 45 (FDI), cara mesial", LabelText("Numero"));
        Assert.True(Viewer.EtiquetaVisible);
        Assert.Null(Viewer.ParteSeleccionada);

        // Probe mode is switched off before the model changes, so the later key press would have
        // to switch it on; with model 0 it must do nothing.
        _rig.Key(Key.O);
        _rig.Open(0);
        Assert.False(_rig.App.Find("Canvas/Herramientas/Sonda").GetComponent<Button>()!.Interactable);
        _rig.Key(Key.O);
        Assert.False(Viewer.Sondeando);
    }

    [Fact]
    public void See_through_clears_gums_and_bone_only_follows_the_stage_colour_and_gives_the_materials_back()
    {
        _rig.Open(2);
        var gum = _rig.Part("Encia").GetComponent<MeshRenderer>()!;
        var bone = _rig.Part("Hueso_alveolar").GetComponent<MeshRenderer>()!;
        var tooth = _rig.Part("Diente_46").GetComponent<MeshRenderer>()!;
        _rig.Key(Key.T);
        // BaseColor.W is the opacity; the tooth below has to stay solid as the counterpart.
        Assert.True(gum.Material!.Transparent && gum.Material.BaseColor.W < 0.5f);
        Assert.True(bone.Material!.Transparent);
        Assert.False(tooth.Material!.Transparent);

        Viewer.IrAEtapa(1);
        _rig.App.Step();
        Assert.Equal("Encia_inflamada_transparente", gum.Material!.Name);
        // A part selected while see-through gets its see-through look back, not its solid one.
        Viewer.SeleccionarParte("Encia");
        Assert.Equal("Resaltado", gum.Material!.Name);
        // This tap drops the selection, which gives the gum its previous material back.
        _rig.Tap(new Vector2(20, 600));
        Assert.Equal("Encia_inflamada_transparente", gum.Material!.Name);

        _rig.Key(Key.T);
        // The stage is still 1, so the solid material that returns is the inflamed one, not the
        // one the gum had when see-through was switched on.
        Assert.Equal("Encia_inflamada", gum.Material!.Name);
        Assert.Equal("Hueso_alveolar", bone.Material!.Name);
    }

    [Fact]
    public void A_hidden_part_is_neither_drawn_nor_tapped_until_show_all()
    {
        var tooth = _rig.Part("Diente_11");
        Viewer.SeleccionarParte("Diente_11");
        // Taken before hiding, so that the pick below aims at the spot where the tooth was drawn.
        var at = _rig.ScreenOfPart("Diente_11");
        _rig.Key(Key.H);
        Assert.Null(Viewer.ParteSeleccionada);
        Assert.False(tooth.GetComponent<MeshRenderer>()!.Enabled);
        // The ray may now meet another part or nothing at all; both outcomes are accepted as long
        // as it is not the hidden tooth.
        Assert.NotEqual("Diente_11", ModelPart.Of(_rig.App.Runtime.Picking.Pick(at)?.Object)?.NodeName);
        Assert.True(_rig.App.Find("Canvas/Herramientas/MostrarTodo").GetComponent<Button>()!.Interactable);

        _rig.Key(Key.H, KeyModifiers.Shift);
        Assert.True(tooth.GetComponent<MeshRenderer>()!.Enabled);
        // The collider has to come back together with the renderer, or the tooth would be visible
        // but not tappable.
        Assert.True(tooth.GetComponent<Collider>()!.Enabled);
        Assert.False(_rig.App.Find("Canvas/Herramientas/MostrarTodo").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Numbering_goes_FDI_Universal_Palmer_in_the_labels_and_is_kept_as_a_preference()
    {
        Viewer.SeleccionarParte("Diente_36");
        Assert.Equal("Diente 36 (FDI)", LabelText("Numero"));
        _rig.Key(Key.N);
        Assert.Equal("Diente 19 (Universal)", LabelText("Numero"));
        Assert.Equal(1, _rig.App.Preferences.GetInt(StoredPreferences.NumeracionDental));
        // The button must advance the same cycle as the N key: Universal is followed by Palmer.
        _rig.App.Find("Canvas/Herramientas/Numeracion").GetComponent<Button>()!.Click();
        _rig.App.Step();
        Assert.Equal("Diente 6, cuadrante inferior izquierdo (Palmer)", LabelText("Numero"));
        Assert.Equal("Numeración: Palmer", _rig.App.Find("Canvas/Herramientas/Numeracion").GetComponent<Button>()!.Caption!.Text);

        // The rig applies the preferences before the application starts, so the viewer finds the
        // stored 1 on opening and labels tooth 11 as Universal 8.
        using var again = new ViewerRig(preferences: p => p.SetInt(StoredPreferences.NumeracionDental, 1));
        again.Viewer.SeleccionarParte("Diente_11");
        Assert.Equal("Diente 8 (Universal)", again.App.Find("Canvas/Etiqueta/Numero").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Spreading_the_dentition_lifts_the_gums_off_the_arches_and_leaves_the_teeth_standing_free()
    {
        var before = new[] { "Encia_superior", "Encia_inferior", "Diente_11", "Diente_36" }.ToDictionary(n => n, n => _rig.Part(n).Transform.Position);
        _rig.Key(Key.E);
        // Positions are read after settling; measured earlier, the parts could still be on their
        // way.
        _rig.Settle();
        var moved = before.ToDictionary(p => p.Key, p => _rig.Part(p.Key).Transform.Position - p.Value);
        // The upper gum must rise and the lower one sink by more than 1.5 units, clearing the
        // teeth between them.
        Assert.True(moved["Encia_superior"].Y > 1.5f && moved["Encia_inferior"].Y < -1.5f, $"Gums moved {moved["Encia_superior"]} and {moved["Encia_inferior"]}.");
        foreach (var tooth in new[] { "Diente_11", "Diente_36" })
        {
            // Teeth keep their height and move sideways only, so vertical drift and horizontal
            // travel are checked apart.
            Assert.True(MathF.Abs(moved[tooth].Y) < 0.01f, $"{tooth} moved {moved[tooth]}.");
            Assert.True(new Vector2(moved[tooth].X, moved[tooth].Z).Length() > 0.2f, $"{tooth} moved {moved[tooth]}.");
        }
    }
}
