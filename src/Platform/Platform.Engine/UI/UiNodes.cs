namespace Platform.Engine.UI;

/// <summary>Allocation-free component look-ups used by the per-frame UI passes.</summary>
internal static class UiNodes
{
    /// <summary>The first component of a type on the object, disabled ones included.</summary>
    public static T? Get<T>(SceneObject node)
        where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first enabled component of a type on the object.</summary>
    public static T? GetEnabled<T>(SceneObject node)
        where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && components[i].Enabled)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first enabled component of a type on the object or one of its ancestors.</summary>
    public static T? GetInParents<T>(SceneObject? node)
        where T : class
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            var found = GetEnabled<T>(current);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
