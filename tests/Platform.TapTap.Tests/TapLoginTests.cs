/*
 * Checks signing in, the account file kept between launches, refusals, and the SDK's options,
 * against the in-process TapTap service of the fixture. A launch is played by creating an SDK on a
 * folder, so two SDKs on the same folder stand for two launches of one game. The fixture's Sdk
 * method initialises with valid options and approves the login of one account; passing null
 * approves none, which proves that an account was read from disk. Tests about initialisation
 * itself call CreateSdk and do the Init step on their own, or leave it out.
 */
using Platform.Engine;
using TestSupport;

namespace Platform.TapTap.Tests;

public sealed class TapLoginTests(TapServicesFixture fixture) : IClassFixture<TapServicesFixture>
{
    private static readonly string[] Scopes = ["basic_info", "public_profile"];

    [Fact]
    public async Task An_approved_login_is_stored_for_the_user_only_found_by_the_next_launch_and_removed_by_log_out()
    {
        var folder = fixture.NewFolder();
        using var first = fixture.Sdk(folder);
        Assert.Null(await first.Login.GetCurrentAccountAsync());

        var account = await first.Login.LoginAsync(Scopes);
        Assert.Equal(("tap-open-0002", "tap-union-0002", "青禾"), (account.OpenId, account.UnionId, account.Name));
        var token = account.AccessToken!;
        Assert.Equal(("mac", "hmac-sha-256"), (token.TokenType, token.MacAlgorithm));
        // The service names the account a token belongs to, so this proves the key material works
        // and not merely that its fields are filled.
        Assert.Equal("tap-open-0002", fixture.Services.TapTap.VerifyAccessToken(token.Kid, token.TokenType, token.MacKey, token.MacAlgorithm));
        // The text form of the account must leave out the MAC key, as such text easily ends up in
        // a log.
        Assert.DoesNotContain(token.MacKey, account.ToString(), StringComparison.Ordinal);

        var file = Path.Combine(folder, "TapTap", "account.json");
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The account file must be alone in its folder: saving may leave no temporary or backup
        // copy that would also hold the token.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));

        using (var nextLaunch = fixture.Sdk(folder, approvedAccount: null))
        {
            Assert.Equal(account, await nextLaunch.Login.GetCurrentAccountAsync());
            nextLaunch.Login.Logout();
            Assert.Null(await nextLaunch.Login.GetCurrentAccountAsync());
        }

        Assert.False(File.Exists(file));
        using var afterLogOut = fixture.Sdk(folder, approvedAccount: null);
        Assert.Null(await afterLogOut.Login.GetCurrentAccountAsync());
    }

    [Fact]
    public async Task A_damaged_account_file_reads_as_no_account_and_its_text_is_not_logged()
    {
        var folder = fixture.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "TapTap"));
        // The closing brace is missing, so parsing fails although the key is already in the text.
        await File.WriteAllTextAsync(Path.Combine(folder, "TapTap", "account.json"), "{\"clientId\":\"test-client\",\"macKey\":\"SECRET-KEY\"");
        var log = new CapturingLogSink();
        // Built only to route the log into the sink, and before the SDK, so that lines written
        // while the file is read are captured.
        _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [log] });
        using var sdk = fixture.Sdk(folder);
        Assert.Null(await sdk.Login.GetCurrentAccountAsync());
        Assert.DoesNotContain(log.Lines, line => line.Message.Contains("SECRET-KEY", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: the row's name, the account approved for login, the scopes asked for, and a part of
    /// the expected error. The scope rows are refused by the service itself, hence the HTTP status.
    /// </summary>
    public static TheoryData<string, string?, string[], string> Refusals => new()
    {
        { "an account the service does not have", "nobody", Scopes, "no account named 'nobody'" },
        { "a scope the service does not know", "青禾", ["basic_info", "email"], "HTTP 400" },
        { "no scope at all", "青禾", [], "HTTP 400" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_login_faults_with_the_reason(string why, string? approved, string[] scopes, string message)
    {
        using var sdk = fixture.Sdk(approvedAccount: approved);
        var error = await Assert.ThrowsAsync<TapException>(() => sdk.Login.LoginAsync(scopes));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), why + ": " + error.Message);
        Assert.Null(await sdk.Login.GetCurrentAccountAsync());
    }

    [Fact]
    public async Task A_game_with_a_wrong_client_token_cannot_sign_players_in()
    {
        using var sdk = fixture.Services.CreateSdk(fixture.NewFolder(), "青禾");
        // The copy changes the token for this SDK alone; the shared options stay valid for other
        // tests.
        sdk.Init(TapTapTestServices.CoreOptions with { ClientToken = "guessed" }, []);
        var error = await Assert.ThrowsAsync<TapException>(() => sdk.Login.LoginAsync(Scopes));
        Assert.Contains("HTTP 401", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("guessed", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_call_before_initialisation_is_refused()
    {
        using var sdk = fixture.Services.CreateSdk(fixture.NewFolder(), "青禾");
        // Startup and SetUserId are not asynchronous, so Task.Run turns what they throw into a
        // faulted task and one loop can check all four calls.
        var calls = new Func<Task>[]
        {
            () => sdk.Login.GetCurrentAccountAsync(),
            () => sdk.Login.LoginAsync(Scopes),
            () => Task.Run(() => sdk.Compliance.Startup("u")),
            () => Task.Run(() => sdk.Events.SetUserId("u")),
        };
        foreach (var call in calls)
        {
            Assert.Equal(TapException.NotInitialized, (await Assert.ThrowsAsync<TapException>(call)).Code);
        }
    }

    [Fact]
    public void Init_keeps_the_options_to_read_back_and_a_second_init_replaces_them()
    {
        using var sdk = fixture.Services.CreateSdk(fixture.NewFolder());
        var events = new TapEventOptions { Channel = "TapTap", EnableAutoIapEvent = false };
        var compliance = new TapComplianceOptions { UseAgeRange = false };
        sdk.Init(TapTapTestServices.CoreOptions with { PreferredLanguage = TapLanguage.SimplifiedChinese, EnableLog = true }, [events, compliance]);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(TapLanguage.SimplifiedChinese, sdk.CoreOptions!.PreferredLanguage);
        Assert.Equal<ITapModuleOptions>([events, compliance], sdk.ModuleOptions);
        Assert.DoesNotContain(TapTapTestServices.ClientToken, sdk.CoreOptions.ToString(), StringComparison.Ordinal);

        sdk.Init(TapTapTestServices.CoreOptions, [compliance]);
        // Back to Auto because the second Init did not name a language: options are replaced as a
        // whole, not merged, and the event options are gone for the same reason.
        Assert.Equal(TapLanguage.Auto, sdk.CoreOptions!.PreferredLanguage);
        Assert.Equal<ITapModuleOptions>([compliance], sdk.ModuleOptions);
        Assert.Throws<ArgumentException>(() => sdk.Init(TapTapTestServices.CoreOptions with { ClientToken = " " }, []));
    }

    [Fact]
    public async Task The_analytics_user_id_reaches_the_service_with_the_channel()
    {
        using var sdk = fixture.Sdk();
        sdk.Events.SetUserId("tap-open-0002");
        // SetUserId returns before the service has the id; without this wait the check below would
        // race the request.
        await sdk.Events.LastDelivery;
        // The channel comes from the event options the fixture passes to Init. Contains is used as
        // the service is shared by the class and may hold other entries.
        Assert.Contains(("tap-open-0002", "TapTap"), fixture.Services.TapTap.EventUsers);
    }
}
