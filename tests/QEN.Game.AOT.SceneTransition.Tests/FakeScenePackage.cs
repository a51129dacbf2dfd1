using QEN.Game.Presentation.Shared;

namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>A scene source whose loads the test drives by hand; <see cref="Start"/> decides what each new load does.</summary>
internal sealed class FakeScenePackage : IScenePackage
{
    public List<string> Requested { get; } = [];

    public List<FakeSceneLoad> Loads { get; } = [];

    /// <summary>Makes the load of the n-th request (from 0); returns none for a package that gives no handle.</summary>
    public Func<int, FakeSceneLoad?> Start { get; set; } = _ => new FakeSceneLoad();

    public ISceneLoad? LoadScene(string sceneName)
    {
        Requested.Add(sceneName);
        var load = Start(Requested.Count - 1);
        if (load is not null)
        {
            Loads.Add(load);
        }

        return load;
    }
}
