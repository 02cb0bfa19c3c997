namespace Halvoren.Engine.Objects;

/// <summary>
/// The components that receive one moment (per-frame, fixed step, ...). Joins and leaves are
/// recorded at once but the list itself only changes in <see cref="Commit"/>, at the frame
/// boundary, so iterating it never allocates and never sees a half-changed list.
/// </summary>
internal sealed class ComponentSet
{
    private readonly List<Component> _items = new(256);
    private readonly List<Component> _joining = new(64);
    private readonly HashSet<Component> _wanted = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Component> _member = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    /// <summary>True while the component should receive the moment.</summary>
    public bool Wants(Component c) => _wanted.Contains(c);

    public void Join(Component c)
    {
        _wanted.Add(c);
        if (_member.Add(c)) _joining.Add(c);
    }

    public void Leave(Component c) => _wanted.Remove(c);

    public void Commit()
    {
        if (_joining.Count == 0 && _wanted.Count == _items.Count) return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (_wanted.Contains(c)) _items[write++] = c;
            else _member.Remove(c);
        }
        _items.RemoveRange(write, _items.Count - write);
        foreach (var c in _joining)
        {
            if (_wanted.Contains(c)) _items.Add(c);
            else _member.Remove(c);
        }
        _joining.Clear();
    }
}
