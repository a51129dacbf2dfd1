using System.Globalization;
using Platform.Engine.Logging;

namespace Halvane.Mediation;

/// <summary>
/// A loaded advert. It belongs to the code that received it; the SDK only keeps a weak reference
/// for routing its native events, which arrive on the main thread.
/// </summary>
public abstract class HalvaneAd
{
    private readonly long _spaceId;

    private protected HalvaneAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(platformHandle);
        Bridge = bridge;
        PlatformHandle = platformHandle;
        _spaceId = spaceId;
        if (!string.IsNullOrEmpty(platformHandle.DebugId))
        {
            HalvaneAdEventRouter.Register(platformHandle.DebugId, this);
        }
    }

    // Field-like events update their handler lists with compare-and-swap: safe from any thread.
    public event Action? Shown;

    public event Action? Clicked;

    public event Action? Closed;

    /// <summary>The space id in invariant digits; empty when none was set.</summary>
    public string SlotId => _spaceId > 0 ? _spaceId.ToString(CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>True from a successful load until a show is accepted or the advert is destroyed.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Whether the platform still holds a usable advert for this one.</summary>
    public bool IsValid => Bridge.IsAdValid(PlatformHandle);

    internal HalvanePlatformAdHandle PlatformHandle { get; }

    internal IHalvanePlatformBridge Bridge { get; }

    /// <summary>Shows the advert; true when the platform accepted the show.</summary>
    public virtual bool Show()
    {
        if (!IsLoaded)
        {
            EngineLog.Warning("[Halvane] Attempted to show ad before load success. Slot=" + SlotId);
        }

        var shown = ShowInternal(null);
        if (shown)
        {
            IsLoaded = false;
        }

        return shown;
    }

    /// <summary>Releases the platform's advert; its events are no longer delivered.</summary>
    public void Destroy()
    {
        if (!string.IsNullOrEmpty(PlatformHandle.DebugId))
        {
            HalvaneAdEventRouter.Unregister(PlatformHandle.DebugId);
        }

        DestroyInternal();
        IsLoaded = false;
    }

    internal void MarkLoaded() => IsLoaded = true;

    private protected void ClearLoaded() => IsLoaded = false;

    private protected abstract bool ShowInternal(HalvaneAdShowOptions? options);

    private protected virtual void DestroyInternal() => Bridge.DestroyAd(PlatformHandle);

    internal virtual void HandleNativeEvent(HalvaneNativeEvent nativeEvent)
    {
        switch (nativeEvent.EventName)
        {
            case HalvaneNativeEventNames.Show:
                OnShown();
                break;
            case HalvaneNativeEventNames.Click:
                OnClicked();
                break;
            case HalvaneNativeEventNames.Close:
                OnClosed();
                break;
            default:
                break;
        }
    }

    private protected virtual void OnShown() => Shown?.Invoke();

    private protected virtual void OnClicked() => Clicked?.Invoke();

    private protected virtual void OnClosed() => Closed?.Invoke();
}
