using Platform.Engine.Logging;
using ZOR.Domain;

namespace ZOR.Application;

/// <summary>
/// Everything the puzzle screen does goes through here: loading levels from the level file,
/// toggling strokes and submitting the selection. Owns its current level.
/// </summary>
public sealed class ZorGameUseCase
{
    private PuzzleLevel? _currentLevel;

    public PuzzleLevel? CurrentLevel => _currentLevel;

    public bool HasLevel => _currentLevel is not null;

    /// <summary>Builds the first level of the play order; false, with nothing changed, without levels.</summary>
    public bool LoadFirstLevel()
    {
        var first = PlayOrder().FirstOrDefault();
        if (first is null)
        {
            return false;
        }

        BuildLevel(first);
        return true;
    }

    /// <summary>Builds the first level in file order whose id is exactly <paramref name="levelId"/>.</summary>
    public bool LoadLevel(string levelId)
    {
        var record = FileOrder().FirstOrDefault(level => string.Equals(IdOf(level), levelId, StringComparison.Ordinal));
        if (record is null)
        {
            EngineLog.Error("[ZorGameUseCase] Level not found: " + levelId);
            return false;
        }

        BuildLevel(record);
        return true;
    }

    /// <summary>
    /// Builds the level after the current one in play order (the first level when there is no
    /// current one); false at the last level or when the current id is no longer in the file.
    /// </summary>
    public bool LoadNextLevel()
    {
        if (_currentLevel is null)
        {
            return LoadFirstLevel();
        }

        var ordered = PlayOrder().ToList();
        var position = ordered.FindIndex(level => string.Equals(IdOf(level), _currentLevel.LevelId, StringComparison.Ordinal));
        if (position < 0 || position == ordered.Count - 1)
        {
            return false;
        }

        BuildLevel(ordered[position + 1]);
        return true;
    }

    /// <summary>A fresh level for every level record, in play order; the current level is untouched.</summary>
    public IReadOnlyList<PuzzleLevel> GetAllLevels() => PlayOrder().Select(CreateLevel).ToArray().AsReadOnly();

    /// <summary>Flips the first stroke (in stroke order) with this index; nothing without a level or such a stroke.</summary>
    public void ToggleStroke(int strokeIndex) =>
        _currentLevel?.Strokes.FirstOrDefault(stroke => stroke.Index == strokeIndex)?.Toggle();

    public IReadOnlyList<int> GetSelectedIndices() => _currentLevel?.GetSelectedIndices() ?? Array.Empty<int>();

    /// <summary>Judges the current selection, then clears it whatever the result; <see cref="SubmitResult.Wrong"/> without a level.</summary>
    public SubmitResult Submit()
    {
        if (_currentLevel is null)
        {
            return SubmitResult.Wrong;
        }

        var result = _currentLevel.SubmitSelectedStrokes(_currentLevel.GetSelectedIndices());
        _currentLevel.ClearSelection();
        return result;
    }

    public void ClearSelection() => _currentLevel?.ClearSelection();

    // A null "levels" key or a null level entry counts as no level.
    private static IEnumerable<LevelData> FileOrder() =>
        (CharPuzzleConfig.Load().Levels ?? new List<LevelData>()).Where(level => level is not null);

    // OrderBy is a stable sort, so equal sort orders keep their file order.
    private static IEnumerable<LevelData> PlayOrder() => FileOrder().OrderBy(level => level.SortOrder);

    private static string IdOf(LevelData level) => level.Id ?? string.Empty;

    private void BuildLevel(LevelData record) => _currentLevel = CreateLevel(record);

    private static PuzzleLevel CreateLevel(LevelData record)
    {
        var strokes = (record.Strokes ?? new List<StrokeData?>())
            .OfType<StrokeData>()
            .Select(stroke => new PuzzleStroke(
                stroke.Index,
                stroke.Name ?? string.Empty,
                new PuzzleRect(stroke.RectX, stroke.RectY, stroke.RectW, stroke.RectH)));
        // A null combination accepts nothing; it is not read as the empty combination.
        var answers = (record.Answers ?? new List<AnswerData?>())
            .OfType<AnswerData>()
            .Select(answer => new PuzzleAnswer(
                answer.AnswerChar ?? string.Empty,
                (answer.StrokeIndicesList ?? new List<List<int>?>()).OfType<List<int>>()));
        return new PuzzleLevel(IdOf(record), record.TargetChar ?? string.Empty, record.LevelName ?? string.Empty, strokes, answers);
    }
}
