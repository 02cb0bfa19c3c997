/*
 * Assembles the login screen in code and ties it to two components on one object: a LoginManager,
 * which is handed the inputs, send buttons and message widgets, and an AnimationHandler, which is
 * handed the three form cards. Build lays out the canvas, brand and scrolling column, then calls
 * one builder per form. Each builder binds manager and handler methods as callbacks, so both
 * components must exist before the forms do. The builders store their controls in the manager's
 * fields and return the card, and Build then hands the cards to the handler and hides registration
 * and recovery.
 */
using Halvoren.App.Screens;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using static Halvoren.App.Ui.UiBuilder;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the "Login" scene: the brand over a teal backdrop, the login, registration and recovery
/// forms as cards that slide between each other, and the message panel that reports requests.
/// </summary>
public static class LoginScene
{
    /// <summary>How far a form card travels when it slides out (a little more than its width).</summary>
    public const float SlideDistance = 1100;
    /// <summary>
    /// Top of the form column. The brand band takes its height from it: 300 - 20 = 280, which holds
    /// the logo (56 to 184) and the name (196 to 272). Lowering this value squeezes the brand.
    /// </summary>
    public const float FormsTop = 300;
    /// <summary>
    /// Keep this below SlideDistance: a card 1000 wide that travels 1100 clears its own place with
    /// 100 to spare.
    /// </summary>
    public const float FormWidth = 1000;

    public static void Build(Scene scene)
    {
        var canvas = Canvas(scene, background: Palette.Background);
        var backdrop = Panel(canvas, "Fondo", Palette.Primary, place: b => b.TopBand(0, 760));
        backdrop.GetComponent<Image>()!.GradientTo = Palette.PrimaryDark;
        backdrop.Tag = LayoutTags.Layer;

        var brand = Node(canvas, "Marca", b => b.TopBand(0, FormsTop - 20));
        IconBadge(brand, "Logo", Icons.Of(brand).Diente, Palette.Surface, Palette.Primary, 128, b => b.Place(V(0.5f, 0), V(0, 56), V(128, 128), V(0.5f, 0)), 0.6f);
        Text(brand, "Nombre", "Halvoren Odontología", 60, Palette.OnPrimary, TextAlign.Center, FontWeight.Bold, b => b.TopBand(196, 76));

        var forms = Column(canvas, "Formularios", FormsTop, 0, FormWidth);
        // A window too short for a form scrolls it instead of cutting its end off; the focused field stays in view.
        var scroll = forms.AddComponent(new ScrollView { EndPadding = 40 });
        // This helper and the next one act on the same ScrollView, so they must be given the
        // instance that sits on the forms column.
        forms.AddComponent(new KeepFocusVisible { scroll = scroll });
        forms.AddComponent(new ScrollToTopOnSwitch { scroll = scroll });
        // Created before the forms because their builders bind methods of the manager and the
        // handler. Both components live on the one LoginManager object.
        var manager = scene.CreateObject("LoginManager").AddComponent(new LoginManager());
        var handler = manager.Object.AddComponent(new AnimationHandler());

        var login = BuildLogin(forms, manager, handler);
        var registro = BuildRegistro(forms, manager, handler);
        var recuperar = BuildRecuperar(forms, manager, handler);
        // The login card is left active and so is the form shown first.
        registro.SetActive(false);
        recuperar.SetActive(false);

        // The cards reach the handler only now, although the builders have already bound its
        // methods to buttons. That works because those callbacks run on a later press, when these
        // fields are filled.
        handler.panelLogin = login;
        handler.panelRegistro = registro;
        handler.panelRecuperarPass = recuperar;

        // Parented to the canvas and not to the forms column, so the panel stays outside the
        // scrolled content. The manager takes the object of the accept button, not the Button
        // component.
        var messages = MessagePanelUi.Build(canvas);
        manager.panelBlur = messages.Panel;
        manager.botonAceptarBlur = messages.Accept.Object;
        manager.loadingImage = messages.Loading;
        manager.mensajesText = messages.Message;
        manager.goodBadPass = messages.Status;
        manager.okStopSprites = Icons.Of(canvas).OkStop();
    }

    private static SceneObject FormCard(SceneObject forms, string name, float height, AnimationGraph slides)
    {
        var card = Card(forms, name, Palette.Surface, 48, padding: 60, spacing: 20, shadow: 26, place: b => b.TopBand(0, height));
        // Replaces the general padding of 60 at the top and bottom only; the sides keep 60. Card
        // must have put a StackLayout on the object for these lookups to succeed.
        card.GetComponent<StackLayout>()!.PaddingTop = 52;
        card.GetComponent<StackLayout>()!.PaddingBottom = 52;
        card.AddComponent(new AnimationController { Graph = slides });
        card.AddComponent(new HeightFromStack());
        return card;
    }

    /// <summary>
    /// The title and subtitle are stacked as two lines. The caller sizes the subtitle for its text:
    /// recovery passes 140 for a long sentence, while login keeps the default of 48.
    /// </summary>
    private static void Heading(SceneObject card, string title, string subtitle, float subtitleHeight = 48)
    {
        Line(card, "Titulo", title, 74, Palette.Heading, Palette.PrimaryDark, FontWeight.Bold);
        var sub = Line(card, "Subtitulo", subtitle, subtitleHeight, Palette.Small, Palette.TextMuted);
        sub.Wrap = true;
        // Keeps a short subtitle directly beneath the title when its box is taller than the text.
        sub.VerticalAlign = VerticalAlign.Top;
    }

    /// <summary>A field of a form whose Enter presses the form's send button (which ignores it until the form is complete).</summary>
    private static InputField FormField(SceneObject card, string name, string placeholder, ContentType type, Func<Button> send)
    {
        var field = Field(card, name, placeholder, type, b => b.StackItem(Palette.FieldHeight));
        // The button is fetched when Enter is pressed, not when the field is built. Forms create
        // their fields above the button, so at this point the caller's variable is still null.
        field.OnSubmit.Add(_ => send().Click());
        return field;
    }

    /// <summary>
    /// The fields here come from Field rather than FormField: their submit handlers are added in
    /// the loop further down, once the send button exists.
    /// </summary>
    private static SceneObject BuildLogin(SceneObject forms, LoginManager manager, AnimationHandler handler)
    {
        var card = FormCard(forms, "PanelLogin", 1050, Slides.RightSide(SlideDistance));
        Heading(card, "Iniciar sesión", "Acceda con el correo con el que se registró.");
        Gap(card, 8);
        var mail = Field(card, "Correo", "Correo electrónico", ContentType.Email, b => b.StackItem(Palette.FieldHeight));
        var pass = Field(card, "Contrasena", "Contraseña", ContentType.Password, b => b.StackItem(Palette.FieldHeight));
        var forgot = LinkButton(card, "OlvideContrasena", "¿Olvidó su contraseña?", b => b.StackItem(64), align: TextAlign.Right);
        var send = Button(card, "Entrar", "Entrar", b => b.StackItem(Palette.ControlHeight));
        // Starts disabled. Each edit of either field calls AparecerBotonLogin, and the manager
        // reaches this button through botonEnviarLogin.
        send.Interactable = false;
        // Receives the method itself and not its result, so the reason can be asked for again as
        // the fields change.
        var hint = SendHint.Under(send, manager.MotivoLogin);
        Line(card, "SinCuenta", "¿Aún no tiene cuenta?", 60, Palette.Small, Palette.TextMuted, align: TextAlign.Center);
        var create = OutlineButton(card, "CrearCuenta", "Crear cuenta", b => b.StackItem(Palette.ControlHeight));

        foreach (var f in new[] { mail, pass })
        {
            f.OnValueChanged.Add(_ => manager.AparecerBotonLogin());
            f.OnValueChanged.Add(_ => hint.Touch());
            f.OnSubmit.Add(_ => send.Click());
        }
        send.OnClick.Add(manager.Login);
        forgot.OnClick.Add(handler.VerRecuperarPassword);
        create.OnClick.Add(handler.VerRegistro);

        // The manager has no references to these controls before this point, so nothing above
        // should set a field's value and set off AparecerBotonLogin early.
        manager.mailLoginInputField = mail;
        manager.passLoginInputField = pass;
        manager.botonEnviarLogin = send;
        return card;
    }

    private static SceneObject BuildRegistro(SceneObject forms, LoginManager manager, AnimationHandler handler)
    {
        var card = FormCard(forms, "PanelRegistro", 1500, Slides.LeftSide(SlideDistance));
        // Declared ahead of the fields because their lambdas capture the variable, and C# wants a
        // captured local assigned first. The real button replaces the null below, before any Enter
        // can be pressed.
        Button send = null!;
        Heading(card, "Crear cuenta", "Regístrese con sus datos profesionales.", 44);
        var name = FormField(card, "Nombre", "Nombre completo", ContentType.Name, () => send);
        var mail = FormField(card, "Correo", "Correo electrónico", ContentType.Email, () => send);
        var cedula = FormField(card, "Cedula", "Cédula profesional", ContentType.Integer, () => send);
        cedula.CharacterLimit = 10;
        // The dropdown is not a FormField, so it has no Enter handler and takes part only through
        // its change callbacks.
        var estado = Dropdown(card, "Estado", FormOptions.EstadoOptions(), b => b.StackItem(Palette.FieldHeight));
        var pass = FormField(card, "Contrasena", "Contraseña", ContentType.Password, () => send);
        var confirm = FormField(card, "ConfirmarContrasena", "Confirme su contraseña", ContentType.Password, () => send);
        // The last argument is what the row's link opens, not what ticking the box does.
        var privacy = ConsentRow(card, "AvisoPrivacidad", "Acepto el aviso de privacidad", manager.AvisoPrivacidad);
        var terms = ConsentRow(card, "TerminosDeUso", "Acepto los términos de uso", manager.TerminosDeUso);
        send = Button(card, "Registrarme", "Registrarme", b => b.StackItem(128));
        send.Interactable = false;
        var hint = SendHint.Under(send, manager.MotivoRegistro);
        var back = LinkButton(card, "YaTengoCuenta", "¿Ya tiene cuenta? Inicie sesión", b => b.StackItem(64));

        // All eight inputs must notify the manager: five text fields, the dropdown and two check
        // boxes. One left out could change without the send button being reconsidered. The
        // manager's callbacks are added before the hint's on each control.
        foreach (var f in new[] { name, mail, cedula, pass, confirm }) f.OnValueChanged.Add(_ => manager.AparecerBotonRegistro());
        estado.OnValueChanged.Add(_ => manager.AparecerBotonRegistro());
        privacy.OnValueChanged.Add(_ => manager.AparecerBotonRegistro());
        terms.OnValueChanged.Add(_ => manager.AparecerBotonRegistro());
        foreach (var f in new[] { name, mail, cedula, pass, confirm }) f.OnValueChanged.Add(_ => hint.Touch());
        estado.OnValueChanged.Add(_ => hint.Touch());
        privacy.OnValueChanged.Add(_ => hint.Touch());
        terms.OnValueChanged.Add(_ => hint.Touch());
        send.OnClick.Add(manager.Registro);
        back.OnClick.Add(handler.VerLogin);
        // Escape runs the same callback as the back link, so a change to one way out should be
        // made to both.
        card.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(handler.VerLogin);

        manager.nameInputField = name;
        manager.mailInputField = mail;
        manager.cedulaInputField = cedula;
        manager.estadoInputField = estado;
        manager.passInputField = pass;
        manager.confirmPassInputField = confirm;
        manager.avisoPrivacidadToggle = privacy;
        manager.terminosDeUsoToggle = terms;
        manager.botonEnviar = send;
        return card;
    }

    /// <summary>A consent check box with a link that opens the document it refers to.</summary>
    private static Toggle ConsentRow(SceneObject card, string name, string caption, Action open)
    {
        var toggle = Toggle(card, name, caption, b => b.StackItem(76));
        // Makes room for the link inside the row: the caption stops 220 short of the right edge
        // and the link takes 210, leaving a gap of 10. Change the two widths together.
        toggle.Object.Find("Texto")!.GetComponent<RectBox>()!.Stretch(84, 0, 220, 0);
        var link = LinkButton(toggle.Object, "Consultar", "Consultar", b => b.Place(V(1, 0.5f), V(0, 0), V(210, 76), V(1, 0.5f)), align: TextAlign.Right);
        link.OnClick.Add(open);
        return toggle;
    }

    /// <summary>
    /// Unlike the other two forms, this one has no hint or change callbacks and its button is not
    /// disabled here, so a press or Enter calls RecuperarPassword whatever the field holds. The
    /// manager is given only the mail field.
    /// </summary>
    private static SceneObject BuildRecuperar(SceneObject forms, LoginManager manager, AnimationHandler handler)
    {
        var card = FormCard(forms, "PanelRecuperarPass", 760, Slides.LeftSide(SlideDistance));
        Heading(card, "Recuperar contraseña",
            "Escriba el correo con el que se registró y le enviaremos las instrucciones para crear una contraseña nueva.", 140);
        Button send = null!;
        var mail = FormField(card, "Correo", "Correo electrónico", ContentType.Email, () => send);
        send = Button(card, "EnviarInstrucciones", "Enviar instrucciones", b => b.StackItem(Palette.ControlHeight));
        var back = LinkButton(card, "VolverALogin", "Volver a iniciar sesión", b => b.StackItem(64));

        send.OnClick.Add(manager.RecuperarPassword);
        back.OnClick.Add(handler.VerLogin);
        card.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(handler.VerLogin);
        manager.mailRecuperarInputField = mail;
        return card;
    }
}
