using System.Collections;
using Platform.Engine;
using Platform.Engine.Routines;
using QEN.Game.Presentation.Shared;

namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>
/// Per-frame work beside a transition: counts its frame calls and the steps of a per-frame
/// routine it starts, and asks for a transition from its frame call when told to.
/// </summary>
public sealed class FramePacer : Component
{
    public int FrameCalls { get; private set; }

    public int RoutineSteps { get; private set; }

    /// <summary>A scene to ask the transition service for in the next frame call.</summary>
    public string? RequestInNextFrame { get; set; }

    /// <summary>The transition asked for from the frame call.</summary>
    public Task? Transition { get; private set; }

    protected override void OnStart() => StartRoutine(Step());

    protected override void OnFrame()
    {
        FrameCalls++;
        if (RequestInNextFrame is { } scene)
        {
            RequestInNextFrame = null;
            Transition = SceneTransitionService.LoadSceneWithLoadingAsync(scene);
        }
    }

    private IEnumerator Step()
    {
        while (true)
        {
            RoutineSteps++;
            yield return WaitForNextFrame.Instance;
        }
    }
}
