/*
 * Turns JSON text into detached object trees in two passes. ReadObject walks the document depth
 * first, creates the objects and components, records each object under its path and queues the
 * field values; AssignFields then converts the queued values and sets them by reflection. The
 * split lets a reference point to an object that comes later in the document or under another
 * root. One reader serves one document, so paths and queued values do not mix between documents.
 * Errors found in the content name the document, object and field, and no partly built result is
 * returned.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Engine.BuiltIn;

namespace Platform.Engine.Documents;

/// <summary>
/// Builds object trees from scene and template documents:
/// <c>{ "objects": [ { "name", "active"?, "rect"?, "components": [ { "type", field: value ... } ], "children": [ ... ] } ] }</c>.
/// Objects are built detached, so no lifecycle call sees a half-wired component; references
/// (<c>{ "ref": "A/B" }</c>, with <c>"component": "Type"</c> for a component) are resolved once
/// every object of the document exists.
/// </summary>
internal sealed class DocumentReader
{
    /// <summary>
    /// The type behind an object's "rect" key. It is resolved by name like a type written in the
    /// document, so renaming or moving that class breaks "rect".
    /// </summary>
    private const string LayoutRectType = "Platform.Engine.UI.LayoutRect";

    /// <summary>
    /// Used for values that TryReadPlain declines. The serializer leaves out public fields unless
    /// IncludeFields is set, and reads enum names only through the string converter.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        Converters = { new Vec2JsonConverter(), new ColorJsonConverter(), new JsonStringEnumConverter() },
    };

    private readonly string _documentName;
    /// <summary>
    /// Objects by slash-joined path from their root, compared case by case: "Menu/Title" and
    /// "menu/title" are different keys.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Field values waiting for the second pass, in document order, each with its object's path for
    /// error messages.
    /// </summary>
    private readonly List<(Component Component, FieldInfo Field, JsonElement Value, string ObjectPath)> _assignments = new();

    private DocumentReader(string documentName) => _documentName = documentName;

    /// <summary>Builds the document's single top-level object, detached.</summary>
    public static SceneObject ReadTemplate(string documentName, string text)
    {
        // The whole document is built and its fields are assigned before the count is checked, so
        // a content error is reported ahead of a wrong number of objects.
        var roots = ReadRoots(documentName, text);
        if (roots.Count != 1)
        {
            throw new SceneDocumentException($"Template document '{documentName}' must hold exactly one top-level object, not {roots.Count}.");
        }

        return roots[0];
    }

    /// <summary>Builds the document's top-level objects, detached, in document order.</summary>
    public static List<SceneObject> ReadRoots(string documentName, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SceneDocumentException($"Scene document '{documentName}' is not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneDocumentException($"Scene document '{documentName}' must be an object with an \"objects\" array.");
            }

            var reader = new DocumentReader(documentName);
            var roots = new List<SceneObject>();
            foreach (var element in objects.EnumerateArray())
            {
                roots.Add(reader.ReadObject(element, null, string.Empty));
            }

            // Must follow the loop: only now does the path table hold the objects of every root.
            reader.AssignFields();
            return roots;
        }
    }

    /// <summary>
    /// Creates one object, then its components and children by recursion. A child "B" of a root "A"
    /// gets the path "A/B", which is what a "ref" has to spell. The returned object matters only
    /// for roots, since children are handed their parent on creation.
    /// </summary>
    private SceneObject ReadObject(JsonElement element, SceneObject? parent, string parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(parentPath.Length == 0 ? "(top level)" : parentPath, "objects", "every object must be a JSON object");
        }

        // Read ahead of the other keys, because the path is needed for them even when "name" is
        // written last. A missing or non-text name becomes "Object".
        var name = element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString()! : "Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var sceneObject = SceneObject.CreateDetached(name, parent);
        // With two siblings of the same name the first keeps the path, and references to it reach
        // that one; the second is still built.
        _byPath.TryAdd(path, sceneObject);
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    break;
                case "active":
                    if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        throw Error(path, "active", "expected true or false");
                    }

                    sceneObject.SetActive(property.Value.GetBoolean());
                    break;
                case "rect":
                    // The "rect" object holds the fields directly, without a "type" key. Passing
                    // "rect" as the key name makes errors point there and stops AddComponent from
                    // skipping a field called "type".
                    AddComponent(sceneObject, path, LayoutRectType, property.Value, "rect");
                    break;
                case "components":
                    if (property.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Error(path, "components", "expected an array");
                    }

                    foreach (var component in property.Value.EnumerateArray())
                    {
                        var typeName = component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : null;
                        if (typeName is null)
                        {
                            throw Error(path, "type", "every component needs a \"type\" text");
                        }

                        AddComponent(sceneObject, path, typeName, component, "type");
                    }

                    break;
                case "children":
                    if (property.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Error(path, "children", "expected an array");
                    }

                    foreach (var child in property.Value.EnumerateArray())
                    {
                        ReadObject(child, sceneObject, path);
                    }

                    break;
                default:
                    // An unknown key stops the load, so a misspelt "childern" is reported instead
                    // of silently dropping a subtree.
                    throw Error(path, property.Name, "unknown object key");
            }
        }

        return sceneObject;
    }

    /// <summary>
    /// Creates and attaches the component at once but only queues its fields. Field names are
    /// checked here, in the first pass; whether a value fits is found out in AssignFields.
    /// </summary>
    private void AddComponent(SceneObject sceneObject, string path, string typeName, JsonElement fields, string keyName)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, keyName, "expected an object of fields");
        }

        var type = TypeResolver.Resolve(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw Error(path, keyName, $"unknown component type '{typeName}'");
        }

        Component component;
        try
        {
            component = SceneObject.CreateComponent(type);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            // An exception thrown by a component's constructor arrives wrapped by reflection, so
            // the inner message is the one worth showing.
            throw new SceneDocumentException(Message(path, keyName, $"component type '{typeName}' could not be created: {(ex.InnerException ?? ex).Message}"), ex);
        }

        sceneObject.AttachComponent(component);
        foreach (var property in fields.EnumerateObject())
        {
            if (property.Name == "type" && keyName == "type")
            {
                continue;
            }

            var field = SerializedFields.Find(type, property.Name)
                ?? throw Error(path, property.Name, $"{type.Name} has no public or serialized field of that name");
            // The clone owns its data, so the queued value does not depend on the document staying
            // undisposed.
            _assignments.Add((component, field, property.Value.Clone(), path));
        }
    }

    /// <summary>
    /// Conversion failures are rewritten to name object and field. This also covers a marker of the
    /// wrong kind: for { "ref": 5 }, GetString throws InvalidOperationException, which ends up here
    /// as a value that does not fit.
    /// </summary>
    private void AssignFields()
    {
        foreach (var (component, field, value, path) in _assignments)
        {
            object? converted;
            try
            {
                converted = Convert(value, field.FieldType, path, field.Name);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new SceneDocumentException(Message(path, field.Name, $"the value does not fit {Describe(field.FieldType)}: {ex.Message}"), ex);
            }

            field.SetValue(component, converted);
        }
    }

    /// <summary>
    /// Tries the cases from special to plain: null, the marker objects, lists of engine types, then
    /// ordinary values. It calls itself for list items, so an item may be a marker or null too.
    /// </summary>
    private object? Convert(JsonElement value, Type type, string path, string fieldName)
    {
        // An int? field is matched as int in the tests below, while the serializer at the end
        // still gets the declared type.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // The markers are looked for whatever the field's type is, and the first found wins in
            // the order "ref", "sprite", "template". A plain value type with a member of such a
            // name cannot be written as a JSON object here.
            if (value.TryGetProperty("ref", out var reference))
            {
                return ResolveReference(value, reference, underlying, path, fieldName);
            }

            if (value.TryGetProperty("sprite", out var spritePath))
            {
                // Checked before loading, so a sprite given to a field of another type fails
                // without a file being read.
                Expect(underlying, typeof(Sprite), path, fieldName);
                return BuiltInResources.LoadSprite(spritePath.GetString() ?? string.Empty)
                    ?? throw Error(path, fieldName, $"no built-in sprite '{spritePath.GetString()}'");
            }

            if (value.TryGetProperty("template", out var templatePath))
            {
                Expect(underlying, typeof(Template), path, fieldName);
                return BuiltInResources.LoadTemplate(templatePath.GetString() ?? string.Empty)
                    ?? throw Error(path, fieldName, $"no built-in template '{templatePath.GetString()}'");
            }
        }

        // Taken only for elements the serializer cannot build: [{ "sprite": "a" }, { "sprite": "b"
        // }] for a List<Sprite> comes here, while [1, 2] for a List<int> goes on to the
        // serializer.
        if (value.ValueKind == JsonValueKind.Array && ElementType(underlying) is { } elementType && NeedsReader(elementType))
        {
            var items = value.EnumerateArray().Select(item => Convert(item, elementType, path, fieldName)).ToList();
            if (underlying.IsArray)
            {
                // The array must have the exact element type, since an object[] cannot be stored
                // in a Sprite[] field.
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(underlying)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        // Stops a bare value, such as the text "icon" for a Sprite field, from reaching the
        // serializer, and tells the writer which forms are accepted.
        if (NeedsReader(underlying) && underlying != typeof(Vec2) && underlying != typeof(ColorRgba))
        {
            throw Error(path, fieldName, $"{Describe(underlying)} needs a {{ \"ref\" }}, {{ \"sprite\" }} or {{ \"template\" }} value");
        }

        return TryReadPlain(value, underlying, out var plain) ? plain : value.Deserialize(type, ValueOptions);
    }

    /// <summary>
    /// Reads the common plain values (text, flags, numbers, enum names) without the serializer,
    /// whose first use per type is slow; anything else, and every value that does not fit its
    /// type exactly, goes to the serializer, which also words the errors.
    /// </summary>
    private static bool TryReadPlain(JsonElement value, Type type, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                result = value.GetString();
                return true;
            case JsonValueKind.String when type == typeof(ColorRgba):
                if (!ColorRgba.TryParseHex(value.GetString(), out var color))
                {
                    return false;
                }

                result = color;
                return true;
            case JsonValueKind.Array when type == typeof(Vec2):
                // The length is tested before indexing, and each kind before TryGetSingle, which
                // throws on anything but a number.
                if (value.GetArrayLength() != 2
                    || value[0].ValueKind != JsonValueKind.Number || !value[0].TryGetSingle(out var x)
                    || value[1].ValueKind != JsonValueKind.Number || !value[1].TryGetSingle(out var y))
                {
                    return false;
                }

                result = new Vec2(x, y);
                return true;
            case JsonValueKind.String when type.IsEnum:
                var name = value.GetString();
                // Only exact, case-sensitive names pass. Enum.Parse alone would also take number
                // texts such as "1" and comma-separated names.
                if (name is null || Array.IndexOf(Enum.GetNames(type), name) < 0)
                {
                    return false;
                }

                result = Enum.Parse(type, name);
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = value.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out var single):
                result = single;
                return true;
            case JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out var number):
                result = number;
                return true;
            // The guard fails for 3.5 or 3000000000, so the value falls through to default and the
            // serializer rejects it with its own message.
            case JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out var integer):
                result = integer;
                return true;
            case JsonValueKind.Number when type == typeof(long) && value.TryGetInt64(out var wide):
                result = wide;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Finds the target by path, then picks what the field can hold: the object itself or one of
    /// its components.
    /// </summary>
    private object ResolveReference(JsonElement value, JsonElement reference, Type fieldType, string path, string fieldName)
    {
        var targetPath = reference.GetString() ?? string.Empty;
        // Slashes at either end are ignored, so "/A/B/" finds "A/B". Paths start at a root of the
        // document, not at the object holding the reference.
        if (!_byPath.TryGetValue(targetPath.Trim('/'), out var target))
        {
            throw Error(path, fieldName, $"reference '{targetPath}' names no object of this document");
        }

        // A SceneObject field takes the target itself, even if the value also has a "component"
        // key.
        if (fieldType == typeof(SceneObject))
        {
            return target;
        }

        if (!typeof(Component).IsAssignableFrom(fieldType))
        {
            throw Error(path, fieldName, $"a reference cannot fill {Describe(fieldType)}");
        }

        // Without a "component" key the field's own type is searched for. The key narrows the
        // search when the field is declared as a base type.
        var componentType = fieldType;
        if (value.TryGetProperty("component", out var componentName))
        {
            componentType = TypeResolver.Resolve(componentName.GetString() ?? string.Empty)
                ?? throw Error(path, fieldName, $"unknown component type '{componentName.GetString()}'");
        }

        var component = target.GetComponent(componentType);
        // The second test matters when "component" names a type unrelated to the field: the
        // component may exist and still not be assignable.
        if (component is null || !fieldType.IsInstanceOfType(component))
        {
            throw Error(path, fieldName, $"'{targetPath}' has no {componentType.Name} that fits {Describe(fieldType)}");
        }

        return component;
    }

    /// <summary>
    /// Gives the item type of T[] and List&lt;T&gt; and null for other types, so a field declared
    /// as IReadOnlyList&lt;Sprite&gt; is not filled item by item.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Types whose values come from the document's objects or the built-in resources rather than
    /// from plain JSON.
    /// </summary>
    private static bool NeedsReader(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(Sprite) || type == typeof(Template);

    private static string Describe(Type type) => type.Name;

    /// <summary>
    /// Requires the exact type, so a field declared as object does not accept a sprite or template.
    /// </summary>
    private void Expect(Type actual, Type expected, string path, string fieldName)
    {
        if (actual != expected)
        {
            throw Error(path, fieldName, $"a {expected.Name} cannot fill {Describe(actual)}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after "?? throw".
    /// </summary>
    private SceneDocumentException Error(string objectPath, string field, string reason) => new(Message(objectPath, field, reason));

    /// <summary>
    /// Separate from Error for the callers that also pass on an inner exception. The reason is
    /// given without a final full stop, which is added here.
    /// </summary>
    private string Message(string objectPath, string field, string reason) =>
        $"Scene document '{_documentName}', object '{objectPath}', field '{field}': {reason}.";
}
