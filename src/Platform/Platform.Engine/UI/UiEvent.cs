using Platform.Engine.Logging;

namespace Platform.Engine.UI;

/// <summary>
/// A list of listeners without arguments (a button's click). A listener that throws is logged
/// and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = Listeners.Add(_listeners, listener);

    /// <summary>Removes the last registration of the listener, when there is one.</summary>
    public void RemoveListener(Action listener) => _listeners = Listeners.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
