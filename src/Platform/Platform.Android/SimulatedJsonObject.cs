/*
 * Keeps JSON fields in a list and serves them two ways: Java-shaped calls go through Call, while
 * .NET code reads through TryGet, the typed getters, Entries and ToJsonText. Put is the only
 * writer and checks a value's type before storing it, so Write needs a branch for just those
 * types. The list is shared state guarded by _gate. A nested object is stored by reference and has
 * a lock of its own, so later changes to it show up in the parent's text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Android;

/// <summary>
/// An Android JSON object: named values in insertion order (a key put again keeps its place).
/// Values are texts, booleans, 32- and 64-bit integers, doubles and nested JSON objects; putting
/// null removes the key, as on Android.
/// </summary>
public sealed class SimulatedJsonObject : JavaObject
{
    public const string JavaClassName = "org.json.JSONObject";

    private readonly object _gate = new();
    /// <summary>
    /// A list, not a dictionary, because order matters; names are unique since Put searches before
    /// adding, and values are never null.
    /// </summary>
    private readonly List<KeyValuePair<string, object>> _entries = new();

    public override string ClassName => JavaClassName;

    /// <summary>A snapshot of the entries in order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries
    {
        get { lock (_gate) { return _entries.ToArray(); } }
    }

    /// <summary>The value stored under <paramref name="name"/>, with the type it was put with.</summary>
    public bool TryGet(string name, out object? value)
    {
        // The index and the value are read under one lock, or a removal in between could shift the
        // entries.
        lock (_gate)
        {
            var index = IndexOf(name);
            value = index >= 0 ? _entries[index].Value : null;
            return index >= 0;
        }
    }

    /// <summary>A text value, or none when absent or of another type.</summary>
    public string? GetText(string name) => TryGet(name, out var value) && value is string text ? text : null;

    /// <summary>An integer value (32- or 64-bit), or none when absent or of another type.</summary>
    public long? GetInteger(string name) => TryGet(name, out var value)
        ? value switch { int small => small, long large => large, _ => null }
        : null;

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "put":
                JavaArguments.RequireCount(args, 2, ClassName, method);
                // A null name and a name that is not a text both end in a JSONException, not in a
                // missing method.
                Put(args[0] as string ?? throw JsonException("Names must be non-null"), args[1]);
                return this;
            case "has":
                JavaArguments.RequireCount(args, 1, ClassName, method);
                return TryGet(JavaArguments.Get<string>(args, 0, ClassName, method) ?? string.Empty, out _);
            case "length":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                lock (_gate) { return _entries.Count; }
            case "toString":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                return ToJsonText();
            default:
                return base.Call(method, args);
        }
    }

    /// <summary>The object as compact JSON text.</summary>
    public string ToJsonText()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, since it holds back output until
        // flushed.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ClassName;

    private void Put(string name, object? value)
    {
        switch (value)
        {
            case null:
                lock (_gate)
                {
                    var index = IndexOf(name);
                    if (index >= 0)
                    {
                        _entries.RemoveAt(index);
                    }
                }

                return;
            // NaN and the infinities have no JSON number form, so they are refused here; finite
            // doubles go on to the type case below.
            case double number when !double.IsFinite(number):
                throw JsonException("Forbidden numeric value: " + number.ToString(CultureInfo.InvariantCulture));
            case SimulatedJsonObject nested when ReferenceEquals(nested, this):
                throw JsonException("An object cannot hold itself");
            case string or bool or int or long or double or SimulatedJsonObject:
                break;
            default:
                throw AndroidException.NoSuchMethod(ClassName, "put");
        }

        // Search and change share one lock, so two threads putting the same new name cannot both
        // add it.
        lock (_gate)
        {
            var index = IndexOf(name);
            if (index >= 0)
            {
                // Putting a, b and then a again leaves the order a, b with a's new value.
                _entries[index] = new KeyValuePair<string, object>(name, value);
            }
            else
            {
                _entries.Add(new KeyValuePair<string, object>(name, value));
            }
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        // Entries is a copy, so this object's lock is not held while writing and a concurrent Put
        // cannot break the loop.
        foreach (var (name, value) in Entries)
        {
            writer.WritePropertyName(name);
            switch (value)
            {
                case string text: writer.WriteStringValue(text); break;
                case bool flag: writer.WriteBooleanValue(flag); break;
                case int small: writer.WriteNumberValue(small); break;
                case long large: writer.WriteNumberValue(large); break;
                case double number: writer.WriteNumberValue(number); break;
                case SimulatedJsonObject nested: nested.Write(writer); break;
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Linear, case-sensitive search giving -1 when absent; callers hold _gate, as the index is
    /// valid only until the list changes.
    /// </summary>
    private int IndexOf(string name) => _entries.FindIndex(e => string.Equals(e.Key, name, StringComparison.Ordinal));

    private static AndroidException JsonException(string message) => new("org.json.JSONException", message);
}
