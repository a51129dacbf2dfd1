using Platform.Engine;

namespace TestSupport;

/// <summary>Work run in a flow of execution of its own: under a new engine, or carrying nothing of the caller's, under none.</summary>
public static class Flows
{
    public static Task<T> UnderEngine<T>(EngineRuntimeOptions options, Func<T> work) => Task.Run(() =>
    {
        _ = new EngineRuntime(options);
        return work();
    });

    public static Task UnderEngine(EngineRuntimeOptions options, Action work) => Task.Run(() =>
    {
        _ = new EngineRuntime(options);
        work();
    });

    public static Task<T> UnderNoEngine<T>(Func<T> work)
    {
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work);
        }
    }

    public static Task UnderNoEngine(Action work)
    {
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work);
        }
    }
}
