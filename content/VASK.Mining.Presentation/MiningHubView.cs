using System.Reflection;
using Platform.Engine;

namespace VASK.Mining.Presentation;

/// <summary>
/// The hub of the release's scenes: shows which release is running and puts up the scene's
/// screen ("Home" or the first-run step), which the screen builds in code.
/// </summary>
public sealed class MiningHubView : Component
{
    public const string HomeScreen = "home";
    public const string NewhandScreen = "newhand";

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Component? _versionText;

    [Serialized]
    private string? _sceneTitle;

    [Serialized]
    private string? _screen;
#pragma warning restore IDE0044, CS0649

    /// <summary>The line the hub shows.</summary>
    public string VersionLine => MiningRelease.VersionLine(_sceneTitle);

    protected override void OnStart()
    {
        ShowText(_versionText, VersionLine);
        switch (_screen?.Trim())
        {
            case HomeScreen:
                SceneObject.AddComponent<MiningHomeView>();
                break;
            case NewhandScreen:
                SceneObject.AddComponent<MiningNewhandView>();
                break;
        }
    }

    /// <summary>
    /// Writes the text element's "text" field. Downloaded code is built against the client's
    /// published modules; the text element is reached by its field name so this module does not
    /// bind to one build of the UI toolkit.
    /// </summary>
    private static void ShowText(Component? text, string line)
    {
        var field = text?.GetType().GetField("text", BindingFlags.Public | BindingFlags.Instance);
        if (field?.FieldType == typeof(string))
        {
            field.SetValue(text, line);
        }
    }
}
