namespace Platform.Content;

/// <summary>What an asset address holds.</summary>
public enum AssetKind
{
    /// <summary>A scene document (JSON text) for the engine.</summary>
    Scene,

    /// <summary>A configuration record (a JSON object filling a record's fields).</summary>
    Record,

    /// <summary>Plain text.</summary>
    Text,

    /// <summary>A PNG image.</summary>
    Sprite,

    /// <summary>Bytes handed over as they are (program modules, metadata, other files).</summary>
    RawFile,
}
