/*
 * Builds three surviving canvases once, in Install, and afterwards only fills, shows and hides
 * them. Banners and alerts each have one notification on show (Banner, Alert) and a queue of those
 * waiting; ShowBanner and ShowAlert either display at once or enqueue. The banner runs on a clock
 * that OnFrame advances, and NextBanner takes over when it runs out, while the alert and
 * permission card stay until a button or key closes them. Answers and opened notifications go back
 * to the client through Answer and Opened. Install has to finish before anything else is called,
 * since the Build methods fill the object fields.
 */
using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.App.Ui.Artwork;
using Halvoren.App.Ui;

using Halvoren.App.Platform;

namespace Halvoren.App.Push;

/// <summary>
/// What the push client draws in the window, on canvases kept across scenes: the banner at the
/// top (a card with the title and text that slides in, stays about six seconds and slides out; a
/// tap opens it), the alert dialog ("Cerrar" / "Ver"), and the permission card ("Permitir" /
/// "No permitir"). It also empties the client's queue once per frame.
/// The permission card sits below the camera's, which the start cannot do without.
/// </summary>
public sealed class PushOverlay : Component
{
    public const string BannerRoot = "AvisoPush";
    public const string AlertRoot = "AlertaPush";
    public const string PromptRoot = "PermisoNotificaciones";
    /// <summary>
    /// These three numbers rank the canvases against one another when more than one is showing, so
    /// keep them distinct and in step.
    /// </summary>
    public const int BannerOrder = 980;
    public const int AlertOrder = 985;
    public const int PromptOrder = 990;

    public const string PromptTitle = "Notificaciones";
    public const string PromptQuestion = "¿Desea que Halvoren Odontología le envíe notificaciones?";
    public const string PromptPurpose = "Le avisaremos de contenido científico nuevo, materiales para sus pacientes y novedades de Halvoren.";
    public const string ApplicationLine = "Halvoren Odontología";

    /// <summary>
    /// A banner left alone lives 0.35 + 6 + 0.35 = 6.7 s; OnFrame, OpenBanner and PlaceBanner each
    /// derive their phase limits from these two values.
    /// </summary>
    public const double SlideSeconds = 0.35;
    public const double StaySeconds = 6;
    private const float BannerMargin = 40;
    private const float BannerTop = 48;
    private const float CardWidth = 900;
    /// <summary>
    /// Limits in chars for Cut, with the ellipsis counted in. They shorten only what is drawn: the
    /// notification passed to the client keeps its full text.
    /// </summary>
    private const int BannerTitleLimit = 90;
    private const int BannerTextLimit = 200;
    private const int AlertTextLimit = 700;
    /// <summary>
    /// Applies to each queue separately and leaves out the notification on show, which has already
    /// left its queue.
    /// </summary>
    private const int MaxQueued = 20;

    private DesktopPushClient _client = null!;
    private readonly Queue<PushNotification> _banners = new();
    private readonly Queue<PushNotification> _alerts = new();
    private SceneObject _bannerCard = null!;
    private RectBox _bannerBox = null!;
    private Label _bannerTitle = null!, _bannerText = null!;
    private SceneObject _alertRoot = null!, _alertCard = null!;
    private Label _alertTitle = null!, _alertText = null!;
    private SceneObject _promptRoot = null!, _promptCard = null!;
    /// <summary>
    /// Seconds into the current banner's life, from 0 to 6.7. NextBanner resets it, OnFrame adds to
    /// it and OpenBanner jumps it ahead to the slide-out.
    /// </summary>
    private double _bannerClock;

    /// <summary>The notification on the banner, or null.</summary>
    public PushNotification? Banner { get; private set; }

    /// <summary>The notification in the alert dialog, or null.</summary>
    public PushNotification? Alert { get; private set; }

    /// <summary>
    /// Read from the card's root itself, so there is no separate flag to keep in step with it.
    /// </summary>
    public bool PromptShowing => _promptRoot.ActiveSelf;

    /// <summary>Creates the three canvases among the objects kept across scenes.</summary>
    internal static PushOverlay Install(Runtime runtime, DesktopPushClient client)
    {
        // The overlay sits on the banner's root, which stays active; only the card below it is
        // switched off between banners. Switching off this root instead would also take away the
        // component whose OnFrame runs the banner.
        var bannerRoot = runtime.Survivors.CreateObject(BannerRoot);
        bannerRoot.AddComponent(new RectBox());
        bannerRoot.AddComponent(new Canvas { SortOrder = BannerOrder });
        var overlay = bannerRoot.AddComponent(new PushOverlay { _client = client });
        overlay.BuildBanner(bannerRoot);
        overlay.BuildAlert(runtime);
        overlay.BuildPrompt(runtime);
        return overlay;
    }

    // ------------------------------------------------------------------ building

    private void BuildBanner(SceneObject root)
    {
        var card = UiBuilder.Node(root, "Tarjeta");
        _bannerCard = card;
        _bannerBox = card.GetComponent<RectBox>()!;
        var image = card.AddComponent(new Image { Color = Palette.Surface, CornerRadius = 36, ShadowSize = 30, BorderColor = Palette.Border, BorderThickness = 2 });
        var button = card.AddComponent(new Button { TargetImage = image, NormalColor = Palette.Surface, Focusable = false });
        button.OnClick.Add(OpenBanner);

        // A vertical strip at the left edge: offsets 28 and 40 make it 12 wide, inset 32 at both
        // ends. It takes no pointer, so a tap on it still counts for the card's button.
        var mark = UiBuilder.Node(card, "Marca", b =>
        {
            b.AnchorMin = new Vector2(0, 0);
            b.AnchorMax = new Vector2(0, 1);
            b.OffsetMin = new Vector2(28, 32);
            b.OffsetMax = new Vector2(40, -32);
        });
        mark.AddComponent(new Image { Color = Palette.Primary, CornerRadius = 6, TakesPointer = false });

        // The side insets 72 and 44 are subtracted again in PlaceBanner, which also finds this
        // node by its name; change them together, or the text is measured at the wrong width.
        var content = UiBuilder.Node(card, "Contenido", b => b.Stretch(72, 0, 44, 0));
        content.AddComponent(new StackLayout { Spacing = 8 }.Padding(0, 34));
        Line(content, "App", ApplicationLine, Palette.Tiny, Palette.TextMuted, FontWeight.Bold, TextAlign.Left);
        _bannerTitle = Line(content, "Titulo", "", Palette.Body, Palette.Text, FontWeight.Bold, TextAlign.Left);
        _bannerText = Line(content, "Texto", "", Palette.Small, Palette.TextMuted, FontWeight.Regular, TextAlign.Left);
        card.SetActive(false);
    }

    private void BuildAlert(Runtime runtime)
    {
        var root = ModalRoot(runtime, AlertRoot, AlertOrder);
        _alertRoot = root;
        var card = Card(root);
        _alertCard = card;
        _alertTitle = Line(card, "Titulo", "", Palette.Heading, Palette.PrimaryDark, FontWeight.Bold, TextAlign.Center);
        _alertText = Line(card, "Texto", "", Palette.Body, Palette.Text, FontWeight.Regular, TextAlign.Center);
        // The extra 24 is used up by the row's top padding, which leaves the buttons the full
        // control height.
        var row = UiBuilder.Node(card, "Botones", b => b.StackItem(Palette.ControlHeight + 24));
        row.AddComponent(new StackLayout { Horizontal = true, Spacing = 28, PaddingTop = 24 });
        var close = UiBuilder.Button(row, "Cerrar", "Cerrar", fill: Palette.Surface, textColor: Palette.PrimaryDark);
        close.TargetImage!.BorderColor = Palette.Border;
        close.TargetImage.BorderThickness = 3;
        close.OnClick.Add(() => CloseAlert(open: false));
        var view = UiBuilder.Button(row, "Ver", "Ver");
        view.OnClick.Add(() => CloseAlert(open: true));
        // The keys take the same path as the buttons, and CloseAlert ignores a call when no alert
        // is on show.
        root.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(() => CloseAlert(open: false));
        root.AddComponent(new KeyShortcut { Key = Key.Enter }).OnPressed.Add(() => CloseAlert(open: true));
    }

    private void BuildPrompt(Runtime runtime)
    {
        var root = ModalRoot(runtime, PromptRoot, PromptOrder);
        _promptRoot = root;
        var card = Card(root);
        _promptCard = card;
        var badge = UiBuilder.Node(card, "Icono", b => b.StackItem(200));
        UiBuilder.Node(badge, "Campana", b => b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)))
            .AddComponent(new Image { Texture = Ui.Artwork.BrandPictures.Of(badge).BellBadge, TakesPointer = false });
        Line(card, "Titulo", PromptTitle, Palette.Heading, Palette.PrimaryDark, FontWeight.Bold, TextAlign.Center);
        Line(card, "Pregunta", PromptQuestion, Palette.Body, Palette.Text, FontWeight.Regular, TextAlign.Center);
        Line(card, "Uso", PromptPurpose, Palette.Small, Palette.TextMuted, FontWeight.Regular, TextAlign.Center);
        // Height of two stacked buttons: 24 above the first, 28 between them. The second therefore
        // starts at 24 + ControlHeight + 28.
        var buttons = UiBuilder.Node(card, "Botones", b => b.StackItem(Palette.ControlHeight * 2 + 28 + 24));
        var allow = UiBuilder.Button(buttons, "Permitir", "Permitir", b => b.TopBand(24, Palette.ControlHeight));
        allow.OnClick.Add(() => AnswerPrompt(true));
        var deny = UiBuilder.Button(buttons, "NoPermitir", "No permitir", b => b.TopBand(24 + Palette.ControlHeight + 28, Palette.ControlHeight),
            fill: Palette.Surface, textColor: Palette.PrimaryDark);
        deny.TargetImage!.BorderColor = Palette.Border;
        deny.TargetImage.BorderThickness = 3;
        deny.OnClick.Add(() => AnswerPrompt(false));
        root.AddComponent(new KeyShortcut { Key = Key.Enter }).OnPressed.Add(() => AnswerPrompt(true));
        root.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(() => AnswerPrompt(false));
    }

    private static SceneObject ModalRoot(Runtime runtime, string name, int order)
    {
        var root = runtime.Survivors.CreateObject(name);
        // Hidden before anything is added, so nothing of it comes alive until it is needed.
        root.SetActive(false);
        root.AddComponent(new RectBox());
        root.AddComponent(new Canvas { SortOrder = order });
        root.AddComponent(new ModalScope());
        // The veil takes every press: nothing underneath can be used while the card is open.
        UiBuilder.Node(root, "Velo").AddComponent(new Image { Color = Palette.Overlay });
        return root;
    }

    private static SceneObject Card(SceneObject root)
    {
        // The height of 800 is provisional: FitCard replaces it with the measured one before each
        // showing.
        var card = UiBuilder.Node(root, "Tarjeta", b => b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 800)));
        card.AddComponent(new Image { Color = Palette.Surface, CornerRadius = 44, ShadowSize = 36 });
        card.AddComponent(new StackLayout { Spacing = 28 }.Padding(72, 64));
        return card;
    }

    private static Label Line(SceneObject parent, string name, string text, float size, Color color, FontWeight weight, TextAlign align)
    {
        var label = UiBuilder.Text(parent, name, text, size, color, align, weight);
        // The label's height follows its wrapped text, which the measuring in FitCard and
        // PlaceBanner relies on.
        label.AutoHeight = true;
        label.VerticalPadding = 4;
        return label;
    }

    private void FitCard(SceneObject card)
    {
        var height = InterfaceSystem.MeasureHeight(card, CardWidth, Runtime.Renderer);
        card.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
    }

    /// <summary>
    /// Text at the limit is left whole. With limit 90, a text of 120 chars keeps its first 89,
    /// loses trailing spaces and gains the ellipsis, so the result is at most 90.
    /// </summary>
    private static string Cut(string text, int limit) => text.Length <= limit ? text : text[..(limit - 1)].TrimEnd() + "…";

    // ------------------------------------------------------------------ showing

    internal void ShowPrompt()
    {
        // Sized while still hidden, so the card does not appear at its provisional height.
        FitCard(_promptCard);
        _promptRoot.SetActive(true);
    }

    private void AnswerPrompt(bool granted)
    {
        // One showing gives one answer: the first press hides the root, and a further press or key
        // ends here.
        if (!_promptRoot.ActiveSelf) return;
        _promptRoot.SetActive(false);
        _client.Answer(granted);
    }

    internal void ShowBanner(PushNotification n)
    {
        // When 20 are waiting, the oldest of them is dropped to admit the new one; the banner on
        // show is unaffected.
        if (_banners.Count >= MaxQueued) _banners.Dequeue();
        _banners.Enqueue(n);
        if (Banner is null) NextBanner();
    }

    internal void ShowAlert(PushNotification n)
    {
        if (Alert != null)
        {
            // Same rule as for banners: the oldest waiting alert gives way, not the one being
            // read.
            if (_alerts.Count >= MaxQueued) _alerts.Dequeue();
            _alerts.Enqueue(n);
            return;
        }
        Alert = n;
        _alertTitle.Text = Cut(n.Title, 200);
        _alertText.Text = Cut(n.Text, AlertTextLimit);
        FitCard(_alertCard);
        _alertRoot.SetActive(true);
    }

    private void CloseAlert(bool open)
    {
        // Alert is cleared before the next one is taken, because ShowAlert would put it back in
        // the queue while Alert is still set. Closing without opening reports nothing to the
        // client.
        if (Alert is not { } n) return;
        Alert = null;
        _alertRoot.SetActive(false);
        if (open) _client.Opened(n, "default");
        if (_alerts.Count > 0) ShowAlert(_alerts.Dequeue());
    }

    private void NextBanner()
    {
        if (!_banners.TryDequeue(out var n))
        {
            Banner = null;
            _bannerCard.SetActive(false);
            return;
        }
        Banner = n;
        _bannerTitle.Text = Cut(n.Title, BannerTitleLimit);
        _bannerText.Text = Cut(n.Text, BannerTextLimit);
        // The clock restarts before PlaceBanner runs, so a new banner begins out of view rather
        // than where the last one stood.
        _bannerClock = 0;
        _bannerCard.SetActive(true);
        PlaceBanner();
    }

    private void OpenBanner()
    {
        // A banner already sliding out ignores taps, so each is reported as opened once at most. A
        // tap at 0.1 s sets the clock to 6.35 + 0.25 = 6.6, where the slide-out shows the same 0.1
        // / 0.35 of the way; a tap after the slide-in sets it to 6.35.
        if (Banner is not { } n || _bannerClock >= SlideSeconds + StaySeconds) return;
        // Out at once from where it is; the slide-out runs from the current position.
        _bannerClock = SlideSeconds + StaySeconds + (SlideSeconds - Math.Min(SlideSeconds, _bannerClock));
        _client.Opened(n, "default");
    }

    private void PlaceBanner()
    {
        var canvas = Object.GetComponent<Canvas>()!;
        // A canvas with no logical size yet reports 0, so the reference resolution stands in. A
        // width of 1080 gives a card of 1000 and, less 72 and 44, text measured at 884.
        var width = (canvas.LogicalSize.X > 0 ? canvas.LogicalSize.X : canvas.ReferenceResolution.X) - 2 * BannerMargin;
        var content = _bannerCard.Find("Contenido")!;
        var height = InterfaceSystem.MeasureHeight(content, width - 72 - 44, Runtime.Renderer);
        // Repeated on each frame a banner is up, so the card follows a change of canvas size.
        _bannerBox.TopBand(BannerTop, height, BannerMargin, BannerMargin);

        // In over SlideSeconds, held for StaySeconds, out over SlideSeconds (eased both ways).
        var t = _bannerClock;
        // Linear share of the way in: 0.5 at 0.175 s, 1 at 3 s, 0.5 again at 6.525 s.
        double shown = t < SlideSeconds ? t / SlideSeconds
            : t < SlideSeconds + StaySeconds ? 1
            : 1 - Math.Min(1, (t - SlideSeconds - StaySeconds) / SlideSeconds);
        // Cubic easing: a share of 0.5 becomes 1 - 0.125 = 0.875, leaving an eighth of the travel.
        // The full travel is the card's height, its top gap and 40 more, which exceeds the shadow
        // size of 30.
        var eased = 1 - Math.Pow(1 - shown, 3);
        _bannerBox.Translation = new Vector2(0, (float)(-(height + BannerTop + 40) * (1 - eased)));
    }

    protected override void OnFrame()
    {
        if (Banner is null) return;
        // Unscaled time keeps the banner's pace independent of any time scale.
        _bannerClock += Time.UnscaledDeltaTime;
        // At 6.7 s the next waiting banner starts in this same frame, or the card is hidden if
        // none waits.
        if (_bannerClock >= 2 * SlideSeconds + StaySeconds)
        {
            NextBanner();
            return;
        }
        PlaceBanner();
    }
}
