namespace Platform.TapTap;

/// <summary>What the game says about an archive when it creates or updates one.</summary>
public sealed record TapCloudArchiveMetadata(string Name, string Summary, string Extra, int Playtime);
