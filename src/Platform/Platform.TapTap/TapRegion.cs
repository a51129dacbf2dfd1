namespace Platform.TapTap;

/// <summary>Which TapTap service region the SDK talks to.</summary>
public enum TapRegion
{
    ChinaMainland = 0,
    Overseas = 1,
}
