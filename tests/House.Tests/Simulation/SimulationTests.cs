namespace House.Tests.Simulation;

/// <summary>Thirty-day games on the built-in data, played on the screen: each habit of play ends the game its own way.</summary>
public class SimulationTests
{
    private const int Games = 15;

    public static TheoryData<string, string> Strategies => new()
    {
        { nameof(GamePlayer.Shrewd), "上岸" },
        // Without persuasion only the customers a listing fully satisfies sign: enough to get by.
        { nameof(GamePlayer.BestMatchNeverNegotiate), "活下来了" },
        { nameof(GamePlayer.AutoMatchOnly), "活下来了" },
        { nameof(GamePlayer.RejectEveryone), "回老家" },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void Each_strategy_mostly_reaches_its_own_ending(string strategyName, string expectedEnding)
    {
        var strategy = Resolve(strategyName);
        var source = Support.AuthoredData.Source();
        // Seeds 1 to 15 give one game each, and ToList plays them once so that both assertions
        // read the same outcomes.
        var outcomes = Enumerable.Range(1, Games).Select(seed => GamePlayer.Play(strategy, source, seed)).ToList();

        // The commonest ending needs no majority: a split of 6, 5 and 4 passes on the 6.
        var commonest = outcomes.GroupBy(o => o.Ending).OrderByDescending(g => g.Count()).First().Key;
        Assert.Equal(expectedEnding, commonest);
        Assert.All(outcomes, o => Assert.True(o.Savings < 0 || o.Days == 30, $"game stopped early: {o}"));
    }

    [Fact]
    public void Doing_nothing_runs_out_of_money_before_day_thirty()
    {
        var outcome = GamePlayer.Play(GamePlayer.RejectEveryone, Support.AuthoredData.Source(), 1);

        // 5000 at 180 a day: 4 left after day 27, below zero after day 28.
        Assert.Equal(new GamePlayer.Outcome("回老家", -40, 50, 0, 28), outcome);
    }

    /// <summary>
    /// A name without an arm falls through to RejectEveryone, so a strategy added to Strategies
    /// needs an arm here too.
    /// </summary>
    private static GamePlayer.Strategy Resolve(string name) => name switch
    {
        nameof(GamePlayer.Shrewd) => GamePlayer.Shrewd,
        nameof(GamePlayer.BestMatchNeverNegotiate) => GamePlayer.BestMatchNeverNegotiate,
        nameof(GamePlayer.AutoMatchOnly) => GamePlayer.AutoMatchOnly,
        _ => GamePlayer.RejectEveryone,
    };
}
