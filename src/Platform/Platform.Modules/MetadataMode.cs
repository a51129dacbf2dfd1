namespace Platform.Modules;

/// <summary>How supplementary metadata relates to the code already in the process.</summary>
public enum MetadataMode
{
    /// <summary>The metadata must describe exactly a module that is loaded.</summary>
    Consistent = 0,

    /// <summary>The metadata may describe more than the loaded code holds.</summary>
    SuperSet = 1,
}
