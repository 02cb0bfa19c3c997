using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// Makes a card placed from its top as tall as the stack inside it: a line that appears in the
/// card (the reason under a grey button) grows the card instead of spilling past its end.
/// </summary>
public sealed class HeightFromStack : LayoutRule
{
    private RectBox _box = null!;
    private StackLayout _stack = null!;

    protected override void OnCreated()
    {
        _box = Object.GetComponent<RectBox>()!;
        _stack = Object.GetComponent<StackLayout>()!;
    }

    public override bool Arrange()
    {
        var height = _stack.ContentHeight;
        if (height <= 0 || (_box.PreferredHeight == height && _box.OffsetMax.Y == _box.OffsetMin.Y + height)) return false;
        _box.OffsetMax = _box.OffsetMax with { Y = _box.OffsetMin.Y + height };
        _box.PreferredHeight = height;
        return true;
    }
}
