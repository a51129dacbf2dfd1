namespace QEN.Game.Presentation.Shared;

/// <summary>A content package seen as a source of scenes.</summary>
internal interface IScenePackage
{
    /// <summary>Starts loading a scene by name; none when the package cannot start a load.</summary>
    ISceneLoad? LoadScene(string sceneName);
}
