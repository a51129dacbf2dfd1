/*
 * Displays one day's figures and switches between two endings of the screen: the next-day button
 * while the game runs, the game-over group once it has ended. Setup does all the work from its
 * arguments and keeps none of them. The two buttons get no listeners here and are exposed through
 * properties instead.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The end-of-day settlement, with the ending instead of the next day once the game is over.</summary>
public sealed class SettlementPanel : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _incomeText;
    [Serialized]
    private Text? _expenseText;
    [Serialized]
    private Text? _netText;
    [Serialized]
    private Text? _savingsText;
    [Serialized]
    private Text? _daysUntilRentText;
    [Serialized]
    private Text? _dealsText;
    [Serialized]
    private Text? _reputationText;
    [Serialized]
    private Button? _nextDayButton;
    [Serialized]
    private SceneObject? _gameOverGroup;
    [Serialized]
    private Text? _endingTypeText;
    [Serialized]
    private Button? _restartButton;
#pragma warning restore IDE0044, CS0649

    public Button? NextDayButton => _nextDayButton;

    public Button? RestartButton => _restartButton;

    /// <summary>
    /// Expects the expense as a positive amount, since the text adds the minus sign itself: income
    /// 300 and expense 120 show as 300, -120 and a net of 180.
    /// </summary>
    public void Setup(int income, int expense, int savings, int daysUntilRent, int deals, int reputation, bool isGameOver, string? endingType)
    {
        Set(_incomeText, "今日收入: {0}元", income);
        Set(_expenseText, "今日支出: -{0}元", expense);
        Set(_netText, "本日结余: {0}元", income - expense);
        Set(_savingsText, "当前存款: {0}元", savings);
        Set(_daysUntilRentText, "距交租: {0}天", daysUntilRent);
        Set(_dealsText, "累计成交: {0}单", deals);
        Set(_reputationText, "声誉: {0}", reputation);
        _gameOverGroup?.SetActive(isGameOver);
        if (isGameOver && _endingTypeText is not null)
        {
            _endingTypeText.text = "结局: " + endingType;
        }

        // Set on every call, in opposition to the game-over group, so a reused panel returns to
        // its normal state.
        _nextDayButton?.SceneObject.SetActive(!isGameOver);
    }

    private static void Set(Text? text, string format, int value)
    {
        if (text is not null)
        {
            text.text = string.Format(CultureInfo.InvariantCulture, format, value);
        }
    }
}
