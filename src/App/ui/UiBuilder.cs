using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>Short ways to build the interface objects of a scene.</summary>
public static class UiBuilder
{
    /// <summary>A canvas covering the window, with a box stretched over it.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0, Color? background = null)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new RectBox());
        o.AddComponent(new Canvas { SortOrder = sortOrder, Background = background ?? Color.Transparent });
        return o;
    }

    /// <summary>A child object with a box (stretched over the parent unless placed otherwise).</summary>
    public static SceneObject Node(SceneObject parent, string name, Action<RectBox>? place = null)
    {
        var o = parent.AddChild(name);
        var box = o.AddComponent(new RectBox());
        place?.Invoke(box);
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius = 0, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        o.AddComponent(new Image { Color = color, CornerRadius = radius });
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float size = Palette.Body, Color? color = null,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color ?? Palette.Text, Align = align, Weight = weight });
    }

    /// <summary>A filled, rounded button with a centred caption.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Action<RectBox>? place = null,
        Color? fill = null, Color? textColor = null, float radius = Palette.Radius)
    {
        var o = Node(parent, name, place);
        var image = o.AddComponent(new Image { Color = fill ?? Palette.Primary, CornerRadius = radius });
        var label = Text(o, "Text", caption, Palette.Body, textColor ?? Color.White, TextAlign.Center, FontWeight.Bold);
        label.Wrap = false;
        return o.AddComponent(new Button { TargetImage = image, NormalColor = image.Color, Caption = label, PressedColor = image.Color.Darken(0.35f) });
    }

    public static InputField Field(SceneObject parent, string name, string placeholder, ContentType type = ContentType.Standard, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        return o.AddComponent(new InputField { Placeholder = placeholder, ContentType = type });
    }

    public static Vector2 V(float x, float y) => new(x, y);

    // ---------------------------------------------------------------- layout

    /// <summary>A column centred in the parent, at most <paramref name="width"/> wide, stretched between two vertical insets.</summary>
    public static SceneObject Column(SceneObject parent, string name, float top, float bottom, float width = 1080)
    {
        return Node(parent, name, b =>
        {
            b.AnchorMin = new Vector2(0.5f, 0);
            b.AnchorMax = new Vector2(0.5f, 1);
            b.OffsetMin = new Vector2(-width / 2, top);
            b.OffsetMax = new Vector2(width / 2, -bottom);
        });
    }

    /// <summary>
    /// Slot <paramref name="index"/> of a toolbar of <paramref name="count"/> buttons: the buttons share
    /// the reference width and sit as a group in the middle of the bar, which spans the window.
    /// </summary>
    public static void ToolbarSlot(RectBox b, int index, int count, float height)
    {
        var slot = 1080f / count;
        b.Place(V(0.5f, 0.5f), V((index - (count - 1) / 2f) * slot, 0), V(slot - 20, height), V(0.5f, 0.5f));
    }

    /// <summary>An object that lays its children out one after the other.</summary>
    public static SceneObject Stack(SceneObject parent, string name, float spacing = 0, float padX = 0, float padY = 0,
        bool horizontal = false, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        o.AddComponent(new StackLayout { Horizontal = horizontal, Spacing = spacing, PaddingLeft = padX, PaddingRight = padX, PaddingTop = padY, PaddingBottom = padY });
        return o;
    }

    /// <summary>A rounded surface that stacks its children vertically inside a padding.</summary>
    public static SceneObject Card(SceneObject parent, string name, Color? fill = null, float radius = Palette.RadiusLarge,
        float padding = Palette.CardPadding, float spacing = 24, float shadow = 12, Action<RectBox>? place = null)
    {
        var o = Stack(parent, name, spacing, padding, padding, place: place);
        o.AddComponent(new Image { Color = fill ?? Palette.Surface, CornerRadius = radius, ShadowSize = shadow });
        return o;
    }

    /// <summary>Empty room of a fixed height in a stack.</summary>
    public static SceneObject Gap(SceneObject parent, float height, string name = "Espacio") => Node(parent, name, b => b.StackItem(height));

    /// <summary>A wrapping text that a stack gives the height it needs.</summary>
    public static Label Paragraph(SceneObject parent, string name, string text, float size = Palette.Body, Color? color = null,
        FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Left)
    {
        var label = Text(parent, name, text, size, color ?? Palette.Text, align, weight);
        label.AutoHeight = true;
        label.VerticalAlign = VerticalAlign.Top;
        return label;
    }

    /// <summary>A single line of text of a fixed height in a stack.</summary>
    public static Label Line(SceneObject parent, string name, string text, float height, float size = Palette.Body, Color? color = null,
        FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Left)
    {
        var label = Text(parent, name, text, size, color ?? Palette.Text, align, weight, b => b.StackItem(height));
        label.Wrap = false;
        return label;
    }

    /// <summary>A picture tinted with <paramref name="tint"/> (line icons are white).</summary>
    public static Image Icon(SceneObject parent, string name, Texture2D texture, Color tint, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        return o.AddComponent(new Image { Texture = texture, Color = tint });
    }

    /// <summary>A round badge with an icon in its middle.</summary>
    public static SceneObject IconBadge(SceneObject parent, string name, Texture2D texture, Color fill, Color tint, float size, Action<RectBox> place, float iconFraction = 0.56f)
    {
        var o = Panel(parent, name, fill, size / 2, place);
        var inner = size * iconFraction;
        Icon(o, "Icono", texture, tint, b => b.Place(V(0.5f, 0.5f), Vector2.Zero, V(inner, inner)));
        return o;
    }

    // ---------------------------------------------------------------- controls

    /// <summary>A white button with a coloured border and caption (the secondary action).</summary>
    public static Button OutlineButton(SceneObject parent, string name, string caption, Action<RectBox>? place = null, Color? color = null, Color? fill = null)
    {
        var c = color ?? Palette.Primary;
        var b = Button(parent, name, caption, place, fill ?? Palette.Surface, c);
        var image = b.TargetImage!;
        image.BorderColor = c;
        image.BorderThickness = 3;
        b.PressedColor = Palette.PrimarySoft;
        return b;
    }

    /// <summary>A text link: no surface, a coloured caption that darkens while pressed.</summary>
    public static Button LinkButton(SceneObject parent, string name, string caption, Action<RectBox>? place = null,
        float size = Palette.Small, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var b = Button(parent, name, caption, place, Color.Transparent, color ?? Palette.Primary, Palette.RadiusSmall);
        b.Caption!.FontSize = size;
        b.Caption.Align = align;
        b.Object.AddComponent(new ButtonLook { button = b, caption = b.Caption, normal = color ?? Palette.Primary, pressed = Palette.PrimaryDark, disabled = Palette.TextMuted });
        return b;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Texture2D texture, Color tint, Action<RectBox> place, Color? fill = null, float iconFraction = 0.5f)
    {
        var o = Node(parent, name, place);
        var image = o.AddComponent(new Image { Color = fill ?? Color.Transparent, CornerRadius = 999 });
        var icon = Icon(o, "Icono", texture, tint, b => b.Stretch());
        icon.Box.AnchorMin = V(0.5f - iconFraction / 2, 0.5f - iconFraction / 2);
        icon.Box.AnchorMax = V(0.5f + iconFraction / 2, 0.5f + iconFraction / 2);
        var pressed = (fill ?? Palette.PrimaryLight) with { A = 255 };
        return o.AddComponent(new Button { TargetImage = image, NormalColor = image.Color, PressedColor = pressed.Darken(0.1f), FocusRingRadius = 999 });
    }

    /// <summary>Puts an icon before a button's caption; the two are centred together on the button.</summary>
    public static Button WithIcon(Button button, Texture2D texture, Color tint, float size = Palette.IconSmall)
    {
        var label = button.Caption!;
        var icon = Icon(button.Object, "Icono", texture, tint, b =>
        {
            b.AnchorMin = V(0.5f, 0.5f);
            b.AnchorMax = V(0.5f, 0.5f);
        });
        label.Align = TextAlign.Left;
        var box = label.Box;
        box.AnchorMin = V(0.5f, 0);
        box.AnchorMax = V(0.5f, 1);
        var layout = button.Object.AddComponent(new IconCaptionLayout { icon = icon.Box, caption = label, iconSize = size });
        // Until the first frame measures it, an estimate of the caption's width.
        layout.Place(new NullRenderer().MeasureText(label.Text, label.FontSize, label.Weight));
        return button;
    }

    /// <summary>A check box with its caption; a press anywhere on the row switches it.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string caption, Action<RectBox>? place = null, float size = Palette.Small)
    {
        var o = Node(parent, name, place);
        var toggle = o.AddComponent(new Toggle { BoxSize = 60 });
        var label = Text(o, "Texto", caption, size, Palette.Text, place: b => b.Stretch(84, 0, 0, 0));
        label.Wrap = false;
        return toggle;
    }

    /// <summary>A drop-down whose first option is the placeholder shown while nothing is chosen.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        var d = o.AddComponent(new Dropdown { FirstOptionIsPlaceholder = true, ItemHeight = 96, VisibleItems = 8 });
        d.Options.AddRange(options);
        return d;
    }

    /// <summary>Height of the band under a scrolling area that holds its "more below" arrow.</summary>
    public const float MoreArrowBand = 104;

    /// <summary>
    /// The round "more below" arrow of a scrolling area, in a band of its own under it, so that it
    /// never lies over the content; a tap on it scrolls most of a screen further. Hidden until shown.
    /// </summary>
    public static SceneObject MoreContentArrow(SceneObject parent, ScrollView scroll)
    {
        var box = scroll.Object.GetComponent<RectBox>()!;
        box.OffsetMax = box.OffsetMax with { Y = box.OffsetMax.Y - MoreArrowBand };
        var arrow = IconBadge(parent, "Flecha", Icons.Of(parent).ChevronAbajo, Palette.Primary, Palette.OnPrimary, 84,
            b => b.Place(V(0.5f, 1), V(0, -(MoreArrowBand - 84) / 2), V(84, 84), V(0.5f, 1)));
        var image = arrow.GetComponent<Image>()!;
        image.ShadowSize = 10;
        var button = arrow.AddComponent(new Button { TargetImage = image, NormalColor = Palette.Primary, PressedColor = Palette.PrimaryDark, Focusable = false, FocusRingRadius = 999 });
        button.OnClick.Add(() => scroll.ScrollBy(scroll.ViewportHeight * 0.8f));
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>A vertical scrolling area and the stack inside it that holds its content.</summary>
    public static (ScrollView View, SceneObject Content) Scroll(SceneObject parent, string name, Action<RectBox>? place = null,
        float spacing = Palette.Gap, float padX = Palette.Margin, float padY = Palette.Gap)
    {
        var o = Node(parent, name, place);
        var view = o.AddComponent(new ScrollView());
        var content = Stack(o, "Contenido", spacing, padX, padY);
        view.Content = content;
        o.AddComponent(new KeepFocusVisible { scroll = view });
        return (view, content);
    }
}
