namespace QEN.Game.AOT.Boot.Tests;

/// <summary>Stands in for the scene transition service by name: records the scenes asked for, or fails on request.</summary>
public static class RecordingTransition
{
    private static readonly List<string> Requested = [];

    public static bool Throws { get; set; }

    public static IReadOnlyList<string> Scenes => Requested.ToArray();

#pragma warning disable IDE1006, CA1707 // looked up by the name the shell uses
    public static void LoadSceneWithLoading(string sceneName)
#pragma warning restore IDE1006, CA1707
    {
        if (Throws)
        {
            throw new InvalidOperationException("transition refused on purpose");
        }

        Requested.Add(sceneName);
    }

    public static void Reset()
    {
        Requested.Clear();
        Throws = false;
    }
}
