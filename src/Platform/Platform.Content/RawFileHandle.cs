namespace Platform.Content;

/// <summary>A raw-file load: the file's bytes, verified against the active manifest.</summary>
public sealed class RawFileHandle : ContentHandle
{
    private byte[]? _bytes;

    internal RawFileHandle(string address)
        : base(address)
    {
    }

    /// <summary>The file's bytes; none when the load failed or after release.</summary>
    public byte[]? Bytes => IsValid ? _bytes : null;

    /// <summary>The bytes as UTF-8 text; none when there are no bytes.</summary>
    public string? ReadText() => Bytes is { } bytes ? ContentIo.Decode(bytes) : null;

    internal void Complete(byte[] bytes)
    {
        _bytes = bytes;
        Succeed();
    }

    protected override void OnRelease() => _bytes = null;
}
