using Platform.Android;

namespace Halvane.Mediation.Tests.Support;

/// <summary>A JSON object on the Android side, keeping its entries in the order they were put.</summary>
internal sealed class FakeJsonObject : JavaObject
{
    private readonly List<KeyValuePair<string, object?>> _entries = new();

    public override string ClassName => "org.json.JSONObject";

    public IReadOnlyList<KeyValuePair<string, object?>> Entries => _entries;

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        if (method != "put")
        {
            return base.Call(method, args);
        }

        JavaArguments.RequireCount(args, 2, ClassName, method);
        _entries.Add(new(JavaArguments.Get<string>(args, 0, ClassName, method)!, args[1]));
        return this;
    }
}
