using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;

namespace Desktop;

/// <summary>
/// Tells once, in the log, that the start-up waits at the privacy prompt of a window no one sees
/// (offscreen, no input script), and how a run without a player gets past it; otherwise such a
/// run would wait there without a word.
/// </summary>
internal sealed class PrivacyPromptNotice
{
    /// <summary>The label of the prompt's agree button, the one shown only by the privacy prompt.</summary>
    public const string AgreeLabel = "同意并继续";

    private readonly EngineRuntime _runtime;
    private readonly WindowHost _window;
    private bool _told;

    private PrivacyPromptNotice(EngineRuntime runtime, WindowHost window)
    {
        _runtime = runtime;
        _window = window;
    }

    /// <summary>Watches each frame, after the UI stage, until the prompt could be answered.</summary>
    public static void Attach(EngineRuntime runtime, WindowHost window) =>
        runtime.AddFrameStage(new PrivacyPromptNotice(runtime, window).OnFrame);

    private void OnFrame()
    {
        if (_told || ClickTargets.Find(_runtime, _window.Ui, AgreeLabel) is null)
        {
            return;
        }

        _told = true;
        EngineLog.Info("[Desktop] The start-up waits at the privacy prompt for the player, and no one sees this window: "
            + $"run with --accept-privacy to accept the agreement, or give the clicks with --input-script FILE (\"click {AgreeLabel}\" agrees).");
    }
}
