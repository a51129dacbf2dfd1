using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.Documents;

/// <summary>A card that, as game cards do, reads its wired parts and binds its detail button when it wakes.</summary>
public sealed class DetailCard : LifecycleProbe
{
#pragma warning disable IDE0044, CS0649 // set by documents
    [Serialized]
    private Text? _caption;

    [Serialized]
    private SceneObject? _detail;

    [Serialized]
    private Button? _detailButton;
#pragma warning restore IDE0044, CS0649

    public Text? CaptionAtWake { get; private set; }

    public string? CaptionTextAtWake { get; private set; }

    public SceneObject? DetailAtWake { get; private set; }

    public int DetailClicks { get; private set; }

    protected override void OnWake()
    {
        CaptionAtWake = _caption;
        CaptionTextAtWake = _caption?.text;
        DetailAtWake = _detail;
        _detailButton?.onClick.AddListener(() => DetailClicks++);
        base.OnWake();
    }
}
