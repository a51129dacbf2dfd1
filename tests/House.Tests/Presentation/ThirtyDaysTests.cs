/*
 * Plays one seeded game on the authored data by clicks, from its first day to its ending and on
 * into a restart. Each round starts a day, chats once if that is offered, auto-matches, ends the
 * day and reads the settlement, which offers either the next day or the ending. The screen's texts
 * are compared with the game's own figures, and ProgressToLose is read before, during and after
 * play.
 */
using House.Core;
using House.Tests.Support;
using Platform.Engine.Games;
using Platform.Engine.Randomness;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>
/// A whole game on the built-in data, played by clicks to its ending, with what the screen tells
/// a menu over it: each running day is progress to lose, the ending and a new game are none.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ThirtyDaysTests(RenderHost host) : IDisposable
{
    private const string Settlement = "Popups/Settlement/Panel/";

    /// <summary>
    /// The fixed seed gives every game made here the same sequence of draws, so a failure can be
    /// repeated.
    /// </summary>
    private readonly HouseScene _scene = new(host, () => new DayCycleManager(AuthoredData.Source(), new SystemRandomSource(2024)));

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Thirty_days_of_chatting_and_auto_matching_end_in_a_settlement_with_the_ending_and_only_restart()
    {
        IResidentGameScreen screen = _scene.Panel;
        Assert.Null(screen.ProgressToLose);
        Assert.Same(_scene.Find("Popups"), screen.PopupLayer);
        // Counts the days started, to compare with the title. The loop stops at 40, so a game that
        // never ends fails on IsGameOver instead of hanging.
        var days = 0;
        do
        {
            _scene.Click("Actions/StartDay");
            days++;
            Assert.Equal($"第 {days} 天", _scene.TextOf("Header/DayTitle"));
            Assert.Equal($"第 {days} 天", screen.ProgressToLose);
            if (_scene.Shown(HouseScene.Card + "/Buttons/Chat"))
            {
                _scene.Click(HouseScene.Card + "/Buttons/Chat");
            }

            _scene.Click("Actions/AutoMatch");
            Assert.False(_scene.Shown(HouseScene.Card));
            _scene.Click("Actions/EndDay");
            Assert.True(_scene.Shown("Popups/Settlement"));
            if (_scene.Shown(Settlement + "NextDay"))
            {
                Assert.False(_scene.Shown(Settlement + "GameOver"));
                _scene.Click(Settlement + "NextDay");
            }
        }
        while (!_scene.Shown(Settlement + "GameOver") && days < 40);

        var game = _scene.Game;
        Assert.True(game.IsGameOver());
        Assert.Equal(days, game.CurrentDay);
        // Only negative savings may end the game before day 30.
        Assert.True(days == 30 || game.Savings < 0, $"over after {days} days with {game.Savings}");
        Assert.Equal("结局: " + game.GetEndingType(), _scene.TextOf(Settlement + "GameOver/Ending"));
        Assert.False(_scene.Shown(Settlement + "NextDay"));
        Assert.Equal($"当前存款: {game.Savings}元", _scene.TextOf(Settlement + "Savings"));
        Assert.Equal($"累计成交: {game.DealsMade}单", _scene.TextOf(Settlement + "Deals"));
        Assert.True(game.DealsMade > 0, $"auto-matching closes deals: {game.DealsMade}");
        Assert.Null(screen.ProgressToLose);
        _scene.Screenshot("ending");

        _scene.Click(Settlement + "Restart");
        // The new game stands at day 0 until StartDay is clicked, so there is no progress to lose
        // yet.
        Assert.Equal("第 0 天", _scene.TextOf("Header/DayTitle"));
        Assert.Equal("存款: 5000元", _scene.TextOf("Header/Savings"));
        Assert.True(_scene.Shown("Actions/StartDay"));
        Assert.Null(screen.ProgressToLose);
    }
}
