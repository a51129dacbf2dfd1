using TestSupport;

namespace Platform.TapTap.Tests;

/// <summary>One in-process TapTap service for a test class, and a fresh data folder per SDK.</summary>
public sealed class TapServicesFixture : IAsyncLifetime
{
    private readonly List<string> _folders = new();

    public TapTapTestServices Services { get; private set; } = null!;

    public async Task InitializeAsync() => Services = await TapTapTestServices.StartAsync();

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
        foreach (var folder in _folders)
        {
            TestFiles.DeleteFolder(folder);
        }
    }

    public string NewFolder()
    {
        var folder = TestFiles.NewFolder("taptap-sdk");
        _folders.Add(folder);
        return folder;
    }

    /// <summary>An initialised SDK on a data folder (a new one unless given).</summary>
    public TapSdk Sdk(string? folder = null, string? approvedAccount = "青禾")
    {
        var sdk = Services.CreateSdk(folder ?? NewFolder(), approvedAccount);
        sdk.Init(TapTapTestServices.CoreOptions, [new TapEventOptions { Channel = "TapTap" }, new TapComplianceOptions()]);
        return sdk;
    }
}
