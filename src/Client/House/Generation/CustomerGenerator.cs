/*
 * Turns configured customer types into the customers of one day. SetDay comes first, since the day
 * selects the schedule entry and goes into the ids. GenerateDailyCustomers then follows the
 * schedule if it names anyone; otherwise it draws types by weight and finally makes sure that
 * budgets and rents are not hopelessly apart. Both paths build each customer through
 * GenerateFromConfig, which copies the type's values and a random part of its facts, so play does
 * not alter the configuration.
 */
using System.Globalization;
using House.Config;
using House.Domain;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;

namespace House.Generation;

/// <summary>Draws each day's customers from the weighted types and deals each a subset of its type's facts.</summary>
public class CustomerGenerator
{
    /// <summary>
    /// Both bounds are inclusive, as are those for drawn facts; callers add 1 because
    /// RandomOrder.Draw excludes its upper bound.
    /// </summary>
    private const int MinRandomCustomers = 3;
    private const int MaxRandomCustomers = 6;
    private const int MinDrawnFacts = 3;
    private const int MaxDrawnFacts = 6;
    /// <summary>
    /// Yuan added on top of the cheapest rent when a budget has to be raised.
    /// </summary>
    private const int BudgetStretch = 500;

    private readonly IHouseConfigSource _config;
    private readonly IRandomSource _random;
    private int _currentDay;

    /// <summary>Customers made so far; never reset, so ids keep counting across the days of a game.</summary>
    private int _customerIdCounter;

    public CustomerGenerator()
        : this(BuiltInHouseConfigSource.Instance, EngineRandom.Source)
    {
    }

    public CustomerGenerator(IHouseConfigSource config, IRandomSource random)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>
    /// Until this is called the day is 0, for the schedule lookup as well as for the ids.
    /// </summary>
    public void SetDay(int day) => _currentDay = day;

    /// <summary>The day's customers: the schedule's, or three to six of different random types.</summary>
    public List<CustomerData> GenerateDailyCustomers(IReadOnlyList<HouseData> todayHouses)
    {
        var types = _config.GetCustomerTypes();
        var entry = _config.GetScheduleForDay(_currentDay);
        var customers = new List<CustomerData>();
        // An entry without names counts as no schedule. One with names is final: unknown names are
        // skipped with a warning and not replaced by random customers, so the list may be shorter
        // or even empty.
        if (entry is not null && entry.CustomerNames.Count > 0)
        {
            foreach (var name in entry.CustomerNames)
            {
                // Names compare exactly, and the first type of that name wins. A name scheduled
                // twice gives two customers with different ids.
                var type = types.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
                if (type is null)
                {
                    EngineLog.Warning("[CustomerGenerator] Schedule 中客户 '" + name + "' 未在配置中找到");
                    continue;
                }

                customers.Add(GenerateFromConfig(type));
            }

            return customers;
        }

        var count = RandomOrder.Draw(_random, MinRandomCustomers, MaxRandomCustomers + 1);
        foreach (var type in WeightedRandomPick(_random, types, count))
        {
            customers.Add(GenerateFromConfig(type));
        }

        // Only random days are adjusted; scheduled customers keep their configured budgets.
        EnsureBudgetOverlap(customers, todayHouses ?? Array.Empty<HouseData>());
        return customers;
    }

    /// <summary>Up to <paramref name="count"/> different types, each drawn by weight from those left.</summary>
    private static List<CustomerTypeConfig> WeightedRandomPick(
        IRandomSource random,
        IReadOnlyList<CustomerTypeConfig> configs,
        int count)
    {
        // Drawn types are removed from this copy, so the configured list stays whole.
        var pool = new List<CustomerTypeConfig>(configs);
        var result = new List<CustomerTypeConfig>();
        while (result.Count < count && pool.Count > 0)
        {
            var total = 0f;
            foreach (var type in pool)
            {
                total += type.Weight;
            }

            // Picks the type in whose stretch of the summed weights the target falls. With weights
            // 1, 3 and 6 and a random value of 0.35 the target is 3.5; the running sum goes 1,
            // then 4, so the second type is taken.
            var target = total * random.Value;
            // Stays the choice if rounding leaves the target above the last running sum.
            var pick = pool[0];
            var running = 0f;
            foreach (var type in pool)
            {
                running += type.Weight;
                if (target <= running)
                {
                    pick = type;
                    break;
                }
            }

            result.Add(pick);
            // Removal keeps the types different; the total is summed anew each round, so the
            // remaining weights share the whole range.
            pool.Remove(pick);
        }

        return result;
    }

    /// <summary>When no customer can afford any listing, stretches the first customer's maximum to the cheapest.</summary>
    private static void EnsureBudgetOverlap(List<CustomerData> customers, IReadOnlyList<HouseData> houses)
    {
        if (customers.Count == 0 || houses.Count == 0)
        {
            return;
        }

        // One customer with one rent between minimum and maximum is enough. A rent below the
        // minimum does not count as a fit.
        if (customers.Any(c => houses.Any(h => h.Price >= c.BudgetMin && h.Price <= c.BudgetMax)))
        {
            return;
        }

        var cheapest = houses[0];
        foreach (var house in houses)
        {
            if (house.Price < cheapest.Price)
            {
                cheapest = house;
            }
        }

        // Raises the maximum only, never lowers it: 2000 with a cheapest rent of 2600 becomes
        // 3100. The minimum stays as it is.
        customers[0].BudgetMax = Math.Max(customers[0].BudgetMax, cheapest.Price + BudgetStretch);
    }

    private CustomerData GenerateFromConfig(CustomerTypeConfig type)
    {
        _customerIdCounter += 1;
        var customer = new CustomerData
        {
            Id = string.Format(CultureInfo.InvariantCulture, "C_{0}_{1}", _currentDay, _customerIdCounter),
            Name = type.Name,
            Stereotype = type.Stereotype,
            BudgetMin = type.BudgetMin,
            BudgetMax = type.BudgetMax,
            Personality = type.Personality,
            SpritePath = type.SpritePath,
            MaxPatience = type.Patience,
        };

        // A pool of fewer than three facts gives all of them; drawing from [3, size] would be an empty range.
        var poolSize = type.TagPool.Count;
        var upper = Math.Min(poolSize, MaxDrawnFacts);
        // A pool of 2 gives 2 facts, a pool of 4 gives 3 or 4, and a pool of 10 gives 3 to 6.
        var n = upper < MinDrawnFacts ? poolSize : RandomOrder.Draw(_random, MinDrawnFacts, upper + 1);

        // Shuffling a copy leaves the pool's order alone, and taking the first n draws facts
        // without repeating a pool entry.
        var shuffled = new List<CustomerTag>(type.TagPool);
        RandomOrder.Shuffle(_random, shuffled);
        var selected = shuffled.Take(n).ToList();

        // Every hidden source the pool offers is represented at least once.
        foreach (var source in type.TagPool.Select(t => t.RevealedBy).Where(s => s != RevelationSource.AlwaysVisible).Distinct())
        {
            if (selected.All(t => t.RevealedBy != source))
            {
                // Comes on top of the n drawn facts, so a customer can have more than six. A match
                // surely exists, as the source was read from the same pool.
                selected.Add(shuffled.First(t => t.RevealedBy == source));
            }
        }

        foreach (var fact in selected)
        {
            // Each customer needs its own tag objects: chats set IsRevealed on them, which would
            // otherwise mark the fact as known in the shared pool.
            customer.Tags.Add(new CustomerTag
            {
                Content = fact.Content,
                Category = fact.Category,
                RevealedBy = fact.RevealedBy,
                AffectsMatchScore = fact.AffectsMatchScore,
                ChatPrompt = fact.ChatPrompt,
                Answer = fact.Answer,
                IsRevealed = fact.RevealedBy == RevelationSource.AlwaysVisible,
            });
        }

        customer.CurrentPatience = customer.MaxPatience;
        return customer;
    }
}
