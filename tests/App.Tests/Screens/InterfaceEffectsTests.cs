/*
 * Tests three small interface behaviours frame by frame: a label that fades in and out, a turning
 * loading icon and an arrow that hints at more content. Start builds a scene holding just the
 * canvas and what the test adds, Fading puts a fading label on it, and Steps samples the alpha
 * after each frame. Frame and fixed step have the same length, so the expected values can be
 * counted in steps.
 */
using Halvoren.App.Ui;
using Halvoren.App.Behaviours.Interface;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Screens;

[Collection(ScreenRig.Collection)]
public sealed class InterfaceEffectsTests
{
    // Frames and fixed steps of 1/64 s: one fixed step a frame, and every alpha below is exact in binary.
    private const double Frame = 1.0 / 64;

    /// <summary>
    /// The caller owns the returned app and must dispose it. The fixed step is set before the app
    /// starts, so the first frame already uses it.
    /// </summary>
    private static (TestApp App, SceneObject Root) Start(Action<SceneObject> build)
    {
        SceneObject root = null!;
        var app = TestApp.Empty().AddScene("Prueba", 0, scene =>
        {
            root = UiBuilder.Canvas(scene);
            build(root);
        });
        app.Runtime.Time.FixedDeltaTime = (float)Frame;
        app.Start();
        return (app, root);
    }

    private static (TestApp App, FadeInOutText Fade, Label Label) Fading(float min, float max, float timer)
    {
        FadeInOutText fade = null!;
        Label label = null!;
        var (app, _) = Start(root =>
        {
            label = UiBuilder.Text(root, "Pista", "Toque una sección", color: new Color(10, 20, 30));
            fade = label.Object.AddComponent(new FadeInOutText { minAlpha = min, maxAlpha = max, timerAlpha = timer });
        });
        return (app, fade, label);
    }

    /// <summary>
    /// One sample a frame, taken after the step: index 0 already includes the first addition.
    /// </summary>
    private static List<float> Steps(TestApp app, FadeInOutText fade, int count)
    {
        var seen = new List<float>();
        for (var i = 0; i < count; i++)
        {
            app.Step(Frame);
            seen.Add(fade.CurrentAlpha);
        }
        return seen;
    }

    [Fact]
    public void The_fade_adds_before_it_applies_passes_a_bound_at_the_turn_and_restarts_each_half_from_the_bound()
    {
        // 0.75 alpha a second over 1/64 s steps: 3/256 a step; half a swing is 42.7 steps.
        var (app, fade, label) = Fading(0.25f, 0.75f, 75);
        using (app)
        {
            const float step = 3f / 256;
            var seen = Steps(app, fade, 90);
            Assert.Equal(0.25f + step, seen[0]);
            // 0.25 + 42 * 3/256 is 0.7422, still under the bound; the 43rd step gives 0.7539 and
            // turns. The fall takes 43 steps as well, so a full swing is 86 samples and index 86
            // repeats index 0.
            Assert.Equal(0.25f + 42 * step, seen[41]);
            Assert.Equal(0.25f + 43 * step, seen[42]);      // the turning step passes 0.75 ...
            Assert.True(seen[42] > 0.75f);
            Assert.Equal(0.75f - step, seen[43]);           // ... and the fall starts from the bound itself
            Assert.Equal(0.75f - 43 * step, seen[85]);      // the fall turns below 0.25
            Assert.Equal(0.25f + step, seen[86]);

            // Red, green and blue stay those of the first frame; the speed was read once.
            label.Color = new Color(200, 0, 0, 255);
            fade.timerAlpha = 1000;
            // Sample 89 is the fourth of a new rise, so the next step must add. With the raised
            // timerAlpha it would be far larger if the speed were read again.
            var before = fade.CurrentAlpha;
            app.Step(Frame);
            Assert.Equal(before + step, fade.CurrentAlpha);
            Assert.Equal(new Color(10, 20, 30, (byte)MathF.Round(fade.CurrentAlpha * 255)), label.Color);
        }
    }

    [Fact]
    public void A_fade_with_no_speed_shows_the_label_at_its_lower_bound_for_good()
    {
        var (app, fade, label) = Fading(0.1f, 0.9f, 0);
        using (app)
        {
            // Exact equality over 200 frames: with a speed of zero the alpha may not drift at all.
            Assert.All(Steps(app, fade, 200), a => Assert.Equal(0.1f, a));
            Assert.Equal((byte)MathF.Round(0.1f * 255), label.Color.A);
        }
    }

    [Fact]
    public void Bounds_the_wrong_way_round_turn_the_fade_at_every_step()
    {
        var (app, fade, _) = Fading(0.75f, 0.25f, 75);
        using (app)
        {
            const float step = 3f / 256;
            var seen = Steps(app, fade, 6);
            // 0.75 + step is above the upper bound of 0.25, so the next step starts from 0.25 and
            // falls; 0.25 - step is below the lower bound of 0.75, so the one after starts from
            // 0.75 again.
            Assert.Equal([0.75f + step, 0.25f - step, 0.75f + step, 0.25f - step, 0.75f + step, 0.25f - step], seen);
        }
    }

    [Fact]
    public void The_loading_icon_turns_clockwise_at_its_speed_and_stops_where_it_is_while_its_image_is_disabled()
    {
        Image image = null!;
        var (app, _) = Start(root =>
        {
            image = UiBuilder.Icon(root, "Cargando", App.Ui.Icons.Of(root).Spinner, Color.White);
            image.Object.AddComponent(new RotarLoading { factorMultiplicador = 90 });
        });
        using (app)
        {
            var t = image.Object.Transform;
            app.StepFor(0.5, Frame);
            // 90 degrees a second for half a second; clockwise is negative Z. The last argument is
            // a precision of two decimals.
            Assert.Equal(-45, t.LocalEulerAngles.Z, 2);

            image.Enabled = false;
            app.StepFor(1, Frame);
            Assert.Equal(-45, t.LocalEulerAngles.Z, 2);

            image.Enabled = true;
            app.StepFor(0.25, Frame);
            // The quarter second adds 22.5 degrees to the 45 before. Catching up on the disabled
            // second would give -157.5.
            Assert.Equal(-67.5, t.LocalEulerAngles.Z, 2);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)] // the item is active but its parent is not
    public void The_scroll_arrow_is_decided_once_on_the_first_frame(bool itemActive, bool parentActive, bool arrowShown)
    {
        SceneObject arrow = null!, item = null!, parent = null!;
        var (app, _) = Start(root =>
        {
            parent = UiBuilder.Node(root, "Contenido");
            item = UiBuilder.Node(parent, "Ultimo");
            arrow = UiBuilder.Node(root, "Flecha");
            // The arrow starts hidden, so finding it shown proves that the component did it.
            arrow.SetActive(false);
            item.SetActive(itemActive);
            parent.SetActive(parentActive);
            root.AddComponent(new MostrarFlechaDeMasContenido { flechaDeDesplazamiento = arrow, gOApartirDelQueSePoneFlecha = item });
        });
        using (app)
        {
            app.Step(Frame);
            Assert.Equal(arrowShown, arrow.ActiveSelf);

            // Later changes are not looked at, and a shown arrow is never hidden.
            item.SetActive(!item.ActiveSelf);
            parent.SetActive(true);
            app.StepFor(0.5, Frame);
            // In the second case item and parent are both active by now, which would have shown
            // the arrow on the first frame; it must stay hidden. In the first case the item is now
            // off and the arrow must stay.
            Assert.Equal(arrowShown, arrow.ActiveSelf);
        }
    }
}
