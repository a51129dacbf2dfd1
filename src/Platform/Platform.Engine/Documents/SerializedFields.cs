/*
 * Decides by reflection which fields of a component count as data, and caches the answer per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine.Documents;

/// <summary>The fields a document sets and a copy carries over: public instance fields and private ones marked <see cref="SerializedAttribute"/>.</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// Callers share the cached array and must not change it.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t => Collect(t));

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        // Goes from the derived type upwards, so Find meets a field that hides an inherited one
        // first. Fields of Component itself are left out.
        for (var current = type; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            // Reflection does not return private fields of base types, hence DeclaredOnly at each
            // level.
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields, constants and delegates are skipped even when marked.
                if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }
}
