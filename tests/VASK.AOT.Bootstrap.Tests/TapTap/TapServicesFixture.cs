using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.TapTap;

/// <summary>The in-process session and TapTap services, shared by the tests of a class.</summary>
public sealed class TapServicesFixture : IAsyncLifetime
{
    public TapTapTestServices Services { get; private set; } = null!;

    public async Task InitializeAsync() => Services = await TapTapTestServices.StartAsync();

    public async Task DisposeAsync() => await Services.DisposeAsync();
}
