using Game.RedDot.Application;
using Game.RedDot.Domain;
using Platform.Engine.Games;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// What the hub keeps while the release runs, across its scenes and the resident games: the save
/// and its wallet, the shop, the advert, the cloud buttons and the red dots. It lives on a
/// persistent scene object, made at the first hub scene from what the client publishes.
/// </summary>
public sealed class MiningHubState : Platform.Engine.Component
{
    public const string ObjectName = "VASK Mining Hub";

    public static readonly RedDotKey ShopKey = "hub.shop";
    public static readonly RedDotKey GamesKey = "hub.games";

    private MiningSaveBook? _book;

    public MiningSaveBook Book => _book ?? throw new InvalidOperationException("The hub has no save yet.");

    public MiningShop Shop { get; private set; } = null!;

    public MiningAdReward Advert { get; private set; } = null!;

    public MiningCloudActions CloudActions { get; private set; } = null!;

    public RedDotService RedDots { get; } = new();

    /// <summary>
    /// The resident games the hub opens, as the client declares them (scene, title on their
    /// button, order), read once when the hub is made.
    /// </summary>
    public IReadOnlyList<ResidentGame> Games { get; private set; } = [];

    public IVaskTapIapRuntime Store { get; private set; } = null!;

    public Func<VaskTapCloudSaveRuntime?> Cloud { get; private set; } = () => null;

    public Func<IVaskSessionRuntimeV1?> Session { get; private set; } = () => null;

    /// <summary>The hub of this process, or none.</summary>
    public static MiningHubState? Find() => Platform.Engine.SceneObject.Find(ObjectName)?.GetComponent<MiningHubState>();

    /// <summary>The hub, made from the client's published front doors when there is none.</summary>
    public static MiningHubState GetOrCreate() =>
        Find() ?? Create(
            VaskTapIapBridgeProvider.GetOrCreate(),
            () => VaskTapCloudSaveRuntime.Instance,
            () => VaskSessionRuntimeBridge.Current,
            MiningAdReward.ShowDailyShopAsync);

    /// <summary>A hub over the given store, cloud save, session and advert.</summary>
    public static MiningHubState Create(
        IVaskTapIapRuntime store,
        Func<VaskTapCloudSaveRuntime?> cloud,
        Func<IVaskSessionRuntimeV1?> session,
        Func<Task<MiningAdOutcome>> showAdvert,
        TimeProvider? time = null)
    {
        var host = new Platform.Engine.SceneObject(ObjectName);
        host.MarkPersistent();
        var state = host.AddComponent<MiningHubState>();
        state.Store = store;
        state.Cloud = cloud;
        state.Session = session;
        state._showAdvert = showAdvert;
        state._time = time ?? TimeProvider.System;
        state.Games = ResidentGames.Load();
        return state;
    }

    private Func<Task<MiningAdOutcome>> _showAdvert = () => Task.FromResult(MiningAdOutcome.Unavailable);
    private TimeProvider _time = TimeProvider.System;
    private bool _firstVisit;

    /// <summary>Whether a save is open.</summary>
    public bool HasSave => _book is not null;

    /// <summary>
    /// Takes a save (the local file at the first "Home", the first save in "NewhandScene"); a save
    /// just made marks the player's first visit to "Home".
    /// </summary>
    public void Open(MiningSaveBook book, bool justMade = false)
    {
        ArgumentNullException.ThrowIfNull(book);
        _firstVisit = justMade;
        Shop?.Dispose();
        _book = book;
        Shop = new MiningShop(Store, book);
        Shop.Attach();
        Advert = new MiningAdReward(_showAdvert, book, _time);
        CloudActions = new MiningCloudActions(book, Cloud);
        RedDots.RegisterRule(ShopKey, new MiningRedDotRule(() => Shop.PendingCount > 0));
        foreach (var game in Games)
        {
            var key = GameKey(game.Scene);
            RedDots.RegisterRule(key, new MiningRedDotRule(() => !Book.Save.OpenedGames.Contains(game.Scene)));
            RedDots.RegisterParent(GamesKey, key);
        }
    }

    public static RedDotKey GameKey(string scene) => "hub.games." + scene;

    /// <summary>Whether "Home" is seen for the first time since the save was made; true once.</summary>
    public bool TakeFirstVisit()
    {
        var first = _firstVisit;
        _firstVisit = false;
        return first;
    }

    protected override void OnDestroyed() => Shop?.Dispose();
}
