using Platform.Engine;

namespace Game.RedDot.Presentation;

/// <summary>A marker that is a scene object: shown and hidden through the object's own active flag.</summary>
public sealed class SceneObjectRedDotView : IRedDotView
{
    private readonly SceneObject? _target;

    public SceneObjectRedDotView(SceneObject? target)
    {
        _target = target;
    }

    /// <summary>Touches the object only when its flag differs; a destroyed or missing object is left alone.</summary>
    public void SetVisible(bool visible)
    {
        if (_target is null || !_target.IsAlive || _target.ActiveSelf == visible)
        {
            return;
        }

        _target.SetActive(visible);
    }
}
