/*
 * Checks how CharPuzzleConfig turns the level file into objects and when it keeps the result. A
 * test opens a PuzzleResourceScope that supplies the file text, or none, calls Load, and often
 * rewrites the file through the same scope to see whether the next Load reads it again. A
 * successful parse is kept until Reload, while a missing, blank or malformed file leaves nothing
 * behind.
 */
using System.Text.Json;
using Platform.Engine.Logging;
using ZOR.Application;

namespace ZOR.Tests.Application;

/// <summary>
/// CharPuzzleConfig keeps its parsed levels in static state, so these classes share one collection,
/// which xUnit runs one test at a time.
/// </summary>
[Collection(PuzzleLevelsCollection.Name)]
public class CharPuzzleConfigTests
{
    private const string OneLevel = """{ "levels": [ { "id": "a" } ] }""";

    [Fact]
    public void Missing_resource_logs_and_is_retried_on_the_next_load()
    {
        using var scope = new PuzzleResourceScope();

        // Two loads must give two identical error lines: had the first failure been cached, the
        // second call would log nothing.
        Assert.Empty(CharPuzzleConfig.Load().Levels!);
        Assert.Empty(CharPuzzleConfig.Load().Levels!);
        Assert.Equal(
            ["[CharPuzzleConfig] Failed to load char_puzzle_data", "[CharPuzzleConfig] Failed to load char_puzzle_data"],
            scope.Log.Messages(LogLevel.Error));

        scope.WriteLevelFile(OneLevel);
        Assert.Single(CharPuzzleConfig.Load().Levels!);
    }

    /// <summary>
    /// Blank text and the JSON word null give an empty list, whereas broken JSON or a value of the
    /// wrong type, such as 1.5 for an integer index, reaches the caller as a JsonException.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("  \n", false)]
    [InlineData("null", false)]
    [InlineData("{", true)]
    [InlineData("""{ "levels": 3 }""", true)]
    [InlineData("""{ "levels": [ { "sortOrder": "first" } ] }""", true)]
    [InlineData("""{ "levels": [ { "strokes": [ { "index": 1.5 } ] } ] }""", true)]
    public void Empty_or_unreadable_text_caches_nothing(string text, bool throws)
    {
        using var scope = new PuzzleResourceScope(text);

        if (throws)
        {
            Assert.ThrowsAny<JsonException>(CharPuzzleConfig.Load);
        }
        else
        {
            Assert.Empty(CharPuzzleConfig.Load().Levels!);
        }

        Assert.Empty(scope.Log.Lines);
        // No Reload comes between the two loads, so finding the new level proves that the bad text
        // was not cached.
        scope.WriteLevelFile(OneLevel);
        Assert.Single(CharPuzzleConfig.Load().Levels!);
    }

    [Fact]
    public void Parsed_levels_are_shared_until_reload()
    {
        using var scope = new PuzzleResourceScope(OneLevel);
        var first = CharPuzzleConfig.Load();

        scope.WriteLevelFile("""{ "levels": [] }""");
        Assert.Same(first, CharPuzzleConfig.Load());

        CharPuzzleConfig.Reload();
        Assert.Empty(CharPuzzleConfig.Load().Levels!);
    }

    /// <summary>
    /// The key "char" fills TargetChar. Values are taken as written, without cross-checks:
    /// strokeCount stays 9 beside a single stroke, and [7, 7] keeps its repeated index.
    /// </summary>
    [Fact]
    public void Reads_every_declared_key_and_ignores_others()
    {
        using var scope = new PuzzleResourceScope("""
            { "levels": [ { "id": "k", "char": "王", "levelName": "第1关", "sortOrder": -3, "strokeCount": 9, "extra": true,
                "strokes": [ { "index": 7, "name": "横", "rectX": 0.1, "rectY": 0.2, "rectW": 0.3, "rectH": 0.4, "spritePath": "p" } ],
                "answers": [ { "answerChar": "一", "strokeIndicesList": [ [7], [7, 7] ] } ] } ],
              "version": 2 }
            """);

        var level = Assert.Single(CharPuzzleConfig.Load().Levels!);
        var stroke = Assert.Single(level.Strokes!)!;
        var answer = Assert.Single(level.Answers!)!;

        Assert.Equal(("k", "王", "第1关", -3, 9), (level.Id, level.TargetChar, level.LevelName, level.SortOrder, level.StrokeCount));
        Assert.Equal((7, "横", 0.1f, 0.2f, 0.3f, 0.4f, "p"), (stroke.Index, stroke.Name, stroke.RectX, stroke.RectY, stroke.RectW, stroke.RectH, stroke.SpritePath));
        Assert.Equal("一", answer.AnswerChar);
        Assert.Equal([[7], [7, 7]], answer.StrokeIndicesList!.Select(c => c!.ToArray()));
    }

    [Fact]
    public void Absent_lists_are_empty()
    {
        using var scope = new PuzzleResourceScope("""{ "levels": [ { "id": "k", "answers": [ { "answerChar": "一" } ] } ] }""");

        var level = Assert.Single(CharPuzzleConfig.Load().Levels!);

        Assert.Empty(level.Strokes!);
        Assert.Empty(Assert.Single(level.Answers!)!.StrokeIndicesList!);
        Assert.Empty(new LevelDataList().Levels!);
    }
}
