/*
 * Drives widgets with simulated pointer, key and text input and checks their values, events and
 * focus. Screen gives a rig with an empty canvas, Add places a widget under a parent, and Form
 * goes further to a focused input field with lists of its change and end-edit events. A test
 * builds its widgets, steps the rig once before it uses their positions, sends input and compares
 * what the handlers collected. Down, Move and Up are followed by a Step before the result is
 * checked, while Tap, Key and Type are checked straight away. The last class builds its own
 * runtime, without the rig.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Tests;

public class InterfaceTests
{
    /// <summary>A portrait window at the canvas's reference size, so canvas units are window pixels.</summary>
    private static (Rig Rig, SceneObject Canvas) Screen()
    {
        var rig = new Rig(new Vector2(1080, 1920)).Start();
        var canvas = rig.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (rig, canvas);
    }

    private static T Add<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Widget, new()
    {
        var o = parent.AddChild(name);
        // Anchor and pivot are both zero, so x and y give the widget's top left corner measured
        // from the parent's, with y growing downwards. The box is added before the widget that
        // uses it.
        o.AddComponent<RectBox>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Callers step the rig first, so that the box has been laid out.
    /// </summary>
    private static Vector2 Centre(Widget w) => w.Box.ScreenRect.Center;

    // ---- buttons and capture

    [Theory]
    [InlineData(150, 150, 250, 150, 1)] // pressed and released over it
    [InlineData(150, 150, 600, 600, 0)] // slid off before release
    [InlineData(600, 600, 150, 150, 0)] // the press began elsewhere
    public void A_button_clicks_when_a_press_that_began_on_it_is_released_over_it(float downX, float downY, float upX, float upY, int clicks)
    {
        var (rig, canvas) = Screen();
        var button = Add<Button>(canvas, "Enviar", 100, 100, 300, 100);
        var count = 0;
        button.OnClick.Add(() => count++);
        rig.Step();

        rig.Down(new Vector2(downX, downY));
        rig.Step();
        // The press alone must not click; the click belongs to the release. The button covers 100
        // to 400 across and 100 to 200 down, so 150,150 is on it and 600,600 is not.
        Assert.Equal(0, count);
        rig.Move(new Vector2(upX, upY));
        rig.Up(new Vector2(upX, upY));
        rig.Step();

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_disabled_button_does_nothing()
    {
        var (rig, canvas) = Screen();
        var button = Add<Button>(canvas, "Enviar", 100, 100, 300, 100);
        var count = 0;
        button.OnClick.Add(() => count++);
        button.Interactable = false;
        rig.Step();

        rig.Tap(Centre(button));
        // Interactable is checked for a click made from code as well as for a tap. Tab then finds
        // no control that can take the focus, so Focused stays null.
        button.Click();
        rig.Key(Key.Tab);

        Assert.Equal(0, count);
        Assert.False(button.IsPressed);
        Assert.Null(rig.Runtime.Interface.Focused);
    }

    [Fact]
    public void The_control_that_took_a_press_keeps_it_until_release()
    {
        var (rig, canvas) = Screen();
        var first = Add<Button>(canvas, "Primero", 100, 100, 300, 100);
        var second = Add<Button>(canvas, "Segundo", 100, 300, 300, 100);
        var clicks = new List<string>();
        first.OnClick.Add(() => clicks.Add("first"));
        second.OnClick.Add(() => clicks.Add("second"));
        rig.Step();

        rig.Down(Centre(first));
        rig.Step();
        rig.Move(Centre(second));
        rig.Step();
        // The first button still counts as pressed with the pointer over the second, and the
        // second doesn't light up. The release then clicks neither: the first isn't under it and
        // the second never had the press.
        Assert.True(first.IsPressed);
        Assert.False(second.IsPressed);
        rig.Up(Centre(second));
        rig.Step();

        Assert.Empty(clicks);
        Assert.False(first.IsPressed);
    }

    // ---- input fields

    private static (Rig Rig, SceneObject Canvas, InputField Field, List<string> Changes, List<string> EndEdits) Form(ContentType type = ContentType.Standard)
    {
        var (rig, canvas) = Screen();
        var field = Add<InputField>(canvas, "Nombre", 100, 400, 800, 120);
        field.ContentType = type;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);
        rig.Runtime.Services.Add<IClipboard>(new MemoryClipboard());
        rig.Step();
        // Focuses the field by a tap, as a user would, so the tests that call this can type at
        // once. The handlers are attached before it, and the clipboard is one held in memory.
        rig.Tap(Centre(field));
        Assert.True(field.IsFocused);
        return (rig, canvas, field, changes, ends);
    }

    [Fact]
    public void Typing_and_backspace_work_on_whole_codepoints()
    {
        var (rig, _, field, changes, _) = Form();

        rig.Type("Ana😀");
        Assert.Equal("Ana😀", field.Text);
        // The emoji takes two UTF-16 units but arrives as one change. A change between its halves
        // would hand the handlers a broken string.
        Assert.Equal(["A", "An", "Ana", "Ana😀"], changes);

        rig.Key(Key.Backspace);
        Assert.Equal("Ana", field.Text);
        Assert.Equal("Ana", changes[^1]);

        rig.Type("😀b");
        rig.Key(Key.Left);
        rig.Key(Key.Left); // over the pair in one step
        // The text is now Ana, the emoji and b, six units long. The caret goes from 6 to 5 over
        // the b, then to 3 over both halves of the emoji, and Delete removes both at once.
        Assert.Equal(3, field.CaretIndex);
        rig.Key(Key.Delete);
        Assert.Equal("Anab", field.Text);
    }

    [Fact]
    public void A_character_limit_counts_codepoints()
    {
        var (rig, _, field, _, _) = Form();
        field.CharacterLimit = 3;

        rig.Type("a😀bc");

        // Three codepoints fit, though they take four UTF-16 units; the c is refused. A limit on
        // the string's length would have dropped the b as well.
        Assert.Equal("a😀b", field.Text);
    }

    [Fact]
    public void Paste_replaces_the_selection_as_one_change()
    {
        var (rig, _, field, changes, _) = Form();
        rig.Type("vieja");
        rig.Runtime.Services.Get<IClipboard>().SetText("Pérez\r\nGómez");
        // Drops the changes made by typing, so that only the paste is judged.
        changes.Clear();

        rig.Key(Key.A, KeyModifiers.Control);
        rig.Key(Key.V, KeyModifiers.Control);

        Assert.Equal("Pérez Gómez", field.Text); // a single-line field turns the line break into a space
        // One entry means that removing the old text and inserting the new are reported together.
        // Handlers don't see the empty text in between.
        Assert.Equal(["Pérez Gómez"], changes);
    }

    [Fact]
    public void Pasting_nothing_usable_over_a_selection_still_reports_the_change()
    {
        var (rig, _, field, changes, _) = Form(ContentType.Integer);
        rig.Type("12a3");
        Assert.Equal("123", field.Text);
        rig.Runtime.Services.Get<IClipboard>().SetText("abc");
        changes.Clear();

        rig.Key(Key.A, KeyModifiers.Control);
        rig.Key(Key.V, KeyModifiers.Control);

        Assert.Equal("", field.Text);
        // The integer field filters out all of abc, so nothing is inserted, yet the selected 123
        // is gone. The change must be reported because the text differs, even though the paste
        // brought in nothing.
        Assert.Equal([""], changes);
    }

    [Fact]
    public void A_password_field_masks_each_codepoint_and_keeps_its_text_off_the_clipboard()
    {
        var (rig, _, field, _, _) = Form(ContentType.Password);
        var clipboard = rig.Runtime.Services.Get<IClipboard>();
        clipboard.SetText("untouched");

        rig.Type("sé😀1");
        rig.Key(Key.A, KeyModifiers.Control);
        rig.Key(Key.C, KeyModifiers.Control);
        rig.Key(Key.X, KeyModifiers.Control);

        // Cut leaves the text in place as well as the clipboard. Had it removed the text without
        // copying it, the password would be lost.
        Assert.Equal("sé😀1", field.Text);
        // Four bullets for four codepoints, although the emoji makes the string five units long.
        Assert.Equal("••••", field.DisplayText);
        Assert.Equal("untouched", clipboard.GetText());
    }

    [Fact]
    public void End_edit_fires_when_the_focus_leaves_or_enter_is_pressed()
    {
        var (rig, _, field, _, ends) = Form();
        var submits = new List<string>();
        field.OnSubmit.Add(submits.Add);

        rig.Type("ana@correo.mx");
        rig.Tap(new Vector2(1000, 1800)); // on nothing
        Assert.Equal(["ana@correo.mx"], ends);
        Assert.False(field.IsFocused);

        rig.Tap(Centre(field));
        rig.Type("!");
        rig.Key(Key.Enter);
        Assert.Equal(["ana@correo.mx!"], submits);
        // Enter fires submit and end-edit once each. It also takes the focus away, and that must
        // not report a second end of the same edit.
        Assert.Equal(["ana@correo.mx", "ana@correo.mx!"], ends);
        Assert.False(field.IsFocused);
    }

    // ---- drop-down and toggle

    [Fact]
    public void A_drop_down_shows_its_chosen_option_and_picks_from_its_open_list()
    {
        var (rig, canvas) = Screen();
        var dropdown = Add<Dropdown>(canvas, "Estado", 100, 700, 800, 100);
        dropdown.Options.AddRange(["Estado", "Jalisco", "Nuevo León"]);
        var below = Add<Button>(canvas, "Debajo", 100, 1000, 800, 200); // covered by the open list
        var belowClicks = 0;
        below.OnClick.Add(() => belowClicks++);
        var chosen = new List<int>();
        dropdown.OnValueChanged.Add(chosen.Add);
        rig.Step();
        Assert.Equal("Estado", dropdown.Caption);

        dropdown.Value = 9;
        // With three options the highest index is 2, so 9 is brought down to 2 and reported as 2.
        // Setting 2 again changes nothing and raises no event, which is why the list holds a
        // single entry.
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = 2;
        Assert.Equal([2], chosen);
        // Changes the value and the caption without raising the event, so the list of choices
        // stays as it was.
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("Estado", dropdown.Caption);

        rig.Tap(Centre(dropdown));
        Assert.True(dropdown.IsOpen);
        // The drop-down ends at 800 and its list starts at 808 with rows 104 high. Row 1 runs from
        // 912 to 1016, so this taps its middle at 964 and picks Jalisco.
        rig.Tap(new Vector2(500, 808 + 104 * 1 + 52)); // the second item, over the button below
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Jalisco", dropdown.Caption);
        Assert.Equal([2, 1], chosen);
        Assert.Equal(0, belowClicks);

        rig.Tap(Centre(dropdown));
        rig.Tap(new Vector2(1050, 100)); // outside the list: closes it, changes nothing, reaches nothing
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void A_toggle_flips_on_a_completed_press()
    {
        var (rig, canvas) = Screen();
        var toggle = Add<Toggle>(canvas, "Aviso", 100, 100, 400, 80);
        var values = new List<bool>();
        toggle.OnValueChanged.Add(values.Add);
        rig.Step();

        rig.Tap(Centre(toggle));
        rig.Tap(Centre(toggle));
        rig.Down(Centre(toggle));
        rig.Step();
        // Releases away from the toggle, so the third press doesn't flip it and only the two taps
        // are reported. The value set without notice below then turns it on with no third entry.
        rig.Up(new Vector2(900, 900));
        rig.Step();
        toggle.SetWithoutNotify(true);

        Assert.Equal([true, false], values);
        Assert.True(toggle.IsOn);
    }

    // ---- scrolling

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_instead_of_clicking()
    {
        var (rig, canvas) = Screen();
        var viewport = canvas.AddChild("Scroll");
        viewport.AddComponent<RectBox>().Place(Vector2.Zero, new Vector2(0, 200), new Vector2(1080, 600), Vector2.Zero);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.AddChild("Content");
        content.AddComponent<RectBox>();
        content.AddComponent<StackLayout>();
        scroll.Content = content;
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var item = content.AddChild($"Item{i}");
            item.AddComponent<RectBox>().StackItem(200);
            // Each handler needs its own copy. A for loop has a single i, so handlers that
            // captured it would all report 10.
            var index = i;
            item.AddComponent<Button>().OnClick.Add(() => clicks.Add(index));
        }
        rig.Step();
        // Ten items of 200 make 2000, less the viewport's height of 600.
        Assert.Equal(1400, scroll.MaxOffset);

        rig.Tap(new Vector2(540, 300)); // a plain tap clicks
        rig.Down(new Vector2(540, 300));
        rig.Step();
        rig.Move(new Vector2(540, 305)); // within the slop: still a press
        rig.Step();
        rig.Move(new Vector2(540, 250));
        rig.Move(new Vector2(540, 100));
        rig.Up(new Vector2(540, 100));
        rig.Step();

        Assert.Equal([0], clicks);
        // The drag is measured from the press at 300 to the release at 100. The first few pixels,
        // spent within the slop, are part of the 200, so the content stays under the finger.
        Assert.Equal(200, scroll.Offset);
        rig.Tap(new Vector2(540, 300)); // the content moved with the scroll
        rig.Tap(new Vector2(540, 100)); // above the viewport the scrolled-out item takes nothing
        // At an offset of 200 the point y 300 is 300 into the content, which is item 1. The point
        // y 100 would land on item 0, but it lies above the viewport's top at 200 and so reaches
        // nothing.
        Assert.Equal([0, 1], clicks);
    }

    // ---- keyboard focus

    [Fact]
    public void Tab_moves_the_focus_in_order_and_a_modal_scope_keeps_it_inside()
    {
        var (rig, canvas) = Screen();
        Add<InputField>(canvas, "Nombre", 100, 100, 800, 100);
        var off = Add<Button>(canvas, "Apagado", 100, 250, 800, 100);
        off.Interactable = false;
        Add<InputField>(canvas, "Correo", 100, 400, 800, 100);
        Add<Button>(canvas, "Enviar", 100, 550, 800, 100);
        var message = canvas.AddChild("PanelMensaje");
        message.AddComponent<RectBox>().Stretch();
        message.AddComponent<ModalScope>();
        Add<Button>(message, "Aceptar", 100, 900, 800, 100);
        Add<Button>(message, "Reintentar", 100, 1050, 800, 100);
        message.SetActive(false);
        rig.Step();

        var order = new List<string>();
        void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
        {
            rig.Key(key, modifiers);
            // Writes a dash when nothing has the focus, so a lost focus shows up in the comparison
            // instead of throwing.
            order.Add(rig.Runtime.Interface.Focused?.Object.Name ?? "-");
        }

        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab, KeyModifiers.Shift);
        // Tab passes over the disabled button and the inactive panel, goes from the last control
        // round to the first, and with Shift goes back round the other way.
        Assert.Equal(["Nombre", "Correo", "Enviar", "Nombre", "Enviar"], order);

        message.SetActive(true);
        order.Clear();
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        // The focus was on Enviar, outside the panel. Once the scope is active the next Tab enters
        // at its first button, and the third wraps inside it without reaching the form.
        Assert.Equal(["Aceptar", "Reintentar", "Aceptar"], order);
        Assert.False(off.CanFocus);
    }

    [Theory]
    // window, scale floor, canvas scale, logical size
    [InlineData(450, 800, 0f, 0.4167f, 1080, 1920)]
    [InlineData(1000, 560, 0f, 0.2917f, 3429, 1920)]
    [InlineData(1000, 560, 0.3704f, 0.3704f, 2700, 1512)]
    [InlineData(450, 800, 0.3704f, 0.4167f, 1080, 1920)]
    public void A_canvas_fits_the_window_but_never_scales_below_the_floor(int width, int height, float floor, float scale, float logicalWidth, float logicalHeight)
    {
        var rig = new Rig(new Vector2(width, height)).Start();
        rig.Runtime.Interface.MinimumScale = floor;
        var canvas = rig.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        rig.Step();
        // The scale is the smaller of width / 1080 and height / 1920, raised to the floor if it is
        // below it. For 1000 by 560 these are 0.926 and 0.2917, so without a floor the logical
        // width is 1000 / 0.2917, about 3429. A floor of 0.3704 wins and gives 2700 by 1512, less
        // height than the reference. At 450 by 800 the scale of 0.4167 is above the floor, which
        // then has no effect.
        Assert.Equal(scale, canvas.Scale, 3);
        Assert.Equal(logicalWidth, canvas.LogicalSize.X, 0);
        Assert.Equal(logicalHeight, canvas.LogicalSize.Y, 0);
    }

    [Fact]
    public void Tab_follows_the_reading_order_on_screen_not_the_order_the_controls_were_made_in()
    {
        var (rig, canvas) = Screen();
        // Made in this order, but a bar built after the form sits above it, and a row holds two.
        Add<Button>(canvas, "Enviar", 100, 700, 800, 100);
        Add<InputField>(canvas, "Correo", 100, 400, 800, 100);
        Add<Button>(canvas, "Consultar", 600, 550, 300, 100);
        Add<Button>(canvas, "Acepto", 100, 550, 400, 100);
        Add<Button>(canvas, "Inicio", 100, 100, 200, 100);
        rig.Step();

        var order = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            rig.Key(Key.Tab);
            order.Add(rig.Runtime.Interface.Focused?.Object.Name ?? "-");
        }
        // Rows go from top to bottom: Inicio at 100, Correo at 400, the pair at 550, Enviar at
        // 700. Within the pair the left edge decides, so Acepto at 100 comes before Consultar at
        // 600 though it was made later. The sixth Tab shows the wrap to the start.
        Assert.Equal(["Inicio", "Correo", "Acepto", "Consultar", "Enviar", "Inicio"], order);
    }

    [Fact]
    public void A_key_shortcut_fires_unless_a_field_uses_the_key_or_a_modal_scope_leaves_it_out()
    {
        var (rig, canvas) = Screen();
        var field = Add<InputField>(canvas, "Nombre", 100, 100, 800, 100);
        var fired = new List<string>();
        var back = canvas.AddComponent<KeyShortcut>();
        back.Key = Key.Escape;
        back.OnPressed.Add(() => fired.Add("back"));
        var message = canvas.AddChild("PanelMensaje");
        message.AddComponent<RectBox>().Stretch();
        message.AddComponent<ModalScope>();
        message.SetActive(false);
        rig.Step();

        rig.Key(Key.Escape);
        Assert.Equal(["back"], fired);

        rig.Tap(Centre(field));
        rig.Key(Key.Escape); // the field takes it to give up the focus
        // One Escape does one thing: it takes the focus from the field, and the shortcut on the
        // canvas is not run as well.
        Assert.Equal(["back"], fired);
        Assert.False(field.IsFocused);

        message.SetActive(true);
        rig.Key(Key.Escape);
        // The shortcut sits on the canvas, outside the active modal panel, so it is held back even
        // with no field focused.
        Assert.Equal(["back"], fired);
        var close = message.AddComponent<KeyShortcut>();
        close.Key = Key.Escape;
        close.OnPressed.Add(() => fired.Add("close"));
        rig.Key(Key.Escape);
        // The new shortcut is on the panel itself, inside the scope, so it fires while the one on
        // the canvas stays silent for the same key.
        Assert.Equal(["back", "close"], fired);
    }
}

public sealed class SelfScrollingViewTests
{
    [Fact]
    public void A_scroll_view_without_a_content_object_scrolls_its_own_placed_children()
    {
        var rt = new Halvoren.Engine.Runtime(new Halvoren.Engine.Timing.ManualClock(), new Halvoren.Engine.Diagnostics.MemoryLog());
        // Both are assigned while the scene is built during Start, and can be used only after it.
        Halvoren.Engine.UI.RectBox? last = null;
        Halvoren.Engine.UI.ScrollView? view = null;
        rt.Scenes.Register(new Halvoren.Engine.Scenes.SceneDefinition("S", 0, scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Halvoren.Engine.UI.RectBox());
            canvas.AddComponent(new Halvoren.Engine.UI.Canvas());
            var menu = canvas.AddChild("Menu");
            menu.AddComponent(new Halvoren.Engine.UI.RectBox().Stretch(0, 200, 0, 0));
            // No Content is set, so the view must work out its scroll range from its own children
            // and add the end padding below the lowest.
            view = menu.AddComponent(new Halvoren.Engine.UI.ScrollView { EndPadding = 40 });
            var item = menu.AddChild("Ultimo");
            last = item.AddComponent(new Halvoren.Engine.UI.RectBox().TopBand(1800, 100));
        }));
        // At this size the canvas scale is 0.4167 and its logical height 1920. The menu leaves out
        // 200 at the top, so it is 1720 high.
        rt.ScreenSize = new System.Numerics.Vector2(450, 800);
        rt.Start();
        rt.Step();
        rt.Step();
        // The menu is 1720 high; its last item ends at 1900 plus 40 of padding below it.
        Assert.Equal(1940 - 1720, view!.MaxOffset, 3);
        view.Offset = view.MaxOffset;
        rt.Step();
        // Unscrolled, the item lies at 200 + 1800 = 2000. Scrolled by the full 220 it lies at 1780
        // and ends at 1880, which leaves the 40 of padding above the menu's lower edge at 1920.
        Assert.Equal(200 + 1720 - 40 - 100, last!.Rect.Y, 3);
    }
}
