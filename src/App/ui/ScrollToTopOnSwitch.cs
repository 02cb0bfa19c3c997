using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Puts a scrolling column of cards back at its top when another card of it comes into view: a
/// form reached from the foot of the one before starts at its title, not half-way down.
/// </summary>
public sealed class ScrollToTopOnSwitch : Component
{
    public ScrollView scroll = null!;
    private SceneObject? _newest;
    private readonly HashSet<SceneObject> _shown = [];

    protected override void OnLateFrame()
    {
        SceneObject? appeared = null;
        foreach (var card in Object.Children)
        {
            if (card.ActiveSelf) { if (_shown.Add(card)) appeared = card; }
            else _shown.Remove(card);
        }
        if (appeared is null || appeared == _newest) return;
        _newest = appeared;
        scroll.Offset = 0;
    }
}
