using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    private const string Usage =
        "Options: --screenshot FILE --frames N --scene NAME --until-scene NAME --resources DIR --data DIR --offline --no-services --port N --taptap-account NAME.";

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

    public string? ResourcesFolder { get; private set; }

    /// <summary>The persistent data folder; none means the user's data folder.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Offline play from the built-in release; none leaves it to the host settings.</summary>
    public bool? Offline { get; private set; }

    /// <summary>False with --no-services: use services that already run on the port.</summary>
    public bool? StartServices { get; private set; }

    /// <summary>The local services' port; 0 lets the in-process services take a free one.</summary>
    public int? ServicesPort { get; private set; }

    /// <summary>Approves TapTap logins for this account (name or open id) without the login panel.</summary>
    public string? TapTapAccount { get; private set; }

    /// <summary>Parses the options above; unknown or incomplete options throw.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {name} needs a value.");
            int Number(int min, int max)
            {
                var text = Value();
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max
                    ? number
                    : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not '{text}'.");
            }

            switch (name)
            {
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--frames":
                    options.Frames = Number(1, int.MaxValue);
                    break;
                case "--scene":
                    options.SceneName = Value();
                    break;
                case "--until-scene":
                    options.UntilSceneName = Value();
                    break;
                case "--resources":
                    options.ResourcesFolder = Value();
                    break;
                case "--data":
                    options.DataFolder = Value();
                    break;
                case "--offline":
                    options.Offline = true;
                    break;
                case "--no-services":
                    options.StartServices = false;
                    break;
                case "--port":
                    options.ServicesPort = Number(0, 65535);
                    break;
                case "--taptap-account":
                    options.TapTapAccount = Value();
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'. {Usage}");
            }
        }

        return options;
    }
}
