/*
 * Draws one listing as a card and passes on the player's wish to see its details. Setup stores the
 * listing and fills the texts; UpdateMatchScore can then be called again whenever the customer's
 * known facts change. The two buttons work differently: the detail button is wired here and raises
 * OnDetailRequested, while the view button is only exposed for the list to wire.
 */
using System.Globalization;
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>One listing of the house list: where, how much, its features and its score for the customer.</summary>
public sealed class HouseCardWidget : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _districtText;
    [Serialized]
    private Text? _priceText;
    [Serialized]
    private Text? _tagText;
    [Serialized]
    private Text? _matchScoreText;
    [Serialized]
    private Button? _viewButton;
    [Serialized]
    private Button? _detailButton;
    [Serialized]
    private ColorRgba _goodMatchColor = MatchScoreDisplay.DefaultGood;
    [Serialized]
    private ColorRgba _mediumMatchColor = MatchScoreDisplay.DefaultMedium;
    [Serialized]
    private ColorRgba _badMatchColor = MatchScoreDisplay.DefaultBad;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// Null until Setup; RaiseDetail reads it at the moment of the click, so the listener can be
    /// added on wake, before a listing is known.
    /// </summary>
    private HouseData? _houseData;

    public event Action<HouseData>? OnDetailRequested;

    public Button? ViewButton => _viewButton;

    public HouseData? HouseData => _houseData;

    public void Setup(HouseData house, float? matchScore = null)
    {
        _houseData = house;
        if (_districtText is not null)
        {
            _districtText.text = house.District + " · " + house.Station;
        }

        if (_priceText is not null)
        {
            _priceText.text = string.Format(CultureInfo.InvariantCulture, "{0}元/月", house.Price);
        }

        if (_tagText is not null && house.Tags.Count > 0)
        {
            _tagText.text = string.Join(" · ", house.Tags);
        }

        // Without a score the score text is not touched; the list sets it later when there is an
        // unserved customer.
        if (matchScore is { } score)
        {
            UpdateMatchScore(score);
        }
    }

    public void UpdateMatchScore(float score) =>
        MatchScoreDisplay.Apply(_matchScoreText, score, _goodMatchColor, _mediumMatchColor, _badMatchColor);

    protected override void OnWake() => _detailButton?.onClick.AddListener(RaiseDetail);

    private void RaiseDetail()
    {
        // A click before Setup raises nothing, so subscribers get a listing that is not null.
        if (_houseData is { } house)
        {
            OnDetailRequested?.Invoke(house);
        }
    }
}
