/*
 * Pins down how a PuzzleLevel judges submitted strokes, records found answers and reports its
 * selection. The judging tests build small levels through NewLevel and Answer and pass index lists
 * straight to SubmitSelectedStrokes, without selecting any stroke. Matching ignores order but
 * counts repeats, and an answer is found by its character, whichever combination was used. The
 * last test works on the stroke objects themselves, which the level reads when asked for its
 * selection.
 */
using ZOR.Domain;

namespace ZOR.Tests.Domain;

public class PuzzleLevelTests
{
    // Answers in file order: A with [0, 2] and [3], B with [2, 0, 1], C with [1, 1] and [].
    private static PuzzleLevel NewLevel(params PuzzleAnswer[] answers) => new(
        "lv",
        "X",
        "Level",
        Enumerable.Range(0, 4).Select(i => new PuzzleStroke(i, $"s{i}", new PuzzleRect(0, 0, 1, 1))),
        answers.Length > 0 ? answers : new[] { Answer("A", [0, 2], [3]), Answer("B", [2, 0, 1]) });

    /// <summary>
    /// Each array is one combination, so Answer("A", [0, 2], [3]) can be found in two ways.
    /// </summary>
    private static PuzzleAnswer Answer(string answerChar, params int[][] combinations) => new(answerChar, combinations);

    /// <summary>
    /// Each row holds the selections in order, the verdict expected for each, and the characters
    /// found at the end. In the last row [0, 2, 2] is wrong although A has [0, 2], because a
    /// repeated index is not folded away.
    /// </summary>
    public static TheoryData<int[][], SubmitResult[], string> Sequences => new()
    {
        // The worked example: order of the selection is irrelevant, a second combination of A is a duplicate.
        { [[2, 0], [3], [0, 1, 2], [0, 1]], [SubmitResult.Correct, SubmitResult.Duplicate, SubmitResult.Correct, SubmitResult.Wrong], "AB" },
        { [[0, 2], [2, 0]], [SubmitResult.Correct, SubmitResult.Duplicate], "A" },
        { [[1, 2, 0], [3, 0, 2]], [SubmitResult.Correct, SubmitResult.Wrong], "B" },
        { [[], [0], [0, 2, 2], [0, 0, 2]], [SubmitResult.Wrong, SubmitResult.Wrong, SubmitResult.Wrong, SubmitResult.Wrong], "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Judges_each_submission_and_keeps_found_answers_in_order(int[][] selections, SubmitResult[] expected, string found)
    {
        // Called without answers, NewLevel supplies two, A and B, which is why two found
        // characters mean a completed level below.
        var level = NewLevel();

        // ToArray runs the submissions once and in order before FoundAnswers is read; a lazy
        // sequence would submit again on each enumeration.
        var results = selections.Select(level.SubmitSelectedStrokes).ToArray();

        Assert.Equal(expected, results);
        Assert.Equal(found, string.Concat(level.FoundAnswers.Select(a => a.AnswerChar)));
        Assert.Equal(found.Length == 2, level.IsCompleted);
    }

    [Fact]
    public void First_matching_answer_wins_and_same_character_counts_as_found()
    {
        // A and B share [0, 1]; the second "A" differs by combination but not by character.
        var level = NewLevel(Answer("A", [0, 1]), Answer("B", [1, 0], [2]), Answer("A", [3]));

        Assert.Equal(SubmitResult.Correct, level.SubmitSelectedStrokes([1, 0]));
        // The same strokes stop at A again and are not passed on to B, although B also lists them.
        Assert.Equal(SubmitResult.Duplicate, level.SubmitSelectedStrokes([0, 1]));
        Assert.Equal(SubmitResult.Duplicate, level.SubmitSelectedStrokes([3]));
        Assert.Equal(SubmitResult.Correct, level.SubmitSelectedStrokes([2]));
        Assert.Equal("AB", string.Concat(level.FoundAnswers.Select(a => a.AnswerChar)));
        // Both characters are found, yet the level has three answer entries and only two finds.
        Assert.False(level.IsCompleted);
    }

    [Theory]
    [InlineData(new[] { 1, 1 }, true)]
    [InlineData(new[] { 1 }, false)]
    public void Repeated_indices_count(int[] selection, bool found)
    {
        var level = NewLevel(Answer("C", [1, 1]));

        Assert.Equal(found ? SubmitResult.Correct : SubmitResult.Wrong, level.SubmitSelectedStrokes(selection));
    }

    [Fact]
    public void Empty_combination_is_found_by_the_empty_selection()
    {
        // This answer has one combination with no strokes in it, which is not the same as having
        // no combinations.
        Assert.Equal(SubmitResult.Correct, NewLevel(Answer("E", Array.Empty<int>())).SubmitSelectedStrokes([]));
    }

    [Fact]
    public void Level_without_answers_is_complete_from_the_start()
    {
        var level = new PuzzleLevel("lv", "X", "Level", [], []);

        Assert.True(level.IsCompleted);
    }

    [Fact]
    public void Answer_keeps_its_own_copy_of_the_combinations()
    {
        var combination = new List<int> { 0, 2 };
        var answer = new PuzzleAnswer("A", [combination]);

        // Changes the caller's list after construction; the answer must still hold [0, 2].
        combination.Add(3);

        Assert.Equal([0, 2], answer.StrokeIndicesList[0]);
    }

    [Fact]
    public void Selection_is_reported_ascending_with_duplicates_and_cleared()
    {
        // Two strokes share index 1, so both must appear in the result. Stroke 0 is selected and
        // deselected again, which leaves [1, 1, 3].
        var strokes = new[] { 3, 1, 1, 0 }.Select(i => new PuzzleStroke(i, "s", default)).ToArray();
        var level = new PuzzleLevel("lv", "X", "Level", strokes, []);
        strokes[0].Toggle();
        strokes[1].Select();
        strokes[2].Select();
        strokes[3].Select();
        strokes[3].Deselect();

        Assert.Equal([1, 1, 3], level.GetSelectedIndices());

        level.ClearSelection();
        Assert.Empty(level.GetSelectedIndices());
    }
}
