namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>The session runtime keeps its instance, the bridge and the exit handlers in statics: its tests run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class SessionRuntimeCollection
{
    public const string Name = "Session runtime";
}
