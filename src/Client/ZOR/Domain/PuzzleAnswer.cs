namespace ZOR.Domain;

/// <summary>An answer character with the stroke combinations that form it.</summary>
public sealed class PuzzleAnswer
{
    public PuzzleAnswer(string answerChar, IEnumerable<IEnumerable<int>> strokeIndicesList)
    {
        ArgumentNullException.ThrowIfNull(strokeIndicesList);
        AnswerChar = answerChar;
        // Copied, so that later changes to the caller's lists cannot change what the answer accepts.
        StrokeIndicesList = strokeIndicesList
            .Select(combination => (IReadOnlyList<int>)combination.ToArray().AsReadOnly())
            .ToArray()
            .AsReadOnly();
    }

    public string AnswerChar { get; }

    /// <summary>The accepted combinations, each in the order written; repeated indices count.</summary>
    public IReadOnlyList<IReadOnlyList<int>> StrokeIndicesList { get; }
}
