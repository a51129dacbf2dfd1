using System.Globalization;
using Platform.Engine;
using Platform.Engine.Games;

namespace House.Presentation;

/// <summary>
/// What the main screen tells a menu running the game over it: the days played are lost by
/// leaving until the game has ended, and the popups are under one object of the canvas, which
/// anything the menu adds must stay below.
/// </summary>
public sealed partial class InventoryPanel : IResidentGameScreen
{
    // The manager counts the last day as over from its start; the game ends only at that day's
    // settlement, so a day still running is progress whatever the manager says.
    string? IResidentGameScreen.ProgressToLose =>
        _dayCycleManager is { CurrentDay: > 0 } game && (_endDayButton is { SceneObject.ActiveSelf: true } || !game.IsGameOver())
            ? string.Format(CultureInfo.InvariantCulture, "第 {0} 天", game.CurrentDay)
            : null;

    SceneObject? IResidentGameScreen.PopupLayer => _popupManager?.SceneObject;
}
