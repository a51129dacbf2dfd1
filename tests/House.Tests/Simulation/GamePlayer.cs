using System.Globalization;
using House.Config;
using House.Core;
using House.Presentation;
using House.Tests.Presentation;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Simulation;

/// <summary>
/// Plays whole games on the game's own scene, undrawn, pressing its buttons with a scripted habit:
/// every choice of listing, viewing, persuasion and deal is the screen's own, so a fault in its
/// rules shows in the outcome. A screen handler that throws (a button logs and swallows it)
/// fails the game within the day. The engine log is captured, so the games run in its collection.
/// </summary>
public static class GamePlayer
{
    private const string Card = HouseScene.Card;
    private const string Viewing = "Popups/ViewingDetail/Panel/";
    private const string Negotiation = "Popups/Negotiation/Panel/";

    public delegate void Strategy(HouseScene screen);

    public sealed record Outcome(string Ending, int Savings, int Reputation, int Deals, int Days);

    public static Outcome Play(Strategy strategy, IHouseConfigSource source, int seed)
    {
        var log = new CapturingLogSink();
        using var screen = new HouseScene(null, () => new DayCycleManager(source, new SystemRandomSource(seed)), log);
        var game = screen.Game;
        do
        {
            screen.Press("Actions/StartDay");
            strategy(screen);
            screen.Press("Actions/EndDay");
            Assert.DoesNotContain(log.Messages(LogLevel.Error), e => e.Contains("at House.", StringComparison.Ordinal));
            if (screen.Shown("Popups/Settlement/Panel/NextDay"))
            {
                screen.Press("Popups/Settlement/Panel/NextDay");
            }
        }
        while (!game.IsGameOver());

        return new Outcome(game.GetEndingType(), game.Savings, game.Reputation, game.DealsMade, game.CurrentDay);
    }

    /// <summary>Sends every customer away.</summary>
    public static void RejectEveryone(HouseScene screen) => EachCustomer(screen, () => { });

    /// <summary>Presses auto-match at once: one viewing of the best listing each, on what is visible.</summary>
    public static void AutoMatchOnly(HouseScene screen) => screen.Press("Actions/AutoMatch");

    /// <summary>
    /// Learns everything about each customer, views the listing the list rates best and takes a
    /// deal only when the evaluation offers it outright; never negotiates.
    /// </summary>
    public static void BestMatchNeverNegotiate(HouseScene screen)
    {
        FetchExtraListing(screen);
        EachCustomer(screen, () =>
        {
            RevealEverything(screen);
            var best = screen.HouseCards.Where(c => Score(c) > 0).OrderByDescending(Score).FirstOrDefault();
            if (best is not null && View(screen, best) && screen.Shown(Viewing + "Deal"))
            {
                screen.Press(Viewing + "Deal");
            }
        });
    }

    /// <summary>
    /// Learns everything, then offers the dearest listing the list rates at 60 or more: a direct
    /// deal when the evaluation offers one, else persuasion won by bluffing, with no cut.
    /// </summary>
    public static void Shrewd(HouseScene screen)
    {
        FetchExtraListing(screen);
        EachCustomer(screen, () =>
        {
            RevealEverything(screen);
            var choice = screen.HouseCards.Where(c => Score(c) >= 60).OrderByDescending(c => c.HouseData!.Price).FirstOrDefault();
            if (choice is null || !View(screen, choice))
            {
                return;
            }

            if (screen.Shown(Viewing + "Deal"))
            {
                screen.Press(Viewing + "Deal");
                return;
            }

            screen.Press(Viewing + "Persuade");
            while (!screen.Get<Button>(Negotiation + "Sign").interactable)
            {
                screen.Press(Negotiation + "Bluff");
            }

            screen.Press(Negotiation + "Sign");
        });
    }

    /// <summary>
    /// Serves the customers at the counter one after another: the habit acts on each, then one
    /// still there is sent away and the receipt of a deal closed, and the next one called.
    /// </summary>
    private static void EachCustomer(HouseScene screen, Action serve)
    {
        while (screen.Panel.CurrentCustomer is not null)
        {
            serve();
            if (screen.Shown("Popups/ViewingDetail"))
            {
                screen.Press(Viewing + "Confirm");
            }

            if (screen.Shown("Popups/Deal"))
            {
                screen.Press("Popups/Deal/Panel/Close");
            }

            if (screen.Shown(Card))
            {
                screen.Press(Card + "/Buttons/Reject");
            }

            if (screen.Shown("Counter/NextCustomer"))
            {
                screen.Press("Counter/NextCustomer");
            }
        }
    }

    private static void FetchExtraListing(HouseScene screen)
    {
        if (screen.Shown("Actions/FindHouse"))
        {
            screen.Press("Actions/FindHouse");
        }
    }

    private static void RevealEverything(HouseScene screen)
    {
        if (screen.Shown(Card + "/Buttons/Scrutinize"))
        {
            screen.Press(Card + "/Buttons/Scrutinize");
        }

        while (screen.Shown(Card + "/Buttons/Chat"))
        {
            screen.Press(Card + "/Buttons/Chat");
        }
    }

    /// <summary>Opens the evaluation of a listing through its view button; false when the button does nothing.</summary>
    private static bool View(HouseScene screen, HouseCardWidget card)
    {
        card.ViewButton!.onClick.Invoke();
        screen.Frame();
        return screen.Shown("Popups/ViewingDetail");
    }

    /// <summary>The score the listing's card shows for the customer at the counter.</summary>
    private static int Score(HouseCardWidget card)
    {
        var text = card.SceneObject.FindChild("MatchScore")!.GetComponent<Text>()!.text;
        return int.Parse(text.AsSpan("匹配度 ".Length, text.Length - "匹配度 ".Length - 1), CultureInfo.InvariantCulture);
    }
}
