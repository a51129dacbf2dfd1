using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>One chat bubble: shows a message and removes itself after a delay or when closed.</summary>
public sealed class ChatBubbleView : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _text;
    [Serialized]
    private Button? _closeButton;
    [Serialized]
    private float _autoDestroyDelay = 4f;
#pragma warning restore IDE0044, CS0649

    public void Setup(string message)
    {
        if (_text is not null)
        {
            _text.text = message;
        }

        _closeButton?.onClick.AddListener(Close);
        CallLater(nameof(DelayedDestroy), _autoDestroyDelay);
    }

    private void Close() => SceneObject.Destroy(SceneObject);

    /// <summary>Called by name after the delay; a bubble closed by hand has taken its pending call with it.</summary>
    private void DelayedDestroy()
    {
        if (IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
