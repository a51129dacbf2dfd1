namespace Platform.Engine;

/// <summary>
/// An object of a scene: a node of the object tree with a name, own and in-hierarchy active
/// flags, a sibling order (draw and hit order) and components.
/// </summary>
/// <remarks>
/// Skeleton: the tree, the flags and the component list. The frame loop, the lifecycle calls,
/// persistence and deferred destruction are owned by the engine runtime.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        if (parent is not null)
        {
            SetParent(parent);
        }
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>False once the object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True when the object (through its root) survives single-mode scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetActive(bool active) => _activeSelf = active;

    public void SetParent(SceneObject? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class => _components.OfType<T>().FirstOrDefault();

    /// <summary>Components of a type on this object and its descendants, in hierarchy order.</summary>
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>A direct or deeper child by slash-separated path ("Dialog/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private static void Collect<T>(SceneObject node, bool includeInactive, List<T> found)
        where T : class
    {
        if (!includeInactive && !node.ActiveInHierarchy)
        {
            return;
        }

        found.AddRange(node._components.OfType<T>());
        foreach (var child in node._children)
        {
            Collect(child, includeInactive, found);
        }
    }
}
