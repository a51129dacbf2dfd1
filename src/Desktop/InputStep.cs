namespace Desktop;

/// <summary>
/// One step of an input script: what it does, its text argument (a name, a file, a log text or
/// the coordinates as written back; empty for frames and quit), its frame count (frames only)
/// and the line it came from.
/// </summary>
internal sealed record InputStep(InputStepKind Kind, string Argument, int Frames, int Line)
{
    /// <summary>Window pixels, x then y: one point for a tap, the press and the release point for a drag; empty otherwise.</summary>
    public IReadOnlyList<float> Points { get; init; } = [];

    /// <summary>The step as it would be written in the script.</summary>
    public override string ToString() => Kind switch
    {
        InputStepKind.Frames => $"frames {Frames}",
        InputStepKind.Quit => "quit",
        _ => Kind.ToString().ToLowerInvariant() + " " + Argument,
    };
}
