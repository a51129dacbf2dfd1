using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;
using QEN.Game.Presentation.Shared;
using ZOR.Application;
using ZOR.Presentation;
using static Platform.Engine.UI.CodeBuiltUi;

namespace VASK.Mining.Presentation;

/// <summary>
/// The hub's button over a resident game's own screen: back to "Home", and for the character
/// puzzle a list of its levels. It is a persistent object with a canvas above the game's, so the
/// game's screen stays as the game made it.
/// </summary>
public sealed class MiningGameOverlay : Component
{
    public const string ObjectName = "VASK Mining Game Overlay";

    /// <summary>Above the games' screens and dialogs, below the SDK panels and the loading overlay's own band.</summary>
    public const int SortingOrder = 20000;

    public const string PuzzleScene = "CharPuzzle";

    private SceneObject? _levels;
    private bool _leaving;

    /// <summary>The overlay shown now, or none.</summary>
    public static MiningGameOverlay? Current => SceneObject.Find(ObjectName)?.GetComponent<MiningGameOverlay>();

    /// <summary>The game's scene the overlay was made for.</summary>
    public string Scene { get; private set; } = string.Empty;

    /// <summary>The puzzle levels the list offers, by id and name.</summary>
    public IReadOnlyList<(string Id, string Name)> Levels { get; private set; } = [];

    /// <summary>The last way home started (tests await it).</summary>
    public Task Leaving { get; private set; } = Task.CompletedTask;

    public static MiningGameOverlay Show(string scene)
    {
        Close();
        var root = MiningUi.Canvas(ObjectName, SortingOrder);
        root.MarkPersistent();
        var overlay = root.AddComponent<MiningGameOverlay>();
        overlay.Scene = scene;
        overlay.Build();
        return overlay;
    }

    public static void Close()
    {
        if (SceneObject.Find(ObjectName) is { } existing)
        {
            SceneObject.Destroy(existing);
        }
    }

    public void GoHome()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        // Out of the way of the loading overlay, which draws below the hub's own canvas.
        SceneObject.SetActive(false);
        Leaving = GoHomeAsync();
    }

    public void ToggleLevels() => _levels?.SetActive(!_levels.ActiveSelf);

    /// <summary>Opens a puzzle level through the puzzle screen's own public operation.</summary>
    public void OpenLevel(string levelId)
    {
        var screen = SceneObject.FindFirstComponent<CharPuzzleView>();
        if (screen is null)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "No puzzle screen to open level " + levelId + " on.");
            return;
        }

        screen.LoadLevel(levelId);
        _levels?.SetActive(false);
    }

    private async Task GoHomeAsync()
    {
        try
        {
            await SceneTransitionService.LoadSceneWithLoadingAsync(MiningNewhandView.HomeScene);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Home did not open: " + ex.Message);
            _leaving = false;
            if (SceneObject.IsAlive)
            {
                SceneObject.SetActive(true);
            }
        }
    }

    private void Build()
    {
        var bar = MiningUi.Area(SceneObject, "Bar", 0, 0, 1, 0);
        var barRect = bar.GetComponent<LayoutRect>()!;
        barRect.pivot = new Vec2(0.5f, 0);
        // A low band along the bottom edge, clear of the games' own bottom buttons.
        barRect.sizeDelta = new Vec2(0, 90);
        barRect.anchoredPosition = new Vec2(0, 8);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24;
        row.padding = new RectPadding(24, 24, 0, 0);
        row.childForceExpandWidth = false;
        var back = ActionButton(bar, "BackHome", "返回主城", MiningUi.Accent);
        back.SceneObject.AddComponent<LayoutElement>().preferredWidth = 280;
        back.onClick.AddListener(GoHome);
        if (Scene != PuzzleScene)
        {
            return;
        }

        var toggle = ActionButton(bar, "LevelList", "关卡列表", MiningUi.Calm);
        toggle.SceneObject.AddComponent<LayoutElement>().preferredWidth = 280;
        toggle.onClick.AddListener(ToggleLevels);
        Levels = (CharPuzzleConfig.Load().Levels ?? [])
            .Where(level => !string.IsNullOrWhiteSpace(level.Id))
            .OrderBy(level => level.SortOrder)
            .Select(level => (level.Id!, string.IsNullOrWhiteSpace(level.LevelName) ? level.Id! : level.LevelName!))
            .ToArray();
        _levels = MiningUi.Area(SceneObject, "Levels", 0.1f, 0.5f, 0.9f, 0.5f);
        _levels.GetComponent<LayoutRect>()!.sizeDelta = new Vec2(-216, 64 + 80 + (Levels.Count * 126));
        Fill(_levels, MiningUi.Panel).cornerRadius = 32;
        MiningUi.Column(_levels, 16, 32);
        MiningUi.Line(_levels, "Title", "选择关卡", 52, MiningUi.Ink, 80, bold: true).alignment = UiAlignment.MiddleCenter;
        foreach (var (id, name) in Levels)
        {
            var button = ActionButton(_levels, "Level_" + id, name, MiningUi.Calm);
            button.SceneObject.AddComponent<LayoutElement>().preferredHeight = 110;
            button.onClick.AddListener(() => OpenLevel(id));
        }

        _levels.SetActive(false);
    }
}
