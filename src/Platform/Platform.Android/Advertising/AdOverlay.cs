using System.Globalization;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace Platform.Android.Advertising;

/// <summary>
/// An advert on the screen, drawn in the game window above every canvas: a full-screen advert
/// card with a countdown, a click area and a close button that appears when the countdown ends
/// (a rewarded video can be skipped before that, without its reward); a banner is a strip at the
/// top or bottom edge that can be closed at once. The countdown runs on real time, so a paused
/// game does not hold it up.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>The name of the overlay's root object.</summary>
    public const string ObjectName = "[HalvaneAdOverlay]";

    /// <summary>Above every canvas the game draws.</summary>
    public const int SortingOrder = 30000;

    private static readonly ColorRgba Dark = new(0.05f, 0.06f, 0.09f, 0.94f);
    private static readonly ColorRgba Accent = new(0.98f, 0.55f, 0.16f);
    private static readonly ColorRgba ActionBlue = new(0.16f, 0.47f, 0.96f);
    private static readonly ColorRgba Pill = new(0f, 0f, 0f, 0.6f);

    private IAdPresentation? _presentation;
    private Action? _released;
    private Text? _countdownLabel;
    private SceneObject? _close;
    private SceneObject? _skip;
    private bool _firstFrameSeen;
    private bool _closed;

    public SimulatedAd? Ad { get; private set; }

    /// <summary>Seconds left before the advert can be closed; 0 once it can.</summary>
    public float RemainingSeconds { get; private set; }

    public bool CanClose => _close?.ActiveSelf ?? false;

    /// <summary>A rewarded advert has been watched to the end.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Builds the overlay for <paramref name="ad"/> and reports it shown; runs on the main thread.</summary>
    internal static AdOverlay Show(SimulatedAd ad, IAdPresentation presentation, float countdownSeconds, BannerPlacement banner, Action released)
    {
        var root = CodeBuiltUi.CanvasRoot(ObjectName, SortingOrder);
        root.MarkPersistent();
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Ad = ad;
        overlay._presentation = presentation;
        overlay._released = released;
        if (ad.Kind.IsBanner)
        {
            overlay.BuildBanner(root, banner);
            presentation.Shown();
            return overlay;
        }

        overlay.RemainingSeconds = Math.Max(0, countdownSeconds);
        overlay.BuildFullScreen(root);
        presentation.Shown();
        overlay.ShowCountdown();
        return overlay;
    }

    /// <summary>Takes the advert off the screen without reporting anything (it was destroyed).</summary>
    internal void Dismiss()
    {
        _closed = true;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnFrame()
    {
        // The frame the overlay appears in covers time from before it was there.
        if (!_firstFrameSeen)
        {
            _firstFrameSeen = true;
            return;
        }

        if (_closed || RemainingSeconds <= 0)
        {
            return;
        }

        RemainingSeconds = Math.Max(0, RemainingSeconds - EngineTime.UnscaledDeltaTime);
        ShowCountdown();
    }

    // Frames only while the countdown runs (and for the first frame, which it skips); a banner or
    // an advert whose close button shows lets an idle screen sleep.
    protected override bool NeedsFrame => !_firstFrameSeen || (!_closed && RemainingSeconds > 0);

    protected override void OnDestroyed()
    {
        // Whatever took it off the screen, the SDK can show the next advert.
        var released = _released;
        _released = null;
        released?.Invoke();
    }

    private void ShowCountdown()
    {
        var seconds = (int)Math.Ceiling(RemainingSeconds);
        var rewarded = Ad!.Kind.IsRewarded;
        if (seconds > 0)
        {
            _countdownLabel!.text = rewarded
                ? string.Format(CultureInfo.InvariantCulture, "{0} 秒后获得奖励", seconds)
                : string.Format(CultureInfo.InvariantCulture, "{0} 秒", seconds);
            return;
        }

        if (_close!.ActiveSelf)
        {
            return;
        }

        _countdownLabel!.text = rewarded ? "奖励已获得" : "广告已结束";
        _skip?.SetActive(false);
        _close.SetActive(true);
        if (rewarded && !RewardEarned)
        {
            RewardEarned = true;
            _presentation!.RewardEarned();
        }
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _presentation!.Closed();
        SceneObject.Destroy(SceneObject);
    }

    private void Click()
    {
        if (!_closed)
        {
            _presentation!.Clicked();
        }
    }

    private void BuildFullScreen(SceneObject root)
    {
        var ad = Ad!;
        Fill(Span(root, "Backdrop", Vec2.Zero, Vec2.One), Dark);

        var card = Span(root, "Card", new Vec2(0.08f, 0.2f), new Vec2(0.92f, 0.8f));
        Fill(card, ColorRgba.White).cornerRadius = 32;
        var media = Span(card, "Media", new Vec2(0.04f, 0.36f), new Vec2(0.96f, 0.97f));
        Fill(media, Accent).cornerRadius = 24;
        Label(Span(media, "Headline", new Vec2(0, 0.3f), new Vec2(1, 0.75f)), "模拟广告", 110, ColorRgba.White, bold: true);
        Label(Span(media, "Slogan", new Vec2(0, 0.12f), new Vec2(1, 0.3f)), "本地模拟的广告平台，不连接任何网络", 40, ColorRgba.White);
        var tag = Pinned(media, "Tag", new Vec2(0, 1), new Vec2(24, -24), new Vec2(120, 60));
        Fill(tag, Pill).cornerRadius = 12;
        Label(Stretched(tag, "Label"), "广告", 36, ColorRgba.White);

        // The request's reward name and amount are the SDK's bookkeeping, not what the game grants:
        // the game names its own reward, so the advert only says who gives it.
        var details = ad.Kind.Caption + string.Format(CultureInfo.InvariantCulture, " · 广告位 {0}", ad.Request?.SpaceId ?? 0);
        if (ad.Kind.IsRewarded)
        {
            details += "\n看完广告后，奖励由游戏发放";
        }

        Label(Span(card, "Details", new Vec2(0.06f, 0.18f), new Vec2(0.94f, 0.34f)), details, 44, new ColorRgba(0.2f, 0.2f, 0.22f));
        var clickArea = Span(card, "ClickArea", new Vec2(0.1f, 0.04f), new Vec2(0.9f, 0.16f));
        Fill(clickArea, ActionBlue).cornerRadius = 20;
        clickArea.AddComponent<Button>().onClick.AddListener(Click);
        Label(Stretched(clickArea, "Label"), "点击了解详情", 48, ColorRgba.White, bold: true);

        var countdown = Pinned(root, "Countdown", new Vec2(1, 1), new Vec2(-40, -60), new Vec2(440, 96));
        Fill(countdown, Pill).cornerRadius = 48;
        _countdownLabel = Label(Stretched(countdown, "Label"), string.Empty, 40, ColorRgba.White);

        _close = Pinned(root, "Close", new Vec2(1, 1), new Vec2(-40, -180), new Vec2(220, 96));
        Fill(_close, Pill).cornerRadius = 48;
        _close.AddComponent<Button>().onClick.AddListener(Close);
        Label(Stretched(_close, "Label"), "关闭", 44, ColorRgba.White, bold: true);
        _close.SetActive(false);

        if (ad.Kind.IsRewarded)
        {
            _skip = Pinned(root, "Skip", new Vec2(0, 1), new Vec2(40, -60), new Vec2(200, 96));
            Fill(_skip, Pill).cornerRadius = 48;
            _skip.AddComponent<Button>().onClick.AddListener(Close);
            Label(Stretched(_skip, "Label"), "跳过", 40, ColorRgba.White);
        }
    }

    private void BuildBanner(SceneObject root, BannerPlacement placement)
    {
        var edge = placement.AtTop ? 1f : 0f;
        var strip = new SceneObject("Card", root);
        var rect = strip.AddComponent<LayoutRect>();
        rect.anchorMin = new Vec2(0, edge);
        rect.anchorMax = new Vec2(1, edge);
        rect.pivot = new Vec2(0.5f, edge);
        rect.anchoredPosition = new Vec2(0, placement.AtTop ? -placement.Offset : placement.Offset);
        rect.sizeDelta = new Vec2(0, 200);
        Fill(strip, Accent);

        var clickArea = Span(strip, "ClickArea", Vec2.Zero, new Vec2(0.8f, 1));
        Fill(clickArea, Accent);
        clickArea.AddComponent<Button>().onClick.AddListener(Click);
        Label(Stretched(clickArea, "Label"), "模拟横幅广告 · 点击了解详情", 44, ColorRgba.White, bold: true);

        _close = Span(strip, "Close", new Vec2(0.82f, 0.2f), new Vec2(0.98f, 0.8f));
        Fill(_close, Pill).cornerRadius = 24;
        _close.AddComponent<Button>().onClick.AddListener(Close);
        Label(Stretched(_close, "Label"), "关闭", 40, ColorRgba.White);
    }

    /// <summary>A child whose rectangle spans its parent between two anchor points (y up).</summary>
    private static SceneObject Span(SceneObject parent, string name, Vec2 anchorMin, Vec2 anchorMax)
    {
        var node = new SceneObject(name, parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.sizeDelta = Vec2.Zero;
        return node;
    }

    private static SceneObject Stretched(SceneObject parent, string name) => Span(parent, name, Vec2.Zero, Vec2.One);

    /// <summary>A child of a fixed size pinned by its corner nearest <paramref name="corner"/> of the parent.</summary>
    private static SceneObject Pinned(SceneObject parent, string name, Vec2 corner, Vec2 position, Vec2 size)
    {
        var node = new SceneObject(name, parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = corner;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return node;
    }

    private static Image Fill(SceneObject node, ColorRgba color)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(SceneObject node, string text, float size, ColorRgba color, bool bold = false)
    {
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = UiAlignment.MiddleCenter;
        label.catchesTouches = false;
        return label;
    }
}
