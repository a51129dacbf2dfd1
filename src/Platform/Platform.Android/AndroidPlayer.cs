namespace Platform.Android;

/// <summary>The engine's Android player class, which exposes the activity the game runs in.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "platform.engine.android.EnginePlayer";

    /// <summary>Static field holding the current activity (none while no activity runs).</summary>
    public const string CurrentActivityField = "currentActivity";
}
