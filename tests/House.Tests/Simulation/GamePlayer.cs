using House.Config;
using House.Core;
using House.Domain;
using House.Matching;
using Platform.Engine.Randomness;

namespace House.Tests.Simulation;

/// <summary>Plays whole games the way the main screen drives the day cycle, with scripted habits.</summary>
public static class GamePlayer
{
    public delegate void Strategy(DayCycleManager game);

    public sealed record Outcome(string Ending, int Savings, int Reputation, int Deals, int Days);

    public static Outcome Play(Strategy strategy, IHouseConfigSource source, int seed)
    {
        var game = new DayCycleManager(source, new SystemRandomSource(seed));
        do
        {
            game.StartDay();
            strategy(game);
            game.EndDay();
        }
        while (!game.IsGameOver());

        return new Outcome(game.GetEndingType(), game.Savings, game.Reputation, game.DealsMade, game.CurrentDay);
    }

    /// <summary>Sends every customer away.</summary>
    public static void RejectEveryone(DayCycleManager game)
    {
        foreach (var customer in game.TodayCustomers)
        {
            customer.CurrentPatience = 0;
        }
    }

    /// <summary>Presses auto-match at once: one viewing of the best listing each, on what is visible.</summary>
    public static void AutoMatchOnly(DayCycleManager game)
    {
        foreach (var customer in game.TodayCustomers)
        {
            ViewBestMatch(game, customer);
        }
    }

    /// <summary>Learns everything about each customer, then views the best match; never negotiates.</summary>
    public static void BestMatchNeverNegotiate(DayCycleManager game)
    {
        FetchExtraListing(game);
        foreach (var customer in game.TodayCustomers)
        {
            RevealEverything(game, customer);
            ViewBestMatch(game, customer);
        }
    }

    /// <summary>
    /// Learns everything, then offers the dearest listing the customer can be brought to take:
    /// a direct deal at a true score of 100, else a negotiation won by bluffing, with no cut.
    /// </summary>
    public static void Shrewd(DayCycleManager game)
    {
        FetchExtraListing(game);
        foreach (var customer in game.TodayCustomers)
        {
            RevealEverything(game, customer);
            var choice = game.TodayHouses
                .Where(h => !h.IsRented)
                .Select(h => (House: h, Result: HouseMatcher.CalculateMatch(h, customer)))
                .Where(x => !x.Result.HasFatalIssue && x.Result.Score >= 60)
                .OrderByDescending(x => x.House.Price)
                .FirstOrDefault();
            if (choice.House is null)
            {
                continue;
            }

            if (HouseMatcher.CalculateFullMatch(choice.House, customer).Score >= 100)
            {
                game.SpendTime(10);
                game.NegotiateAndDeal(choice.House, customer, choice.Result, 0);
                continue;
            }

            var willingness = choice.Result.Score;
            while (willingness < 100)
            {
                willingness = Math.Min(100, willingness + BluffEffect(customer.Personality));
                game.SpendTime(5);
            }

            game.SpendTime(5);
            game.NegotiateAndDeal(choice.House, customer, choice.Result, 0);
        }
    }

    private static void ViewBestMatch(DayCycleManager game, CustomerData customer)
    {
        var best = FindBestMatch(game, customer);
        if (best is not null)
        {
            game.SpendTime(10);
            game.ConductViewing(best, customer);
        }
    }

    private static void FetchExtraListing(DayCycleManager game)
    {
        if (game.CanFindHouse)
        {
            game.SpendTime(10);
            game.FindHouse();
        }
    }

    private static void RevealEverything(DayCycleManager game, CustomerData customer)
    {
        if (customer.UnrevealedScrutinizeCount > 0)
        {
            game.SpendTime(5);
            customer.IsScrutinized = true;
            customer.TryRevealScrutinize(out _);
        }

        while (customer.UnrevealedChatCount > 0)
        {
            game.SpendTime(5);
            customer.TryRevealChat(game.Random, out _);
        }
    }

    /// <summary>The screen's choice: the highest strictly positive score without a fatal price, first on ties.</summary>
    private static HouseData? FindBestMatch(DayCycleManager game, CustomerData customer)
    {
        HouseData? best = null;
        var bestScore = 0f;
        foreach (var house in game.TodayHouses.Where(h => !h.IsRented))
        {
            var result = HouseMatcher.CalculateMatch(house, customer);
            if (!result.HasFatalIssue && result.Score > bestScore)
            {
                best = house;
                bestScore = result.Score;
            }
        }

        return best;
    }

    private static float BluffEffect(Personality personality) => personality switch
    {
        Personality.爽快型 => 15,
        Personality.挑剔型 => 3,
        Personality.纠结型 => 8,
        Personality.价格敏感型 => 5,
        _ => 5,
    };
}
