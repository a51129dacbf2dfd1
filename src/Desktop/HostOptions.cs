using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    public string? ScreenshotPath { get; private set; }

    public int Frames { get; private set; } = 10;

    public string? SceneName { get; private set; }

    public string? ResourcesFolder { get; private set; }

    /// <summary>Parses "--screenshot FILE --frames N --scene NAME --resources DIR"; unknown or incomplete options throw.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {name} needs a value.");
            switch (name)
            {
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--frames":
                    var text = Value();
                    options.Frames = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
                        ? frames
                        : throw new ArgumentException($"--frames needs a positive whole number, not '{text}'.");
                    break;
                case "--scene":
                    options.SceneName = Value();
                    break;
                case "--resources":
                    options.ResourcesFolder = Value();
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'. Options: --screenshot FILE --frames N --scene NAME --resources DIR.");
            }
        }

        return options;
    }
}
