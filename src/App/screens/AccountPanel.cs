/*
 * Builds the account panel and connects its controls to three controllers. Build makes the top bar
 * and a scrolling body, fills the body with the profile, recommend and contact cards in that
 * order, and returns the panel inactive. The card builders add their controllers to the shared
 * controller object and hand them the fields and buttons they work on. Wire has to run after
 * Build, because it looks up two of those controllers to give them the parts of the message panel.
 */
using Halvoren.App.Account;
using Halvoren.App.Startup;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using static Halvoren.App.Ui.UiBuilder;
using Halvoren.App.Ui;

namespace Halvoren.App.Screens;

/// <summary>
/// The "Mi cuenta" panel of the main menu: the profile editor, the recommend form and the contact
/// form, each in its card. Their controllers sit on the scene's always-active controller object,
/// so the account client finds the profile editor whether or not the panel is open.
/// </summary>
public static class AccountPanel
{
    public const string Name = "PanelCuenta";
    /// <summary>
    /// Passed to both the bar's band and the body column, so the two stay in step when it changes.
    /// </summary>
    public const float BarHeight = 150;

    public static SceneObject Build(SceneObject canvas, SceneObject controller)
    {
        var panel = UiBuilder.Panel(canvas, Name, Palette.Background);
        panel.Tag = LayoutTags.Layer;
        panel.AddComponent(new AnimationController { Graph = Slides.Appear(80, 0.25f) });

        var bar = UiBuilder.Panel(panel, "Barra", Palette.Surface, place: b => b.TopBand(0, BarHeight));
        bar.GetComponent<Image>()!.ShadowSize = 8;
        var column = Column(bar, "Contenido", 0, 0, MenuLayout.Width);
        column.AddComponent(new ReadableColumn());
        var close = IconButton(column, "Cerrar", Icons.Of(column).Cerrar, Palette.Primary, b => b.Place(V(0, 0.5f), V(Palette.Margin, 0), V(104, 104), V(0, 0.5f)), Palette.PrimaryLight, 0.44f);
        // Closing only deactivates the panel: its objects stay, nothing here clears the fields,
        // and the controllers' references remain usable.
        close.OnClick.Add(() => panel.SetActive(false));
        // The inset of 200 clears the close button, which ends at 64 + 104 = 168, and leaves 32
        // units between them.
        var title = Text(column, "Titulo", "Mi cuenta", Palette.Heading, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.Stretch(200, 0, 64, 0));
        title.Wrap = false;
        var esc = panel.AddComponent(new KeyShortcut { Key = Key.Escape });
        // Escape goes through the button's own Click, so handlers added to the button serve the
        // key as well.
        esc.OnPressed.Add(close.Click);

        var body = Column(panel, "Cuerpo", BarHeight, 0, MenuLayout.Width);
        body.AddComponent(new ReadableColumn());
        var (scroll, content) = Scroll(body, "Scroll", spacing: 36, padY: 40);
        content.GetComponent<StackLayout>()!.PaddingBottom = 40;

        BuildProfile(content, controller);
        // This card is kept because the arrow behaviour below needs it as its reference object.
        var recommend = BuildRecommend(content, controller);
        BuildContact(content, controller);

        var arrow = MoreContentArrow(body, scroll);
        scroll.Object.AddComponent(new Behaviours.Interface.MostrarFlechaDeMasContenido { flechaDeDesplazamiento = arrow, gOApartirDelQueSePoneFlecha = recommend });
        scroll.Object.AddComponent(new ScrollArrowAtEnd { scroll = scroll, arrow = arrow });

        // Hidden last, once the whole tree is in place, so the menu starts with the panel closed;
        // activating the returned object opens it.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Points the profile editor and the recommend form at the scene's message panel.</summary>
    public static void Wire(SceneObject controller, MessagePanelUi messages)
    {
        // The ! only silences the compiler: if Build has not run on this controller object there
        // is no editor to find, and the assignments below fail.
        var profile = controller.GetComponent<ActualizaDatosManager>()!;
        profile.messagesText = messages.Message;
        profile.panelBlur = messages.Panel;
        profile.botonAceptarBlur = messages.Accept.Object;
        profile.loadingImage = messages.Loading;
        profile.statusImage = messages.Status;
        // ControlarPanelBlur picks from this array by position, so the order in which OkStop
        // returns the pictures matters.
        profile.okStopSprites = Icons.Of(controller).OkStop();

        // Shares the editor's label, panel and accept button, so both forms write to one message
        // panel; the loading and status pictures go only to the editor.
        var recommend = controller.GetComponent<CompartirPorMail>()!;
        recommend.messagesText = messages.Message;
        recommend.panelBlur = messages.Panel;
        recommend.botonAceptarBlur = messages.Accept.Object;
    }

    /// <summary>
    /// Creates the head row and the paragraph first, so the fields and buttons a caller adds to the
    /// returned card come after them.
    /// </summary>
    private static SceneObject FormCard(SceneObject content, string name, string title, string text, Texture2D icon)
    {
        var card = Card(content, name, spacing: 22);
        var head = Node(card, "Cabecera", b => b.StackItem(96));
        IconBadge(head, "Icono", icon, Palette.PrimaryLight, Palette.Primary, 88, b => b.Place(V(0, 0.5f), V(0, 0), V(88, 88), V(0, 0.5f)));
        // The badge is 88 wide, so an inset of 116 leaves a gap of 28 before the title.
        var label = Text(head, "Titulo", title, 48, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.Stretch(116, 0, 0, 0));
        label.Wrap = false;
        Paragraph(card, "Texto", text, Palette.Small, Palette.TextMuted);
        return card;
    }

    /// <summary>
    /// Takes a function instead of a button because the fields stand above the button and are
    /// created before it; the function is called on submit, not here.
    /// </summary>
    private static InputField FormField(SceneObject card, string name, string placeholder, ContentType type, Func<Button> send)
    {
        var field = UiBuilder.Field(card, name, placeholder, type, b => b.StackItem(Palette.FieldHeight));
        field.OnSubmit.Add(_ => send().Click());
        return field;
    }

    private static SceneObject BuildProfile(SceneObject content, SceneObject controller)
    {
        var manager = controller.AddComponent(new ActualizaDatosManager());
        var card = FormCard(content, "Perfil", "Actualizar datos",
            "Cambie su contraseña, su estado o su especialidad, y confirme con su contraseña actual. Deje vacío lo que no desee cambiar.", Icons.Of(content).Candado);
        // The lambdas below capture this variable, not its present null, so they see the button
        // assigned further down. Giving that button a separate variable would leave them calling
        // Click on null.
        Button send = null!;
        manager.oldPassInputField = FormField(card, "ContrasenaActual", "Contraseña actual", ContentType.Password, () => send);
        manager.newPassInputField = FormField(card, "NuevaContrasena", "Nueva contraseña", ContentType.Password, () => send);
        manager.confirmNewPassInputField = FormField(card, "ConfirmarContrasena", "Confirme la nueva contraseña", ContentType.Password, () => send);
        // The option lists start with the placeholders that EnviarCambios compares captions
        // against to tell an untouched drop-down from a choice, so both sides must keep using
        // FormOptions.
        manager.newEstadoDropdown = UiBuilder.Dropdown(card, "Estado", FormOptions.EstadoOptions(), b => b.StackItem(Palette.FieldHeight));
        manager.newEspecialidadDropdown = UiBuilder.Dropdown(card, "Especialidad", FormOptions.EspecialidadOptions(), b => b.StackItem(Palette.FieldHeight));
        send = Button(card, "Guardar", "Guardar cambios", b => b.StackItem(Palette.ControlHeight));
        send.OnClick.Add(() => manager.EnviarCambios(1));
        manager.botonEnviar = send;

        var hint = Node(card, "Sesion");
        hint.AddComponent(new StackLayout { Spacing = 8 });
        Paragraph(hint, "Texto", "Para cambiar sus datos, inicie sesión con su correo y su contraseña.", Palette.Small, Palette.TextMuted, align: TextAlign.Center);
        var login = LinkButton(hint, "IniciarSesion", "Iniciar sesión", b => b.StackItem(Palette.FieldHeight), Palette.Body);
        var toLogin = login.Object.AddComponent(new CambiarEscena { sceneName = SceneNames.Login });
        login.OnClick.Add(toLogin.ChangeScene);
        hint.SetActive(false);
        // Sits on the card and not on the hint, because the hint starts inactive while the card
        // does not.
        card.AddComponent(new SessionHint { aviso = hint });
        return card;
    }

    private static SceneObject BuildRecommend(SceneObject content, SceneObject controller)
    {
        var form = controller.AddComponent(new CompartirPorMail());
        var card = FormCard(content, "Recomendar", "Recomendar la aplicación",
            "Le enviaremos a su colega un correo con la información para descargar Halvoren Odontología.", Icons.Of(content).Compartir);
        Button send = null!;
        var mail = FormField(card, "CorreoColega", "Correo de su colega", ContentType.Email, () => send);
        send = Button(card, "Enviar", "Enviar recomendación", b => b.StackItem(Palette.ControlHeight));
        // Starts disabled because no address has been typed; AparecerBotonAceptar sets it again at
        // each change, enabling it only for non-empty text that FormRules accepts.
        send.Interactable = false;
        // Motivo is handed over as a delegate and reads form.mailInputField, which is set only at
        // the end of this method, so it must not be called before then.
        var hint = SendHint.Under(send, form.Motivo);
        var shares = send.Object.AddComponent(new incrementoClics { nombreVariable = StoredPreferences.VioCompartir });
        // Counting is a handler of its own, so a press counts even when CompartirByMail finds no
        // account client and returns without sending.
        send.OnClick.Add(shares.IncrementoUno);
        send.OnClick.Add(form.CompartirByMail);
        mail.OnValueChanged.Add(_ => form.AparecerBotonAceptar());
        mail.OnValueChanged.Add(_ => hint.Touch());

        var models = OutlineButton(card, "VerModelos", "Ver modelos 3D", b => b.StackItem(Palette.ControlHeight));
        WithIcon(models, Icons.Of(models).Cubo, Palette.Primary, 50);
        var views = models.Object.AddComponent(new incrementoClics { nombreVariable = StoredPreferences.VioModelos });
        models.OnClick.Add(views.IncrementoUno);
        // Registered after the counter because it loads another scene.
        models.OnClick.Add(form.IrAModelos);

        form.mailInputField = mail;
        form.botonAceptar = send;
        return card;
    }

    private static void BuildContact(SceneObject content, SceneObject controller)
    {
        var mailer = controller.AddComponent(new MailHandler());
        var card = FormCard(content, "Contacto", "Contáctenos",
            "Escríbanos sus dudas o comentarios. El mensaje se abre en su aplicación de correo, listo para enviar.", Icons.Of(content).Sobre);
        Button send = null!;
        var subject = FormField(card, "Asunto", "Asunto", ContentType.Standard, () => send);
        var body = FormField(card, "Mensaje", "Mensaje (Ctrl+Enter para enviar)", ContentType.Standard, () => send);
        body.MultiLine = true;
        // Set after FormField, which places the field at the common FieldHeight; the message needs
        // room for several lines.
        body.Box.PreferredHeight = 320;
        send = Button(card, "EnviarCorreo", "Enviar correo", b => b.StackItem(Palette.ControlHeight));
        send.Interactable = false;
        var hint = SendHint.Under(send, mailer.Motivo);
        WithIcon(send, Icons.Of(send).Sobre, Palette.OnPrimary, 50);
        send.OnClick.Add(mailer.SendEmail);
        // Both fields trigger the same check, so the button's state is reviewed whichever of them
        // the user edits last.
        subject.OnValueChanged.Add(_ => mailer.CheckTexts());
        body.OnValueChanged.Add(_ => mailer.CheckTexts());
        subject.OnValueChanged.Add(_ => hint.Touch());
        body.OnValueChanged.Add(_ => hint.Touch());

        // The controller is given its controls once they all exist; this must be done before the
        // first edit or click reaches it.
        mailer.subject = subject;
        mailer.body = body;
        mailer.botonEnviar = send;
    }
}
