namespace Stackora.Engine.UI;

/// <summary>
/// A list of parameterless listeners, called in the order they were added. A listener may add or remove
/// listeners while it runs; those changes count from the next <see cref="Invoke"/>.
/// </summary>
public sealed class UiEvent : ICopiedOnClone
{
    private List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    object ICopiedOnClone.CopyForClone(Func<object, object?> remap)
    {
        var copy = new UiEvent();
        foreach (Action a in _listeners) copy._listeners.Add((Action)(remap(a) ?? a));
        return copy;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of this listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // A snapshot keeps removals during the call from skipping a neighbour; a nested Invoke gets its own copy.
        Action[] calls;
        if (_invoking) calls = _listeners.ToArray();
        else
        {
            Snapshot.Take(_listeners, ref _snapshot);
            calls = _snapshot;
        }
        bool outer = !_invoking;
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++) calls[i]();
        }
        finally
        {
            if (outer)
            {
                _invoking = false;
                Array.Clear(_snapshot, 0, n);
            }
        }
    }

    /// <summary>An independent event with the same listeners, for a cloned component.</summary>
    public UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners = new List<Action>(_listeners);
        return e;
    }
}
