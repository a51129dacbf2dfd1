/*
 * Shows the current level of its ZorGameUseCase and passes taps and button presses back to it.
 * OnStart wires the buttons and loads the first level; each load destroys the old stroke views,
 * then BindLevel fills the texts and creates one StrokeView per stroke. A tapped view calls
 * OnStrokeClicked with its index, and every handler changes the use case first and redraws from it
 * afterwards, so selection and progress are never kept here. Only the list of views and the handle
 * of the running fade are the screen's own state. Each scene reference may be unset, and the part
 * of the screen that needs it is then skipped.
 */
using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Games;
using Platform.Engine.Logging;
using Platform.Engine.Routines;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using ZOR.Application;
using ZOR.Domain;

namespace ZOR.Presentation;

/// <summary>
/// The puzzle screen: the level title, the character as stacked stroke views, the hint and
/// progress lines, the answers found so far, submit and clear, and a short fade after a wrong
/// submission. Every rule lives in <see cref="ZorGameUseCase"/>; the screen only shows it.
/// </summary>
public sealed class CharPuzzleView : Component, IResidentGameScreen
{
    private const string TapHint = "点击笔画选择";
    private const string DuplicateHint = "这个已经找到了";
    private const string WrongHint = "不对哦，再试试";
    private const string ClearedTitleSuffix = " - 通关!";
    private const string ClearedHint = "全部找到！";
    /// <summary>
    /// Tied to the factor 2 in WrongFeedbackRoutine, which is 1 / 0.5; change both together, or the
    /// fade ends early or jumps.
    /// </summary>
    private const float WrongFadeSeconds = 0.5f;

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _titleText;

    [Serialized]
    private LayoutRect? _strokeContainer;

    [Serialized]
    private Text? _selectedHintText;

    [Serialized]
    private Button? _submitButton;

    [Serialized]
    private Button? _clearButton;

    [Serialized]
    private Text? _progressText;

    [Serialized]
    private LayoutRect? _foundAnswerContainer;

    [Serialized]
    private SceneObject? _foundAnswerTemplate;

    [Serialized]
    private SceneObject? _strokeViewTemplate;

    [Serialized]
    private CanvasGroup? _wrongFeedback;
#pragma warning restore IDE0044, CS0649

    private readonly ZorGameUseCase _useCase = new();
    /// <summary>
    /// Holds only views whose Setup has run, so it can be shorter than the level's stroke list;
    /// match by stroke index, not by position.
    /// </summary>
    private readonly List<StrokeView> _strokeViews = new();
    /// <summary>
    /// Non-null while a fade is running, so that a new wrong submission can stop it.
    /// </summary>
    private RoutineHandle? _wrongRoutine;

    public void LoadFirstLevel()
    {
        ClearStrokeViews();
        if (_useCase.LoadFirstLevel())
        {
            BindLevel();
        }
        else
        {
            EngineLog.Error("[CharPuzzleView] No levels available!");
        }
    }

    /// <summary>
    /// Builds a new PuzzleLevel even when that id is already open, so found answers and selection
    /// start over.
    /// </summary>
    public void LoadLevel(string levelId)
    {
        ClearStrokeViews();
        if (_useCase.LoadLevel(levelId))
        {
            BindLevel();
        }
        else
        {
            EngineLog.Error("[CharPuzzleView] Level not found: " + levelId);
        }
    }

    /// <summary>
    /// The levels a menu over the puzzle may list, in play order: those with an id, under their
    /// name or, without one, their id.
    /// </summary>
    IReadOnlyList<ResidentGameLevel> IResidentGameScreen.Levels =>
        _useCase.GetAllLevels()
            .Where(level => !string.IsNullOrWhiteSpace(level.LevelId))
            .Select(level => new ResidentGameLevel(level.LevelId, string.IsNullOrWhiteSpace(level.LevelName) ? level.LevelId : level.LevelName))
            .ToArray();

    void IResidentGameScreen.OpenLevel(string levelId) => LoadLevel(levelId);

    protected override void OnStart()
    {
        // Added once here, not per load: a second listener would submit twice per press, the
        // second time judging a selection the first had already cleared.
        _submitButton?.onClick.AddListener(OnSubmit);
        _clearButton?.onClick.AddListener(OnClear);
        LoadFirstLevel();
    }

    private void OnStrokeClicked(int strokeIndex)
    {
        _useCase.ToggleStroke(strokeIndex);
        RefreshStrokeViews();

        var level = _useCase.CurrentLevel;
        var selected = _useCase.GetSelectedIndices();
        if (level is null || selected.Count == 0)
        {
            SetHint(TapHint);
            return;
        }

        // Names follow ascending stroke index, not tap order: tapping 3 and then 1 puts the name
        // of stroke 1 first. Strokes without a name are left out, so the hint can be empty
        // although something is selected.
        var names = selected
            .Select(index => level.Strokes.FirstOrDefault(stroke => stroke.Index == index)?.Name ?? string.Empty)
            .Where(name => name.Length > 0);
        SetHint(string.Join(" + ", names));
    }

    private void OnSubmit()
    {
        var result = _useCase.Submit();
        // Submit has cleared the selection whatever the result, so this returns the tints to
        // normal before the result is shown.
        RefreshStrokeViews();
        switch (result)
        {
            case SubmitResult.Duplicate:
                SetHint(DuplicateHint);
                return;
            case SubmitResult.Wrong:
                TriggerWrongFeedback();
                SetHint(WrongHint);
                return;
        }

        // Only a Correct result gets this far; the other two returned above.
        var level = _useCase.CurrentLevel;
        if (level is not null && level.FoundAnswers.Count > 0 && _foundAnswerTemplate is not null && _foundAnswerContainer is not null)
        {
            var entry = SceneObject.Instantiate(_foundAnswerTemplate, _foundAnswerContainer.SceneObject);
            // The template may be kept inactive inside the container; its copies are shown.
            entry.SetActive(true);
            var label = entry.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                // PuzzleLevel appends a newly found answer at the end, so the last entry is the
                // one just submitted.
                label.text = "「" + level.FoundAnswers[^1].AnswerChar + "」";
            }
        }

        SetHint(TapHint);
        RefreshProgress();
        if (level is not null && level.IsCompleted)
        {
            SetTitle(level.LevelName + ClearedTitleSuffix);
            // Must come after the tap hint set above, which it replaces on the last answer.
            SetHint(ClearedHint);
        }
    }

    private void OnClear()
    {
        _useCase.ClearSelection();
        RefreshStrokeViews();
        SetHint(TapHint);
    }

    private void ClearStrokeViews()
    {
        foreach (var view in _strokeViews)
        {
            // A view may already have been destroyed elsewhere; it is then only dropped from the
            // list.
            if (view.IsAlive)
            {
                SceneObject.Destroy(view.SceneObject);
            }
        }

        _strokeViews.Clear();
    }

    /// <summary>
    /// Adds views without removing any, so callers run ClearStrokeViews first.
    /// </summary>
    private void BindLevel()
    {
        var level = _useCase.CurrentLevel;
        if (level is null)
        {
            return;
        }

        SetTitle(level.LevelName);
        SetHint(TapHint);
        RefreshProgress();
        RemoveFoundAnswerEntries();

        if (_strokeViewTemplate is null || _strokeContainer is null)
        {
            return;
        }

        foreach (var stroke in level.Strokes)
        {
            // Later siblings draw above and take taps first, so later strokes lie on top.
            var created = SceneObject.Instantiate(_strokeViewTemplate, _strokeContainer.SceneObject);
            created.SetActive(true);
            var view = created.GetComponent<StrokeView>();
            if (view is null)
            {
                continue;
            }

            // Level "a1" with stroke 3 loads "Sprites/a1_stroke_3". The invariant culture keeps
            // the number's form independent of the device language. Without a sprite, Setup
            // disables the image.
            var sprite = BuiltInResources.LoadSprite(string.Create(CultureInfo.InvariantCulture, $"Sprites/{level.LevelId}_stroke_{stroke.Index}"));
            view.Setup(stroke.Index, sprite, OnStrokeClicked);
            _strokeViews.Add(view);
        }
    }

    // The entries of the previous level are the active text elements placed directly in the
    // container; an inactive entry template kept there, and anything deeper, stays.
    private void RemoveFoundAnswerEntries()
    {
        if (_foundAnswerContainer is null)
        {
            return;
        }

        var container = _foundAnswerContainer.SceneObject;
        foreach (var text in container.GetComponentsInChildren<Text>())
        {
            if (text.SceneObject.Parent == container)
            {
                SceneObject.Destroy(text.SceneObject);
            }
        }
    }

    private void RefreshStrokeViews()
    {
        var level = _useCase.CurrentLevel;
        if (level is null)
        {
            return;
        }

        foreach (var view in _strokeViews)
        {
            // Where strokes share an index, this takes the first, the same one ToggleStroke flips.
            var stroke = level.Strokes.FirstOrDefault(s => s.Index == view.StrokeIndex);
            if (stroke is not null)
            {
                view.Refresh(stroke);
            }
        }
    }

    private void RefreshProgress()
    {
        var level = _useCase.CurrentLevel;
        if (level is null || _progressText is null)
        {
            return;
        }

        _progressText.text = string.Create(CultureInfo.InvariantCulture, $"已找到 {level.FoundAnswers.Count}/{level.Answers.Count}");
    }

    private void TriggerWrongFeedback()
    {
        // Two fades at once would both write the alpha and make it flicker, so the older one stops
        // first.
        if (_wrongRoutine is not null)
        {
            StopRoutine(_wrongRoutine);
        }

        _wrongRoutine = StartRoutine(WrongFeedbackRoutine());
    }

    private IEnumerator WrongFeedbackRoutine()
    {
        if (_wrongFeedback is not null)
        {
            _wrongFeedback.alpha = 1f;
            var elapsed = 0f;
            while (elapsed < WrongFadeSeconds)
            {
                elapsed += EngineTime.DeltaTime;
                // Falls from 1 to 0 over the fade: 0.25 s gives 0.5. The last frame usually passes
                // the end, for example 0.52 s gives -0.04, which is why the alpha is set to
                // exactly 0 after the loop.
                _wrongFeedback.alpha = 1f - (2f * elapsed);
                yield return null;
            }

            _wrongFeedback.alpha = 0f;
        }

        // The submission cleared the selection; a stroke tapped while the flash faded is selected
        // again and keeps its tint, so the tints come from the level, not all back to normal.
        RefreshStrokeViews();
        _wrongRoutine = null;
    }

    private void SetTitle(string text)
    {
        if (_titleText is not null)
        {
            _titleText.text = text;
        }
    }

    private void SetHint(string text)
    {
        if (_selectedHintText is not null)
        {
            _selectedHintText.text = text;
        }
    }
}
