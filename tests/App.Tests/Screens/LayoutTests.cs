/*
 * Puts the screens into each of their states without a window and reports layout faults as lines
 * of text. AssertClean steps the application until slides have ended, then has Problems walk the
 * active scene; Visit recurses through the boxes and hands each one to CheckText for its wording.
 * The later tests check the scroll arrow and compare where boxes lie in two consecutive frames,
 * through Boxes and Moved. The states within one test build on each other, so the order of the
 * calls matters.
 */
using Halvoren.App.Screens;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Screens;

/// <summary>
/// Headless checks of every screen state: no two visible siblings overlap (unless one is marked
/// as a layer), nothing leaves its canvas (or, inside a scroll view, its viewport's width), and
/// every text fits its box as the headless renderer measures it.
/// </summary>
[Collection(ScreenRig.Collection)]
public sealed class LayoutTests
{
    private static readonly NullRenderer Measure = new();

    /// <summary>
    /// Collects instead of asserting, so that one failing state lists its faults together. Each
    /// canvas is held against its own rectangle, and two canvases are not compared with each other,
    /// since overlap is only tested among siblings.
    /// </summary>
    public static List<string> Problems(Runtime runtime)
    {
        var problems = new List<string>();
        foreach (var root in runtime.Scenes.Active!.Roots)
        {
            // The canvas test comes before the rectangle is read: a root with a Canvas must also
            // carry a RectBox, while other roots may lack one.
            if (!root.ActiveInHierarchy || root.GetComponent<Canvas>() is null) continue;
            var canvas = root.GetComponent<RectBox>()!.Rect;
            Visit(root, canvas, scrollViewport: null, problems);
        }
        return problems;
    }

    /// <summary>The same checks for one canvas of its own (a sheet kept across scenes, say).</summary>
    public static List<string> Problems(SceneObject canvasRoot)
    {
        var problems = new List<string>();
        // Unlike the overload above, this does not look at whether the root is active or has a
        // Canvas; the root must have a RectBox.
        Visit(canvasRoot, canvasRoot.GetComponent<RectBox>()!.Rect, scrollViewport: null, problems);
        return problems;
    }

    /// <summary>
    /// Checks the object's own box and text, then its children pairwise, then recurses. Only active
    /// children with a box of positive size are followed, so a child without a box hides its whole
    /// subtree from the checks.
    /// </summary>
    private static void Visit(SceneObject o, RectF canvas, RectF? scrollViewport, List<string> problems)
    {
        var box = o.GetComponent<RectBox>();
        if (box != null && box.Rect.Width > 0 && box.Rect.Height > 0)
        {
            var r = box.Rect;
            // Inside a scroll view only the sides count. The top is a quarter of the float range
            // below zero and the height half of that range, so the bottom stays finite and a
            // column of any real length passes.
            var bounds = scrollViewport is { } v ? new RectF(v.X, float.MinValue / 4, v.Width, float.MaxValue / 2) : canvas;
            // Half a unit of tolerance absorbs rounding: on a canvas 450 wide, a right edge at
            // 450.4 passes and one at 450.6 is reported.
            if (r.Left < bounds.Left - 0.5f || r.Right > bounds.Right + 0.5f || r.Top < bounds.Top - 0.5f || r.Bottom > bounds.Bottom + 0.5f)
                problems.Add($"{o.Path} {r} lies outside {(scrollViewport is null ? "the canvas" : "its scroll view")}");
            CheckText(o, r, problems);
        }

        var children = o.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<RectBox>() is { } b && b.Rect.Width > 0 && b.Rect.Height > 0).ToList();
        // Layers may cover their siblings, so they are left out of the pairs, but the recursion
        // below still visits them and checks what they contain.
        var solid = children.Where(c => c.Tag != LayoutTags.Layer).ToList();
        for (var i = 0; i < solid.Count; i++)
            for (var j = i + 1; j < solid.Count; j++)
            {
                // Shrinking both boxes lets neighbours touch or overlap by less than a unit. Edges
                // at 100 and 99.2 become 99.5 and 99.7, which no longer cross.
                var a = solid[i].GetComponent<RectBox>()!.Rect.Inset(0.5f);
                var b = solid[j].GetComponent<RectBox>()!.Rect.Inset(0.5f);
                if (a.Overlaps(b)) problems.Add($"{solid[i].Path} {a} overlaps its sibling {solid[j].Name} {b}");
            }

        // Chosen after the object's own check, so a scroll view itself is held to the bounds
        // around it and only its descendants to its box. A view that is not live passes on the
        // bounds it was given.
        var viewport = o.GetComponent<ScrollView>() is { IsLive: true } && box != null ? box.Rect : scrollViewport;
        foreach (var c in children) Visit(c, canvas, viewport, problems);
    }

    private static void CheckText(SceneObject o, RectF r, List<string> problems)
    {
        if (o.GetComponent<Label>() is { Text.Length: > 0 } label)
        {
            if (!label.Wrap)
            {
                // Text that does not wrap has to fit on one line, with one unit of slack for
                // rounding.
                var w = Measure.MeasureText(label.Text, label.FontSize, label.Weight);
                if (w > r.Width + 1) problems.Add($"{o.Path}: \"{label.Text}\" needs {w:0} of {r.Width:0} units");
            }
            else
            {
                var lines = new List<string>();
                TextWrap.Wrap(label.Text, r.Width, true, s => Measure.MeasureText(s, label.FontSize, label.Weight), lines);
                // The height runs from the first line to the last: one line step for each line
                // after the first, one font size for the last line, and the padding twice. Size
                // 20, spacing 1.5, padding 4 and 3 lines give 60 + 20 + 8 = 88, so a box of 87
                // still passes and one of 86 is reported.
                var h = label.FontSize * label.LineSpacing * (lines.Count - 1) + label.FontSize + label.VerticalPadding * 2;
                if (h > r.Height + 1) problems.Add($"{o.Path}: \"{Short(label.Text)}\" needs {h:0} of {r.Height:0} units ({lines.Count} lines)");
            }
        }
        if (o.GetComponent<InputField>() is { } field && !field.MultiLine)
        {
            // Only the placeholder is measured, against the width left between the two side
            // paddings and without slack.
            var w = Measure.MeasureText(field.Placeholder, field.FontSize);
            if (w > r.Width - 2 * field.PaddingX) problems.Add($"{o.Path}: placeholder \"{field.Placeholder}\" is cut");
        }
        if (o.GetComponent<Dropdown>() is { } dropdown)
        {
            // Every option is measured, as each can become the one shown. 108 units of the width
            // are not available to the text: a dropdown 400 wide takes options up to 292.
            foreach (var option in dropdown.Options)
                if (Measure.MeasureText(option, dropdown.FontSize) > r.Width - 108) problems.Add($"{o.Path}: option \"{option}\" is cut");
        }
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// A panel on its way out stays active for half a second and would be checked beside its
    /// successor; 0.6 s lets that hide happen first.
    /// </summary>
    private static void AssertClean(ScreenRig rig, string state)
    {
        rig.App.StepFor(0.6);
        var problems = Problems(rig.App.Runtime);
        Assert.True(problems.Count == 0, state + ":\n" + string.Join('\n', problems));
    }

    /// <summary>
    /// Walks the states in one run, each reached from the one before. The size is set before the
    /// first check, so every state is measured at it.
    /// </summary>
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 800)]   // a landscape desktop window: the forms stay a centred column
    [InlineData(400, 900)]
    public void Every_state_of_the_login_screen_is_laid_out_cleanly(int width, int height)
    {
        using var rig = ScreenRig.Start("Login");
        rig.App.Runtime.ScreenSize = new(width, height);
        var nav = rig.Live<AnimationHandler>();
        var m = rig.Live<LoginManager>();
        AssertClean(rig, "login form");
        nav.VerRegistro();
        AssertClean(rig, "registration form");
        m.Registro();
        AssertClean(rig, "local error");
        // Closes the message by hand and goes back through the login form. The wait lets the
        // registration form's hide finish before the next slide starts.
        m.panelBlur.SetActive(false);
        nav.VerLogin();
        rig.App.StepFor(0.6);
        nav.VerRecuperarPassword();
        AssertClean(rig, "recovery form");
        m.mailRecuperarInputField.TypeText("ana@clinica.mx");
        m.RecuperarPassword();
        AssertClean(rig, "sending");
        // Calling Mensaje directly shows a text long enough to wrap without depending on an answer
        // from the server.
        m.Mensaje("Se enviaron las instrucciones de recuperación al email proporcionado", false);
        AssertClean(rig, "long success message");
        m.Mensaje("Bienvenido", false);
        AssertClean(rig, "welcome");
    }

    [Theory]
    [InlineData(450, 800, true)]
    [InlineData(1280, 800, true)]
    [InlineData(450, 800, false)]  // the home gate in its viewer layout: download button and the longer logo
    public void The_menu_every_content_panel_and_the_account_panel_are_laid_out_cleanly(int width, int height, bool registered)
    {
        using var rig = ScreenRig.Start("MenuPrincipal", registered);
        rig.App.Runtime.ScreenSize = new(width, height);
        var nav = rig.Live<AnimationHandler>();
        AssertClean(rig, "menu");
        for (var n = 1; n <= 6; n++)
        {
            nav.VerPanel(n);
            AssertClean(rig, "panel " + n);
            // Returns to the menu and waits out the hide, so each panel is opened from the same
            // resting state.
            nav.VerMenu();
            rig.App.StepFor(0.6);
        }
        rig.Find("Canvas/PanelCuenta").SetActive(true);
        AssertClean(rig, "account panel");
        var profile = rig.Live<ActualizaDatosManager>();
        profile.EnviarCambios(1);
        AssertClean(rig, "nothing to change");
        // The sending and accepted states are set directly, so that they can be measured without a
        // request being answered.
        profile.ControlarPanelBlur(false, true, true, false, 0, ActualizaDatosManager.Enviando);
        AssertClean(rig, "sending");
        profile.ControlarPanelBlur(true, true, false, true, 0, "Gracias por su recomendación, se ha enviado un correo a su colega con la información de la aplicación");
        AssertClean(rig, "recommendation accepted");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_scroll_arrow_fades_out_at_the_end_of_the_column_and_back_in_above_it(int panel)
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        nav.VerPanel(panel);
        rig.App.StepFor(0.6);
        var view = rig.App.Runtime.FindLive<ScrollView>()!;
        var arrow = view.Object.GetComponent<Behaviours.Interface.MostrarFlechaDeMasContenido>()!.flechaDeDesplazamiento;
        var box = arrow.GetComponent<RectBox>()!;
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(1, box.Opacity);

        // The arrow lies under the view, not over its content, and a tap on it is its own: it scrolls.
        Assert.True(box.ScreenRect.Top >= view.Box.ScreenRect.Bottom - 0.5f, $"{box.ScreenRect} over {view.Box.ScreenRect}");
        var input = rig.App.Runtime.Input;
        // Press and release go in on separate frames, at the arrow's centre. The view starts at
        // the top, so the tap alone has to carry it past half a viewport.
        input.AddPointer(new Engine.Input.PointerEvent(Engine.Input.PointerPhase.Down, 1, box.ScreenRect.Center));
        rig.App.Step();
        input.AddPointer(new Engine.Input.PointerEvent(Engine.Input.PointerPhase.Up, 1, box.ScreenRect.Center));
        rig.App.Step();
        Assert.True(view.Offset > view.ViewportHeight / 2, $"offset {view.Offset}");

        // Far more than a column's length, so the view stops at its end. The arrow then goes by
        // opacity alone and stays active, which lets it return when the view moves back up.
        view.ScrollBy(100_000);
        rig.App.Step();
        Assert.Equal(0, box.Opacity);
        Assert.True(arrow.ActiveSelf);

        view.ScrollBy(-400);
        rig.App.Step();
        Assert.Equal(1, box.Opacity);
    }

    [Fact]
    public void The_scroll_arrow_is_placed_only_on_panels_whose_content_is_longer_than_their_view()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        var scrolls = new List<(string, bool, bool)>();
        for (var n = 1; n <= 6; n++)
        {
            nav.VerPanel(n);
            rig.App.StepFor(0.6);
            // Looked up only after the wait, when the menu is hidden and the opened panel's view
            // is the one to find.
            var view = rig.App.Runtime.FindLive<ScrollView>()!;
            var arrow = view.Object.GetComponent<Behaviours.Interface.MostrarFlechaDeMasContenido>();
            scrolls.Add((view.Object.Parent!.Name, view.CanScroll, arrow?.flechaDeDesplazamiento.ActiveSelf ?? false));
            nav.VerMenu();
            rig.App.StepFor(0.6);
        }
        // Holds in both directions: a scrolling panel without an arrow fails, and so does an arrow
        // on a panel that fits. A view without the arrow component counts as showing none.
        Assert.All(scrolls, s => Assert.True(s.Item2 == s.Item3, $"{s.Item1}: scrolls {s.Item2}, arrow shown {s.Item3}"));
    }
    /// <summary>Where every visible box is on screen, by its object and path.</summary>
    private static Dictionary<SceneObject, RectF> Boxes(Runtime runtime)
    {
        var boxes = new Dictionary<SceneObject, RectF>();
        void Visit(SceneObject o)
        {
            // An inactive object ends its branch, whereas an active one without a box is passed
            // through to its children.
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<RectBox>() is { } b) boxes[o] = b.ScreenRect;
            foreach (var c in o.Children) Visit(c);
        }
        foreach (var root in runtime.Scenes.Active!.Roots) Visit(root);
        return boxes;
    }

    /// <summary>The boxes the frame just drawn has elsewhere than the next frame (nothing on screen moves by itself here).</summary>
    private static string Moved(ScreenRig rig)
    {
        // Takes the boxes, steps one frame and compares them exactly. Objects found in only one of
        // the two frames are ignored, and at most five differences are listed.
        var drawn = Boxes(rig.App.Runtime);
        rig.App.Step();
        var next = Boxes(rig.App.Runtime);
        return string.Join('\n', drawn.Where(kv => next.TryGetValue(kv.Key, out var r) && r != kv.Value).Take(5)
            .Select(kv => $"{kv.Key.Path}: drawn at {kv.Value}, then at {next[kv.Key]}"));
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("MenuPrincipal")]
    [InlineData("Modelos3D")]
    [InlineData("AR_Scene")]
    public void The_first_frame_of_a_scene_and_the_first_at_a_new_window_size_are_drawn_with_their_final_layout(string scene)
    {
        // Wide enough for the menu's wider column and its three columns of section tiles.
        using var rig = ScreenRig.Start(scene, registered: true, screen: new(1920, 1080), frames: 1);
        // The rig has run a single frame here; its default of two would let a late layout settle
        // unnoticed.
        var moved = Moved(rig);
        Assert.True(moved.Length == 0, "first frame:\n" + moved);

        // Lets the opening come to rest, so that a difference found after the resize comes from
        // the new size.
        rig.App.StepFor(0.6);
        rig.App.Runtime.ScreenSize = new(450, 800);
        rig.App.Step();
        moved = Moved(rig);
        Assert.True(moved.Length == 0, "first frame at 450x800:\n" + moved);
    }
}
