/*
 * Shows one customer in widgets assigned in the scene, revealing only the facts the player has
 * learned. Setup stores the customer and fills the whole card; afterwards the caller changes the
 * CustomerData and calls the matching refresh method, since the card does not watch for changes.
 * RefreshDisplay covers facts and patience, while buttons, score and served mark each have their
 * own method. Answers appear as separate bubbles that are not tied to the stored customer.
 */
using System.Globalization;
using House.Domain;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The card of the customer at the counter: what is known of it, its patience and its answers.</summary>
public sealed class CustomerCardWidget : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _nameText;
    [Serialized]
    private Text? _budgetText;
    [Serialized]
    private Text? _requirementText;
    [Serialized]
    private Text? _dislikeText;
    [Serialized]
    private Text? _personalityText;
    [Serialized]
    private Text? _matchScoreText;
    [Serialized]
    private Text? _patienceText;
    [Serialized]
    private Text? _servedTag;
    [Serialized]
    private Button? _scrutinizeButton;
    [Serialized]
    private Button? _chatButton;
    [Serialized]
    private Button? _rejectButton;
    [Serialized]
    private Image? _portraitImage;
    [Serialized]
    private SceneObject? _answerFather;
    [Serialized]
    private Template? _bubbleTemplate;
    [Serialized]
    private ColorRgba _goodMatchColor = MatchScoreDisplay.DefaultGood;
    [Serialized]
    private ColorRgba _mediumMatchColor = MatchScoreDisplay.DefaultMedium;
    [Serialized]
    private ColorRgba _badMatchColor = MatchScoreDisplay.DefaultBad;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// The caller's own object, not a copy, so reveals and patience changes made elsewhere are seen
    /// at the next refresh. Null until Setup.
    /// </summary>
    private CustomerData? _customerData;

    /// <summary>
    /// The card only shows or hides its buttons; click handling is attached from outside through
    /// these properties.
    /// </summary>
    public Button? ScrutinizeButton => _scrutinizeButton;

    public Button? ChatButton => _chatButton;

    public Button? RejectButton => _rejectButton;

    public CustomerData? CustomerData => _customerData;

    /// <summary>Shows a customer, with the score of its best listing when there is one.</summary>
    public void Setup(CustomerData customer, float? matchScore = null)
    {
        // Must come first: the refresh, portrait and button steps below read the field, not the
        // parameter.
        _customerData = customer;
        RefreshDisplay();
        // Only null skips this, leaving the score text as it was; a score of 0 is shown.
        if (matchScore is { } score)
        {
            UpdateMatchScore(score);
        }

        MatchScoreDisplay.SetVisible(_servedTag, customer.IsServed);
        LoadPortrait();
        UpdateButtons();
    }

    /// <summary>Redraws the revealed facts and the patience.</summary>
    public void RefreshDisplay()
    {
        var customer = _customerData;
        if (customer is null)
        {
            return;
        }

        if (_nameText is not null)
        {
            // The text is written even while the name is unknown; visibility alone hides it, so a
            // reveal needs just another refresh.
            _nameText.text = customer.Name;
            MatchScoreDisplay.SetVisible(_nameText, customer.IsNameRevealed);
        }

        if (_budgetText is not null)
        {
            _budgetText.text = string.Format(CultureInfo.InvariantCulture, "预算: {0}-{1}元", customer.BudgetMin, customer.BudgetMax);
            MatchScoreDisplay.SetVisible(_budgetText, customer.IsBudgetRevealed);
        }

        if (_personalityText is not null)
        {
            _personalityText.text = customer.Personality.ToString();
            MatchScoreDisplay.SetVisible(_personalityText, customer.IsPersonalityRevealed);
        }

        if (_requirementText is not null)
        {
            var required = Revealed(customer, TagCategory.硬需求);
            var preferred = Revealed(customer, TagCategory.偏好);
            var text = required.Count > 0 ? "要求: " + string.Join("、", required) : string.Empty;
            if (preferred.Count > 0)
            {
                // The line break is added only after a requirements line, so preferences alone
                // start at the top. Requirements A and B with preference C give "要求: A、B" and
                // below it "偏好: C".
                text += (text.Length > 0 ? "\n" : string.Empty) + "偏好: " + string.Join("、", preferred);
            }

            _requirementText.text = text;
            MatchScoreDisplay.SetVisible(_requirementText, required.Count > 0 || preferred.Count > 0);
        }

        if (_dislikeText is not null)
        {
            var disliked = Revealed(customer, TagCategory.不喜欢);
            // With no known dislikes the old text stays in place, but the widget is hidden below.
            if (disliked.Count > 0)
            {
                _dislikeText.text = "不喜欢: " + string.Join("、", disliked);
            }

            MatchScoreDisplay.SetVisible(_dislikeText, disliked.Count > 0);
        }

        UpdatePatience();
    }

    /// <summary>Scrutiny while the personality is hidden; chat while anything is hidden; neither once served.</summary>
    public void UpdateButtons()
    {
        var customer = _customerData;
        // The pattern fails for a null customer, so both buttons are hidden before Setup.
        MatchScoreDisplay.SetVisible(_scrutinizeButton, customer is { IsServed: false, IsPersonalityRevealed: false });
        // The count covers name, budget and tags but not personality: a known name, hidden budget
        // and two hidden tags give 0 + 1 + 2 = 3. RefreshDisplay does not update the buttons, so
        // call both after a reveal.
        MatchScoreDisplay.SetVisible(_chatButton, customer is { IsServed: false } && customer.UnrevealedChatCount > 0);
    }

    /// <summary>Adds an answer bubble at the bottom of the answers; it removes itself after its delay.</summary>
    public void ShowAnswer(string? text)
    {
        // An empty string still produces a bubble; only null is ignored.
        if (text is null || _bubbleTemplate is null || _answerFather is null)
        {
            return;
        }

        var bubble = _bubbleTemplate.Instantiate(_answerFather);
        bubble.SetAsLastSibling();
        // This call also starts the bubble's removal timer, so without it the bubble would stay.
        bubble.GetComponent<ChatBubbleView>()?.Setup(text);
        // The answers scroll inside their area: the newest shows at the bottom, older ones above it.
        if (_answerFather.GetComponentInParent<ScrollView>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 0;
        }
    }

    /// <summary>
    /// The score is not stored, so RefreshDisplay cannot redraw it; call this whenever the score
    /// changes.
    /// </summary>
    public void UpdateMatchScore(float score) =>
        MatchScoreDisplay.Apply(_matchScoreText, score, _goodMatchColor, _mediumMatchColor, _badMatchColor);

    public void UpdatePatience()
    {
        if (_customerData is { } customer && _patienceText is not null)
        {
            _patienceText.text = string.Format(CultureInfo.InvariantCulture, "耐心: {0}/{1}", customer.CurrentPatience, customer.MaxPatience);
        }
    }

    /// <summary>
    /// Changes the mark only. The buttons disappear once the customer's IsServed is set and
    /// UpdateButtons runs.
    /// </summary>
    public void MarkAsServed() => MatchScoreDisplay.SetVisible(_servedTag, true);

    /// <summary>
    /// Unlike GetRevealedAffectingTags, this includes known facts that do not affect the score, so
    /// the card can list more than the scoring uses.
    /// </summary>
    private static List<string> Revealed(CustomerData customer, TagCategory category) =>
        customer.Tags.Where(t => t.IsRevealed && t.Category == category).Select(t => t.Content).ToList();

    /// <summary>The portrait below the built-in "Sprite/" folder; a missing one leaves the image hidden.</summary>
    private void LoadPortrait()
    {
        if (_portraitImage is null)
        {
            return;
        }

        var path = _customerData?.SpritePath;
        // An empty path skips the load and counts as a missing portrait.
        var sprite = string.IsNullOrEmpty(path) ? null : BuiltInResources.LoadSprite("Sprite/" + path);
        if (sprite is not null)
        {
            _portraitImage.sprite = sprite;
        }

        // When no sprite was found the image may still hold an earlier customer's portrait, so it
        // has to be hidden.
        MatchScoreDisplay.SetVisible(_portraitImage, sprite is not null);
    }
}
