/*
 * Builds the first-run screen in code and turns a confirmed name into the player's first save.
 * OnStart lays out the widgets and wires the two buttons: NextName cycles through the suggested
 * names, and Confirm starts ConfirmAsync, which creates the save, opens it in the hub and loads
 * "Home". The busy and saved flags decide what a click may still do, so a failed attempt can be
 * repeated from the step that failed.
 */
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using QEN.Game.Presentation.Shared;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace VASK.Mining.Presentation;

/// <summary>"NewhandScene": a name for the save, a confirm, the first save, then "Home".</summary>
public sealed class MiningNewhandView : Component
{
    public const string HomeScene = "Home";

    /// <summary>
    /// Index into MiningNewhand.SuggestedNames; it must stay within the list because ChosenName
    /// reads it unchecked.
    /// </summary>
    private int _nameIndex;
    private Text? _name;
    private Text? _status;
    private Button? _confirm;
    /// <summary>
    /// Set while a confirm runs and cleared only on failure, so after a successful scene load
    /// further clicks stay ignored.
    /// </summary>
    private bool _busy;
    private bool _saved;

    /// <summary>The name the save will get.</summary>
    public string ChosenName => MiningNewhand.SuggestedNames[_nameIndex];

    /// <summary>The outcome line under the buttons.</summary>
    public string StatusText => _status?.text ?? string.Empty;

    /// <summary>Set once the first save is made and "Home" is on its way.</summary>
    public Task? Completion { get; private set; }

    protected override void OnStart()
    {
        var root = MiningUi.Canvas("Newhand Canvas");
        var column = MiningUi.Area(root, "Column", 0.08f, 0.2f, 0.92f, 0.85f);
        MiningUi.Column(column, 36, 24);
        MiningUi.Line(column, "Title", "欢迎来到矿业小镇", 72, MiningUi.Ink, 120, bold: true).alignment = UiAlignment.MiddleCenter;
        MiningUi.Line(column, "Intro", "新矿工报到！先给你的存档起个名字，确认后存档会同步到 TapTap 云端。", 38, MiningUi.Muted, 130).alignment = UiAlignment.MiddleCenter;
        MiningUi.Line(column, "NameCaption", "存档名字", 36, MiningUi.Muted, 60).alignment = UiAlignment.MiddleCenter;
        _name = MiningUi.Line(column, "Name", ChosenName, 64, MiningUi.Accent, 110, bold: true);
        _name.alignment = UiAlignment.MiddleCenter;
        var next = ActionButton(column, "NewhandNextName", "换一个名字", MiningUi.Calm);
        next.SceneObject.AddComponent<LayoutElement>().preferredHeight = 130;
        next.onClick.AddListener(NextName);
        _confirm = ActionButton(column, "NewhandConfirm", "确认，开始采矿", MiningUi.Accent);
        _confirm.SceneObject.AddComponent<LayoutElement>().preferredHeight = 150;
        _confirm.onClick.AddListener(Confirm);
        // The line first shows the starting gold; SetStatus later overwrites it with progress and
        // errors.
        _status = MiningUi.Line(column, "Status", "新手礼包：金币 ×" + MiningNewhand.StartingGold, 34, MiningUi.Muted, 100);
        _status.alignment = UiAlignment.MiddleCenter;
    }

    public void NextName()
    {
        // Once the save exists its name is fixed, so cycling on would show a name the save does
        // not carry.
        if (_busy || _saved)
        {
            return;
        }

        // Wraps at the end: with four names, index 3 gives (3 + 1) % 4 = 0.
        _nameIndex = (_nameIndex + 1) % MiningNewhand.SuggestedNames.Count;
        if (_name is not null)
        {
            _name.text = ChosenName;
        }
    }

    public void Confirm()
    {
        if (_busy)
        {
            return;
        }

        // The task is held here so a caller can await the attempt; handled failures end it
        // normally and show only in the status line.
        Completion = ConfirmAsync();
    }

    private async Task ConfirmAsync()
    {
        _busy = true;
        if (_confirm is not null)
        {
            _confirm.interactable = false;
        }

        SetStatus("正在创建存档并上传到云端…");
        try
        {
            var hub = MiningHubState.GetOrCreate();
            if (!_saved)
            {
                // The hub opens the book only after creation returns, and justMade lets "Home"
                // recognise the first visit.
                hub.Open(await MiningNewhand.CreateFirstSaveAsync(ChosenName, hub.Cloud), justMade: true);
                _saved = true;
            }

            SetStatus("存档已创建，正在进入主城…");
            await SceneTransitionService.LoadSceneWithLoadingAsync(HomeScene);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A save once made is never made again: a second try only goes to "Home".
            EngineLog.Warning(MiningSaveBook.LogTag + (_saved ? "Home did not open: " : "First save failed: ") + ex.Message);
            SetStatus(_saved ? "进入主城失败，请点击确认重试。" : "创建存档失败，请检查网络后重试。");
            _busy = false;
            // The view may have been destroyed during the awaits, so the button is touched only
            // while its scene object is alive.
            if (_confirm is not null && _confirm.SceneObject.IsAlive)
            {
                _confirm.interactable = true;
            }
        }
    }

    private void SetStatus(string text)
    {
        if (_status is not null && _status.SceneObject.IsAlive)
        {
            _status.text = text;
        }
    }
}
