using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace Platform.Purchasing;

/// <summary>
/// The store's payment panel in the game window, above every canvas: the product, its price, pay
/// and cancel. It survives scene loads and goes away with its answer; destroyed unanswered, it
/// counts as cancelled.
/// </summary>
public sealed class PaymentPanel : Component
{
    public const string ObjectName = "Store Payment Panel";

    /// <summary>Above the game's dialogs (up to 30000) and the SDK's login panel.</summary>
    public const int SortingOrder = 32100;

    private static readonly ColorRgba PayColor = new(0.98f, 0.45f, 0.09f);
    private static readonly ColorRgba Ink = new(0.1f, 0.1f, 0.1f);

    private readonly TaskCompletionSource<bool> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>True when the player pays, false on cancel.</summary>
    public Task<bool> Result => _result.Task;

    public PaymentRequest? Request { get; private set; }

    /// <summary>The panel shown now, or none.</summary>
    public static PaymentPanel? Open => SceneObject.Find(ObjectName)?.GetComponent<PaymentPanel>();

    /// <summary>Builds and shows the panel (main thread).</summary>
    public static PaymentPanel Show(PaymentRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var root = CanvasRoot(ObjectName, SortingOrder);
        var panel = root.AddComponent<PaymentPanel>();
        panel.Request = request;
        root.MarkPersistent();

        Shade(root);

        // A sheet along the bottom edge, as payment sheets of phones are.
        var box = Child(root, "Panel");
        var rect = box.GetComponent<LayoutRect>()!;
        rect.anchorMin = new Vec2(0, 0);
        rect.anchorMax = new Vec2(1, 0);
        rect.pivot = new Vec2(0.5f, 0);
        rect.sizeDelta = new Vec2(0, 760);
        Fill(box, ColorRgba.White).cornerRadius = 40;
        var column = box.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectPadding(64, 64, 56, 72);
        column.spacing = 28;
        column.childForceExpandHeight = false;

        Label(box, "Title", "TapTap 支付", 52, Ink, 76).bold = true;
        Label(box, "Product", string.IsNullOrWhiteSpace(request.Title) ? request.ProductId : request.Title, 44, new ColorRgba(0.35f, 0.35f, 0.35f), 64);
        var price = Label(box, "Price", request.PriceText, 96, Ink, 140);
        price.bold = true;
        price.alignment = UiAlignment.MiddleCenter;

        var buttons = Child(box, "Buttons");
        buttons.AddComponent<HorizontalLayoutGroup>().spacing = 32;
        buttons.AddComponent<LayoutElement>().preferredHeight = 136;
        ActionButton(buttons, "Cancel", "取消", new ColorRgba(0.75f, 0.75f, 0.75f)).onClick.AddListener(panel.Cancel);
        ActionButton(buttons, "Pay", "确认支付", PayColor).onClick.AddListener(panel.Pay);
        return panel;
    }

    /// <summary>The pay button.</summary>
    public void Pay()
    {
        SceneObject.Destroy(SceneObject);
        _result.TrySetResult(true);
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        SceneObject.Destroy(SceneObject);
        _result.TrySetResult(false);
    }

    protected override void OnDestroyed() => _result.TrySetResult(false);
}
