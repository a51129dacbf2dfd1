/*
 * A scene load that stays pending until the test calls Succeed or Fail, or starts out failed
 * through Failing; Update then reports it finished.
 */
using QEN.Game.Presentation.Shared;

namespace QEN.Game.AOT.SceneTransition.Tests;

internal sealed class FakeSceneLoad : ISceneLoad
{
    /// <summary>
    /// Null while pending, which Update reports as false and Succeeded does not count as success.
    /// </summary>
    private bool? _outcome;

    public float Progress { get; set; }

    public bool Succeeded => _outcome == true;

    public string LastError { get; private set; } = string.Empty;

    public bool Released { get; private set; }

    public static FakeSceneLoad Failing(string error)
    {
        var load = new FakeSceneLoad();
        load.Fail(error);
        return load;
    }

    public void Succeed() => _outcome = true;

    public void Fail(string error)
    {
        _outcome = false;
        LastError = error;
    }

    public bool Update() => _outcome.HasValue;

    public void Release() => Released = true;
}
