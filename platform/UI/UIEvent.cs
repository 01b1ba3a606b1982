namespace Rallyline.Platform.UI;

/// <summary>A widget event that scene code binds handlers to. A failing handler is logged and the others still run.</summary>
public sealed class UIEvent : ICopiedWithClone
{
    private readonly List<Action> listeners = new();

    /// <summary>A clone of a widget gets its own event, starting with the template's handlers.</summary>
    object ICopiedWithClone.CopyForClone()
    {
        var copy = new UIEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>A new event with the same listeners, for a cloned widget: clones never share one event.</summary>
    public UIEvent Copy() { var e = new UIEvent(); e.listeners.AddRange(listeners); return e; }

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI event handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>A widget event with a value (new slider value, chosen option, typed text).</summary>
public sealed class UIEvent<T> : ICopiedWithClone
{
    private readonly List<Action<T>> listeners = new();

    object ICopiedWithClone.CopyForClone()
    {
        var copy = new UIEvent<T>();
        copy.listeners.AddRange(listeners);
        return copy;
    }
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>A new event with the same listeners, for a cloned widget: clones never share one event.</summary>
    public UIEvent<T> Copy() { var e = new UIEvent<T>(); e.listeners.AddRange(listeners); return e; }

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"UI event handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
