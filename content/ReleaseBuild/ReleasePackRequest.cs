/*
 * Holds the settings of one release build and reads them from the command line. Parse walks the
 * arguments as option and value pairs, gathers the repeatable options in lists and the others in a
 * dictionary, and then checks them while it builds the request. Input it refuses ends in an
 * ArgumentException, which Program.Main turns into exit code 2.
 */
namespace ReleaseBuild;

/// <summary>What the build asks the packer for.</summary>
public sealed class ReleasePackRequest
{
    /// <summary>
    /// Serves as the release id and as the version of the packages built for it.
    /// </summary>
    public string Version { get; init; } = string.Empty;

    /// <summary>
    /// Optional. When it is empty, ReleasePacker passes null to the manifest's validation instead.
    /// </summary>
    public string MinPlayerVersion { get; init; } = string.Empty;

    public string Environment { get; init; } = string.Empty;

    /// <summary>
    /// The default applies to a request created in code; Parse insists on --platform.
    /// </summary>
    public string Platform { get; init; } = "Android";

    public string ResourcePackage { get; init; } = string.Empty;

    public string RawPackage { get; init; } = string.Empty;

    /// <summary>
    /// Becomes part of the manifest's local content address. Parse accepts 1 to 65535.
    /// </summary>
    public int Port { get; init; }

    public string AssetsFolder { get; init; } = string.Empty;

    /// <summary>Gets "served/" (content and releases) and "builtin/" (the read-only data copy).</summary>
    public string OutputFolder { get; init; } = string.Empty;

    /// <summary>The desktop host's read-only data folder; none to skip.</summary>
    public string? ReadOnlyDataFolder { get; init; }

    /// <summary>Program module files, in load order.</summary>
    public IReadOnlyList<string> Modules { get; init; } = [];

    /// <summary>Further resource packages built at the release's version beside it (name, asset folder); no manifest names them.</summary>
    public IReadOnlyList<(string Name, string Folder)> ExtraPackages { get; init; } = [];

    /// <summary>Further files of the resource package (file name in the package, source file), beside the assets folder's.</summary>
    public IReadOnlyList<(string Name, string File)> ExtraAssets { get; init; } = [];

    /// <summary>Built-in module files whose metadata the release carries.</summary>
    public IReadOnlyList<string> Metadata { get; init; } = [];

    public static ReleasePackRequest Parse(IReadOnlyList<string> args)
    {
        var single = new Dictionary<string, string>(StringComparer.Ordinal);
        var modules = new List<string>();
        var metadata = new List<string>();
        var extras = new List<(string Name, string Folder)>();
        var extraAssets = new List<(string Name, string File)>();
        // Steps by two, with the option at i and its value at i + 1. An odd count therefore
        // reaches the exception below, which names the last argument.
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException("Argument without a value: " + args[i]);
            }

            switch (args[i])
            {
                case "--module":
                    // Argument order is kept, and ReleasePacker takes the first module as the
                    // entry module.
                    modules.Add(args[i + 1]);
                    break;
                case "--metadata":
                    metadata.Add(args[i + 1]);
                    break;
                case "--extra-package":
                    extras.Add(Pair(args[i], args[i + 1], "NAME=FOLDER"));
                    break;
                case "--extra-asset":
                    var asset = Pair(args[i], args[i + 1], "NAME=FILE");
                    // GetFileName drops any folder part, so "sub/a.json" differs from "a.json" and
                    // is refused, as is a name that starts with a dot. An accepted name therefore
                    // lands directly in the staged folder.
                    extraAssets.Add(asset.Name == Path.GetFileName(asset.Name) && !asset.Name.StartsWith('.')
                        ? asset
                        : throw new ArgumentException("--extra-asset takes a plain file name: " + asset.Name));
                    break;
                default:
                    // A repeated option keeps its last value. An option that nothing below reads
                    // has no effect.
                    single[args[i]] = args[i + 1];
                    break;
            }
        }

        static (string Name, string Value) Pair(string option, string value, string shape)
        {
            // Splits at the first '=', so "a.json=dir/x=1" gives "a.json" and "dir/x=1". Both
            // sides need at least one character, so "=x" and "a=" are refused.
            var equals = value.IndexOf('=', StringComparison.Ordinal);
            return equals > 0 && equals < value.Length - 1
                ? (value[..equals].Trim(), value[(equals + 1)..].Trim())
                : throw new ArgumentException(option + " takes " + shape + ": " + value);
        }

        // Treats a blank value like a missing one and trims the rest. The calls run in the order
        // of the initializer below, so the first missing option is the one reported.
        string Required(string key) => single.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value)
            ? value.Trim()
            : throw new ArgumentException("Missing argument " + key);

        return new ReleasePackRequest
        {
            Version = Required("--version"),
            MinPlayerVersion = single.GetValueOrDefault("--min-player", string.Empty).Trim(),
            Environment = single.GetValueOrDefault("--environment", string.Empty).Trim(),
            Platform = Required("--platform"),
            ResourcePackage = Required("--resource-package"),
            RawPackage = Required("--raw-package"),
            Port = int.TryParse(Required("--port"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
                ? port
                : throw new ArgumentException("--port must be a port number."),
            AssetsFolder = Required("--assets"),
            OutputFolder = Required("--out"),
            ReadOnlyDataFolder = single.GetValueOrDefault("--readonly-data"),
            Modules = modules.Count > 0 ? modules : throw new ArgumentException("At least one --module is needed."),
            ExtraPackages = extras,
            ExtraAssets = extraAssets,
            Metadata = metadata.Count > 0 ? metadata : throw new ArgumentException("At least one --metadata is needed."),
        };
    }
}
