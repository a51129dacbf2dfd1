/*
 * Static methods that differ in return type, timing, failure and parameters, and that share the
 * Calls counter where they leave a trace of having run.
 */
namespace ModuleFixture;

/// <summary>Entry points with every shape the module loader must handle.</summary>
public static class Entry
{
    public static int Calls { get; private set; }

    public static async Task Start()
    {
        // The task is handed back before the increment, so a caller must await it before reading
        // Calls.
        await Task.Yield();
        Calls++;
    }

    public static void Nothing() => Calls++;

    public static ValueTask<int> Valued() => new(++Calls);

    public static void Throws() => throw new InvalidOperationException("entry failed on purpose");

    public static async Task FaultedTask()
    {
        await Task.Yield();
        throw new TimeoutException("entry task failed on purpose");
    }

    public static void WithParameter(int value) => Calls += value;

    public static void Over() => Calls++;

    public static void Over(int value) => Calls += value;
}
