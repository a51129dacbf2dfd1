namespace QEN.Game.Presentation.Shared;

/// <summary>One asynchronous load of a scene, polled once per frame on the main thread.</summary>
internal interface ISceneLoad
{
    /// <summary>0 to 1; at most 0.9 until the scene is ready.</summary>
    float Progress { get; }

    /// <summary>True when the scene is open; meaningful once <see cref="Update"/> has returned true.</summary>
    bool Succeeded { get; }

    /// <summary>Why the load failed; empty otherwise.</summary>
    string LastError { get; }

    /// <summary>Moves the load on; true once it has ended, however it ended.</summary>
    bool Update();

    void Release();
}
