namespace Services.TapTap;

/// <summary>The kinds of cloud-save request a test can make fail.</summary>
public enum TapTapCloudOperation
{
    List = 0,
    Download = 1,
    Upload = 2,
}
