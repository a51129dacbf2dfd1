using System.Collections.Concurrent;
using Platform.Android;

namespace Halvane.Mediation.Tests.Support;

/// <summary>
/// The SDK's Android-side bridge class, scripted by each test: static methods answer from
/// <see cref="Handlers"/> (loads return "ad-1", shows and validity true, the rest nothing), and
/// the last listener proxy handed over is kept so a test can call it as the platform would.
/// </summary>
internal sealed class FakeJavaBridgeClass() : JavaClass(AndroidHalvaneBridge.BridgeClassName)
{
    private AndroidProxy? _lastProxy;

    public ConcurrentDictionary<string, Func<IReadOnlyList<object?>, object?>> Handlers { get; } = new(StringComparer.Ordinal);

    public AndroidProxy LastProxy => Volatile.Read(ref _lastProxy) ?? throw new InvalidOperationException("No proxy was handed over.");

    public void Reset()
    {
        Handlers.Clear();
        Volatile.Write(ref _lastProxy, null);
    }

    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        if (args.OfType<AndroidProxy>().LastOrDefault() is { } proxy)
        {
            Volatile.Write(ref _lastProxy, proxy);
        }

        if (Handlers.TryGetValue(method, out var handler))
        {
            return handler(args);
        }

        return method switch
        {
            "loadRewardVideoAd" or "loadInterstitialAd" or "loadBannerAd" or "loadSplashAd" => "ad-1",
            "showAd" or "isAdValid" => true,
            _ => null,
        };
    }
}
