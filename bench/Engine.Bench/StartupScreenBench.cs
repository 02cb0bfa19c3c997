/*
 * Measures one frame of a scene whose only object draws an immediate-mode screen, under a
 * hand-driven clock. Setup starts the runtime, runs ten frames and checks what was drawn; Step is
 * then the timed work, and each frame it runs has Loader declare the whole layout again.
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
/// A frame of the start-up scene: one component draws the start-up screen in immediate mode, a
/// picture centred by flexible spaces with an error line under it (the layout of the app's loader).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupScreenBench
{
    private readonly ManualClock _clock = new();
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(_clock, NullLog.Instance) { ScreenSize = new Vector2(450, 800) };
        _runtime.Scenes.Register(new SceneDefinition("Inicio", 0, scene => scene.CreateObject("Cargador").AddComponent(new Loader())));
        _runtime.Start();
        for (var i = 0; i < 10; i++) Step();
        // Expecting exactly one of each after ten frames also means that the lists hold a single
        // frame's drawing, not a running total.
        if (_runtime.Gui.DrawnPictures.Count != 1 || _runtime.Gui.DrawnLabels.Count != 1)
            throw new InvalidOperationException("The start-up screen did not draw its picture and line.");
    }

    [Benchmark]
    public void Step()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Step();
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// The picture and the skin are built once with the component, so their creation stays out
        /// of the frame time.
        /// </summary>
        private readonly Texture2D _picture = new(320, 480);
        private readonly GuiSkin _skin = new() { TextColor = Color.White, FontSize = 22, AreaBackground = new Color(0, 122, 140) };

        protected override void OnStartupScreenDraw(ImmediateGui gui)
        {
            gui.ApplySkin(_skin);
            var screen = gui.ScreenSize;
            gui.BeginArea(new RectF(0, 0, screen.X, screen.Y));
            // The spaces work in pairs: this one and the last centre the block vertically, the
            // next pair centres the column horizontally, and those inside each row centre the
            // narrower of picture and text against the wider. Every Begin needs its End in reverse
            // order, or the later items land in the wrong group.
            gui.FlexibleSpace();
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.BeginVertical();
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.Picture(_picture);
            gui.FlexibleSpace();
            gui.EndHorizontal();
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.Label("Error de instalación: falta el archivo de expansión.");
            gui.FlexibleSpace();
            gui.EndHorizontal();
            gui.EndVertical();
            gui.FlexibleSpace();
            gui.EndHorizontal();
            gui.FlexibleSpace();
            gui.EndArea();
        }
    }
}
