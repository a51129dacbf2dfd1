using Platform.Engine;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Process-wide record of the player's consent to the privacy agreement. An accepted version is
/// kept in the preferences store; a refusal lives only in memory until the process ends.
/// </summary>
public static class VaskPrivacyConsent
{
    public const string AcceptedVersionKey = "VASK.Privacy.AcceptedVersion";

    private static ConsentState _state = ConsentState.Unknown;
    private static string _acceptedVersion = string.Empty;

    private enum ConsentState
    {
        Unknown = 0,
        Accepted = 1,
        Rejected = 2,
    }

    public static bool IsAccepted => _state == ConsentState.Accepted;

    public static bool IsRejected => _state == ConsentState.Rejected;

    /// <summary>Whether consent for this version is in force now, restoring it from the store.</summary>
    internal static bool TryRestore(string? currentVersion)
    {
        ValidateVersion(currentVersion);
        if (_state == ConsentState.Rejected)
        {
            return false;
        }

        if (_state == ConsentState.Accepted && string.Equals(_acceptedVersion, currentVersion, StringComparison.Ordinal))
        {
            return true;
        }

        if (string.Equals(Preferences.GetString(AcceptedVersionKey, string.Empty), currentVersion, StringComparison.Ordinal))
        {
            _state = ConsentState.Accepted;
            _acceptedVersion = currentVersion!;
            return true;
        }

        _state = ConsentState.Unknown;
        _acceptedVersion = string.Empty;
        return false;
    }

    /// <summary>Records consent for this version, in memory and in the preferences store.</summary>
    internal static void Accept(string? currentVersion)
    {
        ValidateVersion(currentVersion);
        if (_state == ConsentState.Rejected)
        {
            throw new InvalidOperationException("Privacy consent was rejected for this application session.");
        }

        Preferences.SetString(AcceptedVersionKey, currentVersion!);
        Preferences.Save();
        _acceptedVersion = currentVersion!;
        _state = ConsentState.Accepted;
    }

    /// <summary>Records a refusal for the rest of the process; the stored version is left alone.</summary>
    internal static void Reject()
    {
        _acceptedVersion = string.Empty;
        _state = ConsentState.Rejected;
    }

    /// <summary>Back to the start of a process (tests only).</summary>
    internal static void ResetForTests()
    {
        _acceptedVersion = string.Empty;
        _state = ConsentState.Unknown;
    }

    private static void ValidateVersion(string? currentVersion)
    {
        if (string.IsNullOrWhiteSpace(currentVersion))
        {
            throw new ArgumentException("Privacy agreement version is missing.", nameof(currentVersion));
        }
    }
}
