using System.Globalization;
using ItemSystem.Runtime;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.UI.Widgets;

namespace ItemSystem.UI;

/// <summary>
/// A screen cell showing one item: icon, rarity background and count, or a cost as owned/needed.
/// The widgets are wired in the scene (or through <see cref="SetUiReferences"/>); each is
/// optional, and a missing one is skipped.
/// </summary>
public sealed class RuntimeItemCommonView : Component
{
    private static readonly ColorRgba ShortColor = new(1, 0, 0, 1);
    private static readonly ColorRgba EnoughColor = new(1, 1, 1, 1);

    [Serialized]
    private Image? _icon;

    [Serialized]
    private Text? _countText;

    [Serialized]
    private Image? _rarityBg;

    [Serialized]
    private Button? _clickBtn;

    private Action? _onClick;

    /// <summary>Takes each reference given; null leaves the current one.</summary>
    public void SetUiReferences(Image? icon, Text? countText, Image? rarityBg, Button? clickBtn)
    {
        _icon = icon ?? _icon;
        _countText = countText ?? _countText;
        _rarityBg = rarityBg ?? _rarityBg;
        _clickBtn = clickBtn ?? _clickBtn;
    }

    /// <summary>Shows the item and its count; without a resolver the cell keeps its previous display.</summary>
    public void Init(int configId, long count, IItemVisualResolver? resolver, Action? onClick = null, bool hideCountWhenOne = true)
    {
        if (!ShowItem(configId, resolver, onClick))
        {
            return;
        }

        if (_countText is not null)
        {
            // The colour stays as the last display left it.
            _countText.SceneObject.SetActive(!(hideCountWhenOne && count < 2));
            _countText.text = count.ToString(CultureInfo.InvariantCulture);
        }

        WireButton(onClick);
    }

    /// <summary>Shows the item with "owned/cost", red while the owned amount falls short.</summary>
    public void InitCost(int configId, long cost, long owned, IItemVisualResolver? resolver, Action? onClick = null)
    {
        if (!ShowItem(configId, resolver, onClick))
        {
            return;
        }

        if (_countText is not null)
        {
            _countText.SceneObject.SetActive(true);
            _countText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, cost);
            _countText.color = owned < cost ? ShortColor : EnoughColor;
        }

        WireButton(onClick);
    }

    private static void ShowPicture(Image? image, Sprite? picture)
    {
        if (image is null)
        {
            return;
        }

        image.sprite = picture;
        image.Enabled = picture is not null;
    }

    private bool ShowItem(int configId, IItemVisualResolver? resolver, Action? onClick)
    {
        if (resolver is null)
        {
            return false;
        }

        _onClick = onClick;
        ShowPicture(_icon, _icon is null ? null : resolver.ResolveItemIcon(configId));
        ShowPicture(_rarityBg, _rarityBg is null ? null : resolver.ResolveRarityBackground(configId));
        return true;
    }

    private void WireButton(Action? onClick)
    {
        if (_clickBtn is null)
        {
            return;
        }

        _clickBtn.onClick.RemoveAllListeners();
        if (onClick is not null)
        {
            _clickBtn.onClick.AddListener(() => _onClick?.Invoke());
        }

        _clickBtn.interactable = onClick is not null;
    }
}
