namespace LastBase.Platform.UI;

/// <summary>A list of listeners a widget calls (a click, a changed value). A copied object gets its own list;
/// listeners that are methods of objects in the copied tree are pointed at the copies.</summary>
public class UiEvent : ICopiedWithObject
{
    List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l();
    }

    object ICopiedWithObject.CopyForClone(Func<Delegate, Delegate?> rebind)
    {
        var copy = (UiEvent)MemberwiseClone();
        copy.listeners = listeners.Select(l => (Action)(rebind(l) ?? l)).ToList();
        return copy;
    }
}

/// <summary>A list of listeners called with a value.</summary>
public class UiEvent<T> : ICopiedWithObject
{
    List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<T> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l(value);
    }

    object ICopiedWithObject.CopyForClone(Func<Delegate, Delegate?> rebind)
    {
        var copy = (UiEvent<T>)MemberwiseClone();
        copy.listeners = listeners.Select(l => (Action<T>)(rebind(l) ?? l)).ToList();
        return copy;
    }
}
