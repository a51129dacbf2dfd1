using Platform.Engine;
using Platform.Engine.Games;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;
using QEN.Game.Presentation.Shared;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace VASK.Mining.Presentation;

/// <summary>
/// The hub's way back over a resident game's own screen: a bar along the bottom edge with the
/// button back to "Home" (and a list of the game's levels when its screen offers them), which
/// asks first while the game has progress to lose. The bar is put into the game's own canvas, in
/// the band every game's screen leaves free and under the game's modal popups, so a popup covers
/// it as it covers the rest of the screen; the overlay itself is a persistent object with a
/// canvas above the game's for the hub's own panels (the level list, the question). What a game
/// has of these its screen says through <see cref="IResidentGameScreen"/>.
/// </summary>
public sealed class MiningGameOverlay : Component
{
    public const string ObjectName = "VASK Mining Game Overlay";

    /// <summary>The bar's object in the game's canvas.</summary>
    public const string BarName = "VASK Mining Way Back";

    /// <summary>Above the games' screens and dialogs, below the SDK panels and the loading overlay's own band.</summary>
    public const int SortingOrder = 20000;

    /// <summary>The bottom band the games' screens leave free, in reference units.</summary>
    public const float BandHeight = 90;

    public const float BandMargin = 8;

    private SceneObject? _bar;
    private SceneObject? _levels;
    private SceneObject? _question;
    private Text? _questionText;
    // The game's title as the client declares it (its scene name when it declares none), for the question.
    private string _title = string.Empty;
    private bool _leaving;

    /// <summary>The overlay shown now, or none.</summary>
    public static MiningGameOverlay? Current => SceneObject.Find(ObjectName)?.GetComponent<MiningGameOverlay>();

    /// <summary>The game's scene the overlay was made for.</summary>
    public string Scene { get; private set; } = string.Empty;

    /// <summary>The levels the list offers, as the game's screen gave them when the overlay was made.</summary>
    public IReadOnlyList<ResidentGameLevel> Levels { get; private set; } = [];

    /// <summary>The last way home started (tests await it).</summary>
    public Task Leaving { get; private set; } = Task.CompletedTask;

    /// <summary>The bar with the way back, in the game's canvas (or in the overlay's own without one).</summary>
    public SceneObject? Bar => _bar is { IsAlive: true } bar ? bar : null;

    /// <summary>Whether the overlay is asking before it leaves a game in progress.</summary>
    public bool IsAsking => _question is { IsAlive: true, ActiveSelf: true };

    public static MiningGameOverlay Show(string scene)
    {
        Close();
        var root = MiningUi.Canvas(ObjectName, SortingOrder);
        root.MarkPersistent();
        var overlay = root.AddComponent<MiningGameOverlay>();
        overlay.Scene = scene;
        overlay._title = ResidentGames.Load().FirstOrDefault(game => game.Scene == scene)?.Title ?? scene;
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

    /// <summary>The way back: at once, or after a question while a game is in progress.</summary>
    public void GoHome()
    {
        if (_leaving)
        {
            return;
        }

        if (ProgressToLose() is { } progress)
        {
            _questionText!.text = progress;
            _question!.SetActive(true);
            return;
        }

        Leave();
    }

    /// <summary>The question's answer to leave: the game's progress is given up.</summary>
    public void ConfirmLeave()
    {
        _question?.SetActive(false);
        Leave();
    }

    /// <summary>The question's answer to stay in the game.</summary>
    public void KeepPlaying() => _question?.SetActive(false);

    public void ToggleLevels() => _levels?.SetActive(!_levels.ActiveSelf);

    /// <summary>Opens a level through the game screen's own loading.</summary>
    public void OpenLevel(string levelId)
    {
        var screen = GameScreen();
        if (screen is null)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "No game screen to open level " + levelId + " on.");
            return;
        }

        screen.OpenLevel(levelId);
        _levels?.SetActive(false);
    }

    /// <summary>The question's text when leaving now would lose the game's progress, or none.</summary>
    private string? ProgressToLose() =>
        GameScreen()?.ProgressToLose is { Length: > 0 } progress
            ? _title + "正在" + progress + "，返回主城后这一局不会保留。"
            : null;

    /// <summary>What the game's screen says of itself: the first such component of the active scene, or none.</summary>
    private static IResidentGameScreen? GameScreen() =>
        Scenes.ActiveScene.Roots.Select(root => root.GetComponentInChildren<IResidentGameScreen>()).FirstOrDefault(screen => screen is not null);

    /// <summary>The canvas of the game's screen: the first root canvas of the active scene.</summary>
    private static SceneObject? GameCanvas() =>
        Scenes.ActiveScene.Roots.FirstOrDefault(root => root.ActiveSelf && root.GetComponent<Canvas>() is not null);

    private void Leave()
    {
        _leaving = true;
        // Out of the way of the loading overlay, which draws below the hub's own canvas.
        SceneObject.SetActive(false);
        Bar?.SetActive(false);
        Leaving = GoHomeAsync();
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

            Bar?.SetActive(true);
        }
    }

    private void Build()
    {
        var bar = MiningUi.Area(SceneObject, "Bar", 0, 0, 1, 0);
        PlaceInGame(bar);
        _bar = bar;
        var barRect = bar.GetComponent<LayoutRect>()!;
        barRect.pivot = new Vec2(0.5f, 0);
        // A low band along the bottom edge that every game's screen leaves free of text.
        barRect.sizeDelta = new Vec2(0, BandHeight);
        barRect.anchoredPosition = new Vec2(0, BandMargin);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24;
        row.padding = new RectPadding(24, 24, 0, 0);
        row.childForceExpandWidth = false;
        var back = ActionButton(bar, "BackHome", "返回主城", MiningUi.Accent);
        back.SceneObject.AddComponent<LayoutElement>().preferredWidth = 280;
        back.onClick.AddListener(GoHome);
        BuildQuestion();
        Levels = GameScreen()?.Levels ?? [];
        if (Levels.Count == 0)
        {
            return;
        }

        var toggle = ActionButton(bar, "LevelList", "关卡列表", MiningUi.Calm);
        toggle.SceneObject.AddComponent<LayoutElement>().preferredWidth = 280;
        toggle.onClick.AddListener(ToggleLevels);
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

    /// <summary>
    /// Moves the bar into the game's canvas, just under the layer of its popups when its screen
    /// names one, so the game's popups draw over it and take the touches there; without a game
    /// canvas it stays in the overlay's own.
    /// </summary>
    private static void PlaceInGame(SceneObject bar)
    {
        if (GameScreen()?.PopupLayer is { IsAlive: true, Parent: { } layerParent } layer)
        {
            bar.Name = BarName;
            bar.SetParent(layerParent);
            bar.SetSiblingIndex(layer.SiblingIndex);
            return;
        }

        if (GameCanvas() is not { } canvas)
        {
            return;
        }

        bar.Name = BarName;
        bar.SetParent(canvas);
        bar.SetAsLastSibling();
    }

    /// <summary>The question before leaving a game in progress, over everything in the overlay's canvas.</summary>
    private void BuildQuestion()
    {
        _question = Child(SceneObject, "LeaveQuestion");
        _question.GetComponent<LayoutRect>()!.Stretch();
        Shade(_question);
        var panel = MiningUi.Area(_question, "Panel", 0.08f, 0.5f, 0.92f, 0.5f);
        panel.GetComponent<LayoutRect>()!.sizeDelta = new Vec2(0, 480);
        Fill(panel, MiningUi.Panel).cornerRadius = 32;
        MiningUi.Column(panel, 24, 40);
        MiningUi.Line(panel, "Title", "返回主城？", 52, MiningUi.Ink, 80, bold: true).alignment = UiAlignment.MiddleCenter;
        _questionText = MiningUi.Line(panel, "Body", string.Empty, 38, MiningUi.Muted, 150);
        _questionText.alignment = UiAlignment.MiddleCenter;
        var row = MiningUi.Row(panel, "Answers", 130, 24);
        ActionButton(row, "KeepPlaying", "继续游戏", MiningUi.Calm).onClick.AddListener(KeepPlaying);
        ActionButton(row, "ConfirmLeave", "确定返回", MiningUi.Accent).onClick.AddListener(ConfirmLeave);
        _question.SetActive(false);
    }
}
