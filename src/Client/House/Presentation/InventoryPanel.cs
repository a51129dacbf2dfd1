/*
 * Runs the main screen as the link between the game and its widgets. OnStart creates the game,
 * wires the buttons and popups once and shows the state before a day; OnStartDay, OnEndDay and
 * OnNextDay then take the player round the daily cycle. In between, handlers work on three shared
 * fields: the game, the customer at the counter and the listing chosen for viewing. A typical
 * handler checks these, charges time, acts on the game and then refreshes what changed, since the
 * widgets hold copies of the state. RestartGame replaces the game but keeps the wiring.
 */
using System.Globalization;
using System.Text;
using House.Core;
using House.Domain;
using House.Matching;
using Platform.Engine;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>
/// The main screen: owns the game, keeps the day's customer queue, shows the customer at the
/// counter and the day's listings, turns every button and popup choice into an action on the
/// game, charges its time and refreshes the header, the time bar, the queue and the log.
/// </summary>
public sealed partial class InventoryPanel : Component
{
    /// <summary>
    /// The costs down to ViewingCost are handed to SpendTime, in the units of the day's time. A
    /// negotiation's charge is not among them: TryNegotiation works it out from the cut.
    /// </summary>
    private const int ScrutinizeCost = 5;
    private const int ChatCost = 5;
    private const int BluffCost = 5;
    private const int FindHouseCost = 10;
    private const int DirectDealCost = 10;
    private const int ViewingCost = 10;
    /// <summary>
    /// The lowest match score that opens a negotiation; TryNegotiation's refusal message repeats
    /// the number as text.
    /// </summary>
    private const int NegotiationThreshold = 60;
    private const int LogLines = 5;

#pragma warning disable IDE0044, CS0649 // set in the scene
    /// <summary>
    /// Any of these scene references may be unset: the code that uses them checks for null and
    /// leaves that element out.
    /// </summary>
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
    /// <summary>
    /// A customer card is built when both this container and the template below are set; without
    /// them the customer is still at the counter, just without a card.
    /// </summary>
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
    /// <summary>
    /// Its visibility carries meaning beyond the screen: ProgressToLose reads the button's active
    /// state as the sign that a day is running.
    /// </summary>
    [Serialized]
    private Button? _endDayButton;
    [Serialized]
    private Button? _autoMatchButton;
    [Serialized]
    private Button? _findHouseButton;
    /// <summary>
    /// Runs the same handler as the end-day button.
    /// </summary>
    [Serialized]
    private Button? _forceEndButton;
    [Serialized]
    private Text? _logText;
    [Serialized]
    private HousePopupManager? _popupManager;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// Null until OnStart and replaced by RestartGame, so handlers read it at each call and none
    /// may keep an old game.
    /// </summary>
    private DayCycleManager? _dayCycleManager;
    /// <summary>
    /// Null while nobody is at the counter. Whoever changes it must also renew or clear the card,
    /// as the card's buttons act on this field.
    /// </summary>
    private CustomerData? _currentCustomer;
    /// <summary>
    /// Those still waiting; the customer at the counter has already been taken out.
    /// </summary>
    private Queue<CustomerData> _customerQueue = new();
    /// <summary>
    /// The card of the customer at the counter, or null. Its scene object may be destroyed before
    /// the field is cleared, hence the IsAlive checks.
    /// </summary>
    private CustomerCardWidget? _currentCustomerCard;
    /// <summary>
    /// Set when a viewing is requested and read by persuasion, direct deal, bluff and signing.
    /// OnConfirmViewing clears it.
    /// </summary>
    private HouseData? _selectedHouseForViewing;

    /// <summary>Makes each new game (at the scene's start and on restart); the built-in data by default.</summary>
    public Func<DayCycleManager> GameFactory { get; set; } = static () => new DayCycleManager();

    /// <summary>The running game; null before the scene starts.</summary>
    public DayCycleManager? Game => _dayCycleManager;

    public CustomerData? CurrentCustomer => _currentCustomer;

    public CustomerCardWidget? CurrentCustomerCard => _currentCustomerCard;

    /// <summary>
    /// Leaves out the customer at the counter: with five customers at the start of the day, one is
    /// served and this gives 4.
    /// </summary>
    public int QueueCount => _customerQueue.Count;

    /// <summary>
    /// Also called by HouseBootstrap.StartGame. Before OnStart there is no game and the call does
    /// nothing.
    /// </summary>
    public void OnStartDay()
    {
        var game = _dayCycleManager;
        if (game is null)
        {
            return;
        }

        // Comes first: the queue, the listings and the header below are read from the day it
        // starts.
        game.StartDay();
        SetShown(_startDayButton, false);
        SetShown(_endDayButton, true);
        SetShown(_autoMatchButton, true);
        // Shown without a condition; UpdateHeader further down hides it again when the game does
        // not allow a search.
        SetShown(_findHouseButton, true);
        SetShown(_forceEndButton, true);
        _popupManager?.HideAll();
        // The order matters: the queue must be filled before a customer is taken from it, and the
        // list is built after that because its scores and view buttons are for the customer at the
        // counter.
        EnqueueCustomers();
        AdvanceToNextCustomer();
        RefreshHouseList();
        UpdateHeader();
        UpdateTimeDisplay();
        UpdateLog();
    }

    /// <summary>
    /// Settles the day and shows the result. The customer, the queue and the list stay until
    /// OnNextDay clears them.
    /// </summary>
    public void OnEndDay()
    {
        var game = _dayCycleManager;
        if (game is null)
        {
            return;
        }

        // Settles before the figures are read, so the popup shows the state after the day's costs.
        game.EndDay();
        // Asked once, so the popup's game-over flag and its ending text agree; the ending is
        // requested just when the game is over.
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
        // From here on ProgressToLose no longer sees a running day and relies on IsGameOver.
        SetShown(_endDayButton, false);
        SetShown(_autoMatchButton, false);
        SetShown(_findHouseButton, false);
        SetShown(_forceEndButton, false);
        // The settlement has charged the day's costs: the header under it shows what is left.
        UpdateHeader();
        UpdateLog();
    }

    /// <summary>
    /// Prepares the next day without starting it: the old day is cleared away and the start button
    /// offered, and OnStartDay does the rest.
    /// </summary>
    public void OnNextDay()
    {
        _popupManager?.HideSettlement();
        SetShown(_startDayButton, true);
        ClearAll();
    }

    /// <summary>One automatic viewing of its best listing for the customer at the counter and each waiting one.</summary>
    public void OnAutoMatch()
    {
        var game = _dayCycleManager;
        if (game?.TodayHouses is null || game.TodayCustomers is null)
        {
            return;
        }

        // With nobody at the counter the loop is skipped and those waiting stay in the queue.
        if (_currentCustomer is { } first)
        {
            var customer = first;
            // Serves the counter first, then the queue from the front until it is empty. Each
            // customer leaves the queue whether or not a listing was found.
            while (customer is not null)
            {
                // Searched anew for each customer, since a listing let in an earlier round is no
                // longer a candidate. Without a match no time is charged.
                if (FindBestMatch(customer) is { } best)
                {
                    game.SpendTime(ViewingCost);
                    game.ConductViewing(best, customer);
                }

                customer = _customerQueue.Count > 0 ? _customerQueue.Dequeue() : null;
            }
        }

        // The last customer handled must not remain at the counter, and the list refresh below
        // would otherwise still be scored for the first one.
        _currentCustomer = null;
        ClearCurrentCustomerCard();
        // Listings let by the viewings leave the list with their view buttons.
        RefreshHouseList();
        UpdateQueueUI();
        UpdateHeader();
        UpdateTimeDisplay();
        UpdateLog();
    }

    protected override void OnStart()
    {
        // The game must exist before SetupInitialState, whose header and time updates return early
        // without one.
        _dayCycleManager = CreateGame();
        // Events and clicks are wired here and not in RestartGame; wiring them again would run
        // each handler twice per click.
        WirePopupEvents();
        _startDayButton?.onClick.AddListener(OnStartDay);
        _endDayButton?.onClick.AddListener(OnEndDay);
        _autoMatchButton?.onClick.AddListener(OnAutoMatch);
        _nextCustomerButton?.onClick.AddListener(OnNextCustomer);
        _findHouseButton?.onClick.AddListener(OnFindHouse);
        _forceEndButton?.onClick.AddListener(OnEndDay);
        SetupInitialState();
    }

    private static void SetShown(Component? element, bool shown) => element?.SceneObject.SetActive(shown);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The way to make a game, at the start and on restart, so that each new one is connected to
    /// the time bar.
    /// </summary>
    private DayCycleManager CreateGame()
    {
        var game = GameFactory();
        // UpdateTimeDisplay reads the field and not the sender, so the bar shows the game stored
        // there.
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
        // Both requests from the list lead to a popup, so they are wired just when there is a
        // popup manager too.
        if (_houseListPanel is not null)
        {
            _houseListPanel.OnViewingRequested += OnHouseViewingRequested;
            _houseListPanel.OnDetailRequested += OnHouseDetailRequested;
        }
    }

    /// <summary>
    /// The screen before a day begins, for the first start and for a restart: the start button is
    /// the one day control left visible.
    /// </summary>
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

    /// <summary>
    /// Takes today's unserved customers in the game's order. The counter is left empty, so
    /// AdvanceToNextCustomer has to follow.
    /// </summary>
    private void EnqueueCustomers()
    {
        _customerQueue = new Queue<CustomerData>(_dayCycleManager?.TodayCustomers.Where(c => !c.IsServed) ?? []);
        _currentCustomer = null;
    }

    /// <summary>
    /// Brings the front customer to the counter, or empties the counter when nobody waits. The
    /// house list is not touched; callers refresh it afterwards.
    /// </summary>
    private void AdvanceToNextCustomer()
    {
        if (_customerQueue.Count == 0)
        {
            _currentCustomer = null;
            ClearCurrentCustomerCard();
            UpdateQueueUI();
            return;
        }

        _currentCustomer = _customerQueue.Dequeue();
        // The previous card goes before a new one is made, as the field can hold just one and the
        // old object would stay on screen.
        ClearCurrentCustomerCard();
        if (_currentCustomerContainer is not null && _customerCardTemplate is not null)
        {
            var card = _customerCardTemplate.Instantiate(_currentCustomerContainer.SceneObject).GetComponent<CustomerCardWidget>();
            if (card is not null)
            {
                _currentCustomerCard = card;
                // The score is null when no listing qualifies, which is passed on as it is;
                // RefreshCardMatchScore later uses 0 for the same case.
                card.Setup(_currentCustomer, BestMatchScore(_currentCustomer));
                card.ScrutinizeButton?.onClick.AddListener(OnScrutinizeCurrent);
                card.ChatButton?.onClick.AddListener(OnChatCurrent);
                card.RejectButton?.onClick.AddListener(OnRejectCurrent);
            }
        }

        UpdateQueueUI();
    }

    /// <summary>The known score of the customer's best listing, or null when no listing qualifies.</summary>
    private float? BestMatchScore(CustomerData customer) =>
        FindBestMatch(customer) is { } best ? HouseMatcher.CalculateMatch(best, customer).Score : null;

    /// <summary>
    /// The card's score after what is known or listed has changed; 0 once no listing qualifies,
    /// so the card never keeps a score that no longer holds.
    /// </summary>
    private void RefreshCardMatchScore()
    {
        // Needs both a live card and a customer; between customers there is nothing to update.
        if (_currentCustomerCard is { IsAlive: true } card && _currentCustomer is { } customer)
        {
            card.UpdateMatchScore(BestMatchScore(customer) ?? 0);
        }
    }

    /// <summary>The first listing with the highest known score above 0 and no fatal price, or null.</summary>
    private HouseData? FindBestMatch(CustomerData customer)
    {
        HouseData? best = null;
        // Starting at 0 with a strict comparison rules out a score of 0 and keeps the earlier of
        // two equals: scores of 70, 85 and 85 give the second listing.
        float bestScore = 0;
        foreach (var house in _dayCycleManager?.TodayHouses ?? [])
        {
            if (house.IsRented)
            {
                continue;
            }

            var result = HouseMatcher.CalculateMatch(house, customer);
            // A fatal issue excludes a listing however high its score.
            if (!result.HasFatalIssue && result.Score > bestScore)
            {
                best = house;
                bestScore = result.Score;
            }
        }

        return best;
    }

    private void OnFindHouse()
    {
        var game = _dayCycleManager;
        if (game is null || !game.CanFindHouse)
        {
            return;
        }

        // Charged after the check, so a refused search is free.
        game.SpendTime(FindHouseCost);
        game.FindHouse();
        RefreshHouseList();
        // The new listing may beat the customer's best so far, so the card's score is computed
        // again along with the list.
        RefreshCardMatchScore();
        UpdateTimeDisplay();
        UpdateLog();
        // Stays hidden until OnStartDay shows it again, whatever CanFindHouse says after the
        // search.
        SetShown(_findHouseButton, false);
    }

    /// <summary>
    /// Reveals one hidden fact by looking at the customer. A click on a customer who is served or
    /// has nothing left to reveal is ignored at no cost.
    /// </summary>
    private void OnScrutinizeCurrent()
    {
        var customer = _currentCustomer;
        var game = _dayCycleManager;
        if (game is null || customer is null || customer.IsServed || customer.UnrevealedScrutinizeCount <= 0)
        {
            return;
        }

        game.SpendTime(ScrutinizeCost);
        // Set before the reveal, so the card refresh in ShowReveal already finds the customer
        // marked.
        customer.IsScrutinized = true;
        if (customer.TryRevealScrutinize(out var revealed) && revealed is not null)
        {
            ShowReveal(game, "[审视] ", customer, revealed);
        }

        UpdateTimeDisplay();
        UpdateLog();
    }

    /// <summary>
    /// Like scrutiny, but draws on the chat facts and passes the game's own random source to the
    /// reveal.
    /// </summary>
    private void OnChatCurrent()
    {
        var customer = _currentCustomer;
        var game = _dayCycleManager;
        if (game is null || customer is null || customer.IsServed || customer.UnrevealedChatCount <= 0)
        {
            return;
        }

        game.SpendTime(ChatCost);
        if (customer.TryRevealChat(game.Random, out var revealed) && revealed is not null)
        {
            // Reached when a tag really came out; the time is spent either way.
            ShowReveal(game, "[交流] ", customer, revealed);
        }

        UpdateTimeDisplay();
        UpdateLog();
    }

    /// <summary>What a scrutiny or a chat brought to light: the answer on the card, new scores and a log line.</summary>
    private void ShowReveal(DayCycleManager game, string logTag, CustomerData customer, CustomerTag revealed)
    {
        if (_currentCustomerCard is { } card)
        {
            card.ShowAnswer(string.IsNullOrEmpty(revealed.Answer) ? revealed.Content : revealed.Answer);
            // The card is redrawn after the customer has changed, and its buttons are updated too,
            // as the reveal may have been the last one.
            card.RefreshDisplay();
            card.UpdateButtons();
        }

        RefreshHouseMatchScores();
        RefreshCardMatchScore();
        game.AddLog(logTag + customer.Name + ": " + revealed.Content);
    }

    /// <summary>
    /// Sends the customer away without a deal. They left the queue on reaching the counter, so
    /// emptying the field is enough to keep them from coming up next.
    /// </summary>
    private void OnRejectCurrent()
    {
        var customer = _currentCustomer;
        if (customer is null || customer.IsServed)
        {
            return;
        }

        customer.CurrentPatience = 0;
        _dayCycleManager?.AddLog("[拒绝] " + customer.Name + " 被拒绝，离开门店");
        // With the field already null, HandleCustomerDone skips its own clearing and goes on to
        // the button and the count.
        _currentCustomer = null;
        ClearCurrentCustomerCard();
        HandleCustomerDone();
        UpdateHeader();
        UpdateLog();
    }

    /// <summary>
    /// Frees the counter if its customer is served or exhausted, and keeps a customer who is
    /// neither, so that the player can try another listing.
    /// </summary>
    private void HandleCustomerDone()
    {
        if (_currentCustomer is { } customer && (customer.IsServed || customer.IsExhausted))
        {
            _currentCustomer = null;
            ClearCurrentCustomerCard();
        }

        SetShown(_nextCustomerButton, _currentCustomer is null && _customerQueue.Count > 0);
        UpdateQueueUI();
    }

    /// <summary>
    /// Refreshes the list after the move because its scores and view buttons are bound to one
    /// customer.
    /// </summary>
    private void OnNextCustomer()
    {
        SetShown(_nextCustomerButton, false);
        AdvanceToNextCustomer();
        RefreshHouseList();
        UpdateHeader();
    }

    /// <summary>
    /// Opens the evaluation of a listing for the customer at the counter. It shows the full match,
    /// while cards and list show the known one.
    /// </summary>
    private void OnHouseViewingRequested(HouseData house)
    {
        var customer = _currentCustomer;
        if (customer is null || customer.IsServed)
        {
            return;
        }

        // Stored before the popup opens, since the popup's buttons lead to handlers that read it.
        _selectedHouseForViewing = house;
        UpdateViewingDetail(customer, house, HouseMatcher.CalculateFullMatch(house, customer));
    }

    private void UpdateViewingDetail(CustomerData customer, HouseData house, MatchingResult result) =>
        _popupManager?.ShowViewingDetail(customer, house, result);

    private void OnHouseDetailRequested(HouseData house) => _popupManager?.ShowHouseDetail(house);

    /// <summary>
    /// Ends a viewing without a deal. Clearing the listing makes later persuade, deal and bluff
    /// calls do nothing until another viewing is requested.
    /// </summary>
    private void OnConfirmViewing()
    {
        _popupManager?.HideViewingDetail();
        _selectedHouseForViewing = null;
    }

    /// <summary>
    /// Starts a negotiation over the viewed listing. The listing stays selected, as the signing
    /// callback reads it long after this method has returned.
    /// </summary>
    private void OnPersuade()
    {
        if (_currentCustomer is not { } customer || _selectedHouseForViewing is not { } house)
        {
            return;
        }

        // The evaluation offered persuasion on the full score; the negotiation opens on that score,
        // so what was offered is not then refused for facts the player was never shown.
        var result = HouseMatcher.CalculateFullMatch(house, customer);
        _popupManager?.HideViewingDetail();
        TryNegotiation(result);
        RefreshHouseList();
        UpdateHeader();
        UpdateLog();
    }

    /// <summary>
    /// Signs without negotiation at the fixed charge. Customer, listing and game must all be
    /// present, or nothing is charged.
    /// </summary>
    private void OnDealCurrent()
    {
        if (_dayCycleManager is not { } game || _currentCustomer is not { } customer || _selectedHouseForViewing is not { } house)
        {
            return;
        }

        game.SpendTime(DirectDealCost);
        var result = HouseMatcher.CalculateMatch(house, customer);
        _popupManager?.HideViewingDetail();
        game.NegotiateAndDeal(house, customer, result, 0);
        AfterDeal(house);
    }

    /// <summary>
    /// Opens the negotiation or logs why not. It returns as soon as the popup is shown; the deal
    /// itself runs later in the callback.
    /// </summary>
    private void TryNegotiation(MatchingResult? result)
    {
        if (result is null || _currentCustomer is not { IsServed: false } customer || _selectedHouseForViewing is null)
        {
            return;
        }

        if (result.Score < NegotiationThreshold)
        {
            _dayCycleManager?.AddLog(Format("[谈判] {0} 匹配度{1:F0}%，低于60%，无法谈判", customer.Name, result.Score));
            return;
        }

        // The callback captures the match result but reads game, customer and listing from the
        // fields when it runs, and gives up without charge if one of them is gone.
        _popupManager?.ShowNegotiation(customer, result.Score, totalCut =>
        {
            // The listing and customer of the moment of signing, with the result of the opening.
            if (_dayCycleManager is not { } game || _currentCustomer is not { } signer || _selectedHouseForViewing is not { } house)
            {
                return;
            }

            // The division drops the remainder before multiplying, so each full 50 of the cut adds
            // 5: a cut of 99 costs 10 and 100 costs 15.
            game.SpendTime(5 + (5 * (totalCut / 50)));
            game.NegotiateAndDeal(house, signer, result, totalCut);
            AfterDeal(house);
        });
    }

    /// <summary>
    /// The shared end of both ways to a deal. It runs whether or not the customer signed; IsServed
    /// tells which.
    /// </summary>
    private void AfterDeal(HouseData house)
    {
        if (_currentCustomer is { IsServed: true })
        {
            ShowDealPopup(house);
        }

        RefreshHouseList();
        // Has to follow the receipt, which takes the customer's name and matches from the field
        // cleared here.
        HandleCustomerDone();
        UpdateTimeDisplay();
        UpdateHeader();
        UpdateLog();
    }

    private void ShowDealPopup(HouseData house)
    {
        // Read right after the deal, while it is still this deal's commission; 0 without a game.
        var commission = _dayCycleManager?.LastCommission ?? 0;
        var details = new StringBuilder();
        if (_currentCustomer is { } customer)
        {
            // Uses the known match, so the receipt names what the player has found out.
            var r = HouseMatcher.CalculateMatch(house, customer);
            if (r.IsBudgetMatch)
            {
                details.Append("\n✅ 预算匹配");
            }

            AppendList(details, "\n✅ 硬需求: ", r.MatchedRequired);
            AppendList(details, "\n❌ 未满足: ", r.MissedRequired);
            AppendList(details, "\n✅ 偏好: ", r.MatchedPreferred);
            AppendList(details, "\n❌ 不喜欢: ", r.MatchedDisliked);
        }

        _popupManager?.ShowDealPopup(_currentCustomer?.Name ?? string.Empty, house.Summary + details, commission);
    }

    private static void AppendList(StringBuilder text, string label, List<string> items)
    {
        if (items.Count > 0)
        {
            text.Append(label).Append(string.Join(", ", items));
        }
    }

    /// <summary>
    /// Charges a bluff made in the negotiation popup, provided a customer and a listing are still
    /// set.
    /// </summary>
    private void OnBluff()
    {
        if (_currentCustomer is not null && _selectedHouseForViewing is not null)
        {
            _dayCycleManager?.SpendTime(BluffCost);
        }
    }

    /// <summary>
    /// Closes the negotiation and leaves the cut alone, because the signing callback has its own
    /// copy of it.
    /// </summary>
    private void OnNegotiationSigned(int totalCut)
    {
        _ = totalCut;
        _popupManager?.HideNegotiation();
    }

    /// <summary>
    /// Starts over with a new game from GameFactory. Buttons and popups keep their listeners, which
    /// work on the new game because they read the field.
    /// </summary>
    private void RestartGame()
    {
        _dayCycleManager = CreateGame();
        _currentCustomer = null;
        _customerQueue.Clear();
        ClearCurrentCustomerCard();
        SetupInitialState();
        ClearAll();
        // ClearAll does not touch the log, so the old game's lines would remain without this call.
        UpdateLog();
    }

    /// <summary>
    /// Destroys the card's object if it is still alive and forgets it in any case; calling it twice
    /// does no harm.
    /// </summary>
    private void ClearCurrentCustomerCard()
    {
        if (_currentCustomerCard is { IsAlive: true } card)
        {
            SceneObject.Destroy(card.SceneObject);
        }

        _currentCustomerCard = null;
    }

    /// <summary>
    /// Empties list, counter and queue. The fields are cleared before UpdateQueueUI, which hides
    /// the next-customer button on an empty queue.
    /// </summary>
    private void ClearAll()
    {
        _houseListPanel?.Clear();
        ClearCurrentCustomerCard();
        _currentCustomer = null;
        _customerQueue.Clear();
        UpdateQueueUI();
        UpdateHeader();
    }

    /// <summary>
    /// Copies day, savings, rent and reputation to the screen. It is also the place that withdraws
    /// the search button once the game forbids searching.
    /// </summary>
    private void UpdateHeader()
    {
        if (_dayCycleManager is not { } game)
        {
            return;
        }

        SetText(_dayTitleText, Format("第 {0} 天", game.CurrentDay));
        SetText(_savingsText, Format("存款: {0}元", game.Savings));
        SetText(_daysUntilRentText, Format("距交租: {0}天", game.DaysUntilRentDue));
        SetText(_reputationText, Format("声誉: {0}", game.Reputation));
        if (!game.CanFindHouse)
        {
            SetShown(_findHouseButton, false);
        }
    }

    /// <summary>
    /// Called directly by the handlers and through the game's OnTimeChanged.
    /// </summary>
    private void UpdateTimeDisplay()
    {
        if (_dayCycleManager is not { } game)
        {
            return;
        }

        var time = game.DailyTime;
        if (_timeSlider is not null)
        {
            _timeSlider.maxValue = DayCycleManager.MaxTime;
            // The bar stops at 0 in overtime, while the text goes on to show the negative value.
            _timeSlider.Value = Math.Max(0, time);
        }

        SetText(_timeText, time < 0 ? Format("<color=red>加班! {0}</color>", time) : Format("时间: {0}/{1}", time, DayCycleManager.MaxTime));
    }

    /// <summary>
    /// Shows the waiting count and offers the next customer when the counter is free and someone
    /// waits.
    /// </summary>
    private void UpdateQueueUI()
    {
        SetText(_queueCountText, Format("剩余客户: {0}人", _customerQueue.Count));
        SetShown(_nextCustomerButton, _currentCustomer is null && _customerQueue.Count > 0);
    }

    private void UpdateLog()
    {
        if (_logText is null || _dayCycleManager is not { } game)
        {
            return;
        }

        var log = game.DayLog;
        var text = new StringBuilder();
        // Math.Max covers a short log: 2 lines would give a skip of -3, which becomes 0.
        foreach (var line in log.Skip(Math.Max(0, log.Count - LogLines)))
        {
            text.Append(line).Append('\n');
        }

        _logText.text = text.ToString();
        // The newest lines are the ones to see; older ones scroll up out of the log's panel.
        if (_logText.SceneObject.GetComponentInParent<ScrollView>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 0;
        }
    }

    /// <summary>
    /// Rebuilds all cards. Needed when the customer or the set of listings changes.
    /// </summary>
    private void RefreshHouseList()
    {
        if (_dayCycleManager is { } game)
        {
            _houseListPanel?.RefreshList(game.TodayHouses, _currentCustomer);
        }
    }

    /// <summary>
    /// Updates the scores on the existing cards, which is enough when just the knowledge of the
    /// same customer has changed.
    /// </summary>
    private void RefreshHouseMatchScores() => _houseListPanel?.RefreshMatchScores(_currentCustomer);

    private static void SetText(Text? element, string value)
    {
        if (element is not null)
        {
            element.text = value;
        }
    }
}
