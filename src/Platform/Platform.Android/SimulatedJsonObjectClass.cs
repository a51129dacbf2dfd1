namespace Platform.Android;

/// <summary>The Android JSON object class: created with no arguments, then filled with put.</summary>
internal sealed class SimulatedJsonObjectClass() : JavaClass(SimulatedJsonObject.JavaClassName)
{
    public override JavaObject Construct(IReadOnlyList<object?> args)
    {
        JavaArguments.RequireCount(args, 0, Name, "<init>");
        return new SimulatedJsonObject();
    }
}
