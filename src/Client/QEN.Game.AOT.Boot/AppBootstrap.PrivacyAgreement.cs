using System.Collections;
using Platform.Engine;
using Platform.Engine.Routines;
using Platform.Engine.UI;

namespace QEN.Game.Presentation.Boot;

/// <summary>The privacy-agreement toggle: whether it is accepted, and the flash that points at it when a login is tried without it.</summary>
public sealed partial class AppBootstrap
{
    private const int FlashCycles = 4;
    private const float FlashDimAlpha = 0.35f;
    private const float FlashStepSeconds = 0.12f;

    private bool IsPrivacyAgreementAccepted() =>
        _privacyAgreementToggle is null || (_privacyAgreementToggle.SceneObject.ActiveInHierarchy && _privacyAgreementToggle.IsOn);

    private void OnPrivacyAgreementChanged(bool value)
    {
        if (IsPrivacyAgreementAccepted())
        {
            StopPrivacyAgreementPrompt();
        }

        RefreshLoginButtonState();
    }

    private void PromptPrivacyAgreement()
    {
        var target = GetPrivacyAgreementPromptTarget();
        if (target is null)
        {
            return;
        }

        target.SetActive(true);
        StopRoutine(_privacyAgreementPromptRoutine);
        _privacyAgreementPromptRoutine = null;
        _privacyAgreementPromptRoutine = StartRoutine(FlashPrivacyAgreementPrompt(target));
    }

    private void StopPrivacyAgreementPrompt()
    {
        StopRoutine(_privacyAgreementPromptRoutine);
        _privacyAgreementPromptRoutine = null;
        var group = GetPrivacyAgreementPromptTarget()?.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = 1f;
        }
    }

    private SceneObject? GetPrivacyAgreementPromptTarget() => _privacyAgreementObject ?? _privacyAgreementToggle?.SceneObject;

    private IEnumerator FlashPrivacyAgreementPrompt(SceneObject target)
    {
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        for (var cycle = 0; cycle < FlashCycles; cycle++)
        {
            group.alpha = FlashDimAlpha;
            yield return new WaitForRealSeconds(FlashStepSeconds);
            group.alpha = 1f;
            yield return new WaitForRealSeconds(FlashStepSeconds);
        }

        _privacyAgreementPromptRoutine = null;
    }
}
