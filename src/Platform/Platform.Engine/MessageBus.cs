namespace Platform.Engine;

/// <summary>Named messages to named scene objects, from any thread, delivered on the main thread.</summary>
public static class MessageBus
{
    /// <summary>
    /// Queues a call of <paramref name="methodName"/> (taking one text, or none) on the components of
    /// the live object named <paramref name="objectName"/>; it runs on the main thread in the next frame.
    /// </summary>
    public static void Send(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        if (EngineRuntime.Current is not { } runtime)
        {
            Logging.EngineLog.Warning($"[Engine] Message '{methodName}' dropped: no engine runtime.");
            return;
        }

        runtime.Send(objectName, methodName, argument ?? string.Empty);
    }
}
