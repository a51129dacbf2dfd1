using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;

namespace House.Presentation;

/// <summary>A stack of chat bubbles growing from the bottom; each bubble removes itself.</summary>
public sealed class ChatBubblePanel : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Template? _bubbleTemplate;
    [Serialized]
    private SceneObject? _parent;
#pragma warning restore IDE0044, CS0649

    /// <summary>Adds a bubble with the content at the bottom of the stack; the prompt is not shown.</summary>
    public void Show(string? prompt, string? content)
    {
        _ = prompt;
        if (content is null || _bubbleTemplate is null)
        {
            return;
        }

        var bubble = _bubbleTemplate.Instantiate(_parent ?? SceneObject);
        bubble.SetAsLastSibling();
        bubble.GetComponent<ChatBubbleView>()?.Setup(content);
    }

    /// <summary>Does nothing: the bubbles leave on their own.</summary>
    public void Hide()
    {
    }

    protected override void OnWake()
    {
        if (GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            layout.childAlignment = UiAlignment.LowerCenter;
            layout.childControlWidth = true;
            layout.childForceExpandWidth = true;
            layout.childForceExpandHeight = false;
            layout.padding = new RectPadding();
            layout.spacing = 6;
        }

        if (GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.verticalFit = FitMode.PreferredSize;
        }
    }
}
