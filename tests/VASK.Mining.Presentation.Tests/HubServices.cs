/*
 * Gives each test its own in-process services, data folder and TapTap account, and takes down the
 * services and folder afterwards. Calling Launch more than once in a test reuses all three, so a
 * second start finds the files and cloud archives the first one left.
 */
using Services.TapTap;
using TestSupport;

namespace VASK.Mining.Presentation.Tests;

/// <summary>The in-process services and a data folder per test; the account is the player's across launches.</summary>
public abstract class HubServices : IAsyncLifetime
{
    internal TapTapTestServices Services { get; private set; } = null!;

    internal string DataPath { get; private set; } = null!;

    internal TapTapServiceAccount Account { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Services = await TapTapTestServices.StartAsync();
        DataPath = TestFiles.NewFolder("mining-hub");
        Account = Services.TapTap.AddAccount("矿工" + Guid.NewGuid().ToString("N")[..6]);
    }

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
        TestFiles.DeleteFolder(DataPath);
    }

    /// <summary>
    /// The caller disposes the start, and does so before launching again when the test plays a
    /// relaunch.
    /// </summary>
    internal HubStart Launch(Func<Platform.Purchasing.PaymentRequest, Task<bool>>? prompt = null) => new(Services, DataPath, Account, prompt);
}
