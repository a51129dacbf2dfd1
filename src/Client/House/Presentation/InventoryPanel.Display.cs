/*
 * Copies the state of the game and the queue into the screen's widgets. Each update method reads
 * the current values afresh and returns or skips when the game or a widget is missing, so the
 * action handlers can call them in any number after a change. Nothing here alters the game.
 */
using System.Globalization;
using System.Text;
using House.Core;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>What the screen shows of the game: header, time bar, queue count and the newest log lines.</summary>
public sealed partial class InventoryPanel
{
    /// <summary>
    /// Switches the element's whole scene object; an unset element is skipped.
    /// </summary>
    private static void SetShown(Component? element, bool shown) => element?.SceneObject.SetActive(shown);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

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
        // This hides the button but does not bring it back; OnStartDay shows it and then calls
        // this method to apply the limit.
        if (!game.CanFindHouse)
        {
            SetShown(_findHouseButton, false);
        }
    }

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
            // Overtime makes the time negative: at -15 the bar stands at 0 and the text shows -15
            // in red.
            _timeSlider.Value = Math.Max(0, time);
        }

        SetText(_timeText, time < 0 ? Format("<color=red>加班! {0}</color>", time) : Format("时间: {0}/{1}", time, DayCycleManager.MaxTime));
    }

    private void UpdateQueueUI()
    {
        SetText(_queueCountText, Format("剩余客户: {0}人", _customerQueue.Count));
        // Applies the same condition as HandleCustomerDone; keep the two alike.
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
        // Skips all but the last LogLines entries: of 8 lines the first 3 are skipped, while with
        // 3 lines Math.Max turns -2 into 0 and all are shown.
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

    private static void SetText(Text? element, string value)
    {
        if (element is not null)
        {
            element.text = value;
        }
    }
}
