namespace Desktop;

/// <summary>
/// One step of an input script: what it does, its text argument (a name, a file or a log text;
/// empty for frames and quit), its frame count (frames only) and the line it came from.
/// </summary>
internal sealed record InputStep(InputStepKind Kind, string Argument, int Frames, int Line)
{
    /// <summary>The step as it would be written in the script.</summary>
    public override string ToString() => Kind switch
    {
        InputStepKind.Frames => $"frames {Frames}",
        InputStepKind.Quit => "quit",
        _ => Kind.ToString().ToLowerInvariant() + " " + Argument,
    };
}
