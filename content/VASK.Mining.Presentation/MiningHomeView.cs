/*
 * Builds the hub's main screen in code and keeps it in step with the save, the shop, the session
 * and the cloud, all reached through one MiningHubState. OnStart makes sure a save is open, builds
 * the widgets, subscribes to the change events and then draws; OnDestroyed undoes the
 * subscriptions and the red-dot bindings. Handlers and finished button actions end in Refresh,
 * which re-reads the whole state instead of taking values from the event. Button presses that do
 * asynchronous work leave their task in LastAction, and their code can resume after the screen is
 * gone, so widget writes check that the status line is alive.
 */
using System.Globalization;
using Game.RedDot.Presentation;
using ItemSystem.UI;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using QEN.Game.Presentation.Shared;
using VASK.AOT.Bootstrap;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace VASK.Mining.Presentation;

/// <summary>
/// "Home": the account, server and role, the save's revision and sync state, the wallet, and the
/// way to the shop, the daily advert, the cloud buttons and the resident games.
/// </summary>
public sealed class MiningHomeView : Component
{
    /// <summary>
    /// Filled once by Build in wallet order; Refresh goes through it again and re-initialises the
    /// same cells with the current amounts.
    /// </summary>
    private readonly List<(int ConfigId, RuntimeItemCommonView Cell)> _cells = new();
    /// <summary>
    /// Null until OnStart has run, which is what OnDestroyed tests before it touches anything else.
    /// </summary>
    private MiningHubState _hub = null!;
    /// <summary>
    /// Held from OnStart so that OnDestroyed detaches from the same object it attached to, even if
    /// the hub would by then hand out another session. Null means no session, and the account and
    /// server lines then show their signed-out texts.
    /// </summary>
    private IVaskSessionRuntimeV1? _session;
    private Text _player = null!;
    private Text _account = null!;
    private Text _server = null!;
    private Text _saveLine = null!;
    private Text _mail = null!;
    private Text _status = null!;
    private Button _advert = null!;
    private SceneObject _shopPanel = null!;
    private SceneObject _shopRows = null!;
    private Text _shopStatus = null!;
    /// <summary>
    /// The shop status already copied to the screen. Refresh compares against it, so an old shop
    /// message does not overwrite a newer status line on every redraw.
    /// </summary>
    private string _shownShopStatus = string.Empty;
    /// <summary>
    /// Counts change events since this screen started, not unread mails; a new Home view begins at
    /// 0 again.
    /// </summary>
    private int _mailNotices;
    private int _profileNotices;

    /// <summary>The line that tells the player what the last action came to.</summary>
    public string StatusText => _status?.text ?? string.Empty;

    /// <summary>The shop's own status line.</summary>
    public string ShopStatusText => _shopStatus?.text ?? string.Empty;

    /// <summary>The last action started from the screen (tests await it).</summary>
    public Task LastAction { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The order matters: the save must be open before Build, which reads the player's name and the
    /// games, and the widgets must exist before the first event or Refresh writes to them.
    /// </summary>
    protected override void OnStart()
    {
        // The overlay is a persistent object, so loading the Home scene does not remove it; it has
        // to be closed here.
        MiningGameOverlay.Close();
        _hub = MiningHubState.GetOrCreate();
        // A hub that already holds a save keeps it, so changes made in memory are not replaced by
        // a second read of the local file.
        if (!_hub.HasSave)
        {
            _hub.Open(OpenLocalSave());
        }

        Build();
        _hub.Book.Changed += Refresh;
        _hub.Shop.Changed += Refresh;
        _session = _hub.Session();
        if (_session is not null)
        {
            _session.MailChanged += OnMailChanged;
            _session.PlayerProfileChanged += OnProfileChanged;
        }

        Refresh();
        EngineLog.Info(MiningSaveBook.LogTag + "Home: " + WalletLine() + ".");
        // Started without waiting, so the screen is usable while earlier purchases are finished;
        // what they grant arrives through the Changed events.
        LastAction = ResumeShopAsync();
    }

    /// <summary>
    /// Mirrors OnStart: each handler attached there is detached here, since a hub or session that
    /// lives on would otherwise keep calling a destroyed view.
    /// </summary>
    protected override void OnDestroyed()
    {
        // The view can be destroyed before OnStart ran; nothing was attached then.
        if (_hub is null)
        {
            return;
        }

        if (_hub.HasSave)
        {
            _hub.Book.Changed -= Refresh;
            _hub.Shop.Changed -= Refresh;
        }

        if (_session is not null)
        {
            _session.MailChanged -= OnMailChanged;
            _session.PlayerProfileChanged -= OnProfileChanged;
        }

        // The keys must be the ones Build bound, the shop's and one per game, or a dot of this
        // screen would stay bound after its widgets are gone.
        _hub.RedDots.UnbindByKey(MiningHubState.ShopKey);
        foreach (var game in _hub.Games)
        {
            _hub.RedDots.UnbindByKey(MiningHubState.GameKey(game.Scene));
        }
    }

    /// <summary>
    /// Rows are rebuilt at each opening, so the offers and prices are those the shop gives at that
    /// moment. Moving the panel to the last sibling draws it over the rest of the canvas.
    /// </summary>
    public void OpenShop()
    {
        BuildShopRows();
        _shopPanel.SetActive(true);
        _shopPanel.SetAsLastSibling();
    }

    public void CloseShop() => _shopPanel.SetActive(false);

    /// <summary>
    /// Has no task in LastAction: the outcome comes back through the shop's Changed event and its
    /// Status, which Refresh puts on both status lines.
    /// </summary>
    public void Buy(string productId) => _hub.Shop.Buy(productId);

    public void WatchAdvert() => LastAction = RunAsync("广告加载中…", _hub.Advert.ShowAsync);

    public void UploadNow() => LastAction = RunAsync("正在上传存档…", _hub.CloudActions.UploadNowAsync);

    public void RefreshFromCloud() => LastAction = RunAsync("正在从云端刷新…", _hub.CloudActions.RefreshAsync);

    public void OpenGame(string scene) => LastAction = OpenGameAsync(scene);

    private static MiningSaveBook OpenLocalSave()
    {
        try
        {
            return MiningSaveBook.OpenLocal(() => VaskTapCloudSaveRuntime.Instance);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The hub shows an empty wallet rather than failing, and keeps a copy of the unreadable
            // file beside it before any change of this run can replace it.
            EngineLog.Error(MiningSaveBook.LogTag + "The local save could not be read: " + ex.Message);
            var path = MiningSaveBook.LocalSavePath;
            // The failure may have come with no file at the path, and File.Copy would then throw
            // out of this handler. With overwrite on, only the copy from the latest failed read is
            // kept.
            if (File.Exists(path))
            {
                File.Copy(path, path + ".unreadable", overwrite: true);
            }

            return new MiningSaveBook(new MiningSave(), () => VaskTapCloudSaveRuntime.Instance);
        }
    }

    /// <summary>
    /// Does nothing without an authenticated store session. A failure is only logged, so the hub
    /// opens normally and the next OnStart tries again.
    /// </summary>
    private async Task ResumeShopAsync()
    {
        try
        {
            if (_hub.Store.IsSessionAuthenticated)
            {
                await _hub.Shop.ResumeAsync(CancellationToken.None);
                EngineLog.Info(MiningSaveBook.LogTag + "Purchases of earlier runs finished: " + WalletLine() + ".");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Pending purchases not finished at entry: " + ex.Message);
        }
    }

    /// <summary>The wallet and the cloud revision, for the log.</summary>
    private string WalletLine() =>
        "wallet " + string.Join(", ", MiningItems.WalletOrder.Select(id => _hub.Book.Catalog.GetItem(id)?.Icon + " " + _hub.Book.Items.GetItemAmount(id)))
        + "; cloud revision " + (_hub.Cloud()?.CurrentRevision ?? 0);

    /// <summary>
    /// Shows the busy text, then the sentence the action returns. Refresh comes last because the
    /// action may have changed the wallet, the claimed day or the revision; a shop status not shown
    /// yet would replace the action's sentence at that point.
    /// </summary>
    private async Task RunAsync(string busy, Func<Task<string>> action)
    {
        SetStatus(busy);
        SetStatus(await action());
        Refresh();
    }

    private async Task OpenGameAsync(string scene)
    {
        // Saves only when MarkOpened answers true, so other openings go straight to loading the
        // scene.
        if (_hub.Book.MarkOpened(scene))
        {
            try
            {
                // Kept in the cloud too: start-up takes the cloud's copy over the local file.
                await _hub.Book.KeepAsync();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning(MiningSaveBook.LogTag + "The opened game was not saved: " + ex.Message);
            }
        }

        try
        {
            await SceneTransitionService.LoadSceneWithLoadingAsync(scene);
            // Must follow the finished load: Show looks through the active scene's roots for the
            // game's screen, levels and canvas, and before the load it would find Home's.
            MiningGameOverlay.Show(scene);
            EngineLog.Info(MiningSaveBook.LogTag + "Game " + scene + " opened from Home.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Game " + scene + " did not open: " + ex.Message);
            // A load can fail after Home was already torn down, so the message is written only if
            // its label still exists.
            if (_status is not null && _status.SceneObject.IsAlive)
            {
                SetStatus("游戏暂时无法打开，请稍后再试。");
            }
        }
    }

    private void OnMailChanged()
    {
        _mailNotices++;
        Refresh();
    }

    private void OnProfileChanged()
    {
        _profileNotices++;
        Refresh();
    }

    /// <summary>
    /// Creation order is the order on the screen, as the column lays its children out from top to
    /// bottom. Texts start empty and get their content from the Refresh that follows in OnStart.
    /// </summary>
    private void Build()
    {
        var root = MiningUi.Canvas("Home Canvas");
        var column = MiningUi.Area(root, "Column", 0, 0.03f, 1, 1);
        MiningUi.Column(column, 34, 48);

        var title = MiningUi.Line(column, "Title", "矿业小镇 · 主城", 64, MiningUi.Ink, 96, bold: true);
        title.alignment = UiAlignment.MiddleCenter;

        var card = Child(column, "Account");
        Fill(card, MiningUi.Panel).cornerRadius = 28;
        card.AddComponent<LayoutElement>().preferredHeight = 370;
        MiningUi.Column(card, 8, 32);
        _player = MiningUi.Line(card, "Player", string.Empty, 44, MiningUi.Ink, 64, bold: true);
        _account = MiningUi.Line(card, "OpenId", string.Empty, 32, MiningUi.Muted, 50);
        _server = MiningUi.Line(card, "Server", string.Empty, 32, MiningUi.Muted, 50);
        _saveLine = MiningUi.Line(card, "Save", string.Empty, 32, MiningUi.Muted, 50);
        _mail = MiningUi.Line(card, "Mail", string.Empty, 32, MiningUi.Muted, 50);

        MiningUi.Line(column, "WalletTitle", "钱包", 40, MiningUi.Ink, 56, bold: true);
        var wallet = MiningUi.Row(column, "Wallet", 250, 24);
        foreach (var configId in MiningItems.WalletOrder)
        {
            _cells.Add((configId, ItemCell(wallet, configId)));
        }

        var actions = MiningUi.Row(column, "Actions", 156, 24);
        var (shop, shopDot) = MiningUi.DottedButton(actions, "HomeShop", "商店", MiningUi.Accent);
        shop.onClick.AddListener(OpenShop);
        _hub.RedDots.Bind(MiningHubState.ShopKey, new SceneObjectRedDotView(shopDot));
        _advert = ActionButton(actions, "HomeAdvert", MiningAdReward.Offer, MiningUi.Green);
        _advert.onClick.AddListener(WatchAdvert);

        var cloud = MiningUi.Row(column, "Cloud", 156, 24);
        ActionButton(cloud, "HomeUpload", "立即上传存档", MiningUi.Calm).onClick.AddListener(UploadNow);
        ActionButton(cloud, "HomeRefresh", "从云端刷新", MiningUi.Calm).onClick.AddListener(RefreshFromCloud);

        MiningUi.Line(column, "GamesTitle", "小游戏", 40, MiningUi.Ink, 56, bold: true);
        var games = MiningUi.Row(column, "Games", 156, 20);
        foreach (var game in _hub.Games)
        {
            var (button, dot) = MiningUi.DottedButton(games, "Game_" + game.Scene, game.Title, MiningUi.Calm);
            // Each pass of the foreach has its own game variable, so each button opens its own
            // scene.
            button.onClick.AddListener(() => OpenGame(game.Scene));
            _hub.RedDots.Bind(MiningHubState.GameKey(game.Scene), new SceneObjectRedDotView(dot));
        }

        // A player fresh from the first-run step is welcomed in, not back.
        var greeting = _hub.TakeFirstVisit() ? "欢迎来到矿业小镇，" + _hub.Book.Save.PlayerName + "！" : "欢迎回来，矿工！";
        _status = MiningUi.Line(column, "Status", greeting, 34, MiningUi.Accent, 110);
        _status.alignment = UiAlignment.MiddleCenter;

        BuildShopPanel(root);
    }

    /// <summary>
    /// Builds one wallet cell: a 160-unit rarity square at the top centre with the icon and count
    /// on it, and the name along the bottom. Amount and icon are set later by Init in Refresh.
    /// </summary>
    private static RuntimeItemCommonView ItemCell(SceneObject parent, int configId)
    {
        var cell = Child(parent, "Item_" + configId.ToString(CultureInfo.InvariantCulture));
        var background = Child(cell, "Rarity");
        var backgroundRect = background.GetComponent<LayoutRect>()!;
        backgroundRect.anchorMin = new Vec2(0.5f, 1);
        backgroundRect.anchorMax = new Vec2(0.5f, 1);
        backgroundRect.pivot = new Vec2(0.5f, 1);
        backgroundRect.sizeDelta = new Vec2(160, 160);
        var rarity = background.AddComponent<Image>();
        var iconNode = Child(background, "Icon");
        var iconRect = iconNode.GetComponent<LayoutRect>()!;
        iconRect.Stretch();
        // Insets of 24 on each side leave the icon 112 by 112 of the 160-unit square.
        iconRect.OffsetMin = new Vec2(24, 24);
        iconRect.OffsetMax = new Vec2(-24, -24);
        var icon = iconNode.AddComponent<Image>();
        var count = Label(background, "Count", string.Empty, 34, MiningUi.Ink, -1);
        count.bold = true;
        count.alignment = UiAlignment.LowerRight;
        var countRect = count.SceneObject.GetComponent<LayoutRect>()!;
        countRect.Stretch();
        countRect.OffsetMax = new Vec2(-12, 0);
        var name = Label(cell, "Name", MiningItems.NameOf(configId), 30, MiningUi.Muted, -1);
        name.alignment = UiAlignment.LowerCenter;
        name.SceneObject.GetComponent<LayoutRect>()!.Stretch();
        var view = cell.AddComponent<RuntimeItemCommonView>();
        view.SetUiReferences(icon, count, rarity, null);
        return view;
    }

    /// <summary>
    /// Built once and hidden, with the product list left empty until OpenShop fills it.
    /// </summary>
    private void BuildShopPanel(SceneObject root)
    {
        _shopPanel = Child(root, "ShopPanel");
        _shopPanel.GetComponent<LayoutRect>()!.Stretch();
        Fill(_shopPanel, new ColorRgba(0, 0, 0, 0.7f));
        var sheet = MiningUi.Area(_shopPanel, "Sheet", 0.04f, 0.04f, 0.96f, 0.96f);
        Fill(sheet, MiningUi.Panel).cornerRadius = 36;
        MiningUi.Column(sheet, 14, 36);
        MiningUi.Line(sheet, "Title", "商店", 56, MiningUi.Ink, 84, bold: true).alignment = UiAlignment.MiddleCenter;
        _shopRows = Child(sheet, "Products");
        _shopRows.AddComponent<LayoutElement>().preferredHeight = 1330;
        MiningUi.Column(_shopRows, 12, 0);
        _shopStatus = MiningUi.Line(sheet, "ShopStatus", string.Empty, 34, MiningUi.Accent, 100);
        _shopStatus.alignment = UiAlignment.MiddleCenter;
        var close = ActionButton(sheet, "CloseShop", "返回", MiningUi.Calm);
        close.SceneObject.AddComponent<LayoutElement>().preferredHeight = 120;
        close.onClick.AddListener(CloseShop);
        _shopPanel.SetActive(false);
    }

    private void BuildShopRows()
    {
        // Iterates over a copy, because destroying a child may change the collection being walked.
        foreach (var child in _shopRows.Children.ToArray())
        {
            SceneObject.Destroy(child);
        }

        foreach (var (product, price) in _hub.Shop.Offers())
        {
            var row = MiningUi.Row(_shopRows, "Product_" + product.ProductId, 132, 20);
            var name = Label(row, "Name", product.DisplayName, 40, MiningUi.Ink, -1);
            name.alignment = UiAlignment.MiddleLeft;
            var nameLayout = name.SceneObject.AddComponent<LayoutElement>();
            nameLayout.flexibleWidth = 1;
            nameLayout.preferredWidth = 560;
            var buy = ActionButton(row, "Buy_" + product.ProductId, price, MiningUi.Accent);
            var buyLayout = buy.SceneObject.AddComponent<LayoutElement>();
            buyLayout.preferredWidth = 320;
            buyLayout.flexibleWidth = 0;
            var id = product.ProductId;
            buy.onClick.AddListener(() => Buy(id));
        }
    }

    /// <summary>
    /// Safe to repeat, as it overwrites texts and cells from current state. It returns early when
    /// the status label is gone, which covers actions finishing after the screen closed.
    /// </summary>
    private void Refresh()
    {
        if (_status is null || !_status.SceneObject.IsAlive)
        {
            return;
        }

        var save = _hub.Book.Save;
        _player.text = "矿工：" + (string.IsNullOrWhiteSpace(save.PlayerName) ? "未命名" : save.PlayerName);
        var session = _session;
        _account.text = "TapTap 账号：" + (session is { IsAuthenticated: true } ? session.AccountId : "未登录");
        _server.text = session?.CurrentRole is { } role
            ? "服务器：" + role.serverId + " · 角色：" + (string.IsNullOrWhiteSpace(role.displayName) ? role.playerId : role.displayName)
            : "服务器：未选择";
        _saveLine.text = SaveLine();
        _mail.text = (_mailNotices > 0 ? "邮箱有新消息（" + _mailNotices + "）" : "邮箱：暂无新消息")
            + (_profileNotices > 0 ? " · 角色资料已更新" : string.Empty);
        // Only the label changes: a press after claiming still reaches ShowAsync, which answers
        // with the already-claimed text and shows no advert.
        _advert.SceneObject.GetComponentInChildren<Text>()!.text = _hub.Advert.ClaimedToday ? "今日奖励已领取" : MiningAdReward.Offer;
        foreach (var (configId, cell) in _cells)
        {
            cell.Init(configId, _hub.Book.Items.GetItemAmount(configId), _hub.Book.Catalog, hideCountWhenOne: false);
        }

        _hub.RedDots.RecalculateAll();
        // With both texts empty at the start nothing is copied and the greeting stays. When the
        // shop's status turns to a message, it is copied once, and later redraws leave the main
        // line to other actions.
        if (_hub.Shop.Status != _shownShopStatus)
        {
            // What the shop says (a grant arrived, a payment failed) is news on the main screen too.
            _shownShopStatus = _hub.Shop.Status;
            _shopStatus.text = _shownShopStatus;
            // An emptied shop status clears the shop's own line but not the main one, which may
            // hold another action's result.
            if (_shownShopStatus.Length > 0)
            {
                _status.text = _shownShopStatus;
            }
        }
    }

    /// <summary>
    /// The first matching case wins: with the runtime not ready the line says unsynced even if
    /// HasServerSave is true, and a pending new account hides the last two answers.
    /// </summary>
    private string SaveLine()
    {
        var cloud = _hub.Cloud();
        if (cloud is null)
        {
            return "存档：仅本机";
        }

        var state = !VaskTapCloudSaveRuntime.IsRuntimeReady ? "未同步"
            : cloud.NewAccountInitializationPending ? "等待新存档"
            : cloud.HasServerSave ? "已同步" : "尚未上云";
        return "存档：云端版本 " + cloud.CurrentRevision.ToString(CultureInfo.InvariantCulture) + " · " + state;
    }

    /// <summary>
    /// Called after awaits, when the player may have left Home; the text is then dropped.
    /// </summary>
    private void SetStatus(string text)
    {
        if (_status is not null && _status.SceneObject.IsAlive)
        {
            _status.text = text;
        }
    }
}
