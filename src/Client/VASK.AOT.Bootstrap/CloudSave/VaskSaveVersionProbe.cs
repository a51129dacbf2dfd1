namespace VASK.AOT.Bootstrap;

/// <summary>Reads only the top-level "Version" of a save; everything else in it belongs to downloaded code.</summary>
public sealed class VaskSaveVersionProbe
{
    public int Version;
}
