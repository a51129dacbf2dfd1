using System.Globalization;

namespace Platform.Android.Advertising;

/// <summary>
/// Faults the simulated advertising SDK plays, for tests and for trying the game's handling of
/// them. Each call takes the faults in force when it is made.
/// </summary>
public sealed record AdvertisingFaults
{
    /// <summary>The names <see cref="Parse"/> takes, as the host's option lists them.</summary>
    public const string Names = "none, init-failure, no-fill, show-refused, jni-exception, delay (3 s) or delay=MS";

    public static AdvertisingFaults None { get; } = new();

    /// <summary>Initialisation reports an error.</summary>
    public bool InitializationFails { get; init; }

    /// <summary>Every load (one-step shows included) reports that no advert is available.</summary>
    public bool NoFill { get; init; }

    /// <summary>Shows are refused: showAd gives false, a one-step show reports an error.</summary>
    public bool ShowRefused { get; init; }

    /// <summary>Every call of the bridge class throws on the Android side.</summary>
    public bool CallsThrow { get; init; }

    /// <summary>How long the Android side takes before it answers an initialisation or a load.</summary>
    public TimeSpan AnswerDelay { get; init; }

    /// <summary>Reads a comma-separated list of fault names (see <see cref="Names"/>).</summary>
    /// <exception cref="ArgumentException">A name is unknown.</exception>
    public static AdvertisingFaults Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var faults = None;
        foreach (var name in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            faults = name switch
            {
                "none" => faults,
                "init-failure" => faults with { InitializationFails = true },
                "no-fill" => faults with { NoFill = true },
                "show-refused" => faults with { ShowRefused = true },
                "jni-exception" => faults with { CallsThrow = true },
                "delay" => faults with { AnswerDelay = TimeSpan.FromSeconds(3) },
                _ when name.StartsWith("delay=", StringComparison.Ordinal)
                    && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var milliseconds) =>
                    faults with { AnswerDelay = TimeSpan.FromMilliseconds(milliseconds) },
                _ => throw new ArgumentException($"Unknown advertising fault '{name}'. Faults: {Names}."),
            };
        }

        return faults;
    }
}
