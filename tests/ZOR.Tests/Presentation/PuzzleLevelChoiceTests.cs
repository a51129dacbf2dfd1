/*
 * Checks the level list that CharPuzzleView offers through IResidentGameScreen: null records and
 * blank ids are dropped, the rest follow sortOrder, and the id replaces a missing name.
 */
using Platform.Engine;
using Platform.Engine.Games;
using ZOR.Presentation;

namespace ZOR.Tests.Presentation;

/// <summary>The levels the puzzle screen offers a menu over it, read from the level file.</summary>
[Collection(PuzzleLevelsCollection.Name)]
public sealed class PuzzleLevelChoiceTests
{
    [Fact]
    public void The_screen_offers_the_levels_with_an_id_in_play_order_under_their_name_or_id()
    {
        using var scope = new PuzzleResourceScope("""
            { "levels": [
              { "id": "late", "levelName": "最后", "sortOrder": 9 },
              null,
              { "id": "", "levelName": "无编号", "sortOrder": 0 },
              { "id": "   ", "levelName": "空白编号", "sortOrder": 0 },
              { "id": "nameless", "sortOrder": 1 },
              { "id": "first", "levelName": "第一", "sortOrder": 0 } ] }
            """);
        // The view is added to a bare object without its scene, so the list must come from the
        // level file alone.
        IResidentGameScreen screen = new SceneObject("Puzzle").AddComponent<CharPuzzleView>();

        Assert.Equal(
            [new ResidentGameLevel("first", "第一"), new ResidentGameLevel("nameless", "nameless"), new ResidentGameLevel("late", "最后")],
            screen.Levels);
        // With no level loaded there is no progress to lose.
        Assert.Null(screen.ProgressToLose);
        Assert.Null(screen.PopupLayer);
    }
}
