namespace Platform.Content;

/// <summary>
/// The process-wide registry of content packages: packages by name and a default package.
/// Tests and tools may use <see cref="ContentPackage"/> directly instead.
/// </summary>
public static class ContentManager
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ContentPackage> Packages = new(StringComparer.Ordinal);
    private static ContentSettings _settings = new();
    private static ContentPackage? _default;
    private static bool _initialized;

    public static bool IsInitialized
    {
        get
        {
            lock (Gate)
            {
                return _initialized;
            }
        }
    }

    public static ContentSettings Settings
    {
        get
        {
            lock (Gate)
            {
                return _settings;
            }
        }
    }

    public static ContentPackage? DefaultPackage
    {
        get
        {
            lock (Gate)
            {
                return _default;
            }
        }
    }

    /// <summary>Initialises the manager; the settings of the first call stay until <see cref="Reset"/>.</summary>
    public static void Initialize(ContentSettings? settings = null)
    {
        lock (Gate)
        {
            if (_initialized)
            {
                return;
            }

            _settings = settings ?? new ContentSettings();
            _initialized = true;
        }
    }

    public static bool HasPackage(string? name)
    {
        lock (Gate)
        {
            return name is not null && Packages.ContainsKey(name);
        }
    }

    /// <summary>The package of that name, or none.</summary>
    public static ContentPackage? FindPackage(string? name)
    {
        lock (Gate)
        {
            return name is not null && Packages.TryGetValue(name, out var package) ? package : null;
        }
    }

    /// <summary>Creates a package; a name already taken is an error.</summary>
    public static ContentPackage CreatePackage(string name)
    {
        lock (Gate)
        {
            if (!_initialized)
            {
                throw new InvalidOperationException("The content manager is not initialised.");
            }

            if (Packages.ContainsKey(name))
            {
                throw new InvalidOperationException($"Package '{name}' already exists.");
            }

            var package = new ContentPackage(name, _settings);
            Packages.Add(name, package);
            return package;
        }
    }

    public static void SetDefaultPackage(ContentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        lock (Gate)
        {
            if (!Packages.TryGetValue(package.Name, out var known) || known != package)
            {
                throw new InvalidOperationException($"Package '{package.Name}' is not registered with the content manager.");
            }

            _default = package;
        }
    }

    /// <summary>Forgets every package and the settings (a fresh start in tests or tools).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            foreach (var package in Packages.Values)
            {
                package.Dispose();
            }

            Packages.Clear();
            _default = null;
            _settings = new ContentSettings();
            _initialized = false;
        }
    }
}
