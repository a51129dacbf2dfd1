namespace Platform.Engine.Games;

/// <summary>
/// What a resident game's screen tells the menu that runs it over the game: what leaving now
/// would give up, where its popups are, and the levels a player may jump to. A screen implements
/// only what it has; a member it leaves out means it has none, and a game that has none of them
/// needs no implementation at all.
/// </summary>
public interface IResidentGameScreen
{
    /// <summary>
    /// The progress leaving now would give up, as a short phrase of the game's own ("第 2 天"), or
    /// none when nothing would be lost; the menu asks before it leaves while there is some.
    /// </summary>
    string? ProgressToLose => null;

    /// <summary>
    /// The object of the screen's canvas that holds its modal popups, or none. Anything the menu
    /// adds to the screen goes just below it, so a popup covers that as it covers the game.
    /// </summary>
    SceneObject? PopupLayer => null;

    /// <summary>The levels <see cref="OpenLevel"/> opens, in play order; empty when the game offers no choice of level.</summary>
    IReadOnlyList<ResidentGameLevel> Levels => [];

    /// <summary>Opens one of <see cref="Levels"/> by its id.</summary>
    void OpenLevel(string levelId)
    {
    }
}
