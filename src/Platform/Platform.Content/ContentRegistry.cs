/*
 * Keeps a name-to-package map behind one lock, together with a default package and the settings
 * that new packages are built with. Initialize has to come before CreatePackage, the one way into
 * the map; SetDefaultPackage then accepts only a package found there. Reset disposes the packages
 * and returns the registry to its starting state, after which Initialize can take other settings.
 */
namespace Platform.Content;

/// <summary>The content packages of one engine: packages by name, a default package and their settings.</summary>
internal sealed class ContentRegistry
{
    private readonly object _gate = new();
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Main" and "main" are two packages.
    /// </summary>
    private readonly Dictionary<string, ContentPackage> _packages = new(StringComparer.Ordinal);
    /// <summary>
    /// Never null: default settings stand here before Initialize and after Reset.
    /// </summary>
    private ContentSettings _settings = new();
    private ContentPackage? _default;
    private bool _initialized;

    public bool IsInitialized
    {
        get
        {
            lock (_gate)
            {
                return _initialized;
            }
        }
    }

    public ContentSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }
    }

    public ContentPackage? DefaultPackage
    {
        get
        {
            lock (_gate)
            {
                return _default;
            }
        }
    }

    /// <summary>Initialises the registry; the settings of the first call stay until <see cref="Reset"/>.</summary>
    public void Initialize(ContentSettings? settings = null)
    {
        lock (_gate)
        {
            if (_initialized)
            {
                return;
            }

            _settings = settings ?? new ContentSettings();
            _initialized = true;
        }
    }

    public bool HasPackage(string? name)
    {
        lock (_gate)
        {
            return name is not null && _packages.ContainsKey(name);
        }
    }

    /// <summary>The package of that name, or none.</summary>
    public ContentPackage? FindPackage(string? name)
    {
        lock (_gate)
        {
            // The null test comes first because a dictionary throws on a null key; a null name
            // just finds nothing.
            return name is not null && _packages.TryGetValue(name, out var package) ? package : null;
        }
    }

    /// <summary>Creates a package; a name already taken is an error.</summary>
    public ContentPackage CreatePackage(string name)
    {
        lock (_gate)
        {
            if (!_initialized)
            {
                throw new InvalidOperationException("The content manager is not initialised.");
            }

            // Checked before construction, so a duplicate name leaves no extra package that Reset
            // could not reach to dispose.
            if (_packages.ContainsKey(name))
            {
                throw new InvalidOperationException($"Package '{name}' already exists.");
            }

            var package = new ContentPackage(name, _settings);
            _packages.Add(name, package);
            return package;
        }
    }

    public void SetDefaultPackage(ContentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        lock (_gate)
        {
            // The name alone is not enough: a package created before a Reset can share its name
            // with a newer one, and the comparison refuses it.
            if (!_packages.TryGetValue(package.Name, out var known) || known != package)
            {
                throw new InvalidOperationException($"Package '{package.Name}' is not registered with the content manager.");
            }

            _default = package;
        }
    }

    /// <summary>Forgets every package and the settings.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            // Disposal precedes Clear, which drops the registry's references to the packages.
            // Other threads wait at the lock meanwhile.
            foreach (var package in _packages.Values)
            {
                package.Dispose();
            }

            _packages.Clear();
            _default = null;
            _settings = new ContentSettings();
            _initialized = false;
        }
    }
}
