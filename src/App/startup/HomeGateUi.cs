using System.Numerics;
using Halvoren.App.Platform;
using Halvoren.App.Ui.Artwork;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Startup;

/// <summary>
/// Builds the home gate's controls in a scene, as a scene file would: the navigation bar with
/// the home button, the download button and the two logos, the AR viewer's scanner frame and
/// model holder, and the gate itself with its references set. In the start-up scene it builds
/// the start-up logo instead.
/// </summary>
public static class HomeGateUi
{
    public const float BarHeight = 208;

    /// <summary>The side of the AR viewer's scanner frame, in canvas units, centred at 46 % of the height.</summary>
    public const float ScanFrameSize = 620;
    private const float IconButton = 116;

    /// <summary>
    /// Adds the gate to <paramref name="canvas"/>. Call it after the scene's own background so the
    /// bar draws on top. Until the gate has decided, every control it switches stays hidden.
    /// </summary>
    public static IrONoAHome Build(SceneObject canvas, bool startupScene)
    {
        var holder = UiBuilder.Node(canvas, "HomeGate");
        var gate = holder.AddComponent(new IrONoAHome());
        if (startupScene) BuildStartup(holder, gate);
        else BuildScene(holder, gate);
        return gate;
    }

    private static void BuildStartup(SceneObject holder, IrONoAHome gate)
    {
        // Kept hidden here: the start-up scene must not offer a way round the loader's choice.
        gate.botonHome = HomeButton(holder);
        gate.botonHome.SetActive(false);

        var logo = Lockup(holder, "LogoEscenaCero", 96, "Halvoren Odontología", 40, Palette.PrimaryDark,
            "Para profesionales de la salud bucal", Palette.Tiny, Palette.TextMuted);
        logo.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 112), new Vector2(0.5f, 1));
        logo.SetActive(false);
        gate.logoEscenaCero = logo;
    }

    private static void BuildScene(SceneObject holder, IrONoAHome gate)
    {
        // Held for the AR viewer: the frame a printed target is aimed into, and the holder of the 3D models.
        var qr = UiBuilder.Node(holder, "MarcoQR", b => b.Place(new Vector2(0.5f, 0.46f), Vector2.Zero, new Vector2(ScanFrameSize, ScanFrameSize)));
        qr.AddComponent(new Image { Texture = BrandPictures.Of(qr).ScanFrame, Color = new Color(255, 255, 255, 230), TakesPointer = false });
        qr.SetActive(false);
        gate.qr = qr;
        var models = UiBuilder.Node(holder, "ModeloGeneral");
        models.GetComponent<RectBox>()!.BlocksPointer = false;
        models.SetActive(false);
        gate.modeloGeneral = models;

        var bar = UiBuilder.Node(holder, "BarraNavegacion", b => b.TopBand(0, BarHeight));
        var fondo = UiBuilder.Node(bar, "PanelFondo");
        fondo.AddComponent(new Image { Color = Palette.Surface, ShadowSize = 14 });
        gate.panelFondo = fondo;
        var rule = UiBuilder.Node(fondo, "Filete", b => b.BottomBand(0, 6));
        rule.AddComponent(new Image { Color = Palette.Primary, GradientTo = Palette.PrimaryDark, TakesPointer = false });

        gate.botonHome = HomeButton(bar);
        gate.botonHome.SetActive(false);

        var download = UiBuilder.Node(bar, "BtnDescarga", b => b.Place(new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(IconButton, IconButton), new Vector2(1, 0.5f)));
        var downloadImage = download.AddComponent(new Image { Color = Palette.Accent, CornerRadius = IconButton / 2 });
        var downloadButton = download.AddComponent(new Button { TargetImage = downloadImage, NormalColor = Palette.Accent });
        Icon(download, BrandPictures.Of(download).DownloadIcon);
        downloadButton.OnClick.Add(() => OpenDownload(download));
        download.SetActive(false);
        gate.btnDescarga = download;

        const string full1 = "Halvoren", full2 = "Odontología";
        var complete = Lockup(bar, "LogoCompleto", 112, full1, Palette.Heading, Palette.PrimaryDark, full2, Palette.Small, Palette.Primary);
        complete.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(600, 128));
        complete.SetActive(false);
        gate.logoCompleto = complete;

        const string viewer1 = "Halvoren Odontología", viewer2 = "Visor de realidad aumentada";
        var incomplete = Lockup(bar, "LogoIncompleto", 112, viewer1, 44, Palette.PrimaryDark, viewer2, Palette.Tiny, Palette.TextMuted);
        incomplete.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(700, 128));
        incomplete.SetActive(false);
        gate.logoIncompleto = incomplete;
    }

    private static SceneObject HomeButton(SceneObject parent)
    {
        var home = UiBuilder.Node(parent, "BotonHome", b => b.Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(IconButton, IconButton), new Vector2(0, 0.5f)));
        var image = home.AddComponent(new Image { Color = Palette.Primary, CornerRadius = IconButton / 2 });
        var button = home.AddComponent(new Button { TargetImage = image, NormalColor = Palette.Primary });
        Icon(home, BrandPictures.Of(home).HomeIcon);
        button.OnClick.Add(() => home.Runtime.Scenes.Load(SceneNames.MainMenu));
        return home;
    }

    private static void OpenDownload(SceneObject button)
    {
        var services = button.Runtime.Services.Get<AppServices>();
        var url = services.Addresses.DownloadUrl;
        if (url.Length == 0)
        {
            services.Log.Line("The download button has no address to open (set Download:Url).");
            return;
        }
        AddressOpening.OpenOrTell(button.Runtime, url);
    }

    private static void Icon(SceneObject button, Texture2D icon)
    {
        var o = UiBuilder.Node(button, "Icono", b => b.Stretch(26, 26, 26, 26));
        o.AddComponent(new Image { Texture = icon, TakesPointer = false });
    }

    /// <summary>The emblem beside two lines of text: the logo as it appears in the bars.</summary>
    internal static SceneObject Lockup(SceneObject parent, string name, float emblem, string line1, float size1, Color color1,
        string line2, float size2, Color color2)
    {
        var o = UiBuilder.Node(parent, name);
        var mark = UiBuilder.Node(o, "Emblema", b => b.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(emblem, emblem), new Vector2(0, 0.5f)));
        mark.AddComponent(new Image { Texture = BrandPictures.Of(mark).Emblem, TakesPointer = false });
        var left = emblem + 24;
        var gap = 4f;
        var total = size1 * 1.25f + gap + size2 * 1.25f;
        var top = -total / 2;
        var first = UiBuilder.Text(o, "Nombre", line1, size1, color1, TextAlign.Left, FontWeight.Bold, b =>
        {
            b.AnchorMin = new Vector2(0, 0.5f);
            b.AnchorMax = new Vector2(1, 0.5f);
            b.OffsetMin = new Vector2(left, top);
            b.OffsetMax = new Vector2(0, top + size1 * 1.25f);
        });
        first.Wrap = false;
        var second = UiBuilder.Text(o, "Linea", line2, size2, color2, TextAlign.Left, FontWeight.Regular, b =>
        {
            b.AnchorMin = new Vector2(0, 0.5f);
            b.AnchorMax = new Vector2(1, 0.5f);
            b.OffsetMin = new Vector2(left, top + size1 * 1.25f + gap);
            b.OffsetMax = new Vector2(0, top + total);
        });
        second.Wrap = false;
        o.AddComponent(new LockupWidth { emblem = emblem, gap = 24, lines = [first, second] });
        return o;
    }
}

/// <summary>
/// Keeps a logo lockup exactly as wide as its emblem and its wider line of text, so that the
/// logo sits centred whatever the font measures.
/// </summary>
public sealed class LockupWidth : LayoutRule
{
    public float emblem;
    public float gap;
    public Label[] lines = [];

    public override bool Arrange()
    {
        var box = Object.GetComponent<RectBox>();
        if (box is null) return false;
        var text = 0f;
        foreach (var l in lines) text = MathF.Max(text, Runtime.Renderer.MeasureText(l.Text, l.FontSize, l.Weight));
        var width = MathF.Ceiling(emblem + gap + text + 4);
        var current = box.OffsetMax.X - box.OffsetMin.X;
        if (MathF.Abs(current - width) < 0.5f) return false;
        var centre = box.OffsetMin.X + current * box.Pivot.X;
        box.OffsetMin = box.OffsetMin with { X = centre - width * box.Pivot.X };
        box.OffsetMax = box.OffsetMax with { X = centre + width * (1 - box.Pivot.X) };
        return true;
    }
}
