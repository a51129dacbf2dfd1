/*
 * Lays out a small built-in resources folder on disk and runs ResidentGames.Load on it. Declare
 * writes a declaration under ResidentGames and a scene document of the same name under Scenes,
 * because a declaration without its scene is refused. The failure test puts one bad declaration
 * beside a good one, then reads the logged error from the sink of a runtime made for that purpose.
 */
using Platform.Engine.Games;
using Platform.Engine.Logging;
using TestSupport;

namespace Platform.Engine.Tests.Games;

/// <summary>
/// The resident games read from a built-in resources folder as the build leaves it: declarations
/// beside scene documents, in their order, and every declaration a menu could not start left out
/// with an error naming its file while the others still come.
/// </summary>
public sealed class ResidentGamesTests : IDisposable
{
    private readonly string _root = TestFiles.NewFolder("resident-games");

    [Fact]
    public void Games_come_by_their_order_then_by_scene_name_with_their_titles()
    {
        // Maze is written before Cards with the same order, so only sorting by scene name puts
        // Cards first. Shop's -1 shows that negative orders are allowed, and its "other" member is
        // ignored.
        Declare("Maze", """{ "title": "迷宫", "order": 2 }""");
        Declare("Cards", """{ "title": "纸牌", "order": 2 }""");
        Declare("Shop", """{ "title": "小店 \"一号\"", "order": -1, "other": true }""");

        Assert.Equal(
            [new ResidentGame("Shop", "小店 \"一号\"", -1), new ResidentGame("Cards", "纸牌", 2), new ResidentGame("Maze", "迷宫", 2)],
            ResidentGames.Load(_root));
    }

    [Fact]
    public void A_folder_without_declarations_has_no_games() => Assert.Empty(ResidentGames.Load(_root));

    /// <summary>
    /// The last two entries are keywords that the test turns into a setup, not declaration text. A
    /// blank title counts as none, and 99999999999 is refused because it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("{ \"title\": \"坏\", ", "not JSON")]
    [InlineData("[ { \"title\": \"坏\", \"order\": 1 } ]", "not a JSON object")]
    [InlineData("{ \"order\": 1 }", "no \"title\"")]
    [InlineData("{ \"title\": \"  \", \"order\": 1 }", "no \"title\"")]
    [InlineData("{ \"title\": 7, \"order\": 1 }", "no \"title\"")]
    [InlineData("{ \"title\": \"坏\" }", "no whole-number \"order\"")]
    [InlineData("{ \"title\": \"坏\", \"order\": \"1\" }", "no whole-number \"order\"")]
    [InlineData("{ \"title\": \"坏\", \"order\": 1.5 }", "no whole-number \"order\"")]
    [InlineData("{ \"title\": \"坏\", \"order\": 99999999999 }", "no whole-number \"order\"")]
    [InlineData("no scene", "no scene Scenes/Bad")]
    [InlineData("huge", "larger than")]
    public void A_declaration_no_menu_could_start_is_left_out_naming_its_file(string declaration, string reason)
    {
        Declare("Good", """{ "title": "好", "order": 1 }""");
        if (declaration == "no scene")
        {
            // Written without Declare so that no Scenes/Bad.json exists; the declaration itself is
            // valid.
            TestFiles.Write(_root, "ResidentGames/Bad.json", """{ "title": "坏", "order": 1 }""");
        }
        else
        {
            // The huge text is a valid declaration, so its size is the only ground for refusal:
            // 40,000 characters of three bytes each make about 120,000 bytes in UTF-8.
            Declare("Bad", declaration == "huge" ? "{ \"title\": \"" + new string('长', 40_000) + "\", \"order\": 1 }" : declaration);
        }

        var sink = new CapturingLogSink();
        // Constructing the runtime is enough to route the log to its sink, so it has to happen
        // before Load; the instance itself is not needed.
        _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [sink] });
        Assert.Equal([new ResidentGame("Good", "好", 1)], ResidentGames.Load(_root));
        // Exactly one error: the good declaration must not cause a second.
        var error = Assert.Single(sink.Messages(LogLevel.Error));
        Assert.Contains(Path.Combine(_root, "ResidentGames", "Bad.json"), error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    public void Dispose() => TestFiles.DeleteFolder(_root);

    /// <summary>A game's declaration and its scene document, as a module ships them.</summary>
    private void Declare(string scene, string declaration)
    {
        TestFiles.Write(_root, "ResidentGames/" + scene + ".json", declaration);
        TestFiles.Write(_root, "Scenes/" + scene + ".json", """{ "objects": [] }""");
    }
}
