namespace Platform.Engine.MonoGame;

/// <summary>How the window host opens and runs.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Client";

    /// <summary>Frames per second the loop runs at, at most.</summary>
    public int FrameRateCap { get; init; } = 60;

    /// <summary>When set, the host renders <see cref="ScreenshotFrames"/> frames, writes this PNG and exits.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 10;

    /// <summary>Folder of the UI fonts; none means Fonts/ beside the executable.</summary>
    public string? FontFolder { get; init; }

    /// <summary>Run one update and one draw per step as fast as asked (tests step frames themselves).</summary>
    public bool Unpaced { get; init; }
}
