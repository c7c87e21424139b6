namespace QEX.Engine.UI;

/// <summary>A list of callbacks a control raises with its new value, such as a slider's value or a dropdown's index.</summary>
public sealed class UiValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners present when it starts; a failing listener is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
