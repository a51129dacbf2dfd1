namespace Platform.Android;

/// <summary>A fault injected into a <see cref="SimulatedAndroid"/>: calls it matches throw, or give null without running.</summary>
internal sealed record AndroidFault(Func<AndroidCall, bool> Matches, string? FailureMessage);
