namespace VASK.AOT.Bootstrap.Tests.BootView;

/// <summary>
/// Tests that lay the boot scene out run one after another: the render test installs the real
/// fonts (process-wide) and holds the process's one window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BootSceneUiCollection
{
    public const string Name = "Boot scene UI";
}
