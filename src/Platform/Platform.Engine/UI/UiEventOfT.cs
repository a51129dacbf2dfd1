using Platform.Engine.Logging;

namespace Platform.Engine.UI;

/// <summary>A list of listeners with one argument (a toggle's or slider's new value).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = Listeners.Add(_listeners, listener);

    /// <summary>Removes the last registration of the listener, when there is one.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
