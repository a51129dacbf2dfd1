using System.Globalization;
using Platform.Android.Advertising;
using Services.TapTap;

namespace Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    /// <summary>Every option the host accepts; a new option is one more row.</summary>
    private static readonly HostOption[] Table =
    [
        new("--screenshot", "FILE", "render offscreen and write a PNG after --frames frames, then exit", (o, v) => o.ScreenshotPath = v),
        new("--frames", "N", "frames before the screenshot or the quit of --until-scene (10 by default)", (o, v) => o.Frames = Number("--frames", v, 1, int.MaxValue)),
        new("--scene", "NAME", "start in this built-in scene instead of the boot scene", (o, v) => o.SceneName = v),
        new("--until-scene", "NAME", "quit --frames frames after the first frame of this scene", (o, v) => o.UntilSceneName = v),
        new("--input-script", "FILE", "play player input from a file (click NAME, try NAME, wait NAME, tap X Y, drag X1 Y1 X2 Y2, scene NAME, screenshot FILE, frames N, log TEXT, quit; one a line)", (o, v) => o.InputScriptPath = v),
        new("--resources", "DIR", "another built-in resources folder", (o, v) => o.ResourcesFolder = v),
        new("--data", "DIR", "the persistent data folder (preferences, content cache, saves, Logs/client.log)", (o, v) => o.DataFolder = v),
        HostOption.Switch("--offline", "play the release built into the application, no download (the services still start, for TapTap and the session)", o => o.Offline = true),
        HostOption.Switch("--no-services", "use local services already running on --port", o => o.StartServices = false),
        new("--port", "N", "the local services' port (5443 by default; 0 picks a free one)", (o, v) => o.ServicesPort = Number("--port", v, 0, 65535)),
        HostOption.Switch("--accept-privacy", "accept the privacy agreement without the prompt (headless runs)", o => o.AcceptPrivacy = true),
        new("--taptap-account", "NAME", $"approve TapTap logins for this demonstration account ({AccountNames}, or its open id) without the login panel", (o, v) => o.TapTapAccount = DemonstrationAccount(v)),
        new("--compliance", "ANSWER", "pass, retry, restart, restricted or none: how the in-process TapTap service answers every compliance check (none never answers: the check times out)", (o, v) => o.Compliance = ComplianceAnswer(v)),
        new("--payment", "pay|cancel", "answer every store payment this way without the payment panel", (o, v) => o.Payment = PaymentAnswer(v)),
        new("--ad-fault", "NAMES", "faults the simulated advertising platform plays: " + AdvertisingFaults.Names, (o, v) => o.AdvertisingFaults = AdvertisingFaults.Parse(v)),
    ];

    /// <summary>What the host accepts, one option a line.</summary>
    public static string Usage => "Options:" + Environment.NewLine
        + string.Join(Environment.NewLine, Table.Select(option => "  " + option.UsageLine));

    public string? ScreenshotPath { get; private set; }

    public int Frames { get; private set; } = 10;

    /// <summary>The build scene to start in; none means the boot scene.</summary>
    public string? SceneName { get; private set; }

    /// <summary>
    /// When set, the frames of <see cref="Frames"/> count from the first frame in this scene (one
    /// loaded at run time included), the host logs when that frame came and then exits (after
    /// writing the screenshot, when one is asked for).
    /// </summary>
    public string? UntilSceneName { get; private set; }

    /// <summary>A script of clicks and waits played against the window, for runs with no one at it.</summary>
    public string? InputScriptPath { get; private set; }

    public string? ResourcesFolder { get; private set; }

    /// <summary>The persistent data folder; none means the user's data folder.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Offline play from the built-in release; none leaves it to the host settings.</summary>
    public bool? Offline { get; private set; }

    /// <summary>False with --no-services: use services that already run on the port.</summary>
    public bool? StartServices { get; private set; }

    /// <summary>The local services' port; 0 lets the in-process services take a free one.</summary>
    public int? ServicesPort { get; private set; }

    /// <summary>
    /// The current privacy agreement counts as accepted, as if the player had pressed agree, so a
    /// run without anyone at the window gets past the consent prompt.
    /// </summary>
    public bool AcceptPrivacy { get; private set; }

    /// <summary>Approves TapTap logins for this account (name or open id) without the login panel.</summary>
    public string? TapTapAccount { get; private set; }

    /// <summary>How the in-process TapTap service answers compliance checks; none leaves its default (passed).</summary>
    public TapTapComplianceScript? Compliance { get; private set; }

    /// <summary>Store payments are paid (true) or cancelled (false) without the payment panel; none shows the panel.</summary>
    public bool? Payment { get; private set; }

    /// <summary>Faults the simulated advertising platform plays (--ad-fault, a comma-separated list).</summary>
    public AdvertisingFaults AdvertisingFaults { get; private set; } = AdvertisingFaults.None;

    /// <summary>
    /// Parses the options of the table; unknown, incomplete or repeated options throw, so a
    /// command line is taken whole or not at all (a second value would silently win).
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = Array.Find(Table, o => string.Equals(o.Name, name, StringComparison.Ordinal))
                ?? throw new ArgumentException($"Unknown option '{name}'.{Environment.NewLine}{Usage}");
            if (!given.Add(option.Name))
            {
                throw new ArgumentException($"Option {name} is given more than once.");
            }
            if (option.ValueName is null)
            {
                option.Apply(options, string.Empty);
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"Option {name} needs a value ({option.ValueName}).");
            }

            option.Apply(options, args[++i]);
        }

        return options;
    }

    /// <summary>The demonstration accounts as the usage and the errors name them.</summary>
    private static string AccountNames
    {
        get
        {
            var names = TapTapServiceState.DemonstrationAccounts.Select(account => account.Name).ToArray();
            return names.Length < 2 ? string.Concat(names) : string.Join(", ", names[..^1]) + " or " + names[^1];
        }
    }

    /// <summary>
    /// A login approved for an account the TapTap service does not have would fail at every
    /// attempt, and the player, who is not asked, could never leave the failure prompt.
    /// </summary>
    private static string DemonstrationAccount(string text)
    {
        var wanted = text.Trim();
        return TapTapServiceState.DemonstrationAccounts.Any(account => account.Name == wanted || account.OpenId == wanted)
            ? wanted
            : throw new ArgumentException($"--taptap-account needs a demonstration account, {AccountNames} (or its open id), not '{text}'.");
    }

    private static bool PaymentAnswer(string text) => text switch
    {
        "pay" => true,
        "cancel" => false,
        _ => throw new ArgumentException($"--payment needs pay or cancel, not '{text}'."),
    };

    private static TapTapComplianceScript ComplianceAnswer(string text) => text switch
    {
        "pass" => TapTapComplianceScript.Pass,
        "restart" => TapTapComplianceScript.Answer(1000),
        "restricted" => TapTapComplianceScript.Answer(1030),
        "retry" => TapTapComplianceScript.Answer(1200),
        "none" => TapTapComplianceScript.Never,
        _ => throw new ArgumentException($"--compliance needs pass, retry, restart, restricted or none, not '{text}'."),
    };

    private static int Number(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max
            ? number
            : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not '{text}'.");
}
