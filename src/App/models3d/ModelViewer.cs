using System.Globalization;
using Halvoren.Engine.Routines;
using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.App.Platform;
using Halvoren.App.Startup;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Models3D;

/// <summary>
/// The controller of the "Modelos3D" scene: opens the models of <see cref="ViewerCatalog"/> (read on
/// first use), turns gestures and keys into camera moves, shows the Spanish name of a tapped part in
/// a label that follows it and hides while something else covers it, frames a part on a double tap,
/// plays the models' stage sequences, spreads the parts apart and opens the molar with a section
/// plane. Its public operations are bound to the scene's buttons.
/// </summary>
public sealed class ModelViewer : Component
{
    /// <summary>Degrees of orbit per window pixel of one-finger drag.</summary>
    public const float OrbitPerPixel = 0.35f;
    public const float KeyOrbit = 15f;
    public const float KeyPan = 40f;
    public const float KeyZoom = 0.85f;

    public OrbitCamera? orbita;
    public SceneObject? modelos;
    public Canvas? lienzo;
    public RectBox? etiqueta;
    public Label? etiquetaNombre;
    public Label? etiquetaNumero;
    public CalloutPointer? etiquetaPuntero;
    public Label? nombreModelo;
    public Label? etapa;
    public List<Button> selectores = [];
    public Button? botonReproducir;
    public ToolIcon? iconoReproducir;
    public Label? textoReproducir;
    public Button? botonReiniciar;
    public Button? botonSeparar;
    public ToolIcon? iconoSeparar;
    public Label? textoSeparar;
    public Button? botonCorte;
    public Button? botonTransparencia;
    public Button? botonOcultar;
    public Button? botonMostrarTodo;
    public Button? botonNumeracion;
    public Button? botonSonda;
    public SceneObject? deslizadorEtapas;
    /// <summary>The part of the window between the bars where the model is shown.</summary>
    public RectBox? escenario;
    /// <summary>The room from the model picker to the tool row, over which the captions float: used in short windows, where the room between the captions leaves the model too little.</summary>
    public RectBox? escenarioAmplio;
    public AudioSource? narracion;
    public IReadOnlyList<ViewerModel> catalogo = ViewerCatalog.All;

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private Opened?[] _opened = [];
    private int _current = -1;
    private ModelPart? _selected;
    private MeshRenderer? _selectedRenderer;
    private Material? _selectedOriginal;
    private Vector3 _anchorLocal;
    private bool _wasPlaying;
    private bool _seeThrough;
    private bool _probing;
    private NumberingSystem? _numbering;
    private readonly Dictionary<MeshRenderer, Material> _opaque = [];
    private readonly Dictionary<Material, Material> _translucent = [];
    private readonly Material _fallbackHighlight = new("Resaltado")
    {
        BaseColor = new Vector4(0.25f, 0.85f, 1f, 1),
        Roughness = 0.35f,
        Emissive = new Vector3(0.08f, 0.3f, 0.38f),
    };

    private sealed class Opened
    {
        public required ViewerModel Info { get; init; }
        public required ModelAsset Asset { get; init; }
        public required SceneObject Root { get; init; }
        public required ExplodedView Explode { get; init; }
        public StagePlayer? Player { get; init; }
        public SectionPlane? Section { get; init; }
        public PeriodontalProbe? Probe { get; init; }
        /// <summary>Parts the user has hidden, until "Mostrar todo".</summary>
        public List<ModelPart> Hidden { get; } = [];
    }

    /// <summary>Index of the model on view (-1 before the first one opens).</summary>
    public int ModeloActual => _current;

    public ModelPart? ParteSeleccionada => _selected;

    /// <summary>Whether the label of the selected part is on screen (not hidden behind another part).</summary>
    public bool EtiquetaVisible => etiqueta?.Object.ActiveSelf == true;

    public SceneObject? RaizActual => Current?.Root;

    public StagePlayer? Reproductor => Current?.Player;

    public ExplodedView? Despiece => Current?.Explode;

    public SectionPlane? PlanoDeCorte => Current?.Section;

    public PeriodontalProbe? Sonda => Current?.Probe;

    /// <summary>Whether taps probe the pocket depth instead of naming the part.</summary>
    public bool Sondeando => _probing && Current?.Probe != null;

    public bool Transparente => _seeThrough;

    /// <summary>The tooth numbering of the labels, kept as a preference.</summary>
    public NumberingSystem Numeracion
    {
        get
        {
            if (_numbering is { } n) return n;
            var stored = this.Platform().Preferences.GetInt(StoredPreferences.NumeracionDental);
            _numbering = Enum.IsDefined((NumberingSystem)stored) ? (NumberingSystem)stored : NumberingSystem.Fdi;
            return _numbering.Value;
        }
    }

    /// <summary>The last probe reading (null before the first, or after a tap by no probing site).</summary>
    public ProbeReading? UltimaLectura { get; private set; }

    private Opened? Current => _current >= 0 && _current < _opened.Length ? _opened[_current] : null;

    protected override void OnCreated() => _opened = new Opened?[catalogo.Count];

    protected override void OnBecameActive()
    {
        var g = Runtime.Gestures;
        g.DragStart += Dragged;
        g.Drag += Dragged;
        g.Pinch += Pinched;
        g.Tap += Tapped;
        g.DoubleTap += DoubleTapped;
    }

    protected override void OnBecameInactive()
    {
        var g = Runtime.Gestures;
        g.DragStart -= Dragged;
        g.Drag -= Dragged;
        g.Pinch -= Pinched;
        g.Tap -= Tapped;
        g.DoubleTap -= DoubleTapped;
    }

    protected override void OnFirstFrame()
    {
        if (_current < 0) VerModelo(0);
    }

    // ------------------------------------------------------------------ operations bound to the interface

    /// <summary>
    /// Opens a model of the catalogue. The first time, its file is read on a worker thread while the
    /// caption says so; the model appears on the first frame after the reading is done (unless
    /// another model was picked meanwhile).
    /// </summary>
    public void VerModelo(int indice)
    {
        if (indice < 0 || indice >= catalogo.Count) throw new ArgumentOutOfRangeException(nameof(indice), $"There is no model {indice}; the viewer has {catalogo.Count}.");
        if (indice == _current) return;
        Deselect();
        narracion?.Stop();
        if (Current is { } old)
        {
            SetSeeThrough(old, false);
            old.Root.SetActive(false);
        }
        _current = indice;
        for (var i = 0; i < selectores.Count; i++) MarkSelector(selectores[i], i == indice);
        if (_opened[indice] is { } opened)
        {
            Show(opened);
            return;
        }
        if (nombreModelo != null) nombreModelo.Text = "Cargando modelo…";
        if (etapa != null) etapa.Text = "";
        RefreshToolbar();
        StartRoutine("Cargar" + catalogo[indice].Key, Load(indice));
    }

    /// <summary>Whether the model on view is open (false while its file is read, or when it could not be).</summary>
    public bool ModeloListo => Current != null;

    private IEnumerator<Wait> Load(int indice)
    {
        var info = catalogo[indice];
        var path = Path.Combine(this.Platform().Files.PackedFolder, "models", info.File);
        var reading = ModelCache.Of(Runtime).LoadAsync(path);
        yield return Wait.For(reading);
        Opened? opened = null;
        if (reading.IsCompletedSuccessfully)
        {
            var loaded = reading.FinishedResult();
            if (!loaded.FromCache)
            {
                Log.Line(FormattableString.Invariant($"Model {info.File} loaded: {loaded.Asset.TriangleCount} triangles, {loaded.Asset.FileBytes} bytes, {loaded.Milliseconds:F0} ms"));
                foreach (var w in loaded.Asset.Warnings) Log.Line($"Model {info.File}: {w}");
            }
            opened = _opened[indice] ??= Build(info, loaded.Asset);
        }
        else
        {
            var e = reading.Exception?.GetBaseException();
            Log.Line($"Model {info.File} could not be opened: {e?.Message}");
        }
        if (_current != indice)
        {
            // Another model was picked while this one was read: it waits, out of view, for its turn.
            opened?.Root.SetActive(false);
            yield break;
        }
        if (opened is null)
        {
            if (nombreModelo != null) nombreModelo.Text = "No se pudo abrir el modelo";
            RefreshToolbar();
            yield break;
        }
        Show(opened);
    }

    private void Show(Opened opened)
    {
        opened.Root.SetActive(true);
        opened.Explode.Set(false);
        opened.Explode.Finish();
        if (opened.Section != null) opened.Section.Enabled = true;
        if (_seeThrough) SetSeeThrough(opened, true);
        if (nombreModelo != null) nombreModelo.Text = opened.Asset.Extras?["nombre"]?.GetValue<string>() ?? opened.Info.Caption;
        if (etapa != null) etapa.Text = opened.Player?.CurrentStage?.Caption ?? opened.Player?.Sequence?.Stages[0].Caption ?? "";
        if (orbita != null)
        {
            orbita.SetHome(WorldBounds(opened.Root), opened.Info.HomeYaw, opened.Info.HomePitch, opened.Info.HomeMargin);
            orbita.Snap();
        }
        RefreshToolbar();
    }

    /// <summary>Back to the model's home view (R, the home button).</summary>
    public void VistaInicial() => orbita?.Home();

    public void ReproducirPausar()
    {
        if (Current?.Player is not { } player) return;
        if (player.Playing) player.Pause();
        else
        {
            var starting = player.CurrentStage == player.Sequence?.Stages[0];
            player.Play();
            if (starting && player.Sequence?.StartNarration is { } intro) Narrate(intro);
        }
        RefreshToolbar();
    }

    /// <summary>The sequence from its first stage.</summary>
    public void Reiniciar()
    {
        if (Current?.Player is not { } player) return;
        player.Restart();
        if (player.Sequence?.StartNarration is { } intro) Narrate(intro);
        else if (player.Sequence?.Stages[0].Narration is { } first) Narrate(first);
        RefreshToolbar();
    }

    /// <summary>
    /// Puts the model at a point of its stage sequence and holds it there (the stage slider): whole numbers are
    /// the resting stages, fractions a point of the movement between two. Play goes on from there.
    /// </summary>
    public void IrAEtapa(float posicion)
    {
        if (Current?.Player is not { } player) return;
        player.GoTo(posicion);
        if (etapa != null && player.CurrentStage is { } stage) etapa.Text = stage.Caption;
        if (player.CurrentStage is { } s) ApplyStageMaterials(Current, s);
        RefreshToolbar();
    }

    /// <summary>The next or previous resting stage (keys "." and ",").</summary>
    public void PasoDeEtapa(int paso)
    {
        if (Current?.Player is not { } player) return;
        var position = player.Position;
        var target = paso > 0 ? MathF.Floor(position + 1e-3f) + paso : MathF.Ceiling(position - 1e-3f) + paso;
        IrAEtapa(target);
    }

    public void Separar()
    {
        if (Current is not { } c) return;
        c.Explode.Toggle();
        // Step back while the parts are spread so that they stay in view, and come close again after.
        var factor = 1 + c.Explode.Spread;
        orbita?.Zoom(c.Explode.Exploded ? factor : 1 / factor);
        RefreshToolbar();
    }

    public void Corte()
    {
        if (Current?.Section is not { } section) return;
        section.Enabled = !section.Enabled;
        RefreshToolbar();
    }

    /// <summary>Gums and bone see-through, so that the roots and the bone level show (T), or solid again.</summary>
    public void Transparencia()
    {
        _seeThrough = !_seeThrough;
        if (Current is { } c) SetSeeThrough(c, _seeThrough);
        RefreshToolbar();
    }

    /// <summary>Hides the selected part (H): it is neither drawn nor tapped until "Mostrar todo".</summary>
    public void OcultarParte()
    {
        if (Current is not { } c || _selected is not { IsDestroyed: false } part) return;
        Deselect();
        SetShown(part, false);
        c.Hidden.Add(part);
        RefreshToolbar();
    }

    /// <summary>Shows again every part the user hid (Shift+H).</summary>
    public void MostrarTodo()
    {
        if (Current is not { } c) return;
        foreach (var part in c.Hidden) if (!part.IsDestroyed) SetShown(part, true);
        c.Hidden.Clear();
        RefreshToolbar();
    }

    private static void SetShown(ModelPart part, bool shown)
    {
        if (part.GetComponent<MeshRenderer>() is { } r) r.Enabled = shown;
        if (part.GetComponent<Collider>() is { } collider) collider.Enabled = shown;
    }

    /// <summary>The next tooth numbering (N): FDI, Universal, Palmer; kept for the next time.</summary>
    public void CambiarNumeracion()
    {
        var next = (NumberingSystem)(((int)Numeracion + 1) % 3);
        _numbering = next;
        this.Platform().Preferences.SetInt(StoredPreferences.NumeracionDental, (int)next);
        if (_selected is { } part && etiquetaNumero != null && part.Fdi is { } fdi) etiquetaNumero.Text = ToothNumbering.Label(fdi, next);
        RefreshToolbar();
    }

    /// <summary>The periodontal probe on or off (O): while on, a tap by a tooth reads the depth there.</summary>
    public void ModoSonda()
    {
        if (Current?.Probe is null) return;
        _probing = !_probing;
        Deselect();
        RefreshToolbar();
    }

    /// <summary>Probes at a world point, as a tap in probe mode does: shows and returns the depth at the nearest site.</summary>
    public ProbeReading? Sondear(Vector3 punto)
    {
        if (Current?.Probe is not { } probe) return null;
        Deselect();
        UltimaLectura = probe.Read(punto);
        if (UltimaLectura is not { } reading)
        {
            ShowProbeLabel("Toque junto al cuello de un diente", "", punto);
            return null;
        }
        var site = reading.Site;
        ShowProbeLabel("Sondaje: " + reading.Millimetres.ToString("0.0", CultureInfo.InvariantCulture) + " mm",
            ToothNumbering.Label(site.Fdi, Numeracion) + ", cara " + site.Face, probe.MarginPoint(site));
        return reading;
    }

    /// <summary>The label over a probed point: the reading and the tooth and face it was taken at.</summary>
    private void ShowProbeLabel(string title, string detail, Vector3 point)
    {
        if (etiquetaNombre != null) etiquetaNombre.Text = title;
        if (etiquetaNumero != null)
        {
            etiquetaNumero.Text = detail;
            etiquetaNumero.Object.SetActive(detail.Length > 0);
        }
        _probeAnchor = point;
        _probeShown = true;
        PlaceLabel();
    }

    private Vector3 _probeAnchor;
    private bool _probeShown;

    public void VolverAlMenu() => Scenes.Load(SceneNames.MainMenu);

    /// <summary>Selects a part by its node name, as a tap on its middle would.</summary>
    public void SeleccionarParte(string nodo)
    {
        var part = FindPart(nodo) ?? throw new ArgumentException($"The model on view has no part '{nodo}'.", nameof(nodo));
        Select(part, VisiblePoint(part));
    }

    /// <summary>
    /// A point of the part that the camera sees (where a tap would land): the middle when nothing
    /// covers it, else the seen vertex nearest the middle; the middle when none is seen.
    /// </summary>
    private Vector3 VisiblePoint(ModelPart part)
    {
        var renderer = part.GetComponent<MeshRenderer>();
        var centre = renderer?.WorldBounds.Center ?? part.Transform.Position;
        var camera = Camera.MainOf(Runtime);
        if (camera is null || renderer?.Mesh is not { } mesh) return centre;
        var eye = camera.Transform.Position;
        if (SeenOn(part, eye, centre, out var onSurface)) return onSurface;
        var world = part.Transform.WorldMatrix;
        var step = Math.Max(1, mesh.VertexCount / 96);
        var best = centre;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < mesh.VertexCount; i += step)
        {
            var v = Vector3.Transform(mesh.Positions[i], world);
            var d = Vector3.DistanceSquared(v, centre);
            if (d >= bestDistance || !SeenOn(part, eye, v, out var hit)) continue;
            best = hit;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>Whether a ray from the eye toward a point meets the part first, and where.</summary>
    private bool SeenOn(ModelPart part, Vector3 eye, Vector3 toward, out Vector3 hit)
    {
        hit = toward;
        var dir = toward - eye;
        if (dir.LengthSquared() < 1e-10f) return false;
        var ray = new Ray(eye, Vector3.Normalize(dir));
        var c = Runtime.Picking.PickAlong(ray, out var distance);
        if (c is null || ModelPart.Of(c.Object) != part) return false;
        hit = ray.At(distance);
        return true;
    }

    /// <summary>
    /// The keyboard's tap (PageDown, PageUp): selects the next or previous part that can be tapped, in
    /// the model's order, going round at the ends.
    /// </summary>
    public void SiguienteParte(int paso)
    {
        if (Current is not { } c) return;
        var parts = TappableParts(c.Root);
        if (parts.Count == 0) return;
        var at = _selected is null ? -1 : parts.IndexOf(_selected);
        var next = at < 0 ? (paso >= 0 ? 0 : parts.Count - 1) : ((at + paso) % parts.Count + parts.Count) % parts.Count;
        Announce(parts[next], VisiblePoint(parts[next]));
    }

    /// <summary>The keyboard's double tap (F): frames the selected part, or goes home when none is.</summary>
    public void EncuadrarSeleccion()
    {
        if (orbita is null) return;
        if (_selected is { IsDestroyed: false } part && part.Object.ActiveInHierarchy) orbita.Frame(PartBounds(part));
        else orbita.Home();
    }

    /// <summary>The parts of a model that a tap can land on (those drawn with a collider), in hierarchy order.</summary>
    private static List<ModelPart> TappableParts(SceneObject root)
    {
        var parts = new List<ModelPart>();
        root.GetComponentsInChildren(parts);
        parts.RemoveAll(p => p.Object == root || p.GetComponent<Collider>() is null || p.GetComponent<MeshRenderer>() is not { Enabled: true });
        return parts;
    }

    public void EncuadrarParte(string nodo)
    {
        var part = FindPart(nodo) ?? throw new ArgumentException($"The model on view has no part '{nodo}'.", nameof(nodo));
        orbita?.Frame(PartBounds(part));
    }

    public void Girar(float grados, float elevacion) => orbita?.Orbit(grados, elevacion);

    public void Acercar(float factor) => orbita?.Zoom(factor);

    /// <summary>Jumps the camera and the spreading to where they are heading (for stills and scripts).</summary>
    public void Asentar()
    {
        orbita?.Snap();
        Current?.Explode.Finish();
        PlaceLabel();
    }

    // ------------------------------------------------------------------ frame

    protected override void OnFrame()
    {
        foreach (var k in Runtime.Input.Keys) Key(k);
    }

    /// <summary>Below this share of the window's height the room between the captions is too small for the model.</summary>
    private const float ShortStage = 0.3f;

    /// <summary>Fits the 3D camera to the room between the captions as the layout just placed it (see <see cref="StageFraming"/>).</summary>
    internal void FitToStage()
    {
        if (orbita == null || escenario is not { ScreenRect.Height: > 0 } || Runtime.ScreenSize.Y <= 0) return;
        // A little air between the model and the texts above and below, so that it never touches them.
        var height = Runtime.ScreenSize.Y;
        var stage = escenario.ScreenRect.Height < ShortStage * height && escenarioAmplio is { ScreenRect.Height: > 0 } wide ? wide : escenario;
        var air = 0.015f * height;
        orbita.FitStage((stage.ScreenRect.Y + air) / height, (stage.ScreenRect.Bottom - air) / height);
    }

    protected override void OnLateFrame()
    {
        // A pass that ends by itself turns the pause button back into play.
        var playing = Current?.Player?.Playing == true;
        if (playing != _wasPlaying) RefreshToolbar();
        var dt = Time.UnscaledDeltaTime;
        orbita?.Advance(dt);
        Current?.Explode.Advance(dt);
        PlaceLabel();
    }

    private void Key(KeyEvent k)
    {
        var shift = (k.Modifiers & KeyModifiers.Shift) != 0;
        switch (k.Key)
        {
            case Halvoren.Engine.Input.Key.Left: if (shift) orbita?.Pan(new Vector2(-KeyPan, 0)); else orbita?.Orbit(KeyOrbit, 0); break;
            case Halvoren.Engine.Input.Key.Right: if (shift) orbita?.Pan(new Vector2(KeyPan, 0)); else orbita?.Orbit(-KeyOrbit, 0); break;
            case Halvoren.Engine.Input.Key.Up: if (shift) orbita?.Pan(new Vector2(0, -KeyPan)); else orbita?.Orbit(0, KeyOrbit); break;
            case Halvoren.Engine.Input.Key.Down: if (shift) orbita?.Pan(new Vector2(0, KeyPan)); else orbita?.Orbit(0, -KeyOrbit); break;
            case Halvoren.Engine.Input.Key.Plus: orbita?.Zoom(KeyZoom); break;
            case Halvoren.Engine.Input.Key.Minus: orbita?.Zoom(1 / KeyZoom); break;
            case Halvoren.Engine.Input.Key.E: Separar(); break;
            case Halvoren.Engine.Input.Key.P: ReproducirPausar(); break;
            case Halvoren.Engine.Input.Key.R: VistaInicial(); break;
            case Halvoren.Engine.Input.Key.PageDown: SiguienteParte(1); break;
            case Halvoren.Engine.Input.Key.PageUp: SiguienteParte(-1); break;
            case Halvoren.Engine.Input.Key.F: EncuadrarSeleccion(); break;
            case Halvoren.Engine.Input.Key.S: Corte(); break;
            case Halvoren.Engine.Input.Key.Period: PasoDeEtapa(1); break;
            case Halvoren.Engine.Input.Key.T: Transparencia(); break;
            case Halvoren.Engine.Input.Key.H: if (shift) MostrarTodo(); else OcultarParte(); break;
            case Halvoren.Engine.Input.Key.N: CambiarNumeracion(); break;
            case Halvoren.Engine.Input.Key.O: ModoSonda(); break;
            case Halvoren.Engine.Input.Key.Comma: PasoDeEtapa(-1); break;
            case Halvoren.Engine.Input.Key.Escape: VolverAlMenu(); break;
            case Halvoren.Engine.Input.Key.D1: VerModelo(0); break;
            case Halvoren.Engine.Input.Key.D2 when catalogo.Count > 1: VerModelo(1); break;
            case Halvoren.Engine.Input.Key.D3 when catalogo.Count > 2: VerModelo(2); break;
            case Halvoren.Engine.Input.Key.D4 when catalogo.Count > 3: VerModelo(3); break;
            case Halvoren.Engine.Input.Key.D5 when catalogo.Count > 4: VerModelo(4); break;
        }
    }

    private void Dragged(Gesture g)
    {
        if (g.StartedOverInterface || orbita is null) return;
        if (g.FingerCount >= 2) orbita.Pan(g.DeltaPosition);
        else orbita.Orbit(-g.DeltaPosition.X * OrbitPerPixel, g.DeltaPosition.Y * OrbitPerPixel);
    }

    private void Pinched(Gesture g)
    {
        if (g.IsOverInterface || orbita is null) return;
        orbita.Zoom(MathF.Exp(-g.DeltaPinch * 0.004f));
    }

    private void Tapped(Gesture g)
    {
        if (g.StartedOverInterface) return;
        var hit = PickPart(g.Position, out var point);
        if (hit is null) Deselect();
        else if (Sondeando) Sondear(point);
        else Announce(hit, point);
    }

    /// <summary>Selects a part as a tap would: highlighted, named in the label, and narrated when it has a sound.</summary>
    private void Announce(ModelPart part, Vector3 point)
    {
        Select(part, point);
        var narration = Current?.Info.PartNarration.GetValueOrDefault(part.NodeName);
        if (narration != null) Narrate(narration);
    }

    private void DoubleTapped(Gesture g)
    {
        if (g.StartedOverInterface || orbita is null) return;
        var hit = PickPart(g.Position, out _);
        if (hit is null) orbita.Home();
        else orbita.Frame(PartBounds(hit));
    }

    // ------------------------------------------------------------------ models

    private Opened Build(ViewerModel info, ModelAsset asset)
    {
        var root = asset.Instantiate(Object.Scene, modelos);
        var explode = root.AddComponent(new ExplodedView { Spread = info.ExplodeSpread, Direction = info.SpreadDirection });
        StagePlayer? player = null;
        StageSequence? sequence = null;
        try { sequence = info.Sequence(asset); }
        catch (KeyNotFoundException e) { Log.Line($"Model {info.File}: {e.Message}"); }
        if (sequence != null)
        {
            var animator = root.AddComponent(new AnimationController { Graph = sequence.Graph });
            player = root.AddComponent(new StagePlayer { Animator = animator, Sequence = sequence });
            player.StageEntered += StageEntered;
        }
        SectionPlane? section = null;
        if (info.Sectioned)
        {
            // Through the model's own origin (its long axis, where the file's cut version is cut), facing +Z:
            // the half nearer the home view is cut away.
            var plane = root.AddChild("Plano_de_corte");
            plane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            section = plane.AddComponent(new SectionPlane { Root = root });
        }
        return new Opened
        {
            Info = info, Asset = asset, Root = root, Explode = explode, Player = player, Section = section, Probe = PeriodontalProbe.For(asset, root),
        };
    }

    private void StageEntered(Stage stage)
    {
        if (Current?.Player is not { } player || player.CurrentStage != stage) return;
        if (etapa != null) etapa.Text = stage.Caption;
        ApplyStageMaterials(Current, stage);
        if (player.Playing && stage.Narration is { } file && Narrate(file) is { } clip) player.CurrentHold = clip.Length + 0.5;
        RefreshToolbar();
    }

    /// <summary>Materials the model file asks for in a stage ("materialesEncia": the gum's look in each stage).</summary>
    private void ApplyStageMaterials(Opened model, Stage stage)
    {
        if (model.Asset.Extras?["materialesEncia"] is not JsonObject byStage) return;
        if (byStage[stage.State]?.GetValue<string>() is not { } name || model.Asset.FindMaterial(name) is not { } material) return;
        var gum = model.Root.Find($"{model.Asset.Root.Children[0].Name}/Encia")?.GetComponent<MeshRenderer>();
        if (gum is null) return;
        if (_opaque.ContainsKey(gum))
        {
            _opaque[gum] = material;
            material = Translucent(material);
        }
        if (gum == _selectedRenderer) _selectedOriginal = material;
        else gum.Material = material;
    }

    private AudioClip? Narrate(string file)
    {
        if (narracion is null) return null;
        if (!_clips.TryGetValue(file, out var clip))
        {
            var path = Path.Combine(this.Platform().Files.PackedFolder, "audio", file);
            try { clip = Object.Scene.Content.LoadClip(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Line($"Sound {file} could not be read: {e.Message}");
                clip = null;
            }
            _clips[file] = clip;
        }
        if (clip is null) return null;
        narracion.Clip = clip;
        narracion.Play();
        return clip;
    }

    // ------------------------------------------------------------------ see-through

    /// <summary>Whether a part is soft tissue or bone that the see-through control clears (the gums and the alveolar bone).</summary>
    private static bool SeenThrough(ModelPart part) =>
        part.NodeName.StartsWith("Encia", StringComparison.Ordinal) || part.NodeName is "Hueso_alveolar" or "Cresta_alveolar";

    private Material Translucent(Material opaque)
    {
        if (_translucent.TryGetValue(opaque, out var clear)) return clear;
        clear = opaque.Clone(opaque.Name + "_transparente");
        clear.BaseColor = opaque.BaseColor with { W = 0.28f };
        clear.Transparent = true;
        _translucent[opaque] = clear;
        return clear;
    }

    private void SetSeeThrough(Opened model, bool on)
    {
        var parts = new List<ModelPart>();
        model.Root.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts.Where(SeenThrough))
        {
            if (part.GetComponent<MeshRenderer>() is not { } r) continue;
            var selected = r == _selectedRenderer;
            if (on && !_opaque.ContainsKey(r))
            {
                var opaque = selected ? _selectedOriginal! : r.Material!;
                _opaque[r] = opaque;
                if (selected) _selectedOriginal = Translucent(opaque);
                else r.Material = Translucent(opaque);
            }
            else if (!on && _opaque.Remove(r, out var opaque))
            {
                if (selected) _selectedOriginal = opaque;
                else r.Material = opaque;
            }
        }
    }

    // ------------------------------------------------------------------ selection and label

    private ModelPart? PickPart(Vector2 screen, out Vector3 point)
    {
        point = default;
        var camera = Camera.MainOf(Runtime);
        if (camera is null || Current is not { } model) return null;
        var ray = camera.ScreenPointToRay(screen);
        var hit = Runtime.Picking.PickAlong(ray, out var distance);
        var part = ModelPart.Of(hit?.Object);
        if (part is null || !IsUnder(part.Object, model.Root) || part.Object == model.Root) return null;
        point = ray.At(distance);
        return part;
    }

    private void Select(ModelPart part, Vector3 worldPoint)
    {
        if (part != _selected) Deselect();
        _selected = part;
        _anchorLocal = part.Transform.InverseTransformPoint(worldPoint);
        _selectedRenderer = part.GetComponent<MeshRenderer>();
        if (_selectedRenderer != null && _selectedOriginal is null)
        {
            _selectedOriginal = _selectedRenderer.Material;
            _selectedRenderer.Material = Current?.Asset.FindMaterial("Resaltado") ?? _fallbackHighlight;
        }
        if (etiquetaNombre != null) etiquetaNombre.Text = part.DisplayName;
        if (etiquetaNumero != null)
        {
            etiquetaNumero.Text = part.Fdi is { } fdi && ToothNumbering.IsPermanentFdi(fdi) ? ToothNumbering.Label(fdi, Numeracion) : "";
            etiquetaNumero.Object.SetActive(etiquetaNumero.Text.Length > 0);
        }
        PlaceLabel();
    }

    private void Deselect()
    {
        if (_selectedRenderer != null && _selectedOriginal != null) _selectedRenderer.Material = _selectedOriginal;
        _selected = null;
        _selectedRenderer = null;
        _selectedOriginal = null;
        _probeShown = false;
        etiqueta?.Object.SetActive(false);
    }

    /// <summary>
    /// Puts the label over the selected part's tapped point, or hides it when the point is off
    /// screen, the part is not drawn, or a ray from the camera meets another part first.
    /// </summary>
    private void PlaceLabel()
    {
        if (etiqueta is null || lienzo is null) return;
        var camera = Camera.MainOf(Runtime);
        var part = _selected;
        var show = part is { IsDestroyed: false } && part.Object.ActiveInHierarchy && camera != null;
        Vector2 screen = default;
        if (_probeShown && camera != null)
        {
            var v = camera.WorldToViewportPoint(_probeAnchor);
            show = v.Z > camera.Near && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
            screen = camera.ViewportToScreen(new Vector2(v.X, v.Y));
        }
        else if (show)
        {
            var anchor = part!.Transform.TransformPoint(_anchorLocal);
            var scale = part.Transform.LossyScale;
            var v = camera!.WorldToViewportPoint(anchor);
            show = MathF.Abs(scale.X * scale.Y * scale.Z) > 1e-9f && v.Z > camera.Near && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1
                && Unblocked(camera, part, anchor);
            screen = camera.ViewportToScreen(new Vector2(v.X, v.Y));
        }
        etiqueta.Object.SetActive(show);
        if (!show) return;

        // The card sits above the point, kept inside the window; the pointer joins them.
        var k = Math.Max(1e-3f, lienzo.Scale);
        var at = screen / k;
        var renderer = Runtime.Renderer;
        var width = Math.Max(renderer.MeasureText(etiquetaNombre?.Text ?? "", etiquetaNombre?.FontSize ?? Palette.Small, Halvoren.Engine.Rendering.FontWeight.Bold),
            etiquetaNumero is { Object.ActiveSelf: true } n ? renderer.MeasureText(n.Text, n.FontSize) : 0) + 2 * Palette.Gap;
        var height = etiquetaNumero is { Object.ActiveSelf: true } ? 150f : 100f;
        var logical = lienzo.LogicalSize;
        var x = Math.Clamp(at.X - width / 2, 16, Math.Max(16, logical.X - width - 16));
        var y = at.Y - height - 90;
        if (y < 420) y = at.Y + 90; // no room above, under the header: below the point instead
        etiqueta.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero);
        if (etiquetaPuntero != null) etiquetaPuntero.Tip = screen;
    }

    private bool Unblocked(Camera camera, ModelPart part, Vector3 anchor)
    {
        var eye = camera.Transform.Position;
        var toward = anchor - eye;
        var length = toward.Length();
        if (length < 1e-5f) return true;
        var hit = Runtime.Picking.PickAlong(new Ray(eye, toward / length), out var distance);
        if (hit is null) return true;
        if (ModelPart.Of(hit.Object) == part) return true;
        var tolerance = Math.Max(0.01f, 0.01f * (Current is { } c ? c.Asset.Bounds.Radius : 1));
        return distance >= length - tolerance;
    }

    private void RefreshToolbar()
    {
        var player = Current?.Player;
        _wasPlaying = player?.Playing == true;
        if (botonReproducir != null) botonReproducir.Interactable = player != null;
        if (botonReiniciar != null) botonReiniciar.Interactable = player != null;
        if (iconoReproducir != null) iconoReproducir.Glyph = player?.Playing == true ? ToolGlyph.Pause : ToolGlyph.Play;
        if (textoReproducir != null) textoReproducir.Text = player?.Playing == true ? "Pausa" : "Reproducir";
        var exploded = Current?.Explode.Exploded == true;
        if (botonSeparar != null) botonSeparar.Interactable = Current != null;
        if (iconoSeparar != null) iconoSeparar.Glyph = exploded ? ToolGlyph.Gather : ToolGlyph.Explode;
        if (textoSeparar != null) textoSeparar.Text = exploded ? "Unir" : "Separar";
        if (botonCorte != null)
        {
            botonCorte.Interactable = Current?.Section != null;
            if (botonCorte.TargetImage != null)
                botonCorte.TargetImage.Color = Current?.Section is { Enabled: true } ? Palette.PrimaryLight : Halvoren.Engine.Rendering.Color.Transparent;
        }
        if (botonSonda != null) botonSonda.Interactable = Current?.Probe != null;
        if (botonOcultar != null) botonOcultar.Interactable = _selected != null;
        if (botonMostrarTodo != null) botonMostrarTodo.Interactable = Current?.Hidden.Count > 0;
        if (botonNumeracion?.Caption is { } numbering) numbering.Text = "Numeración: " + ToothNumbering.Name(Numeracion);
        Mark(botonTransparencia, _seeThrough);
        Mark(botonSonda, Sondeando);
        deslizadorEtapas?.SetActive(player?.Sequence?.Resting.Count > 1);
        foreach (var b in new[] { botonReproducir, botonReiniciar, botonSeparar, botonCorte, botonTransparencia, botonOcultar, botonMostrarTodo, botonNumeracion, botonSonda })
            if (b != null) ShowEnabled(b);
    }

    /// <summary>A toolbar button that cannot be used now greys its pictogram and caption.</summary>
    private static void ShowEnabled(Button b)
    {
        var color = b.Interactable ? Palette.PrimaryDark : Disabled;
        if (b.Object.Find("Icono")?.GetComponent<ToolIcon>() is { } icon) icon.Color = color;
        if (b.Caption != null) b.Caption.Color = color;
    }

    /// <summary>A tool that is on shows a light fill.</summary>
    private static void Mark(Button? b, bool on)
    {
        if (b?.TargetImage is not { } image) return;
        b.NormalColor = on ? Palette.PrimaryLight : Halvoren.Engine.Rendering.Color.Transparent;
        image.Color = b.NormalColor;
    }

    private static readonly Halvoren.Engine.Rendering.Color Disabled = Halvoren.Engine.Rendering.Color.Hex("#AEB8C2");

    private static void MarkSelector(Button b, bool on)
    {
        if (b.TargetImage != null) b.TargetImage.Color = on ? Palette.Primary : Palette.Surface;
        b.NormalColor = on ? Palette.Primary : Palette.Surface;
        if (b.Caption != null) b.Caption.Color = on ? Halvoren.Engine.Rendering.Color.White : Palette.PrimaryDark;
    }

    private ModelPart? FindPart(string node)
    {
        if (Current is not { } c) return null;
        var parts = new List<ModelPart>();
        c.Root.GetComponentsInChildren(parts);
        return parts.FirstOrDefault(p => p.NodeName == node && p.Object != c.Root);
    }

    private static Bounds PartBounds(ModelPart part)
    {
        var renderers = new List<MeshRenderer>();
        part.Object.GetComponentsInChildren(renderers);
        var b = Bounds.Empty;
        foreach (var r in renderers) b = b.Encapsulate(r.WorldBounds);
        return b.IsEmpty ? new Bounds(part.Transform.Position, part.Transform.Position) : b;
    }

    private static Bounds WorldBounds(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        var b = Bounds.Empty;
        foreach (var r in renderers) b = b.Encapsulate(r.WorldBounds);
        return b;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
