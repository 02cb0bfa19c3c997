using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// Full adult dentition: 32 teeth on catenary (parabola-like) arches in centric occlusion, with upper gum (and palate)
/// and lower gum. The lower arch hangs from a hinge node so it can open.
/// </summary>
public static class Denticion
{
    public const double Scale = 0.1; // millimetres to output units (centimetres)

    /// <summary>Hinge of the lower jaw (condyles), millimetres.</summary>
    public static readonly Vec3 Hinge = new(0, 22, -62);

    public const float OpenAngleDegrees = 22f;

    public static SceneDef Build()
    {
        var (upperArch, lowerArch) = Arches();
        var upper = Place(upperArch, upper: true);
        var lower = Place(lowerArch, upper: false);
        var teeth = upper.Concat(lower).ToList();

        var meshes = new PartMesh[teeth.Count + 2];
        Parallel.For(0, teeth.Count + 2, i =>
        {
            if (i < teeth.Count) meshes[i] = ToothMesh(teeth[i]);
            else if (i == teeth.Count) meshes[i] = GumMesh(upper, upperArch, true);
            else meshes[i] = GumMesh(lower, lowerArch, false);
        });

        var scene = new SceneDef("Denticion")
        {
            Extras = new JsonObject { ["nombre"] = "Dentición permanente", ["unidad"] = "cm" },
        };
        scene.Materials.Add(Palette.Tooth());
        scene.Materials.Add(Palette.Gum());
        scene.Materials.Add(Palette.Highlight);

        var root = new NodeDef("Denticion") { Extras = new JsonObject { ["nombre"] = "Dentición permanente" } };
        var upperNode = new NodeDef("Arcada_superior") { Extras = new JsonObject { ["nombre"] = "Arcada superior" } };
        var lowerNode = new NodeDef("Arcada_inferior")
        {
            Extras = new JsonObject { ["nombre"] = "Arcada inferior" },
            Translation = Hinge.ToFloat(Scale),
        };
        root.Add(upperNode).Add(lowerNode);
        scene.Roots.Add(root);

        upperNode.Add(new NodeDef("Encia_superior")
        {
            Extras = new JsonObject { ["nombre"] = "Encía superior" },
            Mesh = meshes[teeth.Count],
            Material = "Encia",
        });
        lowerNode.Add(new NodeDef("Encia_inferior")
        {
            Extras = new JsonObject { ["nombre"] = "Encía inferior" },
            Mesh = meshes[teeth.Count + 1],
            Material = "Encia",
            Translation = (-Hinge).ToFloat(Scale),
        });
        for (var i = 0; i < teeth.Count; i++)
        {
            var t = teeth[i];
            var parent = t.Shape.Upper ? upperNode : lowerNode;
            var origin = t.Shape.Upper ? t.Frame.Origin : t.Frame.Origin - Hinge;
            parent.Add(new NodeDef(t.NodeName)
            {
                Extras = new JsonObject { ["nombre"] = t.SpanishName, ["fdi"] = t.Fdi },
                Mesh = meshes[i],
                Material = "Diente",
                Translation = origin.ToFloat(Scale),
                Rotation = t.Frame.Rotation(),
            });
        }

        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitX, OpenAngleDegrees * MathF.PI / 180);
        scene.Animations.Add(new AnimationDef("Abrir_boca",
            [new ChannelDef("Arcada_inferior", ChannelPath.Rotation, [(0f, Q(Quaternion.Identity)), (1.2f, Q(open))])]));
        scene.Animations.Add(new AnimationDef("Cerrar_boca",
            [new ChannelDef("Arcada_inferior", ChannelPath.Rotation, [(0f, Q(open)), (1.2f, Q(Quaternion.Identity))])]));
        return scene;
    }

    /// <summary>The two arches in occlusion: the lower one inside the upper one by the overjet, less towards the molars.</summary>
    public static (Arch Upper, Arch Lower) Arches()
    {
        var upperArch = Arch.Catenary(front: 0, a: 3.18, c: 8.0, maxX: 31);
        return (upperArch, upperArch.Offset(s => Sdf.Lerp(4.6, 2.4, Sdf.SmoothStep(8, 22, s))));
    }

    private static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Places one jaw's 16 teeth along the arch by their mesiodistal widths, in FDI order per side.</summary>
    public static List<PlacedTooth> Place(Arch arch, bool upper)
    {
        var result = new List<PlacedTooth>();
        foreach (var left in new[] { false, true })
        {
            var quadrant = upper ? (left ? 2 : 1) : (left ? 3 : 4);
            // Upper centrals lean towards each other at the incisal edge; start slightly past the midline so they touch.
            var s = upper ? -0.35 : -0.1;
            for (var pos = 1; pos <= 8; pos++)
            {
                var shape = ToothCatalog.Get(upper, pos);
                var center = s + shape.MdMax / 2;
                s += shape.MdMax * 0.985;
                var (point, tangent, outward) = arch.At(center);
                if (!left)
                {
                    point = point with { X = -point.X };
                    tangent = tangent with { X = -tangent.X };
                    outward = outward with { X = -outward.X };
                }
                var mesial = -tangent;
                var up = upper ? -Vec3.UnitY : Vec3.UnitY;
                var ez = outward;
                var ey = up;
                var ex = Vec3.Cross(ey, ez);
                var mirrored = Vec3.Dot(ex, mesial) < 0;
                // Torque tips the crown towards the face, tip leans it mesially (roots distally).
                var torque = shape.Torque * Math.PI / 180;
                ey = Frame.Rotate(ey, ex, torque);
                ez = Frame.Rotate(ez, ex, torque);
                var tip = shape.Tip * Math.PI / 180 * (mirrored ? 1 : -1);
                ey = Frame.Rotate(ey, ez, tip);
                ex = Frame.Rotate(ex, ez, tip);
                var occlusal = OcclusalLevel(upper, pos, center);
                var origin = point.With(1, occlusal) - ey * shape.CrownHeight;
                result.Add(new PlacedTooth(shape, new Frame(origin, ex, ey, ez), mirrored, quadrant * 10 + pos));
            }
        }
        return result;
    }

    /// <summary>Height of the cusp tips: upper and lower interdigitate, incisors overlap (overbite), slight compensating curve.</summary>
    private static double OcclusalLevel(bool upper, int position, double arcLength)
    {
        var anterior = position <= 2 ? 1.0 : position == 3 ? 0.5 : 0.0;
        var curve = 1.0 * Math.Pow(Math.Max(0, arcLength - 28) / 30, 2);
        return upper ? -0.8 - 1.6 * anterior + curve : 0.8 + 0.8 * anterior + curve;
    }

    private static PartMesh ToothMesh(PlacedTooth t)
    {
        int[] budget = [700, 700, 800, 800, 800, 1000, 1000, 900];
        return PartMesh.FromField(t.LocalField, t.LocalBounds, 0.2, budget[t.Shape.Position - 1], Scale, Vec3.Zero,
            p =>
            {
                var a = t.Anatomical(p);
                return Palette.ToothTint(a.Y - t.Shape.Cej(a.X, a.Z));
            });
    }

    private static PartMesh GumMesh(List<PlacedTooth> teeth, Arch arch, bool upper)
    {
        var field = GumField(teeth, arch, upper, out var box);
        return PartMesh.FromField(field, box, 0.35, 10000, Scale, Vec3.Zero);
    }

    /// <summary>Healthy free gingival margin over the cervical line.</summary>
    public const double MarginAboveCej = 0.5;

    /// <summary>How far the papilla rises over the proximal cervical line, towards the contact point.</summary>
    public const double PapillaRise = 1.8;

    /// <summary>
    /// Height of the gingival margin in a tooth's own frame: half a millimetre over the cervical line on the
    /// facial and lingual faces, climbing with it on the proximal faces and further into the papilla.
    /// </summary>
    public static double MarginLevel(ToothShape shape, double x, double z)
    {
        var proximal = Sdf.SmoothStep(0.7, 1.15, Math.Abs(x) / (shape.MdCervical / 2));
        return shape.Cej(x, z) + MarginAboveCej + PapillaRise * proximal;
    }

    /// <summary>
    /// Gum of one jaw: a ridge that wraps every root (smoothly blended into a continuous alveolar process),
    /// the palate for the upper jaw, a scalloped margin one millimetre over the cervical line with papillae
    /// between the teeth, a flat base like a dental model, and the teeth themselves carved out.
    /// </summary>
    public static Func<Vec3, double> GumField(List<PlacedTooth> teeth, Arch arch, bool upper, out Box box)
    {
        var apexes = teeth.Select(t => t.Frame.ToParent(t.Anatomical(t.Shape.Roots.OrderBy(r => r.Apex.Y).First().Apex))).ToList();
        var baseLevel = upper ? apexes.Max(a => a.Y) + 3.5 : apexes.Min(a => a.Y) - 3.5;
        var xs = teeth.Select(t => Math.Abs(t.Frame.Origin.X)).Max() + 9;
        var zMin = teeth.Min(t => t.Frame.Origin.Z) - 9;
        var zMax = teeth.Max(t => t.Frame.Origin.Z) + 7;
        box = upper
            ? new Box(new Vec3(-xs, -3, zMin), new Vec3(xs, baseLevel + 1, zMax))
            : new Box(new Vec3(-xs, baseLevel - 1, zMin), new Vec3(xs, 3, zMax));
        var backZ = teeth.Min(t => t.Frame.Origin.Z) - 3;
        const double delta = 0.15;

        double Ridge(Vec3 p)
        {
            var d = 1e3;
            foreach (var t in teeth)
            {
                if (Math.Abs(p.X - t.Frame.Origin.X) > 16 || Math.Abs(p.Z - t.Frame.Origin.Z) > 16) continue;
                var l = t.Anatomical(t.Frame.ToLocal(p));
                var shape = t.Shape;
                var grow = Sdf.SmoothStep(0.5, -6, l.Y);
                var rx = shape.MdMax / 2 + 1.6;
                // About a millimetre of free gingiva over the neck, thickening over the root towards the base.
                var rz = shape.BlCervical / 2 + 1.0 + 1.5 * grow;
                var side = Sdf.Superellipse(l.X, l.Z, rx, rz, 2.2);
                // The envelope reaches above the highest papilla: the margin, not the envelope, shapes the gum line.
                d = Sdf.SMin(d, Sdf.SMax(side, l.Y - (MarginLevel(shape, shape.MdCervical / 2, 0) + 1.0), 1.0), 4.0);
            }
            return d;
        }

        double Palate(Vec3 p)
        {
            var inside = -arch.SignedDistance(p.X, p.Z);
            var vault = 8.5 + 11.5 * Sdf.SmoothStep(2, 18, inside);
            var under = vault - p.Y;
            var inner = 1.5 - inside;
            var back = backZ - p.Z;
            // The palate is a vaulted plate of even thickness, not a block filling up to the base.
            var over = p.Y - (vault + 6.0);
            return Sdf.SMax(Sdf.SMax(Sdf.SMax(under, inner, 2.5), back, 3.0), over, 3.0);
        }

        double MarginAndTeeth(Vec3 p, out double toothField)
        {
            double sw = 0, sm = 0;
            toothField = 1e3;
            foreach (var t in teeth)
            {
                var local = t.Frame.ToLocal(p);
                if (!t.LocalBounds.Contains(local, 1.0)) continue;
                var a = t.Anatomical(local);
                var f = t.Shape.Field(a);
                toothField = Math.Min(toothField, f);
                var m = a.Y - MarginLevel(t.Shape, a.X, a.Z);
                var w = 1 / Math.Pow(Math.Max(f, 0.15), 2);
                sw += w;
                sm += w * m;
            }
            return sw > 0 ? sm / sw : -1e3;
        }

        return p =>
        {
            var g = Ridge(p);
            if (upper) g = Sdf.SMin(g, Palate(p), 3.0);
            if (g > 4) return g;
            var margin = MarginAndTeeth(p, out var tooth);
            g = Sdf.SMax(g, margin, 1.0);
            // A wide blend rounds the base off like the body of the jaw: no flat face from any side.
            g = Sdf.SMax(g, upper ? p.Y - baseLevel : baseLevel - p.Y, 7.0);
            // A small blend rounds the gum lip into the tooth instead of leaving a ragged knife edge.
            return Sdf.SMax(g, -(tooth + delta), 0.25);
        };
    }
}
