/*
 * Exercises ZorGameUseCase from level choice to completion, against level files written for each
 * case. Loading takes records from CharPuzzleConfig and builds a fresh playable level as
 * CurrentLevel; toggles then change its selection, and Submit judges that selection and empties
 * it. A load that finds nothing returns false and leaves CurrentLevel as it was. Play order is by
 * sortOrder with ties in file order, while a load by id follows file order.
 */
using Platform.Engine.Logging;
using ZOR.Application;
using ZOR.Domain;

namespace ZOR.Tests.Application;

[Collection(PuzzleLevelsCollection.Name)]
public class ZorGameUseCaseTests
{
    // File order X, Y, Z, W; play order Y (1), X (5), Z (5, later in the file), W (9).
    private const string Ordered = """
        { "levels": [
          { "id": "x", "levelName": "X", "sortOrder": 5 },
          { "id": "y", "levelName": "Y", "sortOrder": 1 },
          { "id": "z", "levelName": "Z", "sortOrder": 5 },
          { "id": "w", "levelName": "W", "sortOrder": 9 } ] }
        """;

    // Two records share the id "b": file order B1, A, B2; play order B2, A, B1.
    private const string SharedId = """
        { "levels": [
          { "id": "b", "levelName": "B1", "sortOrder": 2 },
          { "id": "a", "levelName": "A", "sortOrder": 1 },
          { "id": "b", "levelName": "B2", "sortOrder": 0 } ] }
        """;

    // Strokes 0, 1, 1, 2 (two share index 1); A = [0, 1], B = [2].
    private const string Playable = """
        { "levels": [ { "id": "p", "char": "王", "levelName": "P", "strokes": [
            { "index": 0, "name": "横" }, { "index": 1, "name": "竖" }, { "index": 1, "name": "竖二" }, { "index": 2, "name": "撇" } ],
          "answers": [ { "answerChar": "A", "strokeIndicesList": [ [1, 0] ] }, { "answerChar": "B", "strokeIndicesList": [ [2] ] } ] } ] }
        """;

    /// <summary>
    /// In Ordered, X and Z tie at 5, so "load:z next" gives W and "load:x next" gives Z. "next"
    /// without a current level starts at the first, and at the end it returns false and stays on W.
    /// Ids are case-sensitive, so "X" is not found. In SharedId, "load:b" takes B1, the first in
    /// the file, but "next" then gives A: the place is found by id, and the first "b" in play order
    /// is B2. Null records are skipped, and a null list counts as empty.
    /// </summary>
    public static TheoryData<string, string, string> PlaySequences => new()
    {
        // Each step is "operation:argument" and is expected to give "result:level name after it".
        { Ordered, "first next next next next", "True:Y True:X True:Z True:W False:W" },
        { Ordered, "next", "True:Y" },
        { Ordered, "load:z next load:x next", "True:Z True:W True:X True:Z" },
        { Ordered, "load:X load:missing first", "False:- False:- True:Y" },
        { SharedId, "load:b next", "True:B1 True:A" },
        { SharedId, "first next next next", "True:B2 True:A True:B1 True:A" },
        { """{ "levels": [] }""", "first next", "False:- False:-" },
        { """{ "levels": null }""", "first", "False:-" },
        { """{ "levels": [ null, { "id": "n", "levelName": "N", "strokes": null, "answers": null } ] }""", "first next", "True:N False:N" },
    };

    [Theory]
    [MemberData(nameof(PlaySequences))]
    public void Loads_follow_play_order_and_file_order(string levelFile, string steps, string expected)
    {
        using var scope = new PuzzleResourceScope(levelFile);
        var useCase = new ZorGameUseCase();

        // Select is lazy: the steps run, in order, only when string.Join reads the sequence below.
        // It must be read just once, because a second pass would replay the steps on a use case
        // that has already moved on.
        var outcomes = steps.Split(' ').Select(step =>
        {
            var parts = step.Split(':');
            var result = parts[0] switch
            {
                "first" => useCase.LoadFirstLevel(),
                "next" => useCase.LoadNextLevel(),
                "load" => useCase.LoadLevel(parts[1]),
                _ => throw new ArgumentException(step),
            };
            return $"{result}:{useCase.CurrentLevel?.LevelName ?? "-"}";
        });

        Assert.Equal(expected, string.Join(' ', outcomes));
    }

    [Fact]
    public void Unknown_id_logs_and_keeps_the_current_level()
    {
        using var scope = new PuzzleResourceScope(Ordered);
        var useCase = new ZorGameUseCase();
        useCase.LoadLevel("x");
        // The instance is kept so that the later check proves the level was not rebuilt, which
        // would lose the player's progress.
        var current = useCase.CurrentLevel;

        Assert.False(useCase.LoadLevel("missing"));

        Assert.Same(current, useCase.CurrentLevel);
        Assert.Equal(["[ZorGameUseCase] Level not found: missing"], scope.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Failed_first_load_keeps_the_current_level()
    {
        using var scope = new PuzzleResourceScope(Ordered);
        var useCase = new ZorGameUseCase();
        useCase.LoadFirstLevel();
        var current = useCase.CurrentLevel;
        scope.WriteLevelFile("""{ "levels": [] }""");
        // Without this Reload the cached levels would still be served, and the load below would
        // succeed.
        CharPuzzleConfig.Reload();

        Assert.False(useCase.LoadFirstLevel());
        Assert.Same(current, useCase.CurrentLevel);
        Assert.True(useCase.HasLevel);
    }

    [Fact]
    public void All_levels_are_fresh_in_play_order_and_leave_the_current_level()
    {
        using var scope = new PuzzleResourceScope(Ordered);
        var useCase = new ZorGameUseCase();
        useCase.LoadLevel("z");
        var current = useCase.CurrentLevel;

        var all = useCase.GetAllLevels();

        Assert.Equal(["Y", "X", "Z", "W"], all.Select(level => level.LevelName));
        Assert.Same(current, useCase.CurrentLevel);
        // The list does contain a level named Z, but as another object than the one in play, so
        // changing a listed level cannot disturb the current game.
        Assert.DoesNotContain(current, all);
    }

    [Fact]
    public void Playing_a_level_toggles_the_first_stroke_and_clears_after_every_submit()
    {
        using var scope = new PuzzleResourceScope(Playable);
        var useCase = new ZorGameUseCase();
        useCase.LoadFirstLevel();
        var level = useCase.CurrentLevel!;

        // Two strokes carry index 1 and only the first reacts, hence the flags true, true, false,
        // false. Index 42 matches no stroke and is ignored. The selection reads [0, 1] although 1
        // was tapped first, and it still matches the answer stored as [1, 0].
        useCase.ToggleStroke(1);
        useCase.ToggleStroke(0);
        useCase.ToggleStroke(42);
        Assert.Equal([0, 1], useCase.GetSelectedIndices());
        Assert.Equal([true, true, false, false], level.Strokes.Select(s => s.IsSelected));

        Assert.Equal(SubmitResult.Correct, useCase.Submit());
        Assert.Empty(useCase.GetSelectedIndices());

        // The same strokes again give Duplicate, since A is already found; stroke 1 alone equals
        // no combination and gives Wrong. Both outcomes empty the selection too.
        useCase.ToggleStroke(0);
        useCase.ToggleStroke(1);
        Assert.Equal(SubmitResult.Duplicate, useCase.Submit());
        Assert.Empty(useCase.GetSelectedIndices());

        useCase.ToggleStroke(1);
        Assert.Equal(SubmitResult.Wrong, useCase.Submit());
        Assert.Empty(useCase.GetSelectedIndices());

        // Stroke 2 is toggled before and after the clear on purpose: if ClearSelection did
        // nothing, the second toggle would switch it off and leave only 0, which is no answer.
        // With B found after A, the level is complete.
        useCase.ToggleStroke(2);
        useCase.ToggleStroke(0);
        useCase.ClearSelection();
        useCase.ToggleStroke(2);
        Assert.Equal(SubmitResult.Correct, useCase.Submit());
        Assert.True(level.IsCompleted);
    }

    [Fact]
    public void Loading_the_same_level_again_starts_it_over()
    {
        using var scope = new PuzzleResourceScope(Playable);
        var useCase = new ZorGameUseCase();
        useCase.LoadLevel("p");
        // This leaves both kinds of progress behind, the found answer B and a selected stroke 0,
        // so the reload has something to drop.
        useCase.ToggleStroke(2);
        useCase.Submit();
        useCase.ToggleStroke(0);

        Assert.True(useCase.LoadLevel("p"));

        var level = useCase.CurrentLevel!;
        Assert.Empty(level.FoundAnswers);
        Assert.Empty(level.GetSelectedIndices());
        Assert.Equal(("p", "王", "P"), (level.LevelId, level.TargetChar, level.LevelName));
    }

    [Fact]
    public void Without_a_level_operations_do_nothing()
    {
        // No level file is set up, because nothing here loads a level. Submit still has to return
        // a result, and Wrong stands for "nothing to judge".
        var useCase = new ZorGameUseCase();

        useCase.ToggleStroke(0);
        useCase.ClearSelection();

        Assert.False(useCase.HasLevel);
        Assert.Empty(useCase.GetSelectedIndices());
        Assert.Equal(SubmitResult.Wrong, useCase.Submit());
    }
}
