namespace Platform.Engine;

/// <summary>
/// The components enabled on live objects, in the order they were enabled. Removal leaves a hole
/// that is closed at the end of the frame, so the frame loop can walk the list by index while
/// callbacks enable and disable components, and a steady frame allocates nothing.
/// </summary>
internal sealed class FrameList
{
    private readonly List<Component?> _slots = new();
    private readonly List<Component> _pendingStart = new();
    private bool _hasHoles;

    public void Add(Component component)
    {
        component.FrameSlot = _slots.Count;
        _slots.Add(component);
        if (!component.IsStarted)
        {
            _pendingStart.Add(component);
        }
    }

    public void Remove(Component component)
    {
        if (component.FrameSlot >= 0 && component.FrameSlot < _slots.Count && _slots[component.FrameSlot] == component)
        {
            _slots[component.FrameSlot] = null;
            _hasHoles = true;
        }

        component.FrameSlot = -1;
    }

    /// <summary>Starts every enabled component that has not started yet (also those enabled by a start).</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            if (!component.IsStarted && component.IsEnabledLive)
            {
                component.IsStarted = true;
                Component.Invoke(static c => c.RunStart(), component);
            }
        }

        _pendingStart.Clear();
    }

    /// <summary>One frame call per started component; components enabled during the loop wait for their start.</summary>
    public void RunFrames()
    {
        var count = _slots.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _slots[i];
            if (component is { IsStarted: true, IsEnabledLive: true })
            {
                try
                {
                    component.RunFrame();
                }
                catch (Exception ex)
                {
                    Logging.EngineLog.Exception(ex);
                }
            }
        }
    }

    /// <summary>
    /// Whether the next frame has component work: a start to run, or a started component whose
    /// frame call has something to do.
    /// </summary>
    public bool HasWork()
    {
        if (_pendingStart.Count > 0)
        {
            return true;
        }

        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i] is { IsStarted: true, IsEnabledLive: true, CallsFrame: true } component && Needs(component))
            {
                return true;
            }
        }

        return false;

        static bool Needs(Component component)
        {
            try
            {
                return component.RunNeedsFrame();
            }
            catch (Exception ex)
            {
                Logging.EngineLog.Exception(ex);
                return true;
            }
        }
    }

    public void ForEachLive(Action<Component> action)
    {
        var count = _slots.Count;
        for (var i = 0; i < count; i++)
        {
            if (_slots[i] is { IsEnabledLive: true } component)
            {
                Component.Invoke(action, component);
            }
        }
    }

    public void Compact()
    {
        if (!_hasHoles)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _slots.Count; read++)
        {
            if (_slots[read] is { } component)
            {
                component.FrameSlot = write;
                _slots[write++] = component;
            }
        }

        _slots.RemoveRange(write, _slots.Count - write);
        _hasHoles = false;
    }
}
