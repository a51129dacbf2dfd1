/*
 * Tests the TapTap runtime from initialisation through login to the compliance check and what
 * follows a late answer. Each test builds a TapRuntimeFixture with an account of its own on
 * services shared by the class, scripts the service's compliance reply where it matters, and pumps
 * frames until the runtime's task ends. Answers arrive on SDK threads, while quitting and
 * restarting happen on the main thread, so several tests check which thread wrote a log line.
 * Time-outs follow the fixture's manual clock and pass only when a test advances it.
 */
using System.Security.Cryptography.X509Certificates;
using Platform.Content.Net;
using Platform.Engine;
using Platform.TapTap;
using Services.TapTap;
using VASK.AOT.Bootstrap.Tests.Session;
using VASK.AOT.Bootstrap.Tests.SessionRuntime;
using VASK.AOT.Bootstrap.Tests.Startup;

namespace VASK.AOT.Bootstrap.Tests.TapTap;

/// <summary>
/// The class fixture shares one set of services among the tests. Scripts, start-ups and pushes are
/// looked up by the account's open ID, and each fixture adds a new account, which keeps the tests
/// apart.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class TapSdkRuntimeTests(TapServicesFixture services) : IClassFixture<TapServicesFixture>
{
    /// <summary>
    /// The same text is expected for all four refused calls, whether consent or initialisation is
    /// what is missing.
    /// </summary>
    private const string NotInitialized = "TapSDK must be initialized after privacy consent.";
    private const string TimedOut = "合规认证等待超时，请检查网络后重试。";

    /// <summary>
    /// The boolean tells whether consent is accepted beforehand. The synchronous calls are wrapped
    /// in Task.Run so that their exceptions end up in a task, like those of the asynchronous ones.
    /// </summary>
    public static TheoryData<string, bool, Func<VaskTapSdkRuntime, Task>> RefusedCalls => new()
    {
        { "initialisation before consent", false, runtime => Task.Run(() => runtime.Initialize(TapRuntimeFixture.Settings())) },
        { "login before initialisation", true, runtime => runtime.GetOrLoginAsync() },
        { "compliance before initialisation", true, runtime => runtime.RunComplianceAsync(new TapAccount("o", "u", null, null)) },
        { "analytics user before initialisation", true, runtime => Task.Run(() => runtime.SetEventUser(new TapAccount("o", "u", null, null))) },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void Calls_out_of_order_are_refused_with_the_consent_message(string why, bool consent, Func<VaskTapSdkRuntime, Task> call)
    {
        using var fixture = new TapRuntimeFixture(services.Services, acceptConsent: consent);
        using (TapSdk.Use(fixture.Sdk))
        {
            // Stands outside Assert.Throws, so an asynchronous call must report its refusal
            // through the returned task and not throw directly.
            var task = call(fixture.Runtime);
            // The continuation returns the finished task itself, so Await succeeds even for a
            // failed call; the last GetResult then rethrows the original exception without an
            // AggregateException around it.
            var error = Assert.Throws<InvalidOperationException>(() => fixture.Await(task.ContinueWith(t => t, TaskScheduler.Default)).GetAwaiter().GetResult());
            Assert.True(error.Message == NotInitialized, why + ": " + error.Message);
        }

        // A refused call must leave no trace: neither the runtime nor the SDK may count as
        // initialised afterwards.
        Assert.False(VaskTapSdkRuntime.IsInitialized);
        Assert.False(fixture.Sdk.IsInitialized);
    }

    /// <summary>
    /// Checks the options as the SDK received them, then initialises again with other values to
    /// show that the first settings stay in force.
    /// </summary>
    [Fact]
    public void Initialisation_hands_the_settings_to_the_sdk_once()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        fixture.Initialize(TapRuntimeFixture.Settings(useAgeRange: false));
        Assert.True(VaskTapSdkRuntime.IsInitialized);
        Assert.Same(fixture.Runtime, VaskTapSdkRuntime.GetOrCreate());
        var core = fixture.Sdk.CoreOptions!;
        Assert.Equal(("test-client", TapRegion.ChinaMainland, TapLanguage.SimplifiedChinese, 0, false), (core.ClientId, core.Region, core.PreferredLanguage, core.ScreenOrientation, core.EnableLog));
        // The position matters: event options come first in the module list and compliance options
        // second.
        var events = Assert.IsType<TapEventOptions>(fixture.Sdk.ModuleOptions[0]);
        // The fixture's settings hold a blank channel, so the TapTap value here is the runtime's
        // replacement for a blank one.
        Assert.Equal(new TapEventOptions { Channel = "TapTap", EnableAutoIapEvent = false, EnableAutoDeviceLogin = false, CollectAdvertiserId = false, ReadOaidByReflection = false }, events);
        Assert.Equal(new TapComplianceOptions { UseAgeRange = false, ShowSwitchAccount = false }, fixture.Sdk.ModuleOptions[1]);

        // Both the client ID and the age range differ from the first call, so if either were
        // applied a second time one of the next two assertions would fail.
        fixture.Initialize(TapRuntimeFixture.Settings(clientId: "another-client", useAgeRange: true));
        Assert.Equal("test-client", fixture.Sdk.CoreOptions!.ClientId);
        Assert.Equal(new TapComplianceOptions { UseAgeRange = false, ShowSwitchAccount = false }, fixture.Sdk.ModuleOptions[1]);
    }

    [Fact]
    public void A_valid_current_account_is_taken_without_a_login_and_its_token_starts_a_session()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        var account = fixture.SignIn();
        Assert.Equal(fixture.Account.OpenId, account.OpenId);
        fixture.Runtime.SetEventUser(account);
        Assert.Equal(account.OpenId, fixture.Sdk.Events.UserId);
        // The user ID is set locally at once, but the service hears of it by a request, so this
        // waits for the record to appear there.
        fixture.PumpUntil(() => services.Services.TapTap.EventUsers.Contains((account.OpenId!, "TapTap")));

        // A later launch: a fresh SDK that may not show the panel (no approved account) finds it.
        using var later = new TapSdk(new TapSdkHostOptions { ServiceAddress = services.Services.Host.BaseAddress, PinnedRootCertificatePath = services.Services.Host.RootCertificatePath, DataFolder = fixture.DataPath });
        // Uses the same data folder as the first SDK, which is where the saved account comes from.
        later.Init(TapTapTestServices.CoreOptions, []);
        Assert.Equal(account, fixture.Await(later.Login.GetCurrentAccountAsync()));
        Assert.Equal(account, fixture.Await(fixture.Runtime.GetOrLoginAsync()));
        // No login panel is open, so the accounts above were found without asking the player.
        Assert.Null(TapLoginPanel.Open);
    }

    /// <summary>
    /// Runs three attempts on one session: the real token, a token with an altered key, and none at
    /// all. The first is refused by nobody, which shows that the later errors are due to the token.
    /// </summary>
    [Fact]
    public void The_signed_in_token_starts_a_session_and_a_forged_or_missing_token_does_not()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        var account = fixture.SignIn();
        var host = services.Services.Host;
        using var root = X509CertificateLoader.LoadCertificateFromFile(host.RootCertificatePath);
        // HTTP requests and the web socket validate certificates separately, so both have to be
        // told to accept the services' own root.
        var options = new VaskSessionClientOptions
        {
            HttpHandler = ContentTrust.CreateHandler(root),
            ConfigureWebSocket = socket => socket.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => ContentTrust.Validate(root, certificate, chain, errors),
        };
        var session = VaskSessionRuntime.GetOrCreate(SessionTestSettings.ForBase(host.BaseAddress.ToString().TrimEnd('/'), 15), RuntimeFixture.Template, options);
        try
        {
            fixture.Await(Completion(session.StartSessionAsync(account.AccessToken)));
            Assert.Equal((VaskSessionState.Active, account.OpenId), (session.State, session.AccountId));

            // Only the MAC key is changed, by one added character; the rest of the token is
            // genuine, so the refusal depends on the key.
            var forged = account.AccessToken! with { MacKey = account.AccessToken.MacKey + "x" };
            var refused = Assert.Throws<VaskSessionException>(() => fixture.Await(Completion(session.StartSessionAsync(forged))));
            Assert.Equal("INVALID_ACCESS_TOKEN", refused.Code);

            var missing = Assert.Throws<VaskSessionException>(() => fixture.Await(Completion(session.StartSessionAsync((TapAccessToken?)null))));
            Assert.Equal(("INVALID_CREDENTIAL", "TapTap login has no access token."), (missing.Code, missing.Message));
        }
        finally
        {
            // GetOrCreate hands out a shared session, so its scene object is destroyed even after
            // a failed assertion, and a frame runs while this fixture's engine still exists.
            SceneObject.Destroy(session.SceneObject);
            fixture.Engine.Tick();
        }
    }

    /// <summary>
    /// Lists each code with its expected status and player message. 1030 and 1100 are restrictions
    /// but 1050, which lies between them, is unknown, so codes have to be matched one by one and
    /// not as a range.
    /// </summary>
    public static TheoryData<int, VaskComplianceStatus, string> Codes => new()
    {
        { 500, VaskComplianceStatus.Passed, "" },
        { 1000, VaskComplianceStatus.RestartLogin, "TapTap 账号已退出或切换，请重新登录。" },
        { 1001, VaskComplianceStatus.RestartLogin, "TapTap 账号已退出或切换，请重新登录。" },
        { 1030, VaskComplianceStatus.AccessRestricted, "当前账号受游戏时段或适龄限制，暂时无法进入游戏。" },
        { 1100, VaskComplianceStatus.AccessRestricted, "当前账号受游戏时段或适龄限制，暂时无法进入游戏。" },
        { 1200, VaskComplianceStatus.RetryableFailure, "合规认证未完成，请重试。" },
        { 9002, VaskComplianceStatus.RetryableFailure, "合规认证未完成，请重试。" },
        { 1050, VaskComplianceStatus.RetryableFailure, "合规认证返回未知状态，请重试。" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_service_answer_arrives_on_an_sdk_thread_and_maps_to_a_result(int code, VaskComplianceStatus status, string message)
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        // The extra text is not part of the result; it is scripted so that the log line below can
        // be recognised exactly.
        services.Services.TapTap.ScriptCompliance(fixture.Account.OpenId, TapTapComplianceScript.Answer(code, extra: "x"));
        var account = fixture.SignIn();
        var result = fixture.Await(fixture.Runtime.RunComplianceAsync(account));
        Assert.Equal((status, code, message), (result.Status, result.Code, result.Message));
        var line = Assert.Single(fixture.Log.Lines, l => l.Message == $"[VASK TapSDK] Compliance result: code={code}, extra=x");
        // Shows that the answer was handled on another thread, although the awaiting test receives
        // the result on the main thread.
        Assert.False(line.OnMainThread);
    }

    /// <summary>
    /// Columns are the union ID, the open ID and the ID expected to be used. The values union-a and
    /// open-a are markers that the test replaces with the account's real IDs; blanks and nulls are
    /// passed on as they are.
    /// </summary>
    public static TheoryData<string?, string?, string?> UserIds => new()
    {
        { "union-a", "open-a", "union-a" },
        { "  ", "open-a", "open-a" },
        { null, "open-a", "open-a" },
        { " ", "", null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(UserIds))]
    public void The_check_runs_under_the_union_id_else_the_open_id_else_asks_for_a_new_login(string? unionId, string? openId, string? expected)
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        var signedIn = fixture.SignIn();
        var account = signedIn with
        {
            UnionId = unionId == "union-a" ? signedIn.UnionId : unionId,
            OpenId = openId == "open-a" ? signedIn.OpenId : openId,
        };
        var result = fixture.Await(fixture.Runtime.RunComplianceAsync(account));
        var startups = services.Services.TapTap.ComplianceStartupsOf(fixture.Account.OpenId);
        if (expected is null)
        {
            // Code 0 means no service answer is behind the result: with no usable ID the check
            // ends before anything reaches the service, as the empty start-up list confirms.
            Assert.Equal((VaskComplianceStatus.RestartLogin, 0, "TapTap account has no usable user ID."), (result.Status, result.Code, result.Message));
            Assert.Empty(startups);
        }
        else
        {
            Assert.Equal(VaskComplianceStatus.Passed, result.Status);
            Assert.Equal([expected == "union-a" ? signedIn.UnionId! : signedIn.OpenId!], startups);
        }
    }

    /// <summary>
    /// Stored values below 30 seconds are raised to 30. The largest integer is cut to 4,294,967
    /// seconds, or 4,294,967,000 milliseconds, the last whole second that fits a .NET timer's limit
    /// of 4,294,967,294.
    /// </summary>
    [Theory]
    [InlineData(10, 30)]
    [InlineData(0, 30)]
    [InlineData(-5, 30)]
    [InlineData(180, 180)]
    [InlineData(int.MaxValue, 4_294_967)]
    public void A_check_without_an_answer_gives_up_after_the_settings_time_out(int stored, int waited)
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        services.Services.TapTap.ScriptCompliance(fixture.Account.OpenId, TapTapComplianceScript.Never);
        var account = fixture.SignIn(stored);
        var check = fixture.Runtime.RunComplianceAsync(account);
        // Waits until the service has seen the check start; advancing the clock earlier could move
        // it before the check began to wait.
        fixture.PumpUntil(() => services.Services.TapTap.ComplianceStartupsOf(fixture.Account.OpenId).Count == 1);
        // Stops half a second short and later adds one second: for 30 the clock reads 29.5, then
        // 30.5. The frames in between would let a check that gave up too early complete.
        fixture.Time.Advance(TimeSpan.FromSeconds(waited - 0.5));
        fixture.Frames(3);
        Assert.False(check.IsCompleted);

        fixture.Time.Advance(TimeSpan.FromSeconds(1));
        var result = fixture.Await(check);
        Assert.Equal((VaskComplianceStatus.RetryableFailure, 0, TimedOut), (result.Status, result.Code, result.Message));
    }

    /// <summary>
    /// The check has already returned its time-out, so no caller is left to act on the restriction;
    /// the runtime must quit the application by itself.
    /// </summary>
    [Fact]
    public void A_restriction_after_the_time_out_quits_the_application()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        var result = TimeOut(fixture);
        Assert.Equal(TimedOut, result.Message);

        Assert.Equal(1, fixture.Await(services.Services.TapTap.PushComplianceAsync(fixture.Account.OpenId, 1030, "time is up")));
        fixture.PumpUntil(() => fixture.Engine.IsQuitRequested);
        Assert.Contains(fixture.Log.Lines, l => l.Message.StartsWith("[VASK TapSDK] Compliance restricts access", StringComparison.Ordinal) && l.OnMainThread);
    }

    /// <summary>
    /// Covers the gap between the timer firing and the awaiting code resuming. An answer in that
    /// gap is already late, so it must be acted on rather than lost, while the check still reports
    /// the time-out.
    /// </summary>
    [Fact]
    public void A_restriction_that_arrives_after_the_time_out_fired_but_before_the_check_resumed_still_quits()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        services.Services.TapTap.ScriptCompliance(fixture.Account.OpenId, TapTapComplianceScript.Never);
        var account = fixture.SignIn(30);
        var check = fixture.Runtime.RunComplianceAsync(account);
        fixture.PumpUntil(() => services.Services.TapTap.ComplianceStartupsOf(fixture.Account.OpenId).Count == 1);

        // The time-out fires on a timer thread, as the system's timers do; the check resumes only
        // with the next frame. Before it, the SDK delivers a restriction from a thread of its own.
        fixture.AdvanceOnTimerThread(TimeSpan.FromSeconds(30));
        // The timer has fired, but its continuation needs a frame and none has run, which proves
        // that the test is inside the gap.
        Assert.False(check.IsCompleted);
        fixture.Answer(1030, "time is up");

        var result = fixture.Await(check);
        Assert.Equal((VaskComplianceStatus.RetryableFailure, 0, TimedOut), (result.Status, result.Code, result.Message));
        fixture.PumpUntil(() => fixture.Engine.IsQuitRequested);
        Assert.Contains(fixture.Log.Lines, l => l.Message.StartsWith("[VASK TapSDK] Compliance restricts access", StringComparison.Ordinal) && l.OnMainThread);
    }

    /// <summary>
    /// The counterpart of the late answer: here the check was answered in time, so a following
    /// restriction must neither replace the result nor quit.
    /// </summary>
    [Fact]
    public void A_second_answer_to_an_answered_check_is_not_a_late_one()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        services.Services.TapTap.ScriptCompliance(fixture.Account.OpenId, TapTapComplianceScript.Never);
        var account = fixture.SignIn(30);
        var check = fixture.Runtime.RunComplianceAsync(account);
        fixture.PumpUntil(() => services.Services.TapTap.ComplianceStartupsOf(fixture.Account.OpenId).Count == 1);

        // Answer returns only once the runtime has handled the code, so 500 is certain to come
        // before 1030, and no frame runs between them.
        fixture.Answer(500);
        fixture.Answer(1030);

        Assert.Equal(VaskComplianceStatus.Passed, fixture.Await(check).Status);
        // A quit request might be carried out on the main thread only in a later frame, so a few
        // are run before its absence is checked.
        fixture.Frames(5);
        Assert.False(fixture.Engine.IsQuitRequested);
    }

    /// <summary>
    /// Starts from a timed-out check and then pushes code 1000. The runtime has to log out, close
    /// the compliance connection and load the boot scene anew without quitting.
    /// </summary>
    [Fact]
    public void A_later_request_to_log_in_again_logs_out_leaves_compliance_and_restarts_the_boot_scene_on_the_main_thread()
    {
        using var fixture = new TapRuntimeFixture(services.Services);
        TimeOut(fixture);

        // The boot scene's own run ends at once after a refusal, so only its start is seen.
        VaskPrivacyConsent.Reject();
        Scenes.LoadScene(0);
        fixture.Frames(2);
        // Kept as a reference so that the bootstrap created by the restart can be told from this
        // one.
        var firstBoot = SceneObject.FindFirstComponent<VaskAotBootstrap>()!;
        // The connection outlives the time-out, and the push below depends on it to reach the
        // runtime.
        Assert.True(fixture.Sdk.Compliance.IsConnected);

        Assert.Equal(1, fixture.Await(services.Services.TapTap.PushComplianceAsync(fixture.Account.OpenId, 1000)));
        // Waiting for any bootstrap would succeed at once with the old one, so the condition asks
        // for a different instance.
        fixture.PumpUntil(() => SceneObject.FindFirstComponent<VaskAotBootstrap>() is { } boot && !ReferenceEquals(boot, firstBoot));

        Assert.Equal("Boot", Scenes.ActiveScene.Name);
        Assert.False(firstBoot.IsAlive);
        Assert.True(fixture.Runtime.IsAlive, "the runtime survives the scene load");
        // Logging out is checked in the SDK's answer and on disk, since a remaining account file
        // could sign the player in again at the next start.
        Assert.Null(fixture.Await(fixture.Sdk.Login.GetCurrentAccountAsync()));
        Assert.False(File.Exists(Path.Combine(fixture.DataPath, "TapTap", "account.json")));
        Assert.False(fixture.Sdk.Compliance.IsConnected);
        Assert.False(fixture.Engine.IsQuitRequested);
        // Together with the last assertion this shows the change of thread: the code arrives on an
        // SDK thread, and the new login is requested on the main thread.
        var answer = Assert.Single(fixture.Log.Lines, l => l.Message.StartsWith("[VASK TapSDK] Compliance result: code=1000", StringComparison.Ordinal));
        Assert.False(answer.OnMainThread);
        Assert.Contains(fixture.Log.Lines, l => l.Message.StartsWith("[VASK TapSDK] Compliance asks for a new login", StringComparison.Ordinal) && l.OnMainThread);
    }

    /// <summary>
    /// The fixture's Await takes only a task with a result, so this gives a plain task one and lets
    /// its exception pass through.
    /// </summary>
    private static async Task<bool> Completion(Task task)
    {
        await task;
        return true;
    }

    /// <summary>Signs in and lets one check run out (the service never answers it).</summary>
    private VaskComplianceResult TimeOut(TapRuntimeFixture fixture)
    {
        services.Services.TapTap.ScriptCompliance(fixture.Account.OpenId, TapTapComplianceScript.Never);
        var account = fixture.SignIn(30);
        var check = fixture.Runtime.RunComplianceAsync(account);
        fixture.PumpUntil(() => services.Services.TapTap.ComplianceStartupsOf(fixture.Account.OpenId).Count == 1);
        // Advances by exactly the 30 seconds given to SignIn, so reaching the limit is enough for
        // the time-out to fire.
        fixture.Time.Advance(TimeSpan.FromSeconds(30));
        return fixture.Await(check);
    }
}
