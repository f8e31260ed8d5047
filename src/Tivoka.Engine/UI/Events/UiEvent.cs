namespace Tivoka.Engine;

/// <summary>
/// A list of callbacks a widget raises (<c>button.OnClick.AddListener(...)</c>). A listener that
/// throws is logged and the others still run; listeners added or removed during
/// <see cref="Invoke"/> take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    // Copy-on-write: Invoke walks a snapshot without allocating, and edits during it are safe.
    private Action[] _listeners = Array.Empty<Action>();

    /// <summary>Number of listeners currently added.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action listener) =>
        _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
