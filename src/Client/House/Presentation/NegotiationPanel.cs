/*
 * Runs one negotiation over a customer's willingness, which starts at the match score and climbs
 * towards 100 through two buttons. Setup has to come first: without a customer both raising
 * handlers return at once. OnWake wires the buttons; the raising handlers change the shared
 * willingness and cut, and RefreshDisplay rewrites the texts and the sign button from those
 * fields. Signing reports the total cut and hides the panel, while giving up only hides it.
 */
using System.Globalization;
using House.Domain;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>
/// The commission negotiation: cutting the commission and bluffing raise the customer's
/// willingness by its personality; the deal can be signed once the willingness reaches 100.
/// </summary>
public sealed class NegotiationPanel : Component
{
    private const int CutStep = 50;
    private const float Full = 100;

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _customerNameText;
    [Serialized]
    private Text? _matchScoreText;
    [Serialized]
    private Text? _willingnessText;
    [Serialized]
    private Button? _reduceCommissionButton;
    [Serialized]
    private Button? _bluffButton;
    [Serialized]
    private Button? _signButton;
    [Serialized]
    private Button? _giveUpButton;
    [Serialized]
    private Text? _commissionCutText;
#pragma warning restore IDE0044, CS0649

    private CustomerData? _customer;
    private float _willingness;
    private int _totalCommissionCut;
    private Action<int>? _onDeal;

    /// <summary>Raised with the total cut when the player signs, before the deal is closed.</summary>
    public event Action<int>? OnSigned;

    /// <summary>Raised after a bluff has raised the willingness.</summary>
    public event Action? OnBluff;

    public float Willingness => _willingness;

    public int TotalCommissionCut => _totalCommissionCut;

    public void Setup(CustomerData customer, float matchScore, Action<int>? onDeal)
    {
        ArgumentNullException.ThrowIfNull(customer);
        _customer = customer;
        _onDeal = onDeal;
        // Taken unclamped: a score of 100 or more makes the deal signable at once and leaves both
        // raising buttons without effect.
        _willingness = matchScore;
        // Starts from zero so that a cut granted to the previous customer does not carry over into
        // this deal.
        _totalCommissionCut = 0;
        if (_customerNameText is not null)
        {
            _customerNameText.text = Format("客户：{0} ({1})", customer.Name, customer.Personality);
        }

        if (_matchScoreText is not null)
        {
            _matchScoreText.text = Format("匹配度：{0:F0}%", matchScore);
        }

        RefreshDisplay();
    }

    /// <summary>
    /// Points gained per cut of 50. From a score of 62, 挑剔型 needs 13 cuts (38 / 3, rounded up), 650
    /// in all; 爽快型 needs 4, or 200.
    /// </summary>
    public static float GetCommissionEffect(Personality personality) => personality switch
    {
        Personality.爽快型 => 10,
        Personality.挑剔型 => 3,
        Personality.纠结型 => 5,
        Personality.价格敏感型 => 8,
        _ => 5,
    };

    public static float GetBluffEffect(Personality personality) => personality switch
    {
        Personality.爽快型 => 15,
        Personality.挑剔型 => 3,
        Personality.纠结型 => 8,
        Personality.价格敏感型 => 5,
        _ => 5,
    };

    protected override void OnWake()
    {
        _reduceCommissionButton?.onClick.AddListener(ReduceCommission);
        _bluffButton?.onClick.AddListener(Bluff);
        _signButton?.onClick.AddListener(SignDeal);
        _giveUpButton?.onClick.AddListener(GiveUp);
    }

    private void RefreshDisplay()
    {
        // One cell per ten points, halves going to the even number: 65 fills 6 cells, 75 fills 8.
        // The clamp keeps both counts below from going negative, which the string constructor
        // rejects.
        var filled = Math.Clamp((int)MathF.Round(_willingness / 10, MidpointRounding.ToEven), 0, 10);
        if (_willingnessText is not null)
        {
            var bar = new string('\u2588', filled) + new string('\u2591', 10 - filled);
            _willingnessText.text = Format("成交意愿: {0} {1:F0}%", bar, _willingness);
        }

        if (_commissionCutText is not null)
        {
            _commissionCutText.text = Format("已降中介费: {0}元", _totalCommissionCut);
        }

        if (_signButton is not null)
        {
            // Compares the exact value: 99.6 is printed as 100% but cannot be signed yet.
            _signButton.interactable = _willingness >= Full;
        }
    }

    private void ReduceCommission()
    {
        // Stops at full willingness, so further clicks do not add to the commission given away.
        if (_willingness >= Full || _customer is null)
        {
            return;
        }

        _totalCommissionCut += CutStep;
        _willingness = Math.Min(Full, _willingness + GetCommissionEffect(_customer.Personality));
        RefreshDisplay();
    }

    private void Bluff()
    {
        if (_willingness >= Full || _customer is null)
        {
            return;
        }

        _willingness = Math.Min(Full, _willingness + GetBluffEffect(_customer.Personality));
        // Subscribers already read the new Willingness here, while the texts still show the old
        // one until the refresh.
        OnBluff?.Invoke();
        RefreshDisplay();
    }

    private void SignDeal()
    {
        // Read once, so the event and the callback receive the same total even if a subscriber
        // calls Setup in between.
        var cut = _totalCommissionCut;
        OnSigned?.Invoke(cut);
        _onDeal?.Invoke(cut);
        SceneObject.SetActive(false);
    }

    private void GiveUp() => SceneObject.SetActive(false);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
