namespace Desktop;

/// <summary>
/// One command-line option of the desktop host: its name, the name of its value (none for a
/// switch), what it does, and how it sets the options. The usage text is made from these.
/// </summary>
internal sealed record HostOption(string Name, string? ValueName, string Help, Action<HostOptions, string> Apply)
{
    /// <summary>A switch: an option without a value.</summary>
    public static HostOption Switch(string name, string help, Action<HostOptions> apply) =>
        new(name, null, help, (options, _) => apply(options));

    /// <summary>"--name VALUE  what it does".</summary>
    public string UsageLine
    {
        get
        {
            var head = ValueName is null ? Name : Name + " " + ValueName;
            return head.PadRight(Math.Max(23, head.Length + 2)) + Help;
        }
    }
}
