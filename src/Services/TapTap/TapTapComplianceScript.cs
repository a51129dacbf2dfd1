namespace Services.TapTap;

/// <summary>
/// How the compliance check of an account answers: a code after a delay, or never (a null code).
/// </summary>
public sealed record TapTapComplianceScript(int? Code, TimeSpan Delay, string Extra = "")
{
    /// <summary>The default: passed at once.</summary>
    public static TapTapComplianceScript Pass { get; } = new(500, TimeSpan.Zero);

    /// <summary>No answer at all (the client's wait runs out).</summary>
    public static TapTapComplianceScript Never { get; } = new(null, TimeSpan.Zero);

    public static TapTapComplianceScript Answer(int code, TimeSpan delay = default, string extra = "") => new(code, delay, extra);
}
