using Platform.Content.Manifests;
using Platform.Content.Net;
using Platform.Engine.BuiltIn;

namespace Platform.Content;

/// <summary>Reads by address from the active version: address checks, assets, raw files and scenes, every file checked against the manifest.</summary>
public sealed partial class ContentPackage
{
    public bool IsAddressValid(string? address) => CheckAddress(address) == AddressCheck.Valid;

    public AddressCheck CheckAddress(string? address) => GetAssetInfo(address).Check;

    /// <summary>What the active manifest holds at an address, with the file's size and SHA-256.</summary>
    public AssetInfo GetAssetInfo(string? address)
    {
        var text = address ?? string.Empty;
        var active = _active;
        if (active is null)
        {
            return new AssetInfo(text, AddressCheck.Invalid, NoManifest(), null, null);
        }

        if (!ContentNames.IsSafePath(address))
        {
            return new AssetInfo(text, AddressCheck.Invalid, $"The address '{text}' is not a usable content address.", null, null);
        }

        return active.Assets.TryGetValue(text, out var asset)
            ? new AssetInfo(text, AddressCheck.Valid, string.Empty, asset, active.File(asset.File))
            : new AssetInfo(text, AddressCheck.Absent, $"The address '{text}' is not in package {Name}@{active.Manifest.Version}.", null, null);
    }

    /// <summary>
    /// Loads an asset now: <see cref="string"/> gives text, <see cref="Sprite"/> a sprite,
    /// <c>byte[]</c> the bytes; any other type is a configuration record whose fields are filled
    /// from the JSON object by name.
    /// </summary>
    public AssetHandle<T> LoadAsset<T>(string address)
        where T : class
    {
        var handle = new AssetHandle<T>(address ?? string.Empty);
        try
        {
            var (info, bytes) = ReadAsset(address);
            handle.Complete(Convert<T>(info, bytes));
        }
        catch (Exception ex) when (ex is ContentException or SettingsRecordException or IOException or UnauthorizedAccessException or MissingMethodException)
        {
            handle.Fail(ex.Message);
        }

        return handle;
    }

    /// <summary>Loads a raw file's bytes now.</summary>
    public RawFileHandle LoadRawFile(string address)
    {
        var handle = new RawFileHandle(address ?? string.Empty);
        try
        {
            handle.Complete(ReadAsset(address).Bytes);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            handle.Fail(ex.Message);
        }

        return handle;
    }

    /// <summary>Loads a raw file's bytes in the background.</summary>
    public RawFileHandle LoadRawFileAsync(string address)
    {
        var handle = new RawFileHandle(address ?? string.Empty);
        _ = Task.Run(() =>
        {
            try
            {
                handle.Complete(ReadAsset(address).Bytes);
            }
            catch (Exception ex)
            {
                handle.Fail(ex is ContentException ? ex.Message : ContentTransport.Describe(ex));
            }
        });
        return handle;
    }

    /// <summary>
    /// Loads a scene document. It is read and checked on the calling thread: scene documents are
    /// small, and a read on the thread pool would always miss the frame that asked, so a caller in
    /// a frame could hand the document to the engine only in the next one. The document is then
    /// handed to the settings' scene handler (on the caller's synchronisation context when it has
    /// one, and the load is done once the handler has run); a handler that throws fails the load.
    /// </summary>
    public SceneHandle LoadSceneAsync(string sceneName)
    {
        var handle = new SceneHandle(sceneName ?? string.Empty);
        var info = GetAssetInfo(sceneName);
        if (!info.IsValid || info.Kind != AssetKind.Scene)
        {
            handle.Fail(info.IsValid ? $"The address '{sceneName}' holds a {info.Kind}, not a scene." : info.Error);
            return handle;
        }

        string document;
        try
        {
            document = ContentIo.Decode(_files!.ReadVerified(info.File!, info.Address));
        }
        catch (Exception ex)
        {
            handle.Fail(ex is ContentException ? ex.Message : ContentTransport.Describe(ex));
            return handle;
        }

        var handler = Settings.SceneDocumentHandler;
        var context = SynchronizationContext.Current;
        if (handler is null)
        {
            handle.Complete(document);
        }
        else if (context is null)
        {
            Hand(handler, handle, document);
        }
        else
        {
            handle.Report(0.9f);
            context.Post(_ => Hand(handler, handle, document), null);
        }

        return handle;
    }

    private static void Hand(Action<string, string> handler, SceneHandle handle, string document)
    {
        try
        {
            handler(handle.SceneName, document);
            handle.Complete(document);
        }
        catch (Exception ex)
        {
            handle.Fail($"The scene '{handle.SceneName}' could not be opened: {ex.Message}");
        }
    }

    private static T Convert<T>(AssetInfo info, byte[] bytes)
        where T : class
    {
        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)bytes;
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ContentIo.Decode(bytes);
        }

        if (typeof(T) == typeof(Sprite))
        {
            return Sprite.TryFromPng(info.Address, bytes, out var sprite)
                ? (T)(object)sprite!
                : throw new ContentException($"The asset '{info.Address}' is not a PNG image.");
        }

        if (info.Kind != AssetKind.Record)
        {
            throw new ContentException($"The address '{info.Address}' holds a {info.Kind}, not a configuration record.");
        }

        var record = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        SettingsRecordReader.Fill(record, ContentIo.Decode(bytes), info.Address);
        return record;
    }

    private (AssetInfo Info, byte[] Bytes) ReadAsset(string? address)
    {
        var info = GetAssetInfo(address);
        if (!info.IsValid)
        {
            throw new ContentException(info.Error);
        }

        return (info, _files!.ReadVerified(info.File!, info.Address));
    }
}
