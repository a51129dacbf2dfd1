/*
 * Checks that compliance answers from an in-process TapTap service reach a registered callback,
 * and what each answer leaves behind. A test scripts an account's answer on the service, signs in,
 * registers Answers.Add and only then calls Startup, so no answer can come before there is a
 * callback to take it. Answers queues what the callback receives, and the test awaits it from
 * there. The service is shared through the fixture, so tests add accounts of their own, use fresh
 * folders, or start a separate service when they change its default.
 */
using Services.TapTap;

namespace Platform.TapTap.Tests;

public sealed class TapComplianceTests(TapServicesFixture fixture) : IClassFixture<TapServicesFixture>
{
    /// <summary>
    /// Limit for a single wait. A lost answer fails its test with a TimeoutException instead of
    /// hanging the run; the polling loops just stop at the deadline and leave the verdict to the
    /// asserts after them.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The two false rows, 0 and 1234, keep a check that accepts any number from passing.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(1000, true)]
    [InlineData(1030, true)]
    [InlineData(9002, true)]
    [InlineData(0, false)]
    [InlineData(1234, false)]
    public void The_module_knows_its_start_up_result_codes(int code, bool known) =>
        Assert.Equal(known, TapComplianceModule.IsStartupResultCode(code));

    [Fact]
    public async Task Answers_arrive_on_an_sdk_thread_at_start_up_and_later_until_compliance_is_left()
    {
        var account = fixture.Services.TapTap.AddAccount("限时玩家");
        fixture.Services.TapTap.ScriptCompliance(account.OpenId, TapTapComplianceScript.Answer(1200, extra: "pending"));
        using var sdk = fixture.Sdk(approvedAccount: account.Name);
        await sdk.Login.LoginAsync(["basic_info"]);
        var answers = new Answers();
        sdk.Compliance.RegisterComplianceCallback(answers.Add);
        // Read after the last await before Startup, so it is the id of the thread that calls
        // Startup; the test may resume on another thread after the next await.
        var caller = Environment.CurrentManagedThreadId;

        sdk.Compliance.Startup(account.UnionId);
        var (code, extra, thread) = await answers.NextAsync();
        Assert.Equal((1200, "pending"), (code, extra));
        Assert.NotEqual(caller, thread);
        // The service files the start-up under the open id but keeps the user id as it was passed,
        // here the union id.
        Assert.Equal([account.UnionId], fixture.Services.TapTap.ComplianceStartupsOf(account.OpenId));

        // The returned count is 1 while this SDK is connected and has to fall to 0 once it has
        // left.
        Assert.Equal(1, await fixture.Services.TapTap.PushComplianceAsync(account.OpenId, 1030, "time is up"));
        var later = await answers.NextAsync();
        Assert.Equal((1030, "time is up"), (later.Code, later.Extra));

        sdk.Compliance.Exit();
        Assert.False(sdk.Compliance.IsConnected);
        var deadline = DateTime.UtcNow + Bound;
        // The service may count the connection for a moment after Exit, so the push is repeated
        // until it reaches nobody. Codes pushed meanwhile must not get to the callback, which the
        // check on Pending below proves.
        while (await fixture.Services.TapTap.PushComplianceAsync(account.OpenId, 1000) > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(0, await fixture.Services.TapTap.PushComplianceAsync(account.OpenId, 1000));
        Assert.Equal(0, answers.Pending);
    }

    [Fact]
    public async Task An_account_scripted_never_gets_no_answer_until_one_is_pushed()
    {
        var account = fixture.Services.TapTap.AddAccount("沉默玩家");
        fixture.Services.TapTap.ScriptCompliance(account.OpenId, TapTapComplianceScript.Never);
        using var sdk = fixture.Sdk(approvedAccount: account.Name);
        await sdk.Login.LoginAsync(["basic_info"]);
        var answers = new Answers();
        sdk.Compliance.RegisterComplianceCallback(answers.Add);

        sdk.Compliance.Startup(account.OpenId);
        // Both waits are needed before the silence means anything: without a socket and a recorded
        // start-up, an empty queue could just mean that the service had not been asked yet.
        await fixture.Services.TapTap.WaitForComplianceSocketAsync(account.OpenId).WaitAsync(Bound);
        var deadline = DateTime.UtcNow + Bound;
        while (fixture.Services.TapTap.ComplianceStartupsOf(account.OpenId).Count == 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        Assert.Equal(0, answers.Pending);
        await fixture.Services.TapTap.PushComplianceAsync(account.OpenId, 500);
        // The queue keeps its order, so reading 500 first also shows that nothing came before the
        // push.
        Assert.Equal(500, (await answers.NextAsync()).Code);
    }

    [Fact]
    public async Task Accounts_without_a_script_answer_as_the_default_says_and_scripted_ones_keep_their_own()
    {
        // A service of its own: the default holds for every account of the service it is set on.
        await using var services = await TapTapTestServices.StartAsync();
        // Signs one account in on its own folder and returns the first code it is given. The
        // folder comes from the fixture, which deletes it at the end, while the SDK talks to the
        // separate service.
        async Task<int> FirstAnswerAsync(TapTapServiceAccount account)
        {
            var folder = fixture.NewFolder();
            using var sdk = services.CreateSdk(folder, account.Name);
            sdk.Init(TapTapTestServices.CoreOptions, [new TapComplianceOptions()]);
            await sdk.Login.LoginAsync(["basic_info"]);
            var answers = new Answers();
            sdk.Compliance.RegisterComplianceCallback(answers.Add);
            sdk.Compliance.Startup(account.OpenId);
            return (await answers.NextAsync()).Code;
        }

        Assert.Equal(500, await FirstAnswerAsync(services.TapTap.AddAccount("默认玩家")));

        // Set after the first account has received the built-in 500, so the next unscripted
        // account must show the change while the scripted one still gets 1200.
        services.TapTap.DefaultCompliance = TapTapComplianceScript.Answer(1030);
        var scripted = services.TapTap.AddAccount("单独脚本");
        services.TapTap.ScriptCompliance(scripted.OpenId, TapTapComplianceScript.Answer(1200));
        Assert.Equal(1030, await FirstAnswerAsync(services.TapTap.AddAccount("受限玩家")));
        Assert.Equal(1200, await FirstAnswerAsync(scripted));
    }

    /// <summary>
    /// Columns: the row's name, the edit made to the stored account, the user id given to Startup,
    /// the expected code, and whether the account survives.
    /// </summary>
    public static TheoryData<string, Func<TapAccount, TapAccount>, string, int, bool> Refused => new()
    {
        // The token no longer passes the service's check (its services were reset, say): the
        // account is logged out, so a retried check cannot trap the player; the next login asks.
        { "a changed MAC key", a => a with { AccessToken = a.AccessToken! with { MacKey = a.AccessToken.MacKey + "x" } }, "tap-open-0002", TapComplianceModule.CodeLoggedOut, false },
        { "an unknown key id", a => a with { AccessToken = a.AccessToken! with { Kid = "kid-of-another-service" } }, "tap-open-0002", TapComplianceModule.CodeLoggedOut, false },
        // An account kept without its token (a hand-edited or cut-short file) can pass no check either.
        { "an account stored without its token", a => a with { AccessToken = null }, "tap-open-0002", TapComplianceModule.CodeLoggedOut, false },
        // The token is fine, the check is not this account's: not completed, the account stays.
        { "another account's user id", a => a, "tap-open-0001", TapComplianceModule.CodeNotCompleted, true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_check_the_service_refuses_answers_by_why_it_was_refused(string why, Func<TapAccount, TapAccount> change, string userId, int code, bool accountKept)
    {
        var folder = fixture.NewFolder();
        using (var signIn = fixture.Sdk(folder))
        {
            var account = await signIn.Login.LoginAsync(["basic_info"]);
            // Overwrites the stored account with the edited one, so the next SDK on this folder
            // starts from the damaged state.
            signIn.Store.Save(TapTapTestServices.ClientId, change(account));
        }

        // With no account approved for login, any account seen from here on can only have come
        // from the folder.
        using var sdk = fixture.Sdk(folder, approvedAccount: null);
        var answers = new Answers();
        sdk.Compliance.RegisterComplianceCallback(answers.Add);
        sdk.Compliance.Startup(userId);

        Assert.True((await answers.NextAsync()).Code == code, why);
        Assert.True(accountKept == (await sdk.Login.GetCurrentAccountAsync() is not null), why);
        Assert.True(accountKept == File.Exists(sdk.Store.FilePath), why);

        // A later launch on the same folder finds what this one left.
        using var relaunched = fixture.Sdk(folder, approvedAccount: null);
        Assert.True(accountKept == (await relaunched.Login.GetCurrentAccountAsync() is not null), why);
    }

    /// <summary>Answers as the callback saw them, with the thread it ran on.</summary>
    private sealed class Answers
    {
        /// <summary>
        /// Carries answers from the SDK's thread to the awaiting test. It is unbounded and never
        /// completed, so TryWrite neither blocks the callback nor drops an answer.
        /// </summary>
        private readonly System.Threading.Channels.Channel<(int Code, string Extra, int Thread)> _channel =
            System.Threading.Channels.Channel.CreateUnbounded<(int, string, int)>();

        public int Pending => _channel.Reader.Count;

        public void Add(int code, string extra) => _channel.Writer.TryWrite((code, extra, Environment.CurrentManagedThreadId));

        public async Task<(int Code, string Extra, int Thread)> NextAsync() => await _channel.Reader.ReadAsync().AsTask().WaitAsync(Bound);
    }
}
