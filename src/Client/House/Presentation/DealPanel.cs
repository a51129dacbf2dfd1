using System.Globalization;
using House.Generation;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The deal receipt; when the scene lacks its text or close button it builds them in code.</summary>
public sealed class DealPanel : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _dealText;
    [Serialized]
    private Button? _dealCloseButton;
#pragma warning restore IDE0044, CS0649

    /// <summary>The receipt's text (the scene's or the generated one).</summary>
    public Text? DealText => _dealText;

    public Button? CloseButton => _dealCloseButton;

    public void Show(string customerName, string houseSummary, int commission)
    {
        SceneObject.SetActive(true);
        if (_dealText is not null)
        {
            _dealText.text = string.Format(
                CultureInfo.InvariantCulture,
                "<color=#4CAF50>✓ 成交！</color>\n\n客户: {0}\n房源: {1}\n佣金: <color=yellow>{2}元</color>",
                customerName,
                houseSummary,
                commission);
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnWake()
    {
        EnsureGenerated();
        _dealCloseButton?.onClick.AddListener(Hide);
    }

    private void EnsureGenerated()
    {
        if (_dealText is not null && _dealCloseButton is not null)
        {
            return;
        }

        var generated = DealPanelGenerator.Generate(SceneObject);
        _dealText ??= generated.Text;
        _dealCloseButton ??= generated.CloseButton;
        // Shown and hidden with this panel's own object.
        generated.Panel.SetActive(true);
    }
}
