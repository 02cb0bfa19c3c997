/*
 * Paints a fixed set of icons from shapes written as distance functions, and caches one texture
 * per icon and run. A static Recipe pairs a name with a paint action and holds no pixels, so runs
 * share the recipes but not the textures. Of fetches the run's instance from its shared content.
 * Reading an icon property calls Made, which on the first read runs the recipe on a new
 * IconPainter, hands the texture to the content scope and keeps it in _made. ToothShape and
 * Rounded build shapes that several recipes use; a distance is negative inside a shape and
 * positive outside.
 */
using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using static Halvoren.App.Ui.IconPainter;

namespace Halvoren.App.Ui;

/// <summary>
/// The application's own icons, painted on first use in a run and kept in the run's shared
/// content (released when the run ends). Line icons are white so that an image's colour tints
/// them; the two status pictures carry their own colours.
/// </summary>
public sealed class Icons
{
    /// <summary>
    /// Side of the painter in pixels. Shape coordinates do not depend on it: they are grid units
    /// centred on 12, 12.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// Stroke width in grid units, not pixels. Arcs written by hand below subtract Line / 2,
    /// because a band reaches half its width to either side of its centre line.
    /// </summary>
    private const float Line = 2f;

    private static readonly Color Ink = Color.White;

    private readonly ContentScope _scope;
    /// <summary>
    /// Keyed by reference: a recipe is a record, whose own equality would compare name and
    /// delegate. This works because each recipe is a single static instance.
    /// </summary>
    private readonly Dictionary<Recipe, Texture2D> _made = new(ReferenceEqualityComparer.Instance);

    private Icons(ContentScope scope) => _scope = scope;

    /// <summary>The run's icons.</summary>
    public static Icons Of(Runtime runtime) => runtime.Content.Shared(scope => new Icons(scope));

    /// <summary>The icons of the run the object is in.</summary>
    public static Icons Of(SceneObject o) => Of(o.Runtime);

    /// <summary>The icons of the run the component is in.</summary>
    public static Icons Of(Component c) => Of(c.Runtime);

    /// <summary>
    /// The shape is built inside the lambda, so loading the class only creates delegates; geometry
    /// is computed when Made runs the recipe.
    /// </summary>
    private static readonly Recipe _diente = new("diente", p => p.Fill(ToothShape(), Ink));
    private static readonly Recipe _dienteLinea = new("diente-linea", p => p.Stroke(ToothShape(), Line, Ink));
    private static readonly Recipe _documento = new("documento", p => p
        .Stroke(Box(12, 12, 7, 9, 2), Line, Ink)
        .Fill(Union(Segment(8.5f, 8.5f, 15.5f, 8.5f, Line), Segment(8.5f, 12.2f, 15.5f, 12.2f, Line), Segment(8.5f, 15.9f, 12.8f, 15.9f, Line)), Ink));
    /// <summary>
    /// The second shape is a half-plane through 12, 12 that keeps the upper right half of the
    /// capsule filled. At 14, 10 it gives -(2 + 2) / 1.41 = -2.83, which is inside; at 10, 14 it
    /// gives +2.83, outside. Dividing by the root of 2 keeps the value a true distance, so the cut
    /// edge is smoothed like the others.
    /// </summary>
    private static readonly Recipe _capsula = new("capsula", p => p
        .Stroke(Segment(8, 16, 16, 8, 7.4f), Line, Ink)
        .Fill(Within(Segment(8, 16, 16, 8, 7.4f), q => -((q.X - 12) - (q.Y - 12)) / MathF.Sqrt(2)), Ink));
    private static readonly Recipe _video = new("video", p => p
        .Stroke(Circle(12, 12, 9.2f), Line, Ink)
        .Fill(Rounded(Triangle(10.4f, 8.6f, 15.8f, 12, 10.4f, 15.4f), 0.7f), Ink));
    private static readonly Recipe _play = new("play", p => p
        .Fill(Rounded(Triangle(7.6f, 4.6f, 19.4f, 12, 7.6f, 19.4f), 1.2f), Ink));
    private static readonly Recipe _info = new("info", p => p
        .Stroke(Circle(12, 12, 9.2f), Line, Ink)
        .Fill(Union(Segment(12, 11, 12, 16.6f, 2.2f), Circle(12, 7.7f, 1.35f)), Ink));
    private static readonly Recipe _corazon = new("corazon", p => p
        .Stroke(HeartShape(), Line, Ink)
        .Fill(Polyline(1.6f, 7.6f, 12.2f, 10, 12.2f, 11.2f, 10, 12.8f, 14.4f, 14, 12.2f, 16.4f, 12.2f), Ink));
    /// <summary>
    /// Polyline takes its width first and then x, y pairs, whereas Segment takes its width last.
    /// </summary>
    private static readonly Recipe _carrito = new("carrito", p => p
        .Fill(Polyline(Line, 2.8f, 4, 5.4f, 4, 7.9f, 15, 17.8f, 15, 20.2f, 7.6f, 6.3f, 7.6f), Ink)
        .Fill(Union(Circle(9.2f, 19.3f, 1.6f), Circle(16.8f, 19.3f, 1.6f)), Ink));
    private static readonly Recipe _escanear = new("escanear", p => p
        .Fill(Union(
            Polyline(Line, 4, 8.5f, 4, 4, 8.5f, 4), Polyline(Line, 15.5f, 4, 20, 4, 20, 8.5f),
            Polyline(Line, 20, 15.5f, 20, 20, 15.5f, 20), Polyline(Line, 8.5f, 20, 4, 20, 4, 15.5f),
            Segment(4, 12, 20, 12, 1.4f)), Ink)
        .Stroke(Box(12, 12, 3.6f, 3.6f, 1), 1.6f, Ink));
    /// <summary>
    /// The outline repeats its first point, 12, 2.8, to close the hexagon; the inner edges meet at
    /// 12, 12.
    /// </summary>
    private static readonly Recipe _cubo = new("cubo", p => p
        .Fill(Union(
            Polyline(Line, 12, 2.8f, 20, 7.4f, 20, 16.6f, 12, 21.2f, 4, 16.6f, 4, 7.4f, 12, 2.8f),
            Polyline(Line, 4, 7.4f, 12, 12, 20, 7.4f),
            Segment(12, 12, 12, 21.2f, Line)), Ink));
    /// <summary>
    /// The shoulders are a ring of radius 7.6 around 12, 21.6, cut off below y = 20.4. There the
    /// ring's centre line is at about x = 4.5 and 19.5, so the two small circles round off the cut
    /// ends. Moving the arc means moving them too.
    /// </summary>
    private static readonly Recipe _usuario = new("usuario", p => p
        .Stroke(Circle(12, 8.4f, 4), Line, Ink)
        .Fill(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 21.6f)) - 7.6f) - Line / 2, q => q.Y - 20.4f), Ink)
        .Fill(Union(Circle(4.4f, 20.4f, Line / 2), Circle(19.6f, 20.4f, Line / 2)), Ink));
    private static readonly Recipe _sobre = new("sobre", p => p
        .Stroke(Box(12, 12, 9, 7, 2), Line, Ink)
        .Fill(Polyline(Line, 4, 8, 12, 13.4f, 20, 8), Ink));
    /// <summary>
    /// The links start and end about 2.7 from the circle centres, which is the circles' radius, so
    /// the rings stay open inside.
    /// </summary>
    private static readonly Recipe _compartir = new("compartir", p => p
        .Stroke(Union(Circle(18, 5.6f, 2.7f), Circle(6, 12, 2.7f), Circle(18, 18.4f, 2.7f)), Line, Ink)
        .Fill(Union(Segment(8.4f, 10.7f, 15.6f, 6.9f, Line), Segment(8.4f, 13.3f, 15.6f, 17.1f, Line)), Ink));
    private static readonly Recipe _atras = new("atras", p => p.Fill(Polyline(2.4f, 15, 5, 8, 12, 15, 19), Ink));
    private static readonly Recipe _chevronDerecha = new("chevron-derecha", p => p.Fill(Polyline(2.4f, 9, 5, 16, 12, 9, 19), Ink));
    private static readonly Recipe _chevronAbajo = new("chevron-abajo", p => p.Fill(Polyline(2.4f, 5, 9, 12, 16, 19, 9), Ink));
    private static readonly Recipe _cerrar = new("cerrar", p => p.Fill(Union(Segment(6, 6, 18, 18, 2.4f), Segment(18, 6, 6, 18, 2.4f)), Ink));
    /// <summary>
    /// The frame leaves its top right corner open, from 11, 5 round to 19, 13, to make room for the
    /// arrow.
    /// </summary>
    private static readonly Recipe _enlace = new("enlace", p => p
        .Fill(Union(Polyline(Line, 11, 5, 5, 5, 5, 19, 19, 19, 19, 13), Segment(11.5f, 12.5f, 19, 5, Line), Polyline(Line, 14, 5, 19, 5, 19, 10)), Ink));
    /// <summary>
    /// The shackle is the upper half of a ring of radius 4 around 12, 8. Its legs stand at x = 12 -
    /// 4 and 12 + 4 and run down to y = 9.4, the top edge of the body (15 - 5.6), so these numbers
    /// have to change together.
    /// </summary>
    private static readonly Recipe _candado = new("candado", p => p
        .Stroke(Box(12, 15, 7, 5.6f, 1.6f), Line, Ink)
        .Fill(Union(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 8)) - 4) - Line / 2, q => q.Y - 8), Segment(8, 8, 8, 9.4f, Line), Segment(16, 8, 16, 9.4f, Line)), Ink)
        .Fill(Segment(12, 13.8f, 12, 16.2f, Line), Ink));
    /// <summary>
    /// Built like the padlock's shackle: legs at 12 - 3.4 and 12 + 3.4 continue the half ring down
    /// into the bag, whose top edge is at 14.2 - 6.6 = 7.6.
    /// </summary>
    private static readonly Recipe _bolsa = new("bolsa", p => p
        .Stroke(Box(12, 14.2f, 7.6f, 6.6f, 1.6f), Line, Ink)
        .Fill(Union(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 7.6f)) - 3.4f) - Line / 2, q => q.Y - 7.6f), Segment(8.6f, 7.6f, 8.6f, 9, Line), Segment(15.4f, 7.6f, 15.4f, 9, Line)), Ink));
    private static readonly Recipe _reloj = new("reloj", p => p
        .Stroke(Circle(12, 12, 9), Line, Ink)
        .Fill(Polyline(Line, 12, 7.2f, 12, 12, 15.2f, 14), Ink));
    private static readonly Recipe _escudo = new("escudo", p => p
        .Fill(Union(Polyline(Line, 12, 3, 19.5f, 6, 19.5f, 11.5f), Polyline(Line, 19.5f, 11.5f, 12, 21), Polyline(Line, 12, 21, 4.5f, 11.5f, 4.5f, 6, 12, 3),
            Polyline(Line, 8.6f, 12, 11, 14.4f, 15.6f, 9.6f)), Ink));

    /// <summary>
    /// The head's axis, 13.4, 10.6 to 19.6, 4.4, is repeated in Bristles as a start and a
    /// direction; change both or the bristles leave the head.
    /// </summary>
    private static readonly Recipe _cepillo = new("cepillo", p => p
        .Fill(Segment(3.6f, 20.4f, 12.4f, 11.6f, 2.4f), Ink)
        .Stroke(Segment(13.4f, 10.6f, 19.6f, 4.4f, 4.4f), 1.6f, Ink)
        .Fill(Union(Bristles()), Ink));
    private static readonly Recipe _dienteEncia = new("diente-encia", p => p
        .Stroke(ToothShape(), Line, Ink)
        .Fill(Polyline(Line, 2.4f, 14.6f, 6.6f, 12.8f, 12, 14, 17.4f, 12.8f, 21.6f, 14.6f), Ink));

    /// <summary>
    /// The disc goes first, since the white mark has to be painted over it. These colours are baked
    /// into the pixels, so a tint other than white would alter them.
    /// </summary>
    private static readonly Recipe _ok = new("ok", p => p
        .Fill(Circle(12, 12, 11.2f), Palette.Success)
        .Fill(Polyline(2.6f, 7, 12.4f, 10.5f, 15.9f, 17.2f, 8.6f), Color.White));
    private static readonly Recipe _error = new("error", p => p
        .Fill(Circle(12, 12, 11.2f), Palette.Error)
        .Fill(Union(Segment(8.2f, 8.2f, 15.8f, 15.8f, 2.6f), Segment(15.8f, 8.2f, 8.2f, 15.8f, 2.6f)), Color.White));
    private static readonly Recipe _spinner = new("spinner", PaintSpinner);

    /// <summary>The firm's tooth, filled (the brand mark).</summary>
    public Texture2D Diente => Made(_diente);
    /// <summary>
    /// The texture belongs to the run's content scope and later readers get the same instance, so
    /// callers must not release it.
    /// </summary>
    public Texture2D DienteLinea => Made(_dienteLinea);
    public Texture2D Documento => Made(_documento);
    public Texture2D Capsula => Made(_capsula);
    public Texture2D Video => Made(_video);
    public Texture2D Play => Made(_play);
    public Texture2D Info => Made(_info);
    public Texture2D Corazon => Made(_corazon);
    public Texture2D Carrito => Made(_carrito);
    public Texture2D Escanear => Made(_escanear);
    public Texture2D Cubo => Made(_cubo);
    public Texture2D Usuario => Made(_usuario);
    public Texture2D Sobre => Made(_sobre);
    public Texture2D Compartir => Made(_compartir);
    public Texture2D Atras => Made(_atras);
    public Texture2D ChevronDerecha => Made(_chevronDerecha);
    public Texture2D ChevronAbajo => Made(_chevronAbajo);
    public Texture2D Cerrar => Made(_cerrar);
    public Texture2D Enlace => Made(_enlace);
    public Texture2D Candado => Made(_candado);
    public Texture2D Bolsa => Made(_bolsa);
    public Texture2D Reloj => Made(_reloj);
    public Texture2D Escudo => Made(_escudo);
    public Texture2D Cepillo => Made(_cepillo);
    public Texture2D DienteEncia => Made(_dienteEncia);

    /// <summary>Status picture of a message panel: success (index 0 of the sprite pairs).</summary>
    public Texture2D Ok => Made(_ok);

    /// <summary>Status picture of a message panel: error (index 1 of the sprite pairs).</summary>
    public Texture2D Error => Made(_error);

    /// <summary>A ring that fades towards its tail; turned clockwise it reads as "working".</summary>
    public Texture2D Spinner => Made(_spinner);

    /// <summary>The success and error pictures in the order the message panels index them.</summary>
    public Texture2D[] OkStop() => [Ok, Error];

    /// <summary>
    /// The cache is filled only after painting and handing over succeed, so a recipe that throws
    /// leaves no entry and the next read starts again.
    /// </summary>
    private Texture2D Made(Recipe recipe)
    {
        if (_made.TryGetValue(recipe, out var made)) return made;
        // A new painter per icon keeps one icon's pixels out of the next.
        var painter = new IconPainter(Size);
        recipe.Paint(painter);
        made = _scope.Own(painter.ToTexture(recipe.Name));
        _made[recipe] = made;
        return made;
    }

    /// <summary>How one icon is painted: pixels only, made into a picture by the run that shows it.</summary>
    private sealed record Recipe(string Name, Action<IconPainter> Paint);

    /// <summary>
    /// Two circles form the crown, a rounded box joins them and two slanted segments make the
    /// roots. The filled, outlined and gum icons all use this shape, so a change shows in all
    /// three.
    /// </summary>
    private static Func<Vector2, float> ToothShape() => Union(
        Circle(8.5f, 8.1f, 4.6f), Circle(15.5f, 8.1f, 4.6f),
        Box(12, 10.4f, 7.1f, 3.6f, 2.6f),
        Segment(9.2f, 12, 8.1f, 20.2f, 3.4f), Segment(14.8f, 12, 15.9f, 20.2f, 3.4f));

    /// <summary>Short strokes standing up from the brush head, on its upper side.</summary>
    private static Func<Vector2, float>[] Bristles()
    {
        var from = new Vector2(13.4f, 10.6f);
        var along = new Vector2(6.2f, -6.2f);
        // Unit vector at right angles to the head's axis, pointing up and left on the y-down grid;
        // being of length 1, it makes the offsets below plain grid distances.
        var normal = Vector2.Normalize(new Vector2(-1, -1));
        var strokes = new List<Func<Vector2, float>>();
        foreach (var t in new[] { 0.12f, 0.38f, 0.64f, 0.9f })
        {
            // Each stroke runs from 3.1 to 4.6 off the axis, starting beyond the head's half width
            // of 2.2. For t = 0.12 it goes from about 11.95, 7.66 to 10.89, 6.60.
            var a = from + along * t + normal * 3.1f;
            var b = from + along * t + normal * 4.6f;
            strokes.Add(Segment(a.X, a.Y, b.X, b.Y, 1.3f));
        }
        return [.. strokes];
    }

    /// <summary>
    /// The circles overlap in the middle, and the triangle's top corners lie close to their outer
    /// edges: at y = 11.1 the left circle ends near x = 4.34, the triangle at 4.25. This keeps the
    /// sides free of a visible step.
    /// </summary>
    private static Func<Vector2, float> HeartShape() =>
        Union(Circle(8.4f, 9.4f, 4.4f), Circle(15.6f, 9.4f, 4.4f), Triangle(4.25f, 11.1f, 19.75f, 11.1f, 12, 19.8f));

    /// <summary>
    /// Subtracting from the distance moves the edge outwards, so the shape grows as its corners
    /// round: the play triangle's left side moves from x = 7.6 to 6.4.
    /// </summary>
    private static Func<Vector2, float> Rounded(Func<Vector2, float> shape, float radius) => p => shape(p) - radius;

    private static void PaintSpinner(IconPainter p)
    {
        const float radius = 9.2f;
        const float width = 2.6f;
        var centre = new Vector2(12, 12);
        // Angle measured clockwise from twelve o'clock on the y-down grid: the head sits just
        // anticlockwise of the top and the tail fades out behind it.
        p.Paint(q =>
        {
            var d = q - centre;
            // The band lies between radii 7.9 and 10.5, half the width to either side of 9.2.
            var ring = p.Coverage(MathF.Abs(d.Length() - radius) - width / 2);
            if (ring <= 0) return 0;
            // Swapping the usual arguments puts zero at the top: straight right gives a quarter
            // turn. Straight left gives minus a quarter, which the next line turns into three
            // quarters.
            var angle = MathF.Atan2(d.X, -d.Y);
            if (angle < 0) angle += MathF.Tau;
            var t = angle / MathF.Tau;
            // The power makes the tail fade faster than a straight ramp: opacity is about 0.11 at
            // a quarter turn, 0.33 at half and 0.63 at three quarters.
            return ring * MathF.Pow(t, 1.6f);
        }, Color.White);
        // Rounds off the head, where opacity would otherwise drop from full to nothing along a
        // straight cut at the top. The centre sits 0.3 to the left, on the opaque side.
        p.Fill(Circle(12 - 0.3f, 12 - radius, width / 2), Color.White);
    }
}
