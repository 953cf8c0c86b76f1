namespace Haulder.Engine.UI;

/// <summary>
/// A list of listeners a control calls (a click, a value change). Listeners may add or remove
/// listeners while it runs; the change applies from the next call. A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _calling = _listeners.ToArray(); _dirty = false; }
        var calling = _calling;
        for (int i = 0; i < calling.Length; i++)
        {
            try { calling[i](); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> whose listeners receive a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _calling = _listeners.ToArray(); _dirty = false; }
        var calling = _calling;
        for (int i = 0; i < calling.Length; i++)
        {
            try { calling[i](value); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
        }
    }
}
