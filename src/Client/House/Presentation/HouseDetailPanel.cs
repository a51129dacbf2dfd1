/*
 * Fills a reusable popup with one listing's facts and shows it. Setup overwrites the texts and
 * switches the optional parts on or off for each listing, then activates the panel; Hide, also
 * behind the close button, only deactivates it, so the same panel serves the next listing.
 */
using System.Globalization;
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The details of one listing.</summary>
public sealed class HouseDetailPanel : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _nameText;
    [Serialized]
    private Text? _districtText;
    [Serialized]
    private Text? _priceText;
    [Serialized]
    private Text? _areaText;
    [Serialized]
    private Text? _floorText;
    [Serialized]
    private Text? _tagsText;
    [Serialized]
    private Text? _hiddenProblemText;
    [Serialized]
    private SceneObject? _exclusiveBadge;
    [Serialized]
    private Button? _closeButton;
#pragma warning restore IDE0044, CS0649

    public void Setup(HouseData house)
    {
        // Checked before any text is written, so a null listing leaves the panel as it was.
        ArgumentNullException.ThrowIfNull(house);
        Set(_nameText, house.Name);
        Set(_districtText, house.District + " · " + house.Station);
        Set(_priceText, Format("{0}元/月", house.Price));
        // F0 drops the decimals: an area of 89.6 shows as "90㎡".
        Set(_areaText, Format("{0:F0}㎡", house.Area));
        // Floor 3 of 18 with a lift gives "3/18层 电梯".
        Set(_floorText, Format("{0}/{1}层", house.Floor, house.TotalFloor) + (house.HasElevator ? " 电梯" : " 无电梯"));
        if (_tagsText is not null)
        {
            if (house.Tags.Count > 0)
            {
                _tagsText.text = string.Join("  ", house.Tags);
            }

            // Hidden when there are no tags, since the text may still hold those of the listing
            // shown before.
            _tagsText.SceneObject.SetActive(house.Tags.Count > 0);
        }

        // Only the presence of a problem is switched here; the text itself is not written.
        _hiddenProblemText?.SceneObject.SetActive(house.HasHiddenProblem);
        _exclusiveBadge?.SetActive(house.IsExclusive);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnWake() => _closeButton?.onClick.AddListener(Hide);

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
