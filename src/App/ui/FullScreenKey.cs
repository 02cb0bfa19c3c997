using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ui;

/// <summary>
/// F11 turns the window full screen and back, on every screen and over any dialog (a picture shown
/// to a patient is the moment for it), so it is read here rather than as a shortcut of one panel.
/// </summary>
public sealed class FullScreenKey : Component
{
    public IWindowHost window = null!;

    protected override void OnFrame()
    {
        if (Runtime.Input.Pressed(Key.F11)) window.ToggleFullScreen();
    }
}
