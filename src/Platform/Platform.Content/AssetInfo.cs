using Platform.Content.Manifests;

namespace Platform.Content;

/// <summary>What the active manifest says about an address.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string address, AddressCheck check, string error, PackageAssetEntry? asset, PackageFileEntry? file)
    {
        Address = address;
        Check = check;
        Error = error;
        Kind = asset?.Kind;
        File = file;
    }

    public string Address { get; }

    public AddressCheck Check { get; }

    public bool IsValid => Check == AddressCheck.Valid;

    /// <summary>Why the address is not valid; empty when it is.</summary>
    public string Error { get; }

    public AssetKind? Kind { get; }

    /// <summary>The content file with its size and SHA-256, so loaders can re-check bytes.</summary>
    public PackageFileEntry? File { get; }
}
