using Platform.Engine.SceneManagement;

namespace Platform.Engine;

/// <summary>
/// An object of a scene: a node of the object tree with a name, own and in-hierarchy active
/// flags, a sibling order (draw and hit order) and components.
/// </summary>
/// <remarks>
/// An object is "live" when it is active in the hierarchy and its root belongs to a loaded scene;
/// components wake and enable when their object first becomes live and disable when it stops
/// being live. Objects built from documents stay detached (no lifecycle calls) until attached.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>A new object: under <paramref name="parent"/>, or a root of the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name)
    {
        if (parent is not null)
        {
            SetParent(parent);
        }
        else if (EngineRuntime.Current is { } runtime)
        {
            AttachAsRoot(runtime.SceneForNewRoots);
        }
    }

    private SceneObject(string name) => Name = name;

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>False once the object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True when the object (through its root) survives single-mode scene loads.</summary>
    public bool IsPersistent
    {
        get => Root._scene is { } scene && scene.Runtime?.PersistentScene == scene;
        internal set { }
    }

    /// <summary>The scene the object's root belongs to; null for a detached object.</summary>
    public Scene? Scene => Root._scene;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
            {
                node = node.Parent;
            }

            return node;
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? _scene?.RootList.IndexOf(this) ?? 0;

    internal bool IsLive { get; private set; }

    internal bool DestroyRequested { get; set; }

    internal EngineRuntime? Runtime => Root._scene?.Runtime;

    /// <summary>Marks an object or component for destruction at the end of the current frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || !sceneObject.IsAlive || sceneObject.DestroyRequested)
        {
            return;
        }

        sceneObject.DestroyRequested = true;
        if ((sceneObject.Runtime ?? EngineRuntime.Current) is { } runtime)
        {
            runtime.Destruction.Enqueue(sceneObject);
        }
        else
        {
            Destruction.DestroyNow(sceneObject);
        }
    }

    /// <inheritdoc cref="Destroy(SceneObject?)"/>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyRequested)
        {
            return;
        }

        component.DestroyRequested = true;
        if ((component.SceneObject.Runtime ?? EngineRuntime.Current) is { } runtime)
        {
            runtime.Destruction.Enqueue(component);
        }
        else
        {
            Destruction.DestroyNow(component);
        }
    }

    /// <summary>The first live object with this name in the loaded scenes (active scene first), or null.
    /// A name with slashes is a path from a root ("Canvas/Dialog").</summary>
    public static SceneObject? Find(string name)
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var scene in runtime.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = name.Contains('/') ? FindPath(root, name) : FindByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first component of a type on a live object of the loaded scenes, in hierarchy order.</summary>
    public static T? FindFirstComponent<T>()
        where T : class
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null)
        {
            return null;
        }

        foreach (var scene in runtime.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A deep copy of <paramref name="original"/> and its children with their components; fields
    /// that point inside the original point into the copy. The copy goes under
    /// <paramref name="parent"/>, or becomes a root of the active scene; that attach is what wakes
    /// it, so every wake of the copy sees its fields in place.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        copy.AttachTo(parent);
        return copy;
    }

    /// <summary>
    /// A new object outside every scene, under <paramref name="parent"/> when one is given (itself
    /// detached or not). Unlike <see cref="SetParent"/> with no parent, it never becomes a root of
    /// the active scene: documents and copies are built this way, and only attaching the finished
    /// tree wakes it.
    /// </summary>
    internal static SceneObject CreateDetached(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(name);
        if (parent is not null)
        {
            created.SetParent(parent);
        }

        return created;
    }

    /// <summary>Keeps the object's whole tree across single-mode scene loads. On a child object it
    /// does nothing: a child persists exactly when its root does.</summary>
    public void MarkPersistent()
    {
        if (Parent is not null || !IsAlive)
        {
            return;
        }

        var runtime = Runtime ?? EngineRuntime.Current;
        if (runtime is null || _scene == runtime.PersistentScene)
        {
            return;
        }

        _scene?.RootList.Remove(this);
        _scene = runtime.PersistentScene;
        _scene.RootList.Add(this);
        RefreshLive();
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshLive();
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent && (parent is not null || _scene is not null))
        {
            return;
        }

        for (var node = parent; node is not null; node = node.Parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        var formerScene = Scene;
        Detach();
        if (parent is not null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else if ((formerScene ?? EngineRuntime.Current?.SceneForNewRoots) is { } scene)
        {
            AttachAsRoot(scene);
            return;
        }

        RefreshLive();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? _scene?.RootList;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>Components of a type on this object and its descendants, in hierarchy order.</summary>
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A direct or deeper child by slash-separated path ("Dialog/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && c.IsAlive);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public override string ToString() => Name;

    internal static Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (IsLive)
        {
            component.BecameLive();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Attaches a detached object under a parent or as a root of the active scene.</summary>
    internal void AttachTo(SceneObject? parent)
    {
        if (parent is not null)
        {
            SetParent(parent);
        }
        else if (EngineRuntime.Current is { } runtime)
        {
            AttachAsRoot(runtime.SceneForNewRoots);
        }
    }

    internal void AttachAsRoot(Scene scene)
    {
        Detach();
        _scene = scene;
        scene.RootList.Add(this);
        RefreshLive();
    }

    /// <summary>Takes the object out of its parent or scene without lifecycle calls on its own.</summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else if (_scene is not null)
        {
            _scene.RootList.Remove(this);
            _scene = null;
        }
    }

    /// <summary>
    /// Brings every component of the subtree in line with whether its object is live. The
    /// components that become live wake first, every one of the subtree in hierarchy order, and
    /// only then enable, as in a scene load: an enable may rely on every wake of the tree.
    /// </summary>
    internal void RefreshLive()
    {
        List<Component>? becameLive = null;
        Refresh(ref becameLive);
        if (becameLive is null)
        {
            return;
        }

        foreach (var component in becameLive)
        {
            component.WakeIfLive();
        }

        foreach (var component in becameLive)
        {
            component.EnableIfLive();
        }
    }

    private void Refresh(ref List<Component>? becameLive)
    {
        var live = IsAlive && ActiveInHierarchy && Root._scene is { IsLoaded: true };
        if (live != IsLive)
        {
            IsLive = live;
            if (live)
            {
                (becameLive ??= new List<Component>()).AddRange(_components);
            }
            else
            {
                for (var i = 0; i < _components.Count; i++)
                {
                    _components[i].StoppedBeingLive();
                    if (IsLive)
                    {
                        return; // a callback made the object live again; that call has refreshed it
                    }
                }
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].Refresh(ref becameLive);
        }
    }

    /// <summary>Makes the subtree not live without touching the active flags (used by destruction).</summary>
    internal void ForceNotLive()
    {
        if (IsLive)
        {
            IsLive = false;
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].StoppedBeingLive();
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].ForceNotLive();
        }
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (!node.IsLive)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node._children)
        {
            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindPath(SceneObject root, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = path.TrimStart('/');
        slash = first.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return root.Name == first && root.IsLive ? root : null;
        }

        if (root.Name != first[..slash])
        {
            return null;
        }

        var found = root.FindChild(first[(slash + 1)..]);
        return found is { IsLive: true } ? found : null;
    }

    private static void Collect<T>(SceneObject node, bool includeInactive, List<T> found)
        where T : class
    {
        if (!includeInactive && !node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in node._components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in node._children)
        {
            Collect(child, includeInactive, found);
        }
    }
}
