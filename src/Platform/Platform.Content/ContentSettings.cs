using System.Security.Cryptography.X509Certificates;
using Platform.Content.Net;
using Platform.Engine.BuiltIn;

namespace Platform.Content;

/// <summary>Settings shared by the packages of one manager.</summary>
public sealed class ContentSettings
{
    /// <summary>Root of the local cache; each package has a folder below it.</summary>
    public string CacheRoot { get; init; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "LocalClient", "ContentCache");

    /// <summary>Root of the built-in package files: "{root}/{package}/…".</summary>
    public string BuiltInRoot { get; init; } = Path.Combine(BuiltInResources.Root, "Packages");

    /// <summary>A development root certificate file (PEM or DER) trusted besides the system's roots.</summary>
    public string? PinnedRootCertificatePath { get; init; }

    /// <summary>The same as an object (in-process hosts); used before the path when both are set.</summary>
    public X509Certificate2? PinnedRootCertificate { get; init; }

    /// <summary>
    /// HTTPS connections shared by every package of these settings (and by the release-manifest
    /// request of the same host and trust), owned by whoever created them; none gives each package
    /// its own, under the pinned root above. When set, its trust is the one that counts.
    /// </summary>
    public ContentConnections? Connections { get; init; }

    /// <summary>Time-out of one file transfer, in seconds (at least 1).</summary>
    public int FileTimeoutSeconds { get; init; } = 300;

    /// <summary>Receives each loaded scene document (scene name, JSON text) on the loading thread's context.</summary>
    public Action<string, string>? SceneDocumentHandler { get; init; }
}
