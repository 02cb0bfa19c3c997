namespace Halvoren.Engine.UI;

/// <summary>Operations bound to a control in the scene (a button's click, a field's end of edit).</summary>
public sealed class Bindings
{
    private readonly List<Action> _actions = [];

    public int Count => _actions.Count;

    public Bindings Add(Action action)
    {
        _actions.Add(action);
        return this;
    }

    public void Clear() => _actions.Clear();

    public void Invoke()
    {
        foreach (var a in _actions.ToArray()) a();
    }
}

/// <summary>Operations bound to a control, receiving its new value.</summary>
public sealed class Bindings<T>
{
    private readonly List<Action<T>> _actions = [];

    public int Count => _actions.Count;

    public Bindings<T> Add(Action<T> action)
    {
        _actions.Add(action);
        return this;
    }

    public void Clear() => _actions.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _actions.ToArray()) a(value);
    }
}
