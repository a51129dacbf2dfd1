using System.Collections;
using System.Reflection;
using Platform.Engine.BuiltIn;
using Platform.Engine.Documents;

namespace Platform.Engine;

/// <summary>
/// Deep copies of object trees. A copy carries each component's public and serialized fields;
/// objects and components referenced from inside the tree are replaced by their copies, those
/// outside it stay shared. Plain data objects and lists in fields are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The copy, detached from every scene with every field in place; nothing of it has
    /// woken. Attaching it is the caller's step.</summary>
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CloneTree(original, null, map, pairs);
        foreach (var (source, target) in pairs)
        {
            foreach (var field in SerializedFields.Of(source.GetType()))
            {
                field.SetValue(target, Copy(field.GetValue(source), map, 0));
            }
        }

        return copy;
    }

    private static SceneObject CloneTree(SceneObject node, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateDetached(node.Name, parent);
        copy.SetActive(node.ActiveSelf);
        map[node] = copy;
        foreach (var component in node.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var componentCopy = SceneObject.CreateComponent(component.GetType());
            componentCopy.Enabled = component.Enabled;
            copy.AttachComponent(componentCopy);
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }

        foreach (var child in node.Children)
        {
            if (child.IsAlive)
            {
                CloneTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static object? Copy(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string or Sprite or Template or Delegate or Type:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 16)
        {
            return value;
        }

        if (value is Array array)
        {
            var arrayCopy = (Array)array.Clone();
            for (var i = 0; i < arrayCopy.Length; i++)
            {
                arrayCopy.SetValue(Copy(array.GetValue(i), map, depth + 1), i);
            }

            return arrayCopy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(Copy(item, map, depth + 1));
            }

            return list;
        }

        if (type.IsValueType || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            // Values, and framework objects (dictionaries, sets, ...), are taken as they are.
            return value;
        }

        // A plain data object of the game: copy it and its fields.
        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        var copy = MemberwiseCloneMethod.Invoke(value, null)!;
        map[value] = copy;
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsPrimitive && !field.FieldType.IsEnum)
                {
                    field.SetValue(copy, Copy(field.GetValue(value), map, depth + 1));
                }
            }
        }

        return copy;
    }
}
