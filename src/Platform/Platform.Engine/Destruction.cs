
/*
 * Carries out destruction in two ways: queued targets wait until Process runs, while the static
 * DestroyNow methods act at once. Either way a target is disabled first, then its components are
 * flagged destroyed, lose their delayed calls and, if woken, get the destroyed callback, and only
 * then is the target taken out of its owner. The flag is set before the callback, so a component
 * is not told twice when the callback asks for its destruction again.
 */
namespace Platform.Engine;

/// <summary>Destruction requests of a frame, carried out at its end.</summary>
internal sealed class Destruction
{
    private readonly List<object> _pending = new();
    private readonly EngineRuntime _runtime;

    public Destruction(EngineRuntime runtime) => _runtime = runtime;

    public void Enqueue(object target) => _pending.Add(target);

    /// <summary>True while a destruction requested since the last frame waits for a frame's end.</summary>
    public bool IsPending => _pending.Count > 0;

    /// <summary>
    /// A target queued twice does nothing the second time, because DestroyNow returns on its dead
    /// or destroyed flag.
    /// </summary>
    public void Process()
    {
        // Destroy callbacks may request further destructions; they are carried out in this pass.
        for (var i = 0; i < _pending.Count; i++)
        {
            switch (_pending[i])
            {
                case SceneObject sceneObject:
                    DestroyNow(sceneObject, _runtime);
                    break;
                case Component component:
                    DestroyNow(component, _runtime);
                    break;
            }
        }

        // Cleared only after the loop, so the indexes hold while callbacks append.
        _pending.Clear();
    }

    /// <summary>Disables the subtree, tells every woken component, detaches it and marks it dead.</summary>
    public static void DestroyNow(SceneObject sceneObject, EngineRuntime? runtime = null)
    {
        if (!sceneObject.IsAlive)
        {
            return;
        }

        sceneObject.ForceNotLive();
        NotifyDestroyed(sceneObject, runtime);
        sceneObject.Detach();
        MarkDead(sceneObject);
    }

    public static void DestroyNow(Component component, EngineRuntime? runtime = null)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.StoppedBeingLive();
        component.IsDestroyed = true;
        (runtime ?? component.OwnerRuntime)?.DelayedCalls.Cancel(component, null);
        if (component.IsWoken)
        {
            Component.Invoke(static c => c.RunDestroyed(), component);
        }

        component.SceneObject.RemoveComponent(component);
    }

    /// <summary>
    /// Goes parent first, then children. Both lists are copied because a callback may add or remove
    /// entries while they are walked.
    /// </summary>
    private static void NotifyDestroyed(SceneObject node, EngineRuntime? runtime)
    {
        foreach (var component in node.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            component.IsDestroyed = true;
            (runtime ?? component.OwnerRuntime)?.DelayedCalls.Cancel(component, null);
            if (component.IsWoken)
            {
                Component.Invoke(static c => c.RunDestroyed(), component);
            }
        }

        foreach (var child in node.Children.ToArray())
        {
            NotifyDestroyed(child, runtime);
        }
    }

    /// <summary>
    /// Runs after the callbacks, which therefore still see the object itself as alive.
    /// </summary>
    private static void MarkDead(SceneObject node)
    {
        node.IsAlive = false;
        foreach (var child in node.Children)
        {
            MarkDead(child);
        }
    }
}
