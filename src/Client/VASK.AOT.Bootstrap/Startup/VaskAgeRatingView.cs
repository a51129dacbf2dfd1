using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The age-rating notice of the boot scene: an entry button opens a scrollable popup with the
/// notice text, shown from its top; the backdrop and the close button close it again.
/// </summary>
public sealed class VaskAgeRatingView : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Button? _entryButton;
    [Serialized]
    private SceneObject? _popup;
    [Serialized]
    private Button? _backdropButton;
    [Serialized]
    private Button? _closeButton;
    [Serialized]
    private ScrollView? _scrollRect;
#pragma warning restore IDE0044, CS0649

    private readonly Action _open;
    private readonly Action _close;

    public VaskAgeRatingView()
    {
        _open = Open;
        _close = Close;
    }

    protected override void OnWake()
    {
        _entryButton?.onClick.AddListener(_open);
        _backdropButton?.onClick.AddListener(_close);
        _closeButton?.onClick.AddListener(_close);
        Close();
    }

    protected override void OnDestroyed()
    {
        _entryButton?.onClick.RemoveListener(_open);
        _backdropButton?.onClick.RemoveListener(_close);
        _closeButton?.onClick.RemoveListener(_close);
    }

    private void Open()
    {
        _entryButton?.SceneObject.SetActive(false);
        _popup?.SetActive(true);
        RebuildAllCanvases();
        if (_scrollRect is not null)
        {
            _scrollRect.VerticalNormalizedPosition = 1;
        }

        SceneObject.SetAsLastSibling();
    }

    private void Close()
    {
        _popup?.SetActive(false);
        _entryButton?.SceneObject.SetActive(true);
    }

    /// <summary>Lays out every root canvas of the loaded scenes now, so the popup's sizes are current.</summary>
    private static void RebuildAllCanvases()
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null)
        {
            return;
        }

        foreach (var root in runtime.ActiveScene.Roots.Concat(runtime.PersistentScene.Roots).ToList())
        {
            foreach (var canvas in root.GetComponentsInChildren<Canvas>())
            {
                if (canvas.IsRoot && canvas.GetComponent<LayoutRect>() is { } rect)
                {
                    UiLayout.RebuildNow(rect);
                }
            }
        }
    }
}
