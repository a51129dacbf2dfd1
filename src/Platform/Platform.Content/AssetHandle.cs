namespace Platform.Content;

/// <summary>A synchronous asset load: a configuration record, text (<see cref="string"/>) or a sprite.</summary>
public sealed class AssetHandle<T> : ContentHandle
    where T : class
{
    private T? _asset;

    internal AssetHandle(string address)
        : base(address)
    {
    }

    /// <summary>The loaded asset; none when the load failed or after release.</summary>
    public T? Asset => IsValid ? _asset : null;

    internal void Complete(T asset)
    {
        _asset = asset;
        Succeed();
    }

    protected override void OnRelease() => _asset = null;
}
