namespace Platform.TapTap;

/// <summary>Options of one SDK module, passed to <see cref="TapSdk.Init"/> beside the core options.</summary>
public interface ITapModuleOptions
{
}
