using Platform.Engine;

namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>A component of a loaded scene that notes the frames of its start and of its first frame call.</summary>
public sealed class FirstFrameRecorder : Component
{
    public int StartFrame { get; private set; }

    public int FirstFrameCall { get; private set; }

    protected override void OnStart() => StartFrame = EngineTime.FrameCount;

    protected override void OnFrame()
    {
        if (FirstFrameCall == 0)
        {
            FirstFrameCall = EngineTime.FrameCount;
        }
    }
}
