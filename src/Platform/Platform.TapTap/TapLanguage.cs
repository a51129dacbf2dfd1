namespace Platform.TapTap;

/// <summary>Language of the SDK's own screens; <see cref="Auto"/> follows the device.</summary>
public enum TapLanguage
{
    Auto = 0,
    SimplifiedChinese = 1,
    TraditionalChinese = 2,
    English = 3,
}
