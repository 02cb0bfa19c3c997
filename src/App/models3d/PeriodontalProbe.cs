using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Models3D;

/// <summary>One place the probe goes in: beside a tooth's face, with its cemento-enamel junction and healthy margin (model units).</summary>
public sealed record ProbingSite(int Fdi, string Face, float X, float Z, float Junction, float Margin);

/// <summary>A depth read at a site: millimetres from the gingival margin to the bottom of the sulcus or pocket.</summary>
public readonly record struct ProbeReading(ProbingSite Site, float Millimetres);

/// <summary>
/// The periodontal probe of a model whose file lists its probing sites ("sondaje"): the depth at a site is
/// read from the current pose, from the gum's margin (the gum node grows and shrinks about its base) down to
/// the bottom of the sulcus or pocket (the height of the model's "Fondo_surco" node over the junction), so it
/// follows the stages and every point of the movement between them.
/// </summary>
public sealed class PeriodontalProbe
{
    public const string BottomNode = "Fondo_surco";
    public const string GumNode = "Encia";

    /// <summary>How far from a site a tap may land and still probe it (model units).</summary>
    public const float Reach = 0.5f;

    private readonly SceneObject _segment;
    private readonly SceneObject _gum;
    private readonly SceneObject _bottom;
    private readonly float _gumRestY;
    private readonly float _millimetresPerUnit;

    public IReadOnlyList<ProbingSite> Sites { get; }

    private PeriodontalProbe(SceneObject segment, SceneObject gum, SceneObject bottom, float gumRestY, float millimetresPerUnit, IReadOnlyList<ProbingSite> sites)
    {
        _segment = segment;
        _gum = gum;
        _bottom = bottom;
        _gumRestY = gumRestY;
        _millimetresPerUnit = millimetresPerUnit;
        Sites = sites;
    }

    /// <summary>The probe of an opened model, or null when its file offers none.</summary>
    public static PeriodontalProbe? For(ModelAsset asset, SceneObject root)
    {
        if (asset.Extras?["sondaje"] is not JsonArray list || asset.Root.Children.Count == 0) return null;
        var top = asset.Root.Children[0].Name;
        var segment = root.Find(top);
        var gum = root.Find($"{top}/{GumNode}");
        var bottom = root.Find($"{top}/{BottomNode}");
        var gumNode = asset.FindNode(GumNode);
        if (segment is null || gum is null || bottom is null || gumNode is null) return null;
        var unit = asset.Extras["unidad"]?.GetValue<string>() == "cm" ? 10f : 1f;
        var sites = list.OfType<JsonObject>().Select(s => new ProbingSite(
            (int)s["fdi"]!, (string)s["cara"]!, (float)s["x"]!, (float)s["z"]!, (float)s["lineaCementoEsmalte"]!, (float)s["margen"]!)).ToList();
        return new PeriodontalProbe(segment, gum, bottom, gumNode.Translation.Y, unit, sites);
    }

    /// <summary>The depth at a site in the current pose.</summary>
    public float DepthAt(ProbingSite site)
    {
        var margin = _gumRestY + _gum.Transform.LocalScale.Y * (site.Margin - _gumRestY);
        var bottom = site.Junction + _bottom.Transform.LocalPosition.Y;
        return (margin - bottom) * _millimetresPerUnit;
    }

    /// <summary>The site nearest a world point (within reach), with its depth now; null when the point is by no site.</summary>
    public ProbeReading? Read(Vector3 world)
    {
        var local = _segment.Transform.InverseTransformPoint(world);
        ProbingSite? best = null;
        var bestDistance = Reach;
        foreach (var s in Sites)
        {
            var d = new Vector2(local.X - s.X, local.Z - s.Z).Length();
            if (d >= bestDistance) continue;
            best = s;
            bestDistance = d;
        }
        return best is null ? null : new ProbeReading(best, DepthAt(best));
    }

    /// <summary>Where a site's margin is in the world now (for the label's pointer).</summary>
    public Vector3 MarginPoint(ProbingSite site)
    {
        var y = _gumRestY + _gum.Transform.LocalScale.Y * (site.Margin - _gumRestY);
        return _segment.Transform.TransformPoint(new Vector3(site.X, y, site.Z));
    }
}
