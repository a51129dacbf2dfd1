using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace Platform.TapTap;

/// <summary>
/// The SDK's login panel in the game window, above every canvas: the TapTap accounts the service
/// offers, one selected, a confirm button and a cancel that faults the login. It survives scene
/// loads and goes away with its answer; destroyed unanswered, it counts as cancelled.
/// </summary>
public sealed class TapLoginPanel : Component
{
    public const string ObjectName = "TapTap Login Panel";

    /// <summary>Above the game's dialogs, which use orders up to 30000.</summary>
    public const int SortingOrder = 32000;

    private static readonly ColorRgba Brand = new(0.0f, 0.72f, 0.66f);
    private static readonly ColorRgba RowColor = new(0.94f, 0.95f, 0.96f);
    private static readonly ColorRgba SelectedRowColor = new(0.80f, 0.95f, 0.93f);

    private readonly TaskCompletionSource<TapLoginChoice> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(TapLoginChoice Choice, Image Background)> _rows = new();
    private Button? _confirm;
    private int _selected = -1;

    /// <summary>The chosen account; faults with <see cref="TapException"/> (<see cref="TapException.Cancelled"/>) on cancel.</summary>
    public Task<TapLoginChoice> Result => _result.Task;

    /// <summary>The accounts listed, in order.</summary>
    public IReadOnlyList<TapLoginChoice> Choices => _rows.ConvertAll(row => row.Choice);

    public int SelectedIndex => _selected;

    /// <summary>The panel shown now, or none.</summary>
    public static TapLoginPanel? Open => SceneObject.Find(ObjectName)?.GetComponent<TapLoginPanel>();

    /// <summary>Builds and shows the panel (main thread). The first account starts selected.</summary>
    public static TapLoginPanel Show(IReadOnlyList<TapLoginChoice> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var root = CanvasRoot(ObjectName, SortingOrder);
        var panel = root.AddComponent<TapLoginPanel>();
        root.MarkPersistent();

        Shade(root);

        var box = Child(root, "Panel");
        var rect = box.GetComponent<LayoutRect>()!;
        rect.anchorMin = new Vec2(0.08f, 0.5f);
        rect.anchorMax = new Vec2(0.92f, 0.5f);
        rect.sizeDelta = new Vec2(0, 420 + (Math.Max(1, choices.Count) * 136));
        Fill(box, ColorRgba.White).cornerRadius = 32;
        var column = box.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectPadding(56, 56, 56, 56);
        column.spacing = 24;
        column.childForceExpandHeight = false;

        Label(box, "Title", "TapTap 登录", 56, new ColorRgba(0.1f, 0.1f, 0.1f), 80).bold = true;
        Label(box, "Hint", choices.Count == 0 ? "TapTap 服务没有可用的账号。" : "选择要登录的 TapTap 账号：", 38, new ColorRgba(0.4f, 0.4f, 0.4f), 56);

        var list = Child(box, "Accounts");
        var rows = list.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 16;
        rows.childForceExpandHeight = false;
        list.AddComponent<LayoutElement>().preferredHeight = Math.Max(1, choices.Count) * 136;
        for (var i = 0; i < choices.Count; i++)
        {
            var index = i;
            var row = Child(list, "Account_" + i);
            row.AddComponent<LayoutElement>().preferredHeight = 120;
            var background = Fill(row, RowColor);
            background.cornerRadius = 20;
            row.AddComponent<Button>().onClick.AddListener(() => panel.Select(index));
            var label = Label(row, "Label", choices[i].Name, 42, new ColorRgba(0.1f, 0.1f, 0.1f), -1);
            label.alignment = UiAlignment.MiddleCenter;
            label.SceneObject.GetComponent<LayoutRect>()!.Stretch();
            panel._rows.Add((choices[i], background));
        }

        var buttons = Child(box, "Buttons");
        buttons.AddComponent<HorizontalLayoutGroup>().spacing = 32;
        buttons.AddComponent<LayoutElement>().preferredHeight = 128;
        ActionButton(buttons, "Cancel", "取消", new ColorRgba(0.75f, 0.75f, 0.75f)).onClick.AddListener(panel.Cancel);
        panel._confirm = ActionButton(buttons, "Confirm", "确认登录", Brand);
        panel._confirm.onClick.AddListener(panel.Confirm);
        panel.Select(choices.Count > 0 ? 0 : -1);
        return panel;
    }

    /// <summary>Selects the account at an index (the row's click).</summary>
    public void Select(int index)
    {
        _selected = index >= 0 && index < _rows.Count ? index : -1;
        for (var i = 0; i < _rows.Count; i++)
        {
            _rows[i].Background.color = i == _selected ? SelectedRowColor : RowColor;
        }

        if (_confirm is not null)
        {
            _confirm.interactable = _selected >= 0;
        }
    }

    /// <summary>Signs in with the selected account (the confirm button).</summary>
    public void Confirm()
    {
        if (_selected < 0)
        {
            return;
        }

        var choice = _rows[_selected].Choice;
        SceneObject.Destroy(SceneObject);
        _result.TrySetResult(choice);
    }

    /// <summary>Ends the login without an account (the cancel button).</summary>
    public void Cancel()
    {
        SceneObject.Destroy(SceneObject);
        _result.TrySetException(CancelledError());
    }

    protected override void OnDestroyed() => _result.TrySetException(CancelledError());

    private static TapException CancelledError() => new(TapException.Cancelled, "TapTap login was cancelled.");
}
