using System.Reflection;
using Platform.Engine;

namespace VASK.Mining.Presentation;

/// <summary>The hub of the release's scenes: shows which release is running.</summary>
public sealed class MiningHubView : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Component? _versionText;

    [Serialized]
    private string? _sceneTitle;
#pragma warning restore IDE0044, CS0649

    /// <summary>The line the hub shows.</summary>
    public string VersionLine => MiningRelease.VersionLine(_sceneTitle);

    protected override void OnStart() => ShowText(_versionText, VersionLine);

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
