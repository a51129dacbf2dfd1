namespace Halvane.Mediation;

/// <summary>The platform's id of one native advert; native events find their advert by it.</summary>
public sealed class HalvanePlatformAdHandle
{
    internal HalvanePlatformAdHandle(string debugId)
    {
        ArgumentNullException.ThrowIfNull(debugId);
        DebugId = debugId;
    }

    public string DebugId { get; }

    /// <summary>Wraps the platform's id; a missing one becomes a fresh random id.</summary>
    internal static HalvanePlatformAdHandle FromNative(string? handleId) =>
        string.IsNullOrEmpty(handleId) ? CreateStub() : new HalvanePlatformAdHandle(handleId);

    internal static HalvanePlatformAdHandle CreateStub() => new(Guid.NewGuid().ToString("N"));

    public override string ToString() => "HalvanePlatformAdHandle(DebugId=" + DebugId + ")";
}
