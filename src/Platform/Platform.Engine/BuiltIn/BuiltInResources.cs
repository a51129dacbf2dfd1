using System.Text;
using Platform.Engine.Ambient;
using Platform.Engine.Logging;

namespace Platform.Engine.BuiltIn;

/// <summary>
/// Resources shipped beside the executable, loaded by path without extension
/// ("VASK/TapSdkSettings" finds "VASK/TapSdkSettings.json"). A missing resource gives none;
/// a path that would leave the folder gives none and a warning. The folder is that of the engine
/// running in this flow when its options named one (<see cref="EngineRuntimeOptions.BuiltInResourcesRoot"/>),
/// else the process's.
/// </summary>
public static class BuiltInResources
{
    private static readonly FlowValue<string> Flow = new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>
    /// The folder the resources are read from: "Resources" beside the executable unless the host
    /// points it elsewhere. Setting it changes the folder of the engine running here when its
    /// options named one, else the process's.
    /// </summary>
    public static string Root
    {
        get => Folder.Value;
        set => Folder.Value = Path.GetFullPath(value);
    }

    private static RuntimeValue<string> Folder => Flow.Current;

    /// <summary>Finds the file for a resource path with one of the given extensions, or null.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var root = Root;
        var relative = path.Replace('\\', '/').TrimStart('/');
        var basePath = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            EngineLog.Warning($"[Resources] Refused a resource path outside the resource folder: {path}");
            return null;
        }

        foreach (var extension in extensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Text of "path.json" or "path.txt"; null when missing.</summary>
    public static string? LoadText(string path)
    {
        var file = ResolveFile(path, ".json", ".txt", string.Empty);
        return file is null ? null : File.ReadAllText(file, Encoding.UTF8);
    }

    /// <summary>Raw bytes of "path" with any of the given extensions; null when missing.</summary>
    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = ResolveFile(path, extensions.Length == 0 ? new[] { string.Empty } : extensions);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>
    /// A settings record: the JSON object's keys fill the record's private "_camelCase" fields by
    /// name, then the values the running engine's host set for the path
    /// (<see cref="EngineRuntimeOptions.HostConfiguration"/>) replace theirs. Null when the resource
    /// is missing; a malformed document or host value throws <see cref="SettingsRecordException"/>
    /// naming the path.
    /// </summary>
    public static T? LoadSettings<T>(string path)
        where T : class, new()
    {
        var text = LoadText(path);
        if (text is null)
        {
            return null;
        }

        var record = SettingsRecordReader.Read<T>(text, path);
        EngineRuntime.Current?.Options.HostConfiguration?.ApplyTo(record, path);
        return record;
    }

    /// <summary>A PNG sprite "path.png"; null when missing or not a PNG.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var bytes = LoadBytes(path, ".png");
        if (bytes is null)
        {
            return null;
        }

        return Sprite.TryFromPng(path, bytes, out var sprite) ? sprite : null;
    }

    /// <summary>
    /// A template document "path.json"; null when missing. A broken document is logged (naming the
    /// document, object and field) and gives none.
    /// </summary>
    public static Template? LoadTemplate(string path)
    {
        var text = LoadText(path);
        if (text is null)
        {
            return null;
        }

        try
        {
            return Template.Parse(path, text);
        }
        catch (SceneDocumentException ex)
        {
            EngineLog.Error($"[Resources] {ex.Message}");
            return null;
        }
    }

    /// <summary>Binds the flow of a runtime being made to the folder its options name, or to the process's.</summary>
    internal static void BindFlow(string? own) => Flow.Bind(own is null ? null : Path.GetFullPath(own));
}
