using Platform.Content;

namespace QEN.Game.Presentation.Shared;

/// <summary>The resource content package as a source of scenes.</summary>
internal sealed class ContentScenePackage : IScenePackage
{
    private readonly ContentPackage _package;

    public ContentScenePackage(ContentPackage package) => _package = package;

    /// <summary>The registered package of that name, or none.</summary>
    public static IScenePackage? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || !ContentManager.HasPackage(name))
        {
            return null;
        }

        return ContentManager.FindPackage(name) is { } package ? new ContentScenePackage(package) : null;
    }

    public ISceneLoad? LoadScene(string sceneName) =>
        _package.LoadSceneAsync(sceneName) is { } handle ? new ContentSceneLoad(handle, _package.Settings.SceneDocumentHandler is not null) : null;
}
