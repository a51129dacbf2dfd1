using System.Collections.Concurrent;
using Platform.Android;

namespace Halvane.Mediation.Tests.Support;

/// <summary>"org.json.JSONObject" as far as the bridge uses it: created empty, filled with put. Keeps the objects it made.</summary>
internal sealed class FakeJsonObjectClass() : JavaClass("org.json.JSONObject")
{
    private readonly ConcurrentQueue<FakeJsonObject> _created = new();

    public FakeJsonObject LastCreated => _created.LastOrDefault() ?? throw new InvalidOperationException("No JSON object was created.");

    public override JavaObject Construct(IReadOnlyList<object?> args)
    {
        var created = new FakeJsonObject();
        _created.Enqueue(created);
        return created;
    }
}
