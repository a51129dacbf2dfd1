namespace VASK.AOT.Bootstrap;

/// <summary>Runs the consent decision for start-up: restore or ask, then continue or refuse.</summary>
internal static class VaskPrivacyStartupGate
{
    /// <summary>
    /// True when start-up continued after consent, false after a refusal; an error of any
    /// callback faults the task.
    /// </summary>
    internal static async Task<bool> RunAsync(
        string? privacyVersion,
        Func<Task<VaskBootAccessAction>> requestDecision,
        Func<Task> continueAfterConsent,
        Action rejectApplication)
    {
        if (VaskPrivacyConsent.TryRestore(privacyVersion))
        {
            await continueAfterConsent();
            return true;
        }

        var answer = await requestDecision();
        if (answer != VaskBootAccessAction.Primary)
        {
            VaskPrivacyConsent.Reject();
            rejectApplication();
            return false;
        }

        VaskPrivacyConsent.Accept(privacyVersion);
        await continueAfterConsent();
        return true;
    }
}
