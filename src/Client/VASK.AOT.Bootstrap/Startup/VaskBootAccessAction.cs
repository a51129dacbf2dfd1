namespace VASK.AOT.Bootstrap;

/// <summary>The answer of a boot-dialog prompt.</summary>
public enum VaskBootAccessAction
{
    /// <summary>The primary button.</summary>
    Primary = 0,

    /// <summary>The secondary button.</summary>
    Secondary = 1,
}
