/*
 * Drives the navigation of the menu and login scenes and checks which panels are active, which
 * slide each one plays and where links and tiles lead. Some tests call AnimationHandler directly
 * and step the clock; others run a script of taps, keys and expectations through ScreenRig. The
 * timing rests on one rule: a panel that leaves is switched off half a second after its slide
 * begins. Waits of 0.2 s therefore act while a hide is pending, and waits of 0.55 s or more look
 * at the result.
 */
using Halvoren.App.Screens;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Animation;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Screens;

[Collection(ScreenRig.Collection)]
public sealed class NavigationTests
{
    private const string Paneles = "Canvas/Paneles/";
    private const string Formularios = "Canvas/Formularios/";

    /// <summary>
    /// The order is part of the tests: index i is the panel that VerPanel(i + 1) opens, and the
    /// tile test pairs its buttons with these names by index.
    /// </summary>
    private static readonly string[] ContentPanels =
        ["PanelContenidoCientifico", "PanelVademecum", "PanelVideos", "PanelAcercaDe", "PanelCuidaPaciente", "PanelCompras"];

    private static AnimationController Anim(ScreenRig rig, string path) => rig.Find(path).GetComponent<AnimationController>()!;

    [Fact]
    public void A_content_panel_slides_in_from_the_right_while_the_menu_slides_out_and_is_hidden_after_half_a_second()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        var menu = rig.Find(Paneles + "MenuGral");
        var panel = rig.Find(Paneles + "PanelVideos");

        nav.VerPanel(3);
        // The slide states and offsets are read after a frame has run, not straight after the
        // call.
        rig.App.Step();
        var panelBox = panel.GetComponent<RectBox>()!;
        var menuBox = menu.GetComponent<RectBox>()!;
        Assert.Equal(Slides.EntrarDerecha, Anim(rig, Paneles + "PanelVideos").CurrentStateName);
        Assert.Equal(Slides.SalirIzquierda, Anim(rig, Paneles + "MenuGral").CurrentStateName);
        // One frame in, the panel is still close to its starting place about 1000 units to the
        // right.
        Assert.InRange(panelBox.Translation.X, 900, 1100);
        rig.App.StepFor(0.25);
        // At a quarter of a second both boxes must be strictly between their end positions, which
        // shows movement and not a jump. The menu has to stay active meanwhile, or its way out
        // would not be seen.
        Assert.InRange(panelBox.Translation.X, 1, 899);
        Assert.InRange(menuBox.Translation.X, -1099, -1);
        Assert.True(menu.ActiveSelf);

        // Brings the total to just over 0.55 s, past the moment of the hide.
        rig.App.StepFor(0.3);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(0, panelBox.Translation.X);
        Assert.Equal(1, panelBox.Opacity);
    }

    [Fact]
    public void The_menu_shown_again_within_half_a_second_cancels_its_own_pending_hide()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        var menu = rig.Find(Paneles + "MenuGral");

        nav.VerPanel(3);
        // The menu's hide is due at 0.5 s, so at 0.2 s it is still pending when VerMenu is called.
        rig.App.StepFor(0.2);
        nav.VerMenu();
        rig.App.Step();
        Assert.True(menu.ActiveSelf);
        Assert.Equal(Slides.EntrarIzquierda, Anim(rig, Paneles + "MenuGral").CurrentStateName);

        // The hide started by the way in must not switch the menu off: that left a blank screen.
        rig.App.StepFor(0.6);
        Assert.True(menu.ActiveSelf);
        // The panel that had begun to slide in must be gone as well, leaving the menu alone.
        Assert.All(ContentPanels, p => Assert.False(rig.Find(Paneles + p).ActiveSelf));
    }

    [Fact]
    public void A_panel_shown_within_half_a_second_of_VerMenu_stays_while_the_other_hides_run()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        nav.VerPanel(2);
        // Long enough for the menu to be hidden and panel 2 to be at rest, so no earlier hide is
        // pending when the timed part begins.
        rig.App.StepFor(1);

        // Counted from here, the content panels' hide is due at 0.5 s. VerPanel(1) at 0.2 s must
        // take panel 1 out of it and start the menu's own hide, due at 0.7 s. The check at 0.8 s
        // comes after both.
        nav.VerMenu();
        rig.App.StepFor(0.2);
        nav.VerPanel(1);
        rig.App.StepFor(0.6);
        Assert.True(rig.Find(Paneles + "PanelContenidoCientifico").ActiveSelf);
        Assert.False(rig.Find(Paneles + "PanelVademecum").ActiveSelf);
        Assert.False(rig.Find(Paneles + "MenuGral").ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_number_outside_one_to_six_only_hides_the_menu(int number)
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        var menu = rig.Find(Paneles + "MenuGral");

        nav.VerPanel(number);
        // Just before the hide the menu is still active and in its centre state: without a panel
        // to bring in, it does not slide.
        rig.App.StepFor(0.4);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(Slides.Centro, Anim(rig, Paneles + "MenuGral").CurrentStateName);
        // Now at 0.55 s in total, past the half second, so the menu is off although nothing
        // replaced it.
        rig.App.StepFor(0.15);
        Assert.False(menu.ActiveSelf);
        Assert.All(ContentPanels, p => Assert.False(rig.Find(Paneles + p).ActiveSelf));
    }

    [Fact]
    public void VerMenu_slides_out_only_the_first_active_content_panel_and_hides_them_all()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var nav = rig.Live<AnimationHandler>();
        // Two content panels are switched on by hand, so that VerMenu has a choice to make about
        // which one slides.
        rig.Find(Paneles + "PanelVademecum").SetActive(true);
        rig.Find(Paneles + "PanelCuidaPaciente").SetActive(true);
        rig.App.Step();

        nav.VerMenu();
        rig.App.Step();
        // PanelVademecum comes second in the panel order and PanelCuidaPaciente fifth, so the
        // former slides. The latter keeps its centre state and simply disappears with the hide.
        Assert.Equal(Slides.SalirDerecha, Anim(rig, Paneles + "PanelVademecum").CurrentStateName);
        Assert.Equal(Slides.Centro, Anim(rig, Paneles + "PanelCuidaPaciente").CurrentStateName);
        Assert.Equal(Slides.EntrarIzquierda, Anim(rig, Paneles + "MenuGral").CurrentStateName);
        rig.App.StepFor(0.55);
        Assert.False(rig.Find(Paneles + "PanelVademecum").ActiveSelf);
        Assert.False(rig.Find(Paneles + "PanelCuidaPaciente").ActiveSelf);
        Assert.True(rig.Find(Paneles + "MenuGral").ActiveSelf);
    }

    [Fact]
    public void The_login_forms_switch_through_the_login_form_and_back_from_recovery_with_Left()
    {
        using var rig = ScreenRig.Start("Login");
        var nav = rig.Live<AnimationHandler>();
        var login = rig.Find(Formularios + "PanelLogin");
        var registro = rig.Find(Formularios + "PanelRegistro");
        var recuperar = rig.Find(Formularios + "PanelRecuperarPass");
        Assert.True(login.ActiveSelf);
        Assert.False(registro.ActiveSelf);
        Assert.False(recuperar.ActiveSelf);

        // Recovery enters from the left and pushes the login form out to the right.
        nav.VerRecuperarPassword();
        rig.App.Step();
        Assert.Equal(Slides.EntrarIzquierda, Anim(rig, Formularios + "PanelRecuperarPass").CurrentStateName);
        Assert.Equal(Slides.SalirDerecha, Anim(rig, Formularios + "PanelLogin").CurrentStateName);
        rig.App.StepFor(0.55);
        Assert.False(login.ActiveSelf);

        // The way back mirrors the way in: recovery leaves to the left and the login form returns
        // from the right.
        nav.VerLogin();
        rig.App.Step();
        Assert.Equal(Slides.SalirIzquierda, Anim(rig, Formularios + "PanelRecuperarPass").CurrentStateName);
        Assert.Equal(Slides.EntrarDerecha, Anim(rig, Formularios + "PanelLogin").CurrentStateName);
        rig.App.StepFor(0.55);
        Assert.True(login.ActiveSelf);
        Assert.False(recuperar.ActiveSelf);
        Assert.False(registro.ActiveSelf);
    }

    [Fact]
    public void Each_tile_opens_its_panel_and_the_back_button_or_Esc_returns_to_the_menu()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        // In the same order as ContentPanels, since the loop pairs tile and panel by index.
        string[] tiles = ["BotonContenidoCientifico", "BotonVademecum", "BotonVideos", "BotonAcercaDe", "BotonCuidaPaciente", "BotonCompras"];
        var script = new List<string>();
        for (var i = 0; i < tiles.Length; i++)
        {
            // Each round must end on the menu, because the next one taps a tile that lies in it.
            // The waits of 0.6 s outlast the hide, so the expectations see settled states.
            script.Add($"tap {Paneles}MenuGral/Secciones/{tiles[i]}");
            script.Add("wait 0.6");
            script.Add($"expect-active {Paneles}{ContentPanels[i]} true");
            script.Add($"expect-active {Paneles}MenuGral false");
            // Odd panels go back with their bar's button, even ones with Esc.
            script.Add(i % 2 == 0 ? $"tap {Paneles}{ContentPanels[i]}/Barra/Volver" : "key Escape");
            script.Add("wait 0.6");
            script.Add($"expect-active {Paneles}{ContentPanels[i]} false");
            script.Add($"expect-active {Paneles}MenuGral true");
        }
        var (exit, errors) = rig.Run(string.Join('\n', script));
        Assert.True(exit == 0, errors);
        // Each section tile with a counter counts its one visit.
        Assert.Equal([1, 1, 1, 1], new[] { "vioCerebro", "vioNeurona", "vioResonancia", "vioAcercaDe" }.Select(rig.App.Preferences.GetInt));
    }

    [Theory]
    [InlineData("ConMarcador", 1)]
    [InlineData("SinMarcador", 0)]
    public void The_AR_options_record_the_viewer_layout_and_open_the_viewer(string button, int mode)
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        // 7 is neither of the expected values, so the check passes only if the tap itself stored
        // the mode. Without it, a 0 might be no more than an unset preference.
        rig.App.Preferences.SetInt(Halvoren.App.Startup.StoredPreferences.ModoDeVisualizador, 7);
        var (exit, errors) = rig.Run($"""
            tap {Paneles}MenuGral/TarjetaRA/{button}
            wait-scene AR_Scene 2
            expect-pref modoDeVisualizador {mode}
            """);
        Assert.True(exit == 0, errors);
    }

    [Fact]
    public void The_models_entry_counts_its_use_and_opens_the_models_scene()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        // The count is read after the scene change, so it must have been stored and must survive
        // the load.
        var (exit, errors) = rig.Run($"""
            tap {Paneles}MenuGral/BotonModelos3D
            wait-scene Modelos3D 2
            expect-pref vioModelos 1
            """);
        Assert.True(exit == 0, errors);
    }

    [Fact]
    public void An_empty_scene_name_disables_the_button_and_keeps_the_scene_to_load()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        var models = rig.Find(Paneles + "MenuGral/BotonModelos3D");
        var change = models.GetComponent<CambiarEscena>()!;
        var button = models.GetComponent<Button>()!;

        // The empty name disables the button but does not overwrite the name already held.
        change.AssignSceneToLoad("");
        Assert.False(button.Interactable);
        Assert.Equal("Modelos3D", change.sceneName);

        // Null behaves differently from an empty name: the button becomes usable again, and
        // ChangeScene then logs a failure and leaves the menu open instead of loading Modelos3D.
        change.AssignSceneToLoad(null);
        Assert.True(button.Interactable);
        change.ChangeScene();
        rig.App.Step();
        Assert.Equal("MenuPrincipal", rig.Scene);
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("couldn't be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fix how the parts of the date combine. For 15 March, 20 February fails although 20
    /// is past 15, and 1 April passes although 1 is not: the month decides before the day. 1
    /// January 2022 passes because the year has moved on.
    /// </summary>
    [Theory]
    [InlineData(15, 3, "2021-03-14", false)]
    [InlineData(15, 3, "2021-03-15", true)]
    [InlineData(15, 3, "2021-04-01", true)]
    [InlineData(15, 3, "2022-01-01", true)]
    [InlineData(15, 3, "2021-02-20", false)]
    [InlineData(31, 12, "2021-12-30", false)]
    [InlineData(31, 12, "2021-12-31", true)]
    [InlineData(31, 12, "2022-06-01", true)]
    [InlineData(15, 3, "2019-05-01", true)]  // before 2021 only the day and month count
    [InlineData(15, 3, "2020-01-10", false)]
    public void A_release_dated_item_shows_from_its_day_of_2021_on(int day, int month, string today, bool shown) =>
        Assert.Equal(shown, RevisarFechaDePublicacion.IsReleased(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), day, month));

    [Theory]
    [InlineData("2021-03-14", false)]
    [InlineData("2021-03-15", true)]
    public void The_announced_article_is_decided_by_the_device_date_when_its_panel_first_opens(string today, bool shown)
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        // Set after the scene has started but before the panel opens, so the date read on that
        // first opening is the one that counts.
        rig.App.Device.LocalNow = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        rig.Live<AnimationHandler>().VerPanel(1);
        rig.App.Step();
        var article = rig.Find(Paneles + "PanelContenidoCientifico/Scroll/Contenido/Articulo_Hipersensibilidad");
        Assert.Equal(shown, article.ActiveSelf);

        // Decided once: a later date does not change an open scene.
        rig.App.Device.LocalNow = new DateTime(2030, 1, 1);
        // Closes the panel completely and opens it again. This matters for the row that expects
        // false: if the date were read again, 2030 would make the article appear.
        rig.Live<AnimationHandler>().VerMenu();
        rig.App.StepFor(0.6);
        rig.Live<AnimationHandler>().VerPanel(1);
        rig.App.Step();
        Assert.Equal(shown, article.ActiveSelf);
    }
    /// <summary>
    /// Every link of the content panels (articles, patient documents, privacy notice, store, the
    /// licence notices) leads somewhere that exists with the shipped defaults: a document of the
    /// embedded server's document folder, its store page, or a packed file.
    /// </summary>
    [Fact]
    public void Every_link_of_the_content_panels_leads_to_a_served_document_page_or_packed_file()
    {
        using var rig = ScreenRig.Start("MenuPrincipal", registered: true);
        string[] links = ["Leer", "Ver", "AvisoPrivacidad", "IrATienda", "Comprar", "VerAvisos"];
        var pressed = new List<string>();
        foreach (var name in ContentPanels)
        {
            // Panels are switched on directly and stay on, so the links are reached without
            // waiting for slides.
            var panel = rig.Find(Paneles + name);
            panel.SetActive(true);
            // Picks buttons by object name at any depth; an object with a matching name but no
            // Button is dropped.
            foreach (var button in Descendants(panel).Where(o => links.Contains(o.Name)).Select(o => o.GetComponent<Button>()).OfType<Button>())
            {
                button.Click();
                pressed.Add(button.Object.Path);
            }
        }

        // Fixes the total at 13. A renamed button would slip through the name filter, and this
        // count is what makes that fail.
        Assert.Equal(3 + 3 + 1 + 1 + 4 + 1, pressed.Count);
        var opened = rig.App.Device.OpenedUrls;
        // One address for each press: a link that opens nothing, or opens twice, upsets the count.
        Assert.Equal(pressed.Count, opened.Count);
        var served = Path.Combine(AppContext.BaseDirectory, "documents");
        foreach (var url in opened)
        {
            var uri = new Uri(url);
            if (uri.IsFile)
            {
                // The rig's packed folder is empty: the file must be among those shipped beside the binary.
                var inside = Path.GetRelativePath(rig.App.Folders.Packed, uri.LocalPath);
                // A path outside the packed folder comes out relative with a leading "..". One
                // inside keeps its subfolders, and these are looked up again below the shipped
                // folder.
                Assert.False(inside.StartsWith("..", StringComparison.Ordinal), $"{url} is not a packed file");
                Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "packed", inside)), $"{url}: no such packed file");
                continue;
            }
            Assert.StartsWith(rig.Server.BaseUrl, url, StringComparison.Ordinal);
            // File names on disk are unescaped, so "%20" must become a space before the file is
            // looked for.
            var path = Uri.UnescapeDataString(uri.AbsolutePath);
            if (path == "/tienda") continue;
            Assert.StartsWith("/pdf/", path, StringComparison.Ordinal);
            // Cuts the route prefix: "/pdf/a.pdf" is looked up as "a.pdf" in the document folder.
            Assert.True(File.Exists(Path.Combine(served, path["/pdf/".Length..])), $"{url}: the embedded server has no such document");
        }
    }

    /// <summary>
    /// Yields each child ahead of its own descendants and leaves out the object itself. Inactive
    /// objects are included.
    /// </summary>
    private static IEnumerable<Halvoren.Engine.Objects.SceneObject> Descendants(Halvoren.Engine.Objects.SceneObject o) =>
        o.Children.SelectMany(c => Descendants(c).Prepend(c));
}
