namespace Platform.Engine.Ambient;

/// <summary>
/// One of the engine's services as the code running here sees it: the value of the engine made
/// last in this flow of execution (threads and tasks started from it included) when that engine
/// was given its own, else the process's. The runtime binds its flow when it is made, so the
/// service needs to know nothing of the runtime.
/// </summary>
internal sealed class FlowValue<T>(T processWide)
    where T : class
{
    private readonly AsyncLocal<RuntimeValue<T>?> _flow = new();

    /// <summary>The value shared by every engine that has none of its own, and by code under no engine.</summary>
    public RuntimeValue<T> ProcessWide { get; } = new(processWide);

    public RuntimeValue<T> Current => _flow.Value ?? ProcessWide;

    /// <summary>
    /// Binds this flow to an engine's own value, or back to the process's when the engine has
    /// none; gives what the flow now reads.
    /// </summary>
    public RuntimeValue<T> Bind(T? own)
    {
        _flow.Value = own is null ? null : new RuntimeValue<T>(own);
        return Current;
    }
}
