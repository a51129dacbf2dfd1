using Platform.Android;

namespace Halvane.Mediation.Tests.Support;

/// <summary>"org.json.JSONObject" as far as the bridge uses it: created empty, filled with put.</summary>
internal sealed class FakeJsonObjectClass() : JavaClass("org.json.JSONObject")
{
    public override JavaObject Construct(IReadOnlyList<object?> args) => new FakeJsonObject();
}
