using System.Numerics;
using Halvoren.Engine.Rendering;
using static Halvoren.App.Ui.IconPainter;

namespace Halvoren.App.Ui;

/// <summary>
/// The application's own icons, painted once per run. Line icons are white so that an image's
/// colour tints them; the two status pictures carry their own colours.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    private const float Line = 2f;

    private static readonly Color Ink = Color.White;

    private static readonly Lazy<Texture2D> _diente = Make("diente", p => p.Fill(ToothShape(), Ink));
    private static readonly Lazy<Texture2D> _dienteLinea = Make("diente-linea", p => p.Stroke(ToothShape(), Line, Ink));
    private static readonly Lazy<Texture2D> _documento = Make("documento", p => p
        .Stroke(Box(12, 12, 7, 9, 2), Line, Ink)
        .Fill(Union(Segment(8.5f, 8.5f, 15.5f, 8.5f, Line), Segment(8.5f, 12.2f, 15.5f, 12.2f, Line), Segment(8.5f, 15.9f, 12.8f, 15.9f, Line)), Ink));
    private static readonly Lazy<Texture2D> _capsula = Make("capsula", p => p
        .Stroke(Segment(8, 16, 16, 8, 7.4f), Line, Ink)
        .Fill(Within(Segment(8, 16, 16, 8, 7.4f), q => -((q.X - 12) - (q.Y - 12)) / MathF.Sqrt(2)), Ink));
    private static readonly Lazy<Texture2D> _video = Make("video", p => p
        .Stroke(Circle(12, 12, 9.2f), Line, Ink)
        .Fill(Rounded(Triangle(10.4f, 8.6f, 15.8f, 12, 10.4f, 15.4f), 0.7f), Ink));
    private static readonly Lazy<Texture2D> _play = Make("play", p => p
        .Fill(Rounded(Triangle(7.6f, 4.6f, 19.4f, 12, 7.6f, 19.4f), 1.2f), Ink));
    private static readonly Lazy<Texture2D> _info = Make("info", p => p
        .Stroke(Circle(12, 12, 9.2f), Line, Ink)
        .Fill(Union(Segment(12, 11, 12, 16.6f, 2.2f), Circle(12, 7.7f, 1.35f)), Ink));
    private static readonly Lazy<Texture2D> _corazon = Make("corazon", p => p
        .Stroke(HeartShape(), Line, Ink)
        .Fill(Polyline(1.6f, 7.6f, 12.2f, 10, 12.2f, 11.2f, 10, 12.8f, 14.4f, 14, 12.2f, 16.4f, 12.2f), Ink));
    private static readonly Lazy<Texture2D> _carrito = Make("carrito", p => p
        .Fill(Polyline(Line, 2.8f, 4, 5.4f, 4, 7.9f, 15, 17.8f, 15, 20.2f, 7.6f, 6.3f, 7.6f), Ink)
        .Fill(Union(Circle(9.2f, 19.3f, 1.6f), Circle(16.8f, 19.3f, 1.6f)), Ink));
    private static readonly Lazy<Texture2D> _escanear = Make("escanear", p => p
        .Fill(Union(
            Polyline(Line, 4, 8.5f, 4, 4, 8.5f, 4), Polyline(Line, 15.5f, 4, 20, 4, 20, 8.5f),
            Polyline(Line, 20, 15.5f, 20, 20, 15.5f, 20), Polyline(Line, 8.5f, 20, 4, 20, 4, 15.5f),
            Segment(4, 12, 20, 12, 1.4f)), Ink)
        .Stroke(Box(12, 12, 3.6f, 3.6f, 1), 1.6f, Ink));
    private static readonly Lazy<Texture2D> _cubo = Make("cubo", p => p
        .Fill(Union(
            Polyline(Line, 12, 2.8f, 20, 7.4f, 20, 16.6f, 12, 21.2f, 4, 16.6f, 4, 7.4f, 12, 2.8f),
            Polyline(Line, 4, 7.4f, 12, 12, 20, 7.4f),
            Segment(12, 12, 12, 21.2f, Line)), Ink));
    private static readonly Lazy<Texture2D> _usuario = Make("usuario", p => p
        .Stroke(Circle(12, 8.4f, 4), Line, Ink)
        .Fill(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 21.6f)) - 7.6f) - Line / 2, q => q.Y - 20.4f), Ink)
        .Fill(Union(Circle(4.4f, 20.4f, Line / 2), Circle(19.6f, 20.4f, Line / 2)), Ink));
    private static readonly Lazy<Texture2D> _sobre = Make("sobre", p => p
        .Stroke(Box(12, 12, 9, 7, 2), Line, Ink)
        .Fill(Polyline(Line, 4, 8, 12, 13.4f, 20, 8), Ink));
    private static readonly Lazy<Texture2D> _compartir = Make("compartir", p => p
        .Stroke(Union(Circle(18, 5.6f, 2.7f), Circle(6, 12, 2.7f), Circle(18, 18.4f, 2.7f)), Line, Ink)
        .Fill(Union(Segment(8.4f, 10.7f, 15.6f, 6.9f, Line), Segment(8.4f, 13.3f, 15.6f, 17.1f, Line)), Ink));
    private static readonly Lazy<Texture2D> _atras = Make("atras", p => p.Fill(Polyline(2.4f, 15, 5, 8, 12, 15, 19), Ink));
    private static readonly Lazy<Texture2D> _chevronDerecha = Make("chevron-derecha", p => p.Fill(Polyline(2.4f, 9, 5, 16, 12, 9, 19), Ink));
    private static readonly Lazy<Texture2D> _chevronAbajo = Make("chevron-abajo", p => p.Fill(Polyline(2.4f, 5, 9, 12, 16, 19, 9), Ink));
    private static readonly Lazy<Texture2D> _cerrar = Make("cerrar", p => p.Fill(Union(Segment(6, 6, 18, 18, 2.4f), Segment(18, 6, 6, 18, 2.4f)), Ink));
    private static readonly Lazy<Texture2D> _enlace = Make("enlace", p => p
        .Fill(Union(Polyline(Line, 11, 5, 5, 5, 5, 19, 19, 19, 19, 13), Segment(11.5f, 12.5f, 19, 5, Line), Polyline(Line, 14, 5, 19, 5, 19, 10)), Ink));
    private static readonly Lazy<Texture2D> _candado = Make("candado", p => p
        .Stroke(Box(12, 15, 7, 5.6f, 1.6f), Line, Ink)
        .Fill(Union(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 8)) - 4) - Line / 2, q => q.Y - 8), Segment(8, 8, 8, 9.4f, Line), Segment(16, 8, 16, 9.4f, Line)), Ink)
        .Fill(Segment(12, 13.8f, 12, 16.2f, Line), Ink));
    private static readonly Lazy<Texture2D> _bolsa = Make("bolsa", p => p
        .Stroke(Box(12, 14.2f, 7.6f, 6.6f, 1.6f), Line, Ink)
        .Fill(Union(Within(q => MathF.Abs(Vector2.Distance(q, new Vector2(12, 7.6f)) - 3.4f) - Line / 2, q => q.Y - 7.6f), Segment(8.6f, 7.6f, 8.6f, 9, Line), Segment(15.4f, 7.6f, 15.4f, 9, Line)), Ink));
    private static readonly Lazy<Texture2D> _reloj = Make("reloj", p => p
        .Stroke(Circle(12, 12, 9), Line, Ink)
        .Fill(Polyline(Line, 12, 7.2f, 12, 12, 15.2f, 14), Ink));
    private static readonly Lazy<Texture2D> _escudo = Make("escudo", p => p
        .Fill(Union(Polyline(Line, 12, 3, 19.5f, 6, 19.5f, 11.5f), Polyline(Line, 19.5f, 11.5f, 12, 21), Polyline(Line, 12, 21, 4.5f, 11.5f, 4.5f, 6, 12, 3),
            Polyline(Line, 8.6f, 12, 11, 14.4f, 15.6f, 9.6f)), Ink));

    private static readonly Lazy<Texture2D> _cepillo = Make("cepillo", p => p
        .Fill(Segment(3.6f, 20.4f, 12.4f, 11.6f, 2.4f), Ink)
        .Stroke(Segment(13.4f, 10.6f, 19.6f, 4.4f, 4.4f), 1.6f, Ink)
        .Fill(Union(Bristles()), Ink));
    private static readonly Lazy<Texture2D> _dienteEncia = Make("diente-encia", p => p
        .Stroke(ToothShape(), Line, Ink)
        .Fill(Polyline(Line, 2.4f, 14.6f, 6.6f, 12.8f, 12, 14, 17.4f, 12.8f, 21.6f, 14.6f), Ink));

    private static readonly Lazy<Texture2D> _ok = Make("ok", p => p
        .Fill(Circle(12, 12, 11.2f), Palette.Success)
        .Fill(Polyline(2.6f, 7, 12.4f, 10.5f, 15.9f, 17.2f, 8.6f), Color.White));
    private static readonly Lazy<Texture2D> _error = Make("error", p => p
        .Fill(Circle(12, 12, 11.2f), Palette.Error)
        .Fill(Union(Segment(8.2f, 8.2f, 15.8f, 15.8f, 2.6f), Segment(15.8f, 8.2f, 8.2f, 15.8f, 2.6f)), Color.White));
    private static readonly Lazy<Texture2D> _spinner = Make("spinner", PaintSpinner);

    /// <summary>The firm's tooth, filled (the brand mark).</summary>
    public static Texture2D Diente => _diente.Value;
    public static Texture2D DienteLinea => _dienteLinea.Value;
    public static Texture2D Documento => _documento.Value;
    public static Texture2D Capsula => _capsula.Value;
    public static Texture2D Video => _video.Value;
    public static Texture2D Play => _play.Value;
    public static Texture2D Info => _info.Value;
    public static Texture2D Corazon => _corazon.Value;
    public static Texture2D Carrito => _carrito.Value;
    public static Texture2D Escanear => _escanear.Value;
    public static Texture2D Cubo => _cubo.Value;
    public static Texture2D Usuario => _usuario.Value;
    public static Texture2D Sobre => _sobre.Value;
    public static Texture2D Compartir => _compartir.Value;
    public static Texture2D Atras => _atras.Value;
    public static Texture2D ChevronDerecha => _chevronDerecha.Value;
    public static Texture2D ChevronAbajo => _chevronAbajo.Value;
    public static Texture2D Cerrar => _cerrar.Value;
    public static Texture2D Enlace => _enlace.Value;
    public static Texture2D Candado => _candado.Value;
    public static Texture2D Bolsa => _bolsa.Value;
    public static Texture2D Reloj => _reloj.Value;
    public static Texture2D Escudo => _escudo.Value;
    public static Texture2D Cepillo => _cepillo.Value;
    public static Texture2D DienteEncia => _dienteEncia.Value;

    /// <summary>Status picture of a message panel: success (index 0 of the sprite pairs).</summary>
    public static Texture2D Ok => _ok.Value;

    /// <summary>Status picture of a message panel: error (index 1 of the sprite pairs).</summary>
    public static Texture2D Error => _error.Value;

    /// <summary>A ring that fades towards its tail; turned clockwise it reads as "working".</summary>
    public static Texture2D Spinner => _spinner.Value;

    /// <summary>The success and error pictures in the order the message panels index them.</summary>
    public static Texture2D[] OkStop() => [Ok, Error];

    private static Lazy<Texture2D> Make(string name, Action<IconPainter> paint) => new(() =>
    {
        var painter = new IconPainter(Size);
        paint(painter);
        return painter.ToTexture(name);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Func<Vector2, float> ToothShape() => Union(
        Circle(8.5f, 8.1f, 4.6f), Circle(15.5f, 8.1f, 4.6f),
        Box(12, 10.4f, 7.1f, 3.6f, 2.6f),
        Segment(9.2f, 12, 8.1f, 20.2f, 3.4f), Segment(14.8f, 12, 15.9f, 20.2f, 3.4f));

    /// <summary>Short strokes standing up from the brush head, on its upper side.</summary>
    private static Func<Vector2, float>[] Bristles()
    {
        var from = new Vector2(13.4f, 10.6f);
        var along = new Vector2(6.2f, -6.2f);
        var normal = Vector2.Normalize(new Vector2(-1, -1));
        var strokes = new List<Func<Vector2, float>>();
        foreach (var t in new[] { 0.12f, 0.38f, 0.64f, 0.9f })
        {
            var a = from + along * t + normal * 3.1f;
            var b = from + along * t + normal * 4.6f;
            strokes.Add(Segment(a.X, a.Y, b.X, b.Y, 1.3f));
        }
        return [.. strokes];
    }

    private static Func<Vector2, float> HeartShape() =>
        Union(Circle(8.4f, 9.4f, 4.4f), Circle(15.6f, 9.4f, 4.4f), Triangle(4.25f, 11.1f, 19.75f, 11.1f, 12, 19.8f));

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
            var ring = p.Coverage(MathF.Abs(d.Length() - radius) - width / 2);
            if (ring <= 0) return 0;
            var angle = MathF.Atan2(d.X, -d.Y);
            if (angle < 0) angle += MathF.Tau;
            var t = angle / MathF.Tau;
            return ring * MathF.Pow(t, 1.6f);
        }, Color.White);
        p.Fill(Circle(12 - 0.3f, 12 - radius, width / 2), Color.White);
    }
}
