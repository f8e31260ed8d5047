namespace Tivoka.Engine;

/// <summary>
/// A list of callbacks with an argument (<c>toggle.OnValueChanged.AddListener(on => ...)</c>).
/// A listener that throws is logged and the others still run; listeners added or removed during
/// <see cref="Invoke"/> take effect from the next call.
/// </summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    /// <summary>Number of listeners currently added.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) =>
        _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
