using House.Domain;
using House.Matching;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The collapsible list of the day's listings still to let, with scores for the customer at the counter.</summary>
public sealed class HouseListPanel : Component
{
    private const string OpenLabel = "收起房源";
    private const string ClosedLabel = "展开房源";

#pragma warning disable IDE0044, CS0649, CS0169 // set in the scene; the scroll view is wired for the scene only
    [Serialized]
    private Template? _houseCardTemplate;
    [Serialized]
    private LayoutRect? _contentRoot;
    [Serialized]
    private ScrollView? _scrollRect;
    [Serialized]
    private Button? _toggleButton;
    [Serialized]
    private SceneObject? _panelRoot;
    [Serialized]
    private Text? _toggleLabel;
#pragma warning restore IDE0044, CS0649, CS0169

    private readonly List<HouseCardWidget> _cards = new();
    private bool _isOpen = true;

    public event Action<HouseData>? OnViewingRequested;

    public event Action<HouseData>? OnDetailRequested;

    /// <summary>The live cards, in list order.</summary>
    public IReadOnlyList<HouseCardWidget> Cards => _cards;

    public bool IsOpen => _isOpen;

    /// <summary>One card per listing not yet rented, in the given order; scores only for a customer not yet served.</summary>
    public void RefreshList(IReadOnlyList<HouseData> houses, CustomerData? currentCustomer)
    {
        ArgumentNullException.ThrowIfNull(houses);
        Clear();
        if (_contentRoot is null || _houseCardTemplate is null)
        {
            return;
        }

        foreach (var house in houses)
        {
            if (house.IsRented)
            {
                continue;
            }

            var card = _houseCardTemplate.Instantiate(_contentRoot.SceneObject).GetComponent<HouseCardWidget>();
            if (card is null)
            {
                continue;
            }

            card.Setup(house);
            if (currentCustomer is { IsServed: false })
            {
                card.UpdateMatchScore(HouseMatcher.CalculateMatch(house, currentCustomer).Score);
            }

            var listing = house;
            card.ViewButton?.onClick.AddListener(() =>
            {
                // The customer of this refresh, as it is at the time of the click.
                if (currentCustomer is { IsServed: false })
                {
                    OnViewingRequested?.Invoke(listing);
                }
            });
            card.OnDetailRequested += _ => OnDetailRequested?.Invoke(listing);
            _cards.Add(card);
        }

        UiLayout.RebuildNow(_contentRoot);
    }

    /// <summary>New scores for a customer not yet served; the view buttons keep the customer of the last refresh.</summary>
    public void RefreshMatchScores(CustomerData? currentCustomer)
    {
        if (currentCustomer is null || currentCustomer.IsServed)
        {
            return;
        }

        foreach (var card in _cards)
        {
            if (card.IsAlive && card.HouseData is { IsRented: false } house)
            {
                card.UpdateMatchScore(HouseMatcher.CalculateMatch(house, currentCustomer).Score);
            }
        }
    }

    /// <summary>Destroys every card (at the end of the frame).</summary>
    public void Clear()
    {
        foreach (var card in _cards)
        {
            if (card.IsAlive)
            {
                SceneObject.Destroy(card.SceneObject);
            }
        }

        _cards.Clear();
    }

    protected override void OnWake()
    {
        _toggleButton?.onClick.AddListener(TogglePanel);
        _panelRoot?.SetActive(_isOpen);
        UpdateToggleLabel();
    }

    private void TogglePanel()
    {
        _isOpen = !_isOpen;
        _panelRoot?.SetActive(_isOpen);
        UpdateToggleLabel();
    }

    private void UpdateToggleLabel()
    {
        if (_toggleLabel is not null)
        {
            _toggleLabel.text = _isOpen ? OpenLabel : ClosedLabel;
        }
    }
}
