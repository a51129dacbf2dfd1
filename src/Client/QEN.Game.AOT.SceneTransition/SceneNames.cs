namespace QEN.Game.Presentation.Shared;

/// <summary>Names of the game's scenes, for downloaded code.</summary>
public static class SceneNames
{
    public const string Boot = "boot";
    public const string Home = "home";
    public const string Game = "game";
    public const string CardGame = "cardGame";
}
