using Halvoren.App.Behaviours.Interface;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;
using static Halvoren.App.Ui.UiBuilder;
using Halvoren.App.Ui;

namespace Halvoren.App.Screens;

/// <summary>
/// The message panel of an account screen: an overlay over the whole screen with a card that
/// holds the loading image, the status icon, the message and the accept button. While it shows
/// it holds the keyboard (Tab stays inside, Esc and Enter press the accept button when offered).
/// </summary>
public sealed record MessagePanelUi(SceneObject Panel, SceneObject Loading, Image Status, Label Message, Button Accept)
{
    public const string Name = "PanelBlur";

    /// <summary>Builds the panel (hidden) as the last child of the canvas, so it covers everything else.</summary>
    public static MessagePanelUi Build(SceneObject canvas)
    {
        var panel = UiBuilder.Panel(canvas, Name, Palette.Overlay);
        panel.Tag = LayoutTags.Layer;
        panel.AddComponent(new ModalScope());
        panel.AddComponent(new ModalFocus());

        var card = Card(panel, "Tarjeta", Palette.Surface, Palette.RadiusLarge, padding: 56, spacing: 20, shadow: 24,
            place: b => b.Place(V(0.5f, 0.5f), V(0, 0), V(880, 720)));
        card.AddComponent(new AnimationController { Graph = Slides.Appear() });

        var iconZone = Node(card, "ZonaIcono", b => b.StackItem(180));
        var loadingImage = Icon(iconZone, "Cargando", Icons.Of(iconZone).Spinner, Palette.Primary, b => b.Place(V(0.5f, 0.5f), V(0, 0), V(150, 150)));
        loadingImage.Object.AddComponent(new RotarLoading { factorMultiplicador = 320 });
        var status = Icon(iconZone, "Estado", Icons.Of(iconZone).Ok, Halvoren.Engine.Rendering.Color.White, b => b.Place(V(0.5f, 0.5f), V(0, 0), V(150, 150)));

        var message = Text(card, "Mensaje", "", Palette.Body, Palette.Text, TextAlign.Center, place: b => b.StackItem(250));
        message.LineSpacing = 1.25f;

        var buttonZone = Node(card, "ZonaBoton", b => b.StackItem(Palette.ControlHeight));
        var accept = Button(buttonZone, "Aceptar", "Aceptar", b => b.Place(V(0.5f, 0.5f), V(0, 0), V(420, Palette.ControlHeight)));
        accept.OnClick.Add(() => panel.SetActive(false));
        foreach (var key in new[] { Key.Escape, Key.Enter })
        {
            var shortcut = accept.Object.AddComponent(new KeyShortcut { Key = key });
            shortcut.OnPressed.Add(accept.Click);
        }

        panel.SetActive(false);
        return new MessagePanelUi(panel, loadingImage.Object, status, message, accept);
    }
}
