using Halvoren.Engine.Objects;

namespace Halvoren.App.Ui;

/// <summary>
/// Runs its action the first time its object is shown, and never again: what only that object
/// shows (large pictures) is read then, not when the scene is built, and a screen that is never
/// opened never holds it.
/// </summary>
public sealed class OnFirstShown : Component
{
    public Action? action;

    protected override void OnBecameActive()
    {
        var run = action;
        action = null;
        run?.Invoke();
    }
}
