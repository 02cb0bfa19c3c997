/*
 * Measures one frame of a fixed menu scene under a clock that moves only when told to. Setup
 * builds the scene through Build, runs ten frames and checks the widget count; the benchmark then
 * repeats Step on that same runtime. Nothing in the scene is changed between frames, so the
 * iterations do comparable work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Bench;

/// <summary>
/// A frame of a menu-sized canvas with nothing else in the scene, so the frame is its layout and
/// its drawing (headless renderer): a header and a scroll view holding a stack of 25 cards, each
/// a panel with a title, a wrapped text and a captioned button (153 widgets).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuBench
{
    private readonly ManualClock _clock = new();
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(_clock, NullLog.Instance) { ScreenSize = new Vector2(450, 800) };
        _runtime.Scenes.Register(new SceneDefinition("MenuPrincipal", 0, Build));
        _runtime.Start();
        // These frames keep the scene's start and first layout out of the measured ones.
        for (var i = 0; i < 10; i++) Step();
        var widgets = 0;
        _runtime.Scenes.Active!.ForEachObject(o => widgets += o.Components.Count(c => c is Widget));
        // Each card adds six widgets (two images, three labels, a button), so 25 cards give 150,
        // and the header's image and label and the scroll view make 153. Losing three cards leaves
        // 135 and stops the run, so a half-built menu is not timed.
        if (widgets < 140) throw new InvalidOperationException($"Only {widgets} widgets were built.");
    }

    [Benchmark]
    public void Step()
    {
        // The clock moves before the runtime steps, so each step sees a sixtieth of a second gone
        // by, however long the real frame took.
        _clock.Advance(1.0 / 60);
        _runtime.Step();
    }

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectBox>();

        var header = canvas.AddChild("Header");
        header.AddComponent<RectBox>().TopBand(0, 180);
        header.AddComponent(new Image { Color = new Color(0, 122, 140) });
        var title = header.AddChild("Title");
        title.AddComponent<RectBox>().Stretch(40, 0, 40, 0);
        title.AddComponent(new Label { Text = "Menú principal", FontSize = 56, Weight = FontWeight.Bold, Color = Color.White });

        var viewport = canvas.AddChild("Scroll");
        // The 180 matches the height of the header's band, so the scroll area starts right under
        // it; change the two together.
        viewport.AddComponent<RectBox>().Stretch(0, 180, 0, 0);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.AddChild("Content");
        content.AddComponent<RectBox>();
        content.AddComponent<StackLayout>().Padding(40, 32).Spacing = 28;
        scroll.Content = content;

        // Title and button take 64 + 110 and the two gaps 2 * 16, so a card is 206 high before its
        // padding and body text. All 25, with 24 gaps of 28, come to 5822.
        for (var i = 0; i < 25; i++)
        {
            var card = content.AddChild($"Card{i}");
            card.AddComponent<RectBox>();
            card.AddComponent(new Image { Color = Color.White, CornerRadius = 24, ShadowSize = 12 });
            card.AddComponent<StackLayout>().Padding(36, 28).Spacing = 16;

            var cardTitle = card.AddChild("Title");
            cardTitle.AddComponent<RectBox>().StackItem(64);
            cardTitle.AddComponent(new Label { Text = $"Contenido {i + 1}", FontSize = 46, Weight = FontWeight.Bold });

            var body = card.AddChild("Body");
            body.AddComponent<RectBox>();
            // The body is given no fixed stack height, unlike the title and the button: AutoHeight
            // takes it from the wrapped text, so text measuring is part of the layout under test.
            body.AddComponent(new Label
            {
                Text = "Guía de cuidados para el paciente después del tratamiento, con indicaciones y preguntas frecuentes.",
                FontSize = 36,
                AutoHeight = true,
            });

            var button = card.AddChild("Ver");
            button.AddComponent<RectBox>().StackItem(110);
            button.AddComponent(new Image { Color = new Color(0, 122, 140), CornerRadius = 20 });
            button.AddComponent<Button>();
            var caption = button.AddChild("Caption");
            caption.AddComponent<RectBox>().Stretch();
            caption.AddComponent(new Label { Text = "Ver más", FontSize = 40, Align = TextAlign.Center, Color = Color.White });
        }
    }
}
