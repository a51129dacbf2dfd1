/*
 * Passes calls from the main screen to the popup panels and their button clicks back as events. On
 * wake it adds one forwarding listener per button or panel event, so the main screen subscribes
 * here and need not know the panels. It keeps no game state and decides nothing. A panel missing
 * from the scene turns its Show and Hide calls into no-ops, and its events are then never raised.
 */
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The one façade the main screen opens its popups through; the popups' choices come back as its events.</summary>
public sealed class HousePopupManager : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private SettlementPanel? _settlementPanel;
    [Serialized]
    private ViewingDetailPanel? _viewingDetailPanel;
    [Serialized]
    private NegotiationPanel? _negotiationPanel;
    [Serialized]
    private ChatBubblePanel? _chatBubblePanel;
    [Serialized]
    private DealPanel? _dealPanel;
    [Serialized]
    private HouseDetailPanel? _houseDetailPanel;
#pragma warning restore IDE0044, CS0649

    public event Action? OnNextDayClicked;

    public event Action? OnRestartClicked;

    public event Action? OnConfirmViewingClicked;

    public event Action? OnPersuadeClicked;

    public event Action? OnDealClicked;

    /// <summary>Raised with the total commission cut when a negotiation is signed.</summary>
    public event Action<int>? OnNegotiationSigned;

    public event Action? OnBluffUsed;

    public SettlementPanel? SettlementPanel => _settlementPanel;

    public ViewingDetailPanel? ViewingDetailPanel => _viewingDetailPanel;

    public NegotiationPanel? NegotiationPanel => _negotiationPanel;

    public ChatBubblePanel? ChatBubblePanel => _chatBubblePanel;

    public DealPanel? DealPanel => _dealPanel;

    public HouseDetailPanel? HouseDetailPanel => _houseDetailPanel;

    /// <summary>
    /// Null when the panel or its button is missing, so callers must allow for both.
    /// </summary>
    public Button? ConfirmViewingButton => _viewingDetailPanel?.ConfirmButton;

    public Button? PersuadeButton => _viewingDetailPanel?.PersuadeButton;

    /// <summary>Hides every popup but the chat bubbles.</summary>
    public void HideAll()
    {
        // Each hide call copes with a missing or already hidden panel, so this can run at any
        // point, such as on a new day or a restart.
        HideSettlement();
        HideViewingDetail();
        HideNegotiation();
        // Called on the panel directly, as there is no hide method for the deal popup here.
        _dealPanel?.Hide();
        HideHouseDetail();
    }

    public void ShowSettlement(int income, int expense, int savings, int daysUntilRent, int deals, int reputation, bool isGameOver, string? endingType)
    {
        if (_settlementPanel is null)
        {
            return;
        }

        // This panel is switched on here, before Setup fills it; hiding it likewise goes through
        // its object.
        _settlementPanel.SceneObject.SetActive(true);
        _settlementPanel.Setup(income, expense, savings, daysUntilRent, deals, reputation, isGameOver, endingType);
    }

    public void HideSettlement() => _settlementPanel?.SceneObject.SetActive(false);

    /// <summary>
    /// The popup's object is not activated here, so showing it is left to the panel's own Setup.
    /// </summary>
    public void ShowViewingDetail(CustomerData customer, HouseData house, MatchingResult result) =>
        _viewingDetailPanel?.Setup(customer, house, result);

    public void HideViewingDetail() => _viewingDetailPanel?.Hide();

    /// <summary>
    /// onDeal is handed to the panel untouched and is separate from OnNegotiationSigned: the
    /// callback carries the deal itself, the event lets the main screen close the popup.
    /// </summary>
    public void ShowNegotiation(CustomerData customer, float matchScore, Action<int>? onDeal)
    {
        if (_negotiationPanel is null)
        {
            return;
        }

        _negotiationPanel.SceneObject.SetActive(true);
        _negotiationPanel.Setup(customer, matchScore, onDeal);
    }

    public void HideNegotiation() => _negotiationPanel?.SceneObject.SetActive(false);

    public void ShowDealPopup(string customerName, string houseSummary, int commission) =>
        _dealPanel?.Show(customerName, houseSummary, commission);

    public void ShowHouseDetail(HouseData house) => _houseDetailPanel?.Setup(house);

    public void HideHouseDetail() => _houseDetailPanel?.Hide();

    /// <summary>
    /// The bubble panel ignores the prompt and shows nothing for null content.
    /// </summary>
    public void ShowChatBubble(string? prompt, string? content) => _chatBubblePanel?.Show(prompt, content);

    protected override void OnWake()
    {
        // The lambda looks up the event's subscribers at the time of the click. Passing the
        // event's delegate itself would fix the list as it is on wake and miss the main screen,
        // which subscribes in its OnStart.
        _settlementPanel?.NextDayButton?.onClick.AddListener(() => OnNextDayClicked?.Invoke());
        _settlementPanel?.RestartButton?.onClick.AddListener(() => OnRestartClicked?.Invoke());
        _viewingDetailPanel?.ConfirmButton?.onClick.AddListener(() => OnConfirmViewingClicked?.Invoke());
        _viewingDetailPanel?.PersuadeButton?.onClick.AddListener(() => OnPersuadeClicked?.Invoke());
        if (_viewingDetailPanel is not null)
        {
            // Two events share this name: the panel's is subscribed to, and inside the lambda the
            // manager's own is raised.
            _viewingDetailPanel.OnDealClicked += () => OnDealClicked?.Invoke();
        }

        if (_negotiationPanel is not null)
        {
            // The cut is passed on unchanged, as the panel reports it.
            _negotiationPanel.OnSigned += cut => OnNegotiationSigned?.Invoke(cut);
            _negotiationPanel.OnBluff += () => OnBluffUsed?.Invoke();
        }
    }
}
