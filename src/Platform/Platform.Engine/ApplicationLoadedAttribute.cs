namespace Platform.Engine;

/// <summary>
/// Marks a parameterless static method that the engine runs once on the main thread when the
/// application loads, before the first scene. The host names the assemblies to scan
/// (<see cref="EngineRuntimeOptions.StartupAssemblies"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ApplicationLoadedAttribute : Attribute
{
}
