/*
 * Turns a finished matching result into a readable evaluation and offers the buttons that fit its
 * score. Setup builds the text in order (budget, tags, score, verdict), then toggles the persuade
 * and deal buttons and shows the panel. Nothing is scored here: the result supplies the score and
 * the tag lists, and the customer's tags only decide which lines are masked.
 */
using System.Globalization;
using System.Text;
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>
/// The evaluation of a listing for the customer: the true score and verdict, with the facts the
/// player has not found out yet masked.
/// </summary>
public sealed class ViewingDetailPanel : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _detailText;
    [Serialized]
    private Button? _confirmButton;
    [Serialized]
    private Button? _persuadeButton;
    [Serialized]
    private Button? _dealButton;
#pragma warning restore IDE0044, CS0649

    public event Action? OnDealClicked;

    public Button? ConfirmButton => _confirmButton;

    public Button? PersuadeButton => _persuadeButton;

    public Button? DealButton => _dealButton;

    /// <summary>Fills the evaluation from the full result (hidden facts included) and shows the panel.</summary>
    public void Setup(CustomerData customer, HouseData house, MatchingResult result)
    {
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(result);
        var text = new StringBuilder("━━━ 匹配评估 ━━━\n\n");
        var budget = Format("{0}-{1}元", customer.BudgetMin, customer.BudgetMax);
        // The result's flag decides first; otherwise a rent up to about a tenth over the maximum
        // counts as slightly over. With a maximum of 3000, 3200 gets the warning and 3400 the
        // cross.
        if (result.IsBudgetMatch)
        {
            text.Append(Format("✅ 预算 {0} (月租{1})\n", budget, house.Price));
        }
        else if (customer.BudgetMax * 1.1f >= house.Price)
        {
            text.Append(Format("⚠️ 预算 {0} (月租{1}，略超预算)\n", budget, house.Price));
        }
        else
        {
            text.Append(Format("❌ 预算 {0} (月租{1}，超预算太多)\n", budget, house.Price));
        }

        AppendTagLines(text, customer, result.MatchedRequired, "硬需求满足", positive: true);
        AppendTagLines(text, customer, result.MissedRequired, "硬需求未满足", positive: false);
        AppendTagLines(text, customer, result.MatchedPreferred, "偏好满足", positive: true);
        AppendTagLines(text, customer, result.MatchedDisliked, "不喜欢，减分", positive: false);
        text.Append(Format("\n匹配度: {0:F0}% → {1}\n", result.Score, result.CustomerReaction));
        text.Append(result.Score >= 100 ? "\n<color=green>客户很满意，可以成交！</color>"
            : result.Score >= 60 ? "\n<color=orange>客户在犹豫，可以尝试说服</color>"
            : "\n<color=red>客户不满意，建议换一套</color>");

        if (_detailText is not null)
        {
            _detailText.text = text.ToString();
        }

        // Uses the same bounds as the verdict text, on the unrounded score, so the two must change
        // together: 99.7 prints as 100% yet offers persuasion, not the deal. Below 60 neither
        // button shows.
        _persuadeButton?.SceneObject.SetActive(result.Score >= 60 && result.Score < 100);
        _dealButton?.SceneObject.SetActive(result.Score >= 100);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// The lambda reads the event at click time, so handlers subscribed after waking are called
    /// too.
    /// </summary>
    protected override void OnWake() => _dealButton?.onClick.AddListener(() => OnDealClicked?.Invoke());

    /// <summary>A fact the player knows is named; one still hidden shows only its kind.</summary>
    private static void AppendTagLines(StringBuilder text, CustomerData customer, List<string> contents, string label, bool positive)
    {
        foreach (var content in contents)
        {
            // Needs a revealed tag with exactly the same text; otherwise the line is masked. The
            // label stays visible, so the player still learns whether the hidden fact helped or
            // hurt.
            var known = customer.Tags.Any(t => t.IsRevealed && string.Equals(t.Content, content, StringComparison.Ordinal));
            text.Append(known
                ? (positive ? "✅" : "❌") + " " + content + " ← " + label + "\n"
                : "🔍 【未知" + label + "】\n");
        }
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
