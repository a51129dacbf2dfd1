using System.Globalization;
using Platform.Engine;
using Platform.Engine.Logging;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.Presentation.Shared;

/// <summary>
/// Loads one game scene at a time from the resource content package behind a full-screen loading
/// overlay that shows the progress as a percentage, retrying a failed load. Downloaded code and
/// the second start-up shell find it by name
/// ("QEN.Game.Presentation.Shared.SceneTransitionService, QEN.Game.AOT.SceneTransition",
/// method <see cref="LoadSceneWithLoading"/>): keep the type name, module name and signature.
/// </summary>
public static partial class SceneTransitionService
{
    public const string LoadingOverlayResourcePath = "QEN/Loading";
    public const int SceneLoadRetryCount = 3;
    public const float SceneLoadRetryDelaySeconds = 0.25f;

    /// <summary>How messages name the asset-package manager.</summary>
    internal const string PackageManagerName = "Content";

    internal const string LogTag = "[SceneTransitionService] ";

    private static TransitionRunner? _runner;
    private static bool _isLoading;

    public static bool IsLoading => _isLoading;

    /// <summary>Finds the scene source for a package name; the content manager's packages unless a test replaces it.</summary>
    internal static Func<string?, IScenePackage?> PackageLookup { get; set; } = ContentScenePackage.Find;

    /// <summary>
    /// Loads a scene behind the loading overlay. The task completes when the scene is open and
    /// faults with the failure after the last failed attempt.
    /// </summary>
    /// <exception cref="ArgumentException">The name is blank.</exception>
    /// <exception cref="InvalidOperationException">A transition is already running.</exception>
    public static Task LoadSceneWithLoadingAsync(string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName))
        {
            throw new ArgumentException("Scene name is empty.", nameof(sceneName));
        }

        if (_isLoading)
        {
            throw new InvalidOperationException("A scene transition is already running.");
        }

        return EnsureRunner().Begin(sceneName);
    }

    /// <summary>Fire and forget: every failure, also one raised at the call, goes to the engine log.</summary>
    public static void LoadSceneWithLoading(string sceneName) => _ = LoadAndLogAsync(sceneName);

    /// <summary>The percentage shown for a load progress: 0.9 and more is 100, halves go to the even neighbour.</summary>
    internal static int ToPercent(float progress) =>
        (int)Math.Round(Math.Clamp(progress / 0.9, 0.0, 1.0) * 100.0, MidpointRounding.ToEven);

    internal static string ProgressText(int percent) => string.Format(CultureInfo.InvariantCulture, "加载中 {0}%", percent);

    /// <summary>Forgets the runner and the flag (tests only; each test runs its own engine).</summary>
    internal static void ResetForTests()
    {
        _runner = null;
        _isLoading = false;
        PackageLookup = ContentScenePackage.Find;
    }

    private static async Task LoadAndLogAsync(string sceneName)
    {
        try
        {
            await LoadSceneWithLoadingAsync(sceneName);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static TransitionRunner EnsureRunner()
    {
        if (_runner is null || !_runner.IsAlive)
        {
            var host = new SceneObject("[SceneTransitionService]");
            host.MarkPersistent();
            _runner = host.AddComponent<TransitionRunner>();
        }

        return _runner;
    }

    private static IScenePackage? FindResourcePackage() => PackageLookup(HotUpdateStartup.ResourcePackageName);
}
