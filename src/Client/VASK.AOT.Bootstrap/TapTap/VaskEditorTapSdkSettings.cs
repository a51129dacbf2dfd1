namespace VASK.AOT.Bootstrap;

/// <summary>Switches for running in the editor; nothing in the client reads them.</summary>
public static class VaskEditorTapSdkSettings
{
    public static bool EnableTapSdkInEditor => true;

    public static bool UseLocalSaveMode => false;
}
