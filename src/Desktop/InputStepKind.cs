namespace Desktop;

/// <summary>What one line of an input script does.</summary>
internal enum InputStepKind
{
    /// <summary>Click a button by its object's name or its label text.</summary>
    Click,

    /// <summary>Click a button as <see cref="Click"/> does when it can be clicked now; otherwise go on at once.</summary>
    Try,

    /// <summary>Wait until a button could be clicked by its object's name or its label text, without clicking it.</summary>
    Wait,

    /// <summary>Press and release at a window point, whatever is there.</summary>
    Tap,

    /// <summary>Press at one window point, move to another over a few frames and release there (scroll views follow).</summary>
    Drag,

    /// <summary>Wait for the first frame of a scene.</summary>
    Scene,

    /// <summary>Write the next frame as a PNG.</summary>
    Screenshot,

    /// <summary>Let a number of frames pass.</summary>
    Frames,

    /// <summary>Wait for a log line containing a text.</summary>
    Log,

    /// <summary>Quit the application.</summary>
    Quit,
}
