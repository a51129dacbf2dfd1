using System.Globalization;
using House.Config;
using House.Domain;
using House.Generation;
using House.Matching;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;

namespace House.Core;

/// <summary>
/// The whole state of one game: days, savings, reputation, deals, the day's time budget, the
/// day's listings and customers, and the game log. Main thread only.
/// </summary>
public class DayCycleManager
{
    /// <summary>The daily time budget.</summary>
    public const int MaxTime = 100;

    private const int GameDays = 30;
    private const int DailyOverhead = 80;
    private const int MinimumCommission = 50;
    private const int BonusPriceThreshold = 8000;
    private const int ReputationPerDeal = 5;
    private const int MaxReputation = 100;

    private readonly HouseGenerator _houseGenerator;
    private readonly CustomerGenerator _customerGenerator;
    private int _currentDay;
    private readonly int _totalRent = 3000;
    private int _savings = 5000;
    private int _dailyIncome;
    private int _dailyExpense;
    private int _reputation = 50;
    private int _dealsMade;
    private int _dailyTime;
    private int _dailyOvertime;
    private int _findHouseUsed;

    /// <summary>A game on the built-in data and the process-wide random source.</summary>
    public DayCycleManager()
        : this(BuiltInHouseConfigSource.Instance, EngineRandom.Source)
    {
    }

    public DayCycleManager(IHouseConfigSource config, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(config);
        Random = random ?? throw new ArgumentNullException(nameof(random));
        _houseGenerator = new HouseGenerator(config, random);
        _customerGenerator = new CustomerGenerator(config, random);
    }

    public event Action? OnDayStarted;

    public event Action? OnDayEnded;

    /// <summary>Raised with each log message, without the day prefix.</summary>
    public event Action<string>? OnLogAdded;

    public event Action? OnTimeChanged;

    /// <summary>The game's random source; the screen passes it to customers' chats.</summary>
    public IRandomSource Random { get; }

    /// <summary>The commission of the latest deal.</summary>
    public int LastCommission { get; private set; }

    /// <summary>The day's listings in generation order, extra listings appended.</summary>
    public List<HouseData> TodayHouses { get; private set; } = new();

    public List<CustomerData> TodayCustomers { get; private set; } = new();

    /// <summary>Every log line of the game, "[第{day}天] {message}"; never cleared.</summary>
    public List<string> DayLog { get; private set; } = new();

    public int CurrentDay => _currentDay;

    public int Savings => _savings;

    public int TotalRent => _totalRent;

    public int DailyIncome => _dailyIncome;

    public int DailyExpense => _dailyExpense;

    public int Reputation => _reputation;

    public int DealsMade => _dealsMade;

    /// <summary>Time units left today; negative means overtime.</summary>
    public int DailyTime => _dailyTime;

    public int OvertimeMinutes => _dailyOvertime;

    public int MaxDailyTime => MaxTime;

    public bool IsOvertime => _dailyTime < 0;

    public bool CanFindHouse => _findHouseUsed <= 0;

    /// <summary>A countdown for display only: the rent is charged a thirtieth a day.</summary>
    public int DaysUntilRentDue => GetDaysUntilRentDue();

    /// <summary>Begins the next day; nothing is refused.</summary>
    public void StartDay()
    {
        // Both lists are built before any state changes, so a failing generator cannot leave a
        // day counted but half-built.
        var day = _currentDay + 1;
        _houseGenerator.SetDay(day);
        var houses = _houseGenerator.GenerateDailyHouses(0);
        foreach (var house in houses)
        {
            house.IsRented = false;
        }

        _customerGenerator.SetDay(day);
        var customers = _customerGenerator.GenerateDailyCustomers(houses);
        foreach (var customer in customers)
        {
            customer.IsServed = false;
            customer.IsScrutinized = false;
            customer.IsNameRevealed = false;
            customer.IsBudgetRevealed = false;
            customer.IsPersonalityRevealed = false;
            customer.ResetPatience();
            foreach (var tag in customer.Tags)
            {
                tag.IsRevealed = tag.RevealedBy == RevelationSource.AlwaysVisible;
            }
        }

        _dailyIncome = 0;
        _dailyExpense = 0;
        _dailyTime = MaxTime;
        _dailyOvertime = 0;
        _currentDay = day;
        _findHouseUsed = 0;
        TodayHouses = houses;
        TodayCustomers = customers;

        AddLog(Format("第{0}天开始，今日房源{1}套，客户{2}人", day, houses.Count, customers.Count));
        OnDayStarted?.Invoke();
        OnTimeChanged?.Invoke();
    }

    /// <summary>Takes time from today's budget; it never refuses and may run into overtime.</summary>
    public bool SpendTime(int cost)
    {
        _dailyTime -= cost;
        if (_dailyTime < 0)
        {
            _dailyOvertime = -_dailyTime;
        }

        OnTimeChanged?.Invoke();
        return true;
    }

    /// <summary>Once a day, appends one extra random listing (which may repeat one of today's).</summary>
    public void FindHouse()
    {
        if (_findHouseUsed > 0)
        {
            return;
        }

        _findHouseUsed += 1;
        var extra = _houseGenerator.GenerateDailyHouses(1);
        if (extra.Count > 0)
        {
            TodayHouses.Add(extra[0]);
            AddLog("[找房源] 获得额外房源: " + extra[0].Summary);
        }
    }

    /// <summary>One automatic viewing: the customer decides on what is known, and a deal follows when it accepts.</summary>
    /// <returns>The evaluation, or null when the customer has no patience left.</returns>
    public MatchingResult? ConductViewing(HouseData house, CustomerData customer)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(customer);
        if (customer.IsExhausted)
        {
            return null;
        }

        var result = HouseMatcher.CalculateMatch(house, customer);
        customer.UseOneView();
        AddLog(Format("带看{0} -> {1}，匹配度{2:F0}%", customer.Name, house.Summary, result.Score));
        if (result.CanDeal(customer.Personality) && !result.HasFatalIssue)
        {
            DealHouse(house, customer, 0);
        }

        return result;
    }

    /// <summary>Closes a deal with the agreed total commission cut (0 for a direct deal).</summary>
    public void NegotiateAndDeal(HouseData house, CustomerData customer, MatchingResult result, int totalCommissionCut)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(result);
        DealHouse(house, customer, totalCommissionCut);
    }

    /// <summary>Closes the day: charges the day's share of the rent and the overhead.</summary>
    public void EndDay()
    {
        var expense = RoundToEven(_totalRent / 30f) + DailyOverhead;
        _dailyExpense = expense;
        _savings -= expense;
        var served = TodayCustomers.Count(c => c.IsServed);
        AddLog(Format("本日结束：收入{0}元，支出{1}元，结余{2}元", _dailyIncome, _dailyExpense, _savings));
        AddLog(Format("服务客户{0}/{1}人，距交租还有{2}天", served, TodayCustomers.Count, GetDaysUntilRentDue()));
        if (_dailyOvertime > 0)
        {
            AddLog(Format("今日加班 {0} 分钟", _dailyOvertime));
        }

        OnDayEnded?.Invoke();
    }

    /// <summary>Negative savings, or thirty days played.</summary>
    public bool IsGameOver() => _savings < 0 || _currentDay >= GameDays;

    /// <summary>The ending reached, tested from the best down.</summary>
    public string GetEndingType()
    {
        if (_savings >= 50000 && _reputation >= 90)
        {
            return "上岸";
        }

        if (_savings >= 30000 && _reputation >= 70)
        {
            return "中介之王";
        }

        if (_savings < 3 * _totalRent)
        {
            return "回老家";
        }

        return "活下来了";
    }

    /// <summary>Logs one game event: to the engine log, the game log and <see cref="OnLogAdded"/>.</summary>
    public void AddLog(string message)
    {
        EngineLog.Info("[Brisel] " + message);
        DayLog.Add(Format("[第{0}天] {1}", _currentDay, message));
        OnLogAdded?.Invoke(message);
    }

    /// <summary>Half the rent, a fifth more above 8000, less the cut, never below 50.</summary>
    private static int CalculateCommission(int price, int commissionCut)
    {
        var commission = RoundToEven(price * 0.5f);
        if (price > BonusPriceThreshold)
        {
            commission += RoundToEven(commission * 0.2f);
        }

        commission -= commissionCut;
        return commission <= MinimumCommission ? MinimumCommission : commission;
    }

    private static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private static string Format(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    private void DealHouse(HouseData house, CustomerData customer, int commissionCut)
    {
        var commission = CalculateCommission(house.Price, commissionCut);
        _savings += commission;
        _dailyIncome += commission;
        _reputation = Math.Min(_reputation + ReputationPerDeal, MaxReputation);
        _dealsMade += 1;
        customer.IsServed = true;
        house.IsRented = true;
        LastCommission = commission;

        // A completed deal is always told in the accepting form, whatever the result says.
        var narration = HouseMatcher.GetAcceptedNarration(house, customer);
        AddLog(Format("[成交] {0} 佣金收入:{1}元 (让利{2}元)", narration, commission, commissionCut));
    }

    private int GetDaysUntilRentDue() => GameDays - (_currentDay % GameDays);
}
