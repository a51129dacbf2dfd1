namespace QEN.Game.AOT.Boot.Tests;

/// <summary>The in-process session and TapTap services of the login tests.</summary>
public sealed class LoginServices : IAsyncLifetime
{
    public TapTapTestServices Services { get; private set; } = null!;

    public async Task InitializeAsync() => Services = await TapTapTestServices.StartAsync();

    public async Task DisposeAsync() => await Services.DisposeAsync();
}
