using System.Numerics;
using Halvoren.App.Platform;
using Halvoren.App.Ui.Artwork;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Startup;

/// <summary>
/// The desktop's camera permission prompt: a modal card over every scene that asks to allow
/// or deny the camera. It shows whenever the permission asks for an answer. After a refusal the
/// start cannot go on, and the next request brings the card back with a line saying why.
/// </summary>
public sealed class CameraPermissionPrompt : Component
{
    public const string RootName = "PermisoCamara";
    public const int SortOrder = 1000;

    public const string Title = "Permiso de cámara";
    public const string Question = "Halvoren Odontología necesita acceso a la cámara para el visor de realidad aumentada.";
    public const string Purpose = "La cámara se usa para reconocer los marcadores impresos de Halvoren.";
    public const string AfterRefusal = "Sin acceso a la cámara la aplicación no puede continuar. Puede permitirlo ahora o cerrar la ventana.";

    private const float CardWidth = 900;

    private DesktopCameraPermission _permission = null!;
    private SceneObject _card = null!;

    /// <summary>The explanation shown once the user has refused.</summary>
    public SceneObject explicacion = null!;

    /// <summary>How many times the user has refused in this run.</summary>
    public int Refusals { get; private set; }

    public bool IsShowing => Object.ActiveSelf;

    /// <summary>
    /// Creates the prompt among the objects kept across scenes and ties it to the permission.
    /// Only the desktop permission asks in the window; any other kind needs no prompt (null).
    /// </summary>
    public static CameraPermissionPrompt? Install(Runtime runtime, ICameraPermission camera)
    {
        if (camera is not DesktopCameraPermission desktop) return null;
        var root = runtime.Survivors.CreateObject(RootName);
        // Hidden before anything is added, so nothing of it comes alive until it is asked for.
        root.SetActive(false);
        root.AddComponent(new RectBox());
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new ModalScope());
        var prompt = root.AddComponent(new CameraPermissionPrompt { _permission = desktop });
        prompt.BuildCard(root);
        desktop.PromptRequested += prompt.Show;
        return prompt;
    }

    private void BuildCard(SceneObject root)
    {
        // The veil takes every press, so nothing underneath can be used while the question is open.
        var veil = UiBuilder.Node(root, "Velo");
        veil.AddComponent(new Image { Color = Palette.Overlay });

        var card = UiBuilder.Node(root, "Tarjeta", b => b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 1120)));
        _card = card;
        card.AddComponent(new Image { Color = Palette.Surface, CornerRadius = 44, ShadowSize = 36 });
        card.AddComponent(new StackLayout { Spacing = 28 }.Padding(72, 64));

        var badge = UiBuilder.Node(card, "Icono", b => b.StackItem(200));
        var badgeImage = UiBuilder.Node(badge, "Camara", b => b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)));
        badgeImage.AddComponent(new Image { Texture = BrandPictures.Of(badgeImage).CameraBadge, TakesPointer = false });

        Line(card, "Titulo", Title, Palette.Heading, Palette.PrimaryDark, FontWeight.Bold);
        Line(card, "Pregunta", Question, Palette.Body, Palette.Text, FontWeight.Regular);
        Line(card, "Uso", Purpose, Palette.Small, Palette.TextMuted, FontWeight.Regular);
        var why = Line(card, "Explicacion", AfterRefusal, Palette.Small, Palette.Error, FontWeight.Bold);
        explicacion = why.Object;
        explicacion.SetActive(false);

        var buttons = UiBuilder.Node(card, "Botones", b => b.StackItem(Palette.ControlHeight * 2 + 28 + 24));
        var allow = UiBuilder.Button(buttons, "Permitir", "Permitir", b => b.TopBand(24, Palette.ControlHeight));
        allow.OnClick.Add(() => Answer(true));
        var deny = UiBuilder.Button(buttons, "NoPermitir", "No permitir", b => b.TopBand(24 + Palette.ControlHeight + 28, Palette.ControlHeight),
            fill: Palette.Surface, textColor: Palette.PrimaryDark);
        deny.TargetImage!.BorderColor = Palette.Border;
        deny.TargetImage.BorderThickness = 3;
        deny.OnClick.Add(() => Answer(false));

        var enter = root.AddComponent(new KeyShortcut { Key = Key.Enter });
        enter.OnPressed.Add(() => Answer(true));
        var escape = root.AddComponent(new KeyShortcut { Key = Key.Escape });
        escape.OnPressed.Add(() => Answer(false));
    }

    private static Label Line(SceneObject card, string name, string text, float size, Color color, FontWeight weight)
    {
        var label = UiBuilder.Text(card, name, text, size, color, TextAlign.Center, weight);
        label.AutoHeight = true;
        label.VerticalPadding = 4;
        return label;
    }

    /// <summary>Brings the card up, with the reason to allow once the user has refused.</summary>
    public void Show()
    {
        explicacion.SetActive(Refusals > 0);
        // The card is as tall as what it holds, with or without the explanation.
        var height = InterfaceSystem.MeasureHeight(_card, CardWidth, Runtime.Renderer);
        _card.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        Object.SetActive(true);
    }

    /// <summary>The user's answer: a grant is remembered by the permission; a refusal only closes the card.</summary>
    public void Answer(bool granted)
    {
        if (!Object.ActiveSelf) return;
        if (!granted) Refusals++;
        Object.SetActive(false);
        _permission.Answer(granted);
    }
}
