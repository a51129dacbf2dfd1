/*
 * Drives the mining hub's screens end to end: each test starts a real hub, adds a view or game
 * screen to the scene, clicks through the window and reads back the texts and states shown.
 * OnWindow runs the body on the window's thread and stores the window, and Begin stores the start;
 * the helpers below read both fields, so a test must go through them in that order. Nothing moves
 * by itself: the engine advances only when a helper such as Frames, PumpUntil or Click ticks it.
 * Objects are found by name path, so renaming one in a view breaks the lookups here.
 */
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Games;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using TestSupport;
using VASK.AOT.Bootstrap;
using ZOR.Presentation;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// The hub's screens drawn offscreen over a real start and driven by pointer clicks through the
/// window: the first-run step, "Home" with the session's events, its buttons for the resident
/// games the client declares, the shop and a purchase into the wallet, the way back over each
/// game and the puzzle's level list over the puzzle screen. Each writes a screenshot beside the
/// test assembly.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class HubScreenTests : HubServices
{
    /// <summary>
    /// Set by OnWindow before the test body runs.
    /// </summary>
    private RenderHost _window = null!;
    /// <summary>
    /// Set by Begin. Frames, PumpUntil and Click need it, while disposal belongs to the test's own
    /// using.
    /// </summary>
    private HubStart? _start;

    [Fact]
    public void The_first_run_step_names_the_save_and_makes_it_on_confirm() => OnWindow(() =>
    {
        using var start = Begin();
        var hub = start.Hub();
        var view = new SceneObject("Hub").AddComponent<MiningNewhandView>();
        Frames(2);
        Screenshot("hub-newhand.png");
        // The first suggestion is shown before any click; one press on the next-name button then
        // moves the choice from index 0 to index 1, the name expected in the save.
        Assert.Equal(MiningNewhand.SuggestedNames[0], Text("Newhand Canvas/Column/Name"));

        ClickOn("Newhand Canvas/Column/NewhandNextName");
        Assert.Equal(MiningNewhand.SuggestedNames[1], view.ChosenName);
        ClickOn("Newhand Canvas/Column/NewhandConfirm");
        // Confirming starts a task that finishes over later frames, so the save can be checked
        // only after it completes.
        PumpUntil(() => view.Completion is { IsCompleted: true });

        Assert.True(hub.HasSave);
        // Parsed from the archive held by the start and not from the view, which shows that the
        // chosen name really was stored.
        Assert.Equal(MiningNewhand.SuggestedNames[1], MiningSaveBook.Parse(start.ArchiveText).PlayerName);
        Assert.True(File.Exists(MiningSaveBook.LocalSavePath));
        Assert.False(start.Cloud.NewAccountInitializationPending);
        // No resource package in this process, so "Home" cannot open: the step says so and keeps the save.
        Assert.Equal("进入主城失败，请点击确认重试。", view.StatusText);

        // "Home", once there, welcomes the new player in; the next visit welcomes the player back.
        SceneObject.Destroy(SceneObject.Find("Newhand Canvas"));
        var home = new SceneObject("Home").AddComponent<MiningHomeView>();
        Frames(2);
        Assert.Equal("欢迎来到矿业小镇，" + MiningNewhand.SuggestedNames[1] + "！", home.StatusText);
        Screenshot("hub-home-first-visit.png");
        SceneObject.Destroy(home.SceneObject);
        // The canvas is a root of its own, so destroying the view's object is not relied on to
        // remove it. A leftover "Home Canvas" could be what a later lookup by name finds.
        SceneObject.Destroy(SceneObject.Find("Home Canvas"));
        Frames(1);
        // A second view over the same hub and save: the newcomer's greeting must have been used up
        // by the first one.
        var again = new SceneObject("Home").AddComponent<MiningHomeView>();
        Frames(2);
        Assert.Equal("欢迎回来，矿工！", again.StatusText);
    });

    [Fact]
    public void Home_shows_the_account_and_save_follows_the_sessions_events_and_a_purchase_lands_in_the_wallet() => OnWindow(() =>
    {
        using var start = Begin();
        var hub = start.Hub();
        // Creates and opens the first save directly, skipping the first-run screen, so that "Home"
        // has a wallet and a cloud version to show.
        hub.Open(start.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => start.Cloud)));
        var home = new SceneObject("Hub").AddComponent<MiningHomeView>();
        Frames(2);
        // Waits for the action the view began on its own; the frame after it lets the labels take
        // up the result.
        start.Await(home.LastAction);
        Frames(1);

        Assert.Equal("TapTap 账号：" + start.Account.OpenId, Text("Home Canvas/Column/Account/OpenId"));
        Assert.StartsWith("服务器：s001 · 角色：", Text("Home Canvas/Column/Account/Server"), StringComparison.Ordinal);
        // Version 1 is the first save. The purchase below must raise it to 2, which proves that
        // the grant was saved to the cloud as well as shown.
        Assert.Equal("存档：云端版本 1 · 已同步", Text("Home Canvas/Column/Account/Save"));
        Assert.Equal(MiningNewhand.StartingGold.ToString(System.Globalization.CultureInfo.InvariantCulture), Text($"Home Canvas/Column/Wallet/Item_{MiningItems.Gold}/Rarity/Count"));
        Assert.False(Find("Home Canvas/Column/Actions/HomeShop/RedDot").ActiveSelf);
        // One button per game the client declares, in its order, under its title, each new to the player.
        Assert.NotEmpty(hub.Games);
        // Compares order as well as content, as does the check of the buttons that follows.
        Assert.Equal(ResidentGames.Load(), hub.Games);
        Assert.Equal(
            hub.Games.Select(g => ("Game_" + g.Scene, g.Title)),
            Find("Home Canvas/Column/Games").Children.Select(b => (b.Name, b.GetComponentInChildren<Text>()!.text)));
        Assert.All(hub.Games, g => Assert.True(Find($"Home Canvas/Column/Games/Game_{g.Scene}/RedDot").ActiveSelf));
        Screenshot("hub-home.png");

        // The condition itself sends the event, once per round, until the push returns a count
        // above zero. Several events may therefore be sent, which does no harm since only the mail
        // label is checked.
        PumpUntil(() => start.Services.Session.PushEventAsync(start.Role.accountId!, "mail_changed").GetAwaiter().GetResult() > 0);
        PumpUntil(() => Text("Home Canvas/Column/Account/Mail").StartsWith("邮箱有新消息", StringComparison.Ordinal));
        // Changes the role's name only; the server part of the label must stay s001.
        start.Session.ApplyCurrentRoleProfile("铜镐阿岩", null);
        Frames(1);
        Assert.Equal("服务器：s001 · 角色：铜镐阿岩", Text("Home Canvas/Column/Account/Server"));

        ClickOn("Home Canvas/Column/Actions/HomeShop");
        Assert.True(Find("Home Canvas/ShopPanel").ActiveInHierarchy);
        Assert.Equal(VaskTapProductCatalog.ActiveProducts.Count, Find("Home Canvas/ShopPanel/Sheet/Products").Children.Count);
        Screenshot("hub-shop.png");
        ClickOn("Home Canvas/ShopPanel/Sheet/Products/Product_diamond_680/Buy_diamond_680");
        // Both halves matter: the grant must have reached the wallet, and the store must no longer
        // hold the purchase as pending. A second grant would take the count past 1 and let the
        // wait time out.
        PumpUntil(() => hub.Shop.GrantsApplied == 1 && start.Store.PendingPurchases().Count == 0);
        Frames(1);
        Assert.Equal("到账：钻石 ×680", Text("Home Canvas/ShopPanel/Sheet/ShopStatus"));
        ClickOn("Home Canvas/ShopPanel/Sheet/CloseShop");

        Assert.False(Find("Home Canvas/ShopPanel").ActiveInHierarchy);
        // Exactly one pack of 680; a grant applied twice would show 1360.
        Assert.Equal("680", Text($"Home Canvas/Column/Wallet/Item_{MiningItems.Diamond}/Rarity/Count"));
        Assert.Equal("到账：钻石 ×680", home.StatusText);
        Assert.Equal("存档：云端版本 2 · 已同步", Text("Home Canvas/Column/Account/Save"));
        Screenshot("hub-wallet-after-purchase.png");
    });

    [Fact]
    public void Home_over_an_unreadable_save_shows_an_empty_wallet_and_moves_the_file_aside_before_anything_replaces_it() => OnWindow(() =>
    {
        using var start = Begin();
        start.Hub();
        Directory.CreateDirectory(Path.GetDirectoryName(MiningSaveBook.LocalSavePath)!);
        // Text that is not valid JSON, written before the view is added so that it is what the
        // view finds. The hub opens no save in this test.
        File.WriteAllText(MiningSaveBook.LocalSavePath, "{ not a save");

        new SceneObject("Hub").AddComponent<MiningHomeView>();
        Frames(2);

        // The damaged text must survive unchanged under the new name, so the player's file is not
        // lost when a new save is written.
        Assert.Equal("{ not a save", File.ReadAllText(MiningSaveBook.LocalSavePath + ".unreadable"));
        // Zero and not the starting gold: an unreadable save must not be treated as a new player.
        Assert.Equal("0", Text($"Home Canvas/Column/Wallet/Item_{MiningItems.Gold}/Rarity/Count"));
    });

    [Fact]
    public void The_puzzle_level_list_over_the_puzzle_screen_opens_a_level_through_the_screens_own_loading() => OnWindow(() =>
    {
        using var start = Begin();
        var puzzle = BuiltInResources.LoadTemplate("Scenes/CharPuzzle");
        Assert.NotNull(puzzle);
        // The game's screen has to exist before the overlay is shown, because the overlay's bar is
        // placed in the game's canvas.
        puzzle.Instantiate();
        Frames(2);
        var overlay = MiningGameOverlay.Show("CharPuzzle");
        Frames(1);
        // The test opens the level at index 1, so one level would not be enough.
        Assert.True(overlay.Levels.Count > 1);

        // The bar hangs in the game's canvas and not below the overlay's object, so the search
        // starts from the bar.
        ClickOn("Levels", overlay.SceneObject.Name + "/LevelList", root: overlay.Bar!, path: "LevelList");
        Assert.True(overlay.SceneObject.FindChild("Levels")!.ActiveSelf);
        Screenshot("hub-puzzle-levels.png");
        var (id, name) = overlay.Levels[1];
        ClickOn(name, id, root: overlay.SceneObject, path: "Levels/Level_" + id);

        Assert.False(overlay.SceneObject.FindChild("Levels")!.ActiveSelf);
        var title = SceneObject.FindFirstComponent<CharPuzzleView>()!.SceneObject.Root.GetComponentsInChildren<Text>()
            .Select(t => t.text);
        // The level's name has to appear in the puzzle's own texts, which shows that the screen
        // loaded it and not merely that the list closed.
        Assert.Contains(title, t => t.Contains(name, StringComparison.Ordinal));
    });

    /// <summary>Every resident game the client declares, by scene.</summary>
    public static TheoryData<string> Games() => new(ResidentGames.Load(Path.Combine(AppContext.BaseDirectory, "Resources")).Select(g => g.Scene));

    [Theory]
    [MemberData(nameof(Games))]
    public void The_way_back_to_Home_sits_over_each_games_own_screen_and_takes_the_click(string game) => OnWindow(() =>
    {
        using var start = Begin();
        BuiltInResources.LoadTemplate("Scenes/" + game)!.Instantiate();
        Frames(3);
        var overlay = MiningGameOverlay.Show(game);
        Frames(2);
        Screenshot("hub-overlay-" + game + ".png");

        // The way back covers none of the game's text.
        var back = BackButton(overlay);
        // Only an overlap with both width and height counts; rectangles that just touch along an
        // edge give a zero side and pass.
        var covered = GameTexts(back).Where(t => Visible(t).Intersect(back.ScreenRect) is { Width: > 0, Height: > 0 }).Select(t => t.text).ToList();
        Assert.True(covered.Count == 0, "covered: " + string.Join(", ", covered));

        // The leaving task is kept from before the click, because a new task object is the sign
        // that leaving has begun.
        var before = overlay.Leaving;
        Click(back.SceneObject);
        // Some games ask and some leave at once; the theory accepts both and confirms where
        // needed, so the checks below hold for each game.
        if (overlay.IsAsking)
        {
            // A game with progress from its first frame asks first.
            ClickOn(MiningGameOverlay.ObjectName + "/LeaveQuestion/Panel/Answers/ConfirmLeave");
        }

        Assert.NotSame(before, overlay.Leaving);
        Assert.False(overlay.SceneObject.ActiveSelf);

        // The click reached the hub's button, not the game's screen below it; without a resource
        // package in this process the way home fails and the button can be used again.
        PumpUntil(() => overlay.Leaving.IsCompleted);
        // The failed attempt must leave the overlay alive and shown again, or the player would be
        // stuck in the game.
        Assert.True(overlay.SceneObject.IsAlive);
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.True(back.SceneObject.ActiveInHierarchy);
    });

    [Fact]
    public void Over_a_running_rental_game_the_way_back_covers_no_text_sits_under_its_popups_and_asks_before_leaving() => OnWindow(() =>
    {
        using var start = Begin();
        BuiltInResources.LoadTemplate("Scenes/House")!.Instantiate();
        Frames(3);
        var overlay = MiningGameOverlay.Show("House");
        var game = SceneObject.FindFirstComponent<House.Presentation.InventoryPanel>()!;
        game.OnStartDay();
        // Long log lines put plenty of text on the screen, so the check for covered text is made
        // against a busy game and not an empty one.
        for (var i = 1; i <= 8; i++)
        {
            game.Game!.AddLog($"第{i}条：小王 很满意这套海淀 房H2 2800元/月，当场签了合同！ 佣金收入:1350元");
        }

        game.OnAutoMatch();
        Frames(2);
        var back = BackButton(overlay);
        var covered = GameTexts(back).Where(t => Visible(t).Intersect(back.ScreenRect) is { Width: > 0, Height: > 0 }).Select(t => t.text).ToList();
        Assert.True(covered.Count == 0, "covered: " + string.Join(", ", covered));
        Screenshot("hub-overlay-House-running.png");

        // A popup of the game covers the way back: a press there reaches the popup, not the hub.
        game.OnEndDay();
        Frames(1);
        // Checks the hit target first, so that the press below is known to land on something other
        // than the way back.
        Assert.NotSame(back.GetComponent<Button>(), _window.Window.Ui.ClickTargetAt(back.ScreenRect.Center));
        // Reachability is switched off because the button is meant to be covered here; the default
        // check would fail the test.
        Click(back.SceneObject, reachable: false);
        Assert.False(overlay.IsAsking);
        Assert.True(overlay.SceneObject.ActiveSelf);
        // Closes the settlement and starts the next day, which is why the question below names day
        // 2.
        ClickOn("Canvas/Popups/Settlement/Panel/NextDay");
        ClickOn("Canvas/Actions/StartDay");

        // In the running game the way back asks first; staying changes nothing.
        var before = overlay.Leaving;
        Click(back.SceneObject);
        Assert.True(overlay.IsAsking);
        Assert.Equal("租房经纪人正在第 2 天，返回主城后这一局不会保留。", Text(MiningGameOverlay.ObjectName + "/LeaveQuestion/Panel/Body"));
        Screenshot("hub-leave-question.png");
        ClickOn(MiningGameOverlay.ObjectName + "/LeaveQuestion/Panel/Answers/KeepPlaying");
        Assert.False(overlay.IsAsking);
        // The same task object means that staying began no leaving; the day count below shows that
        // the game was not restarted either.
        Assert.Same(before, overlay.Leaving);
        Assert.Equal(2, game.Game!.CurrentDay);

        Click(back.SceneObject);
        ClickOn(MiningGameOverlay.ObjectName + "/LeaveQuestion/Panel/Answers/ConfirmLeave");
        Assert.NotSame(before, overlay.Leaving);
        Assert.False(overlay.SceneObject.ActiveSelf);
        // Lets the leaving task finish while the start still exists; the using disposes it right
        // after.
        PumpUntil(() => overlay.Leaving.IsCompleted);
    });

    /// <summary>The way back's button, in the game's canvas.</summary>
    private static LayoutRect BackButton(MiningGameOverlay overlay) =>
        overlay.Bar!.FindChild("BackHome")!.GetComponent<LayoutRect>()!;

    /// <summary>Every text of the game's screen that is shown, the hub's bar left out.</summary>
    private static IEnumerable<Text> GameTexts(LayoutRect back) =>
        back.SceneObject.Root.GetComponentsInChildren<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.text.Length > 0 && !IsUnder(t.SceneObject, back.SceneObject.Parent!));

    /// <summary>The part of a text's rectangle on the screen that no scroll view or clip around it hides.</summary>
    private static Platform.Engine.UI.UiRect Visible(Text text)
    {
        // Begins with the full rectangle and narrows it at each ancestor, so nested clips add up:
        // a text 100 high in a viewport 40 high keeps at most 40. Without this, text scrolled out
        // of sight would count as covered.
        var rect = text.GetComponent<LayoutRect>()!.ScreenRect;
        for (var at = text.SceneObject.Parent; at is not null; at = at.Parent)
        {
            if (at.GetComponent<ScrollView>() is { } scroll)
            {
                // A scroll view clips to its viewport, or to its own rectangle when none is set.
                rect = rect.Intersect((scroll.viewport ?? at.GetComponent<LayoutRect>()!).ScreenRect);
            }
            else if (at.GetComponent<RectClip>() is not null)
            {
                rect = rect.Intersect(at.GetComponent<LayoutRect>()!.ScreenRect);
            }
        }

        return rect;
    }

    /// <summary>
    /// Walks up the parents and counts the node itself as under the ancestor. GameTexts uses it to
    /// leave out the hub's own labels, which share the game's canvas.
    /// </summary>
    private static bool IsUnder(SceneObject node, SceneObject ancestor)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs the whole body in one call on the window's thread, so the helpers can touch the window
    /// without switching threads.
    /// </summary>
    private void OnWindow(Action body) => WindowThread.Run(window =>
    {
        _window = window;
        body();
    });

    /// <summary>
    /// Keeps the start for the helpers and also returns it, so that the caller can dispose it.
    /// </summary>
    private HubStart Begin() => _start = Launch();

    /// <summary>
    /// Objects in the persistent scene are drawn too, after those of the active scene.
    /// </summary>
    private IReadOnlyList<SceneObject> Roots() => [.. _start!.Engine.ActiveScene.Roots, .. _start.Engine.PersistentScene.Roots];

    /// <summary>
    /// Ticks before showing and gathers the roots anew each time, so an object created during the
    /// tick is drawn in the same frame.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _start!.Engine.Tick();
            _window.Show(Roots());
        }
    }

    /// <summary>
    /// Checks the condition first, so one that already holds costs no frame. The limit is 20
    /// seconds of real time, and the short sleep gives background work a chance to run between
    /// frames.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not come true.");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The part before the first slash names a root and the rest is searched below it: "Home
    /// Canvas/ShopPanel" looks for ShopPanel under Home Canvas. A path without a slash throws,
    /// since the index is then -1. Inactive children are found as well, which the checks on the
    /// closed shop rely on.
    /// </summary>
    private SceneObject Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = SceneObject.Find(path[..slash]) ?? throw new InvalidOperationException("No root " + path[..slash]);
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("No object " + path);
    }

    /// <summary>
    /// Prefers the object's own text and falls back to the first one among its children, as buttons
    /// carry their label in a child.
    /// </summary>
    private string Text(string path) => Find(path).GetComponent<Text>()?.text ?? Find(path).GetComponentInChildren<Text>()!.text;

    private void ClickOn(string path) => Click(Find(path));

    /// <summary>
    /// For objects reached from a known root. The first two arguments only word the error; the path
    /// alone decides what is clicked.
    /// </summary>
    private void ClickOn(string what, string id, SceneObject root, string path) =>
        Click(root.FindChild(path) ?? throw new InvalidOperationException($"No {what} ({id}) at {path}"));

    /// <summary>
    /// A press and a release at the object's centre as the window shows it, with the engine's
    /// frames around them; unless told otherwise, the object's button must be what the press reaches.
    /// </summary>
    private void Click(SceneObject target, bool reachable = true)
    {
        // A frame first, so that the layout is current when the centre is read.
        Frames(1);
        var centre = target.GetComponent<LayoutRect>()!.ScreenRect.Center;
        if (reachable && target.GetComponent<Button>() is { } button)
        {
            // Fails when something else lies on top, where the click would otherwise go astray and
            // show up only as a confusing later error. A target without a button skips this check.
            Assert.Same(button, _window.Window.Ui.ClickTargetAt(centre));
        }

        _start!.Engine.Tick();
        // Press and release use the same point, with a window frame for each, so the window sees
        // the button go down and then up. Setting both before one frame would lose the press.
        _window.Window.PointerOverride = new Platform.Engine.UI.Input.PointerState(centre.X, centre.Y, true, 0);
        _window.Window.RunOneFrame();
        _start.Engine.Tick();
        _window.Window.PointerOverride = new Platform.Engine.UI.Input.PointerState(centre.X, centre.Y, false, 0);
        _window.Window.RunOneFrame();
        _window.Step();
        Frames(1);
    }

    private void Screenshot(string name) => _window.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, name));
}
