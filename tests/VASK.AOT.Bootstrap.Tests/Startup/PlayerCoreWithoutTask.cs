namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>Downloaded code whose player core start gives no task to await.</summary>
public static class PlayerCoreWithoutTask
{
    public static Task InitializeAsync(CancellationToken cancellationToken) => null!;
}
