namespace ZOR.Domain;

/// <summary>
/// One level in play: the target's strokes with their selection, the answers and the answers
/// found so far. Progress lives only here; a new load of the level starts it over.
/// </summary>
public sealed class PuzzleLevel
{
    private readonly List<PuzzleAnswer> _foundAnswers = new();
    private readonly HashSet<string> _foundChars = new(StringComparer.Ordinal);

    public PuzzleLevel(
        string levelId,
        string targetChar,
        string levelName,
        IEnumerable<PuzzleStroke> strokes,
        IEnumerable<PuzzleAnswer> answers)
    {
        ArgumentNullException.ThrowIfNull(strokes);
        ArgumentNullException.ThrowIfNull(answers);
        LevelId = levelId;
        TargetChar = targetChar;
        LevelName = levelName;
        Strokes = strokes.ToArray().AsReadOnly();
        Answers = answers.ToArray().AsReadOnly();
        FoundAnswers = _foundAnswers.AsReadOnly();
    }

    public string LevelId { get; }

    /// <summary>The target character; carried along, not shown.</summary>
    public string TargetChar { get; }

    public string LevelName { get; }

    /// <summary>The strokes in file order, which is the order of the stroke images.</summary>
    public IReadOnlyList<PuzzleStroke> Strokes { get; }

    /// <summary>The answers in file order, which decides which answer a combination finds.</summary>
    public IReadOnlyList<PuzzleAnswer> Answers { get; }

    /// <summary>The answers found so far, in the order found.</summary>
    public IReadOnlyList<PuzzleAnswer> FoundAnswers { get; }

    public bool IsCompleted => _foundAnswers.Count == Answers.Count;

    /// <summary>
    /// Judges a selection: the first answer (in file order) with a combination equal to the
    /// selection, both compared as ascending multisets, is the match.
    /// </summary>
    public SubmitResult SubmitSelectedStrokes(IEnumerable<int> selectedIndices)
    {
        ArgumentNullException.ThrowIfNull(selectedIndices);
        var selection = selectedIndices.Order().ToArray();
        var match = Answers.FirstOrDefault(answer =>
            answer.StrokeIndicesList.Any(combination => combination.Order().SequenceEqual(selection)));
        if (match is null)
        {
            return SubmitResult.Wrong;
        }

        if (_foundChars.Contains(match.AnswerChar))
        {
            return SubmitResult.Duplicate;
        }

        _foundAnswers.Add(match);
        _foundChars.Add(match.AnswerChar);
        return SubmitResult.Correct;
    }

    public void ClearSelection()
    {
        foreach (var stroke in Strokes)
        {
            stroke.Deselect();
        }
    }

    /// <summary>The index of every selected stroke, ascending, duplicates kept.</summary>
    public IReadOnlyList<int> GetSelectedIndices() =>
        Strokes.Where(stroke => stroke.IsSelected).Select(stroke => stroke.Index).Order().ToArray().AsReadOnly();
}
