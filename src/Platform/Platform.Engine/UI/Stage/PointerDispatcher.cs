/*
 * Compares the button's state with the previous frame's to pick press, move or release, then
 * handles the wheel on its own. A press hit-tests the stage once and remembers the click, release
 * and drag handlers it finds; later frames call those until the release clears them. Dispatch must
 * run after the stage has rebuilt its hit list, since hit tests read what was drawn.
 */
using Platform.Engine.Logging;
using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Stage;

/// <summary>
/// Turns the pointer's state into handler calls. A press goes to the topmost element under the
/// pointer; handlers are looked up from that element's object towards the root. A release over
/// the object whose click handler took the press is a click, unless a drag began in between.
/// </summary>
internal sealed class PointerDispatcher
{
    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    private const float DragThreshold = 10f;

    /// <summary>
    /// One instance serves every call and is overwritten each frame, so a handler that needs a
    /// value later must copy it.
    /// </summary>
    private readonly PointerEvent _event = new();
    private bool _wasDown;
    private Vec2 _last;
    private SceneObject? _pressed;
    private IPointerClickHandler? _clickTarget;
    private IPointerReleaseHandler? _releaseTarget;
    private Component? _dragTarget;
    private bool _dragging;

    public void Dispatch(in PointerState state, UiSystem ui)
    {
        var position = new Vec2(state.X, state.Y);
        _event.Position = position;
        _event.Delta = position - _last;
        _event.WheelDelta = 0;
        if (state.Down && !_wasDown)
        {
            Press(position, ui);
        }
        else if (state.Down && _pressed is not null)
        {
            // A press that hit nothing leaves _pressed null, so sliding onto an element with the
            // button held starts no drag.
            Move(position);
        }
        else if (!state.Down && _wasDown)
        {
            Release(position, ui);
        }

        if (state.Wheel != 0)
        {
            var hit = ui.HitTest(position, out _);
            var wheel = Find<IWheelHandler>(hit);
            if (wheel is not null)
            {
                _event.WheelDelta = state.Wheel;
                Call(() => wheel.OnWheel(_event));
            }
        }

        _wasDown = state.Down;
        _last = position;
    }

    private void Press(Vec2 position, UiSystem ui)
    {
        var hit = ui.HitTest(position, out var camera);
        _pressed = hit;
        _dragging = false;
        _event.PressPosition = position;
        _event.PressCamera = camera;
        _event.PressTarget = hit;
        _clickTarget = Find<IPointerClickHandler>(hit);
        _releaseTarget = Find<IPointerReleaseHandler>(hit);
        // Kept as a component because begin and end are optional and are tested on this same
        // object later.
        _dragTarget = Find<IDragHandler>(hit) as Component;
        var press = Find<IPointerPressHandler>(hit);
        if (press is not null)
        {
            Call(() => press.OnPointerPress(_event));
        }
    }

    private void Move(Vec2 position)
    {
        if (_dragTarget is null)
        {
            return;
        }

        if (!_dragging)
        {
            // Distance is measured from the press point and compared squared: (6, 8) gives 100 and
            // starts the drag, (6, 7) gives 85 and does not. The frame that crosses also delivers
            // OnDrag, with that frame's movement only.
            var moved = position - _event.PressPosition;
            if ((moved.X * moved.X) + (moved.Y * moved.Y) < DragThreshold * DragThreshold)
            {
                return;
            }

            _dragging = true;
            if (_dragTarget is IDragBeginHandler begin)
            {
                Call(() => begin.OnDragBegin(_event));
            }
        }

        if (_event.Delta != Vec2.Zero && _dragTarget is IDragHandler drag)
        {
            Call(() => drag.OnDrag(_event));
        }
    }

    private void Release(Vec2 position, UiSystem ui)
    {
        if (_releaseTarget is not null)
        {
            var release = _releaseTarget;
            Call(() => release.OnPointerRelease(_event));
        }

        if (_dragging && _dragTarget is IDragEndHandler end)
        {
            Call(() => end.OnDragEnd(_event));
        }
        else if (_clickTarget is not null)
        {
            // Compares handlers, not hit objects: pressing a button's label and releasing on its
            // icon both lead up to the same handler and count as a click.
            var over = ui.ClickTargetAt(position);
            if (ReferenceEquals(over, _clickTarget))
            {
                var click = _clickTarget;
                Call(() => click.OnPointerClick(_event));
            }
        }

        _pressed = null;
        _clickTarget = null;
        _releaseTarget = null;
        _dragTarget = null;
        _dragging = false;
    }

    /// <summary>The first enabled handler of the kind from the object towards the root.</summary>
    internal static T? Find<T>(SceneObject? start)
        where T : class
    {
        // The nearest object wins, then component order within it; a null start gives null.
        for (var node = start; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].Enabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so that Dispatch still updates
    /// _wasDown; otherwise a throwing press handler would be pressed again next frame.
    /// </summary>
    private static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
