namespace Platform.Engine.UI;

/// <summary>Copy-on-write listener arrays shared by the UI events, so a listener may change the list while it runs.</summary>
internal static class Listeners
{
    public static T[] Add<T>(T[] listeners, T listener)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        return [.. listeners, listener];
    }

    /// <summary>Without the last registration of the listener, when there is one.</summary>
    public static T[] Remove<T>(T[] listeners, T listener)
        where T : Delegate
    {
        var index = Array.LastIndexOf(listeners, listener);
        return index < 0 ? listeners : [.. listeners[..index], .. listeners[(index + 1)..]];
    }
}
