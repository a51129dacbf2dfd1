using House.Core;
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>
/// The main screen: owns the game, keeps the day's customer queue, shows the customer at the
/// counter and the day's listings, turns every button and popup choice into an action on the
/// game, charges its time and refreshes the header, the time bar, the queue and the log.
/// </summary>
public sealed partial class InventoryPanel : Component
{
    private const int ScrutinizeCost = 5;
    private const int ChatCost = 5;
    private const int BluffCost = 5;
    private const int FindHouseCost = 10;
    private const int DirectDealCost = 10;
    private const int ViewingCost = 10;
    private const int NegotiationThreshold = 60;
    private const int LogLines = 5;

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _dayTitleText;
    [Serialized]
    private Text? _savingsText;
    [Serialized]
    private Text? _daysUntilRentText;
    [Serialized]
    private Text? _reputationText;
    [Serialized]
    private Slider? _timeSlider;
    [Serialized]
    private Text? _timeText;
    [Serialized]
    private HouseListPanel? _houseListPanel;
    [Serialized]
    private LayoutRect? _currentCustomerContainer;
    [Serialized]
    private Template? _customerCardTemplate;
    [Serialized]
    private Text? _queueCountText;
    [Serialized]
    private Button? _nextCustomerButton;
    [Serialized]
    private Button? _startDayButton;
    [Serialized]
    private Button? _endDayButton;
    [Serialized]
    private Button? _autoMatchButton;
    [Serialized]
    private Button? _findHouseButton;
    [Serialized]
    private Button? _forceEndButton;
    [Serialized]
    private Text? _logText;
    [Serialized]
    private HousePopupManager? _popupManager;
#pragma warning restore IDE0044, CS0649

    private DayCycleManager? _dayCycleManager;
    private CustomerData? _currentCustomer;
    private Queue<CustomerData> _customerQueue = new();
    private CustomerCardWidget? _currentCustomerCard;
    private HouseData? _selectedHouseForViewing;

    /// <summary>Makes each new game (at the scene's start and on restart); the built-in data by default.</summary>
    public Func<DayCycleManager> GameFactory { get; set; } = static () => new DayCycleManager();

    /// <summary>The running game; null before the scene starts.</summary>
    public DayCycleManager? Game => _dayCycleManager;

    public CustomerData? CurrentCustomer => _currentCustomer;

    public CustomerCardWidget? CurrentCustomerCard => _currentCustomerCard;

    public int QueueCount => _customerQueue.Count;

    public void OnStartDay()
    {
        var game = _dayCycleManager;
        if (game is null)
        {
            return;
        }

        game.StartDay();
        SetShown(_startDayButton, false);
        SetShown(_endDayButton, true);
        SetShown(_autoMatchButton, true);
        SetShown(_findHouseButton, true);
        SetShown(_forceEndButton, true);
        _popupManager?.HideAll();
        EnqueueCustomers();
        AdvanceToNextCustomer();
        RefreshHouseList();
        UpdateHeader();
        UpdateTimeDisplay();
        UpdateLog();
    }

    public void OnEndDay()
    {
        var game = _dayCycleManager;
        if (game is null)
        {
            return;
        }

        game.EndDay();
        var over = game.IsGameOver();
        _popupManager?.ShowSettlement(
            game.DailyIncome,
            game.DailyExpense,
            game.Savings,
            game.DaysUntilRentDue,
            game.DealsMade,
            game.Reputation,
            over,
            over ? game.GetEndingType() : string.Empty);
        SetShown(_endDayButton, false);
        SetShown(_autoMatchButton, false);
        SetShown(_findHouseButton, false);
        SetShown(_forceEndButton, false);
        // The settlement has charged the day's costs: the header under it shows what is left.
        UpdateHeader();
        UpdateLog();
    }

    public void OnNextDay()
    {
        _popupManager?.HideSettlement();
        SetShown(_startDayButton, true);
        ClearAll();
    }

    protected override void OnStart()
    {
        _dayCycleManager = CreateGame();
        WirePopupEvents();
        _startDayButton?.onClick.AddListener(OnStartDay);
        _endDayButton?.onClick.AddListener(OnEndDay);
        _autoMatchButton?.onClick.AddListener(OnAutoMatch);
        _nextCustomerButton?.onClick.AddListener(OnNextCustomer);
        _findHouseButton?.onClick.AddListener(OnFindHouse);
        _forceEndButton?.onClick.AddListener(OnEndDay);
        SetupInitialState();
    }

    private DayCycleManager CreateGame()
    {
        var game = GameFactory();
        game.OnTimeChanged += UpdateTimeDisplay;
        return game;
    }

    private void WirePopupEvents()
    {
        if (_popupManager is null)
        {
            return;
        }

        _popupManager.OnNextDayClicked += OnNextDay;
        _popupManager.OnRestartClicked += RestartGame;
        _popupManager.OnConfirmViewingClicked += OnConfirmViewing;
        _popupManager.OnPersuadeClicked += OnPersuade;
        _popupManager.OnDealClicked += OnDealCurrent;
        _popupManager.OnNegotiationSigned += OnNegotiationSigned;
        _popupManager.OnBluffUsed += OnBluff;
        if (_houseListPanel is not null)
        {
            _houseListPanel.OnViewingRequested += OnHouseViewingRequested;
            _houseListPanel.OnDetailRequested += OnHouseDetailRequested;
        }
    }

    private void SetupInitialState()
    {
        SetShown(_startDayButton, true);
        SetShown(_endDayButton, false);
        SetShown(_autoMatchButton, false);
        SetShown(_findHouseButton, false);
        SetShown(_forceEndButton, false);
        SetShown(_nextCustomerButton, false);
        _popupManager?.HideAll();
        _currentCustomer = null;
        UpdateHeader();
        UpdateTimeDisplay();
    }

    private void RestartGame()
    {
        _dayCycleManager = CreateGame();
        _currentCustomer = null;
        _customerQueue.Clear();
        ClearCurrentCustomerCard();
        SetupInitialState();
        ClearAll();
        UpdateLog();
    }

    private void ClearAll()
    {
        _houseListPanel?.Clear();
        ClearCurrentCustomerCard();
        _currentCustomer = null;
        _customerQueue.Clear();
        UpdateQueueUI();
        UpdateHeader();
    }
}
