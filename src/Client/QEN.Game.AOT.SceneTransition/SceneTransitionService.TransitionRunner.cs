/*
 * Carries out a scene change as an engine routine and reports its end through a task. Begin stores
 * the pending completion and starts Transition, which shows the overlay, looks up the resource
 * package and polls a load once per frame, starting a new load after a failed one until the
 * attempts run out. Success ends inside Transition; failures, including a routine that stops early
 * or a destroyed runner, end in FailSceneLoad. Both endings hide the overlay and clear the
 * service's static _isLoading and the pending field before completing the task.
 */
using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Routines;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace QEN.Game.Presentation.Shared;

public static partial class SceneTransitionService
{
    /// <summary>Runs the transition routine and owns the loading overlay; lives on a persistent object.</summary>
    private sealed class TransitionRunner : Component
    {
        /// <summary>
        /// Kept between transitions and only hidden, so a later transition reuses it while it is
        /// alive.
        /// </summary>
        private SceneObject? _loadingInstance;
        private Text? _label;
        private Canvas? _canvas;
        /// <summary>
        /// Null when no transition is waiting to end; OnDestroyed reads it to find a task that
        /// would otherwise stay open.
        /// </summary>
        private TaskCompletionSource? _pending;
        private string _pendingScene = string.Empty;

        /// <summary>
        /// Does not check for a running transition itself: a second call would overwrite the
        /// pending fields, so callers go through LoadSceneWithLoadingAsync, which refuses while
        /// _isLoading is set.
        /// </summary>
        public Task Begin(string sceneName)
        {
            // Asynchronous continuations keep awaiting code from running inside TrySetResult or
            // TrySetException, in the middle of the routine's own step.
            var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _pending = completion;
            _pendingScene = sceneName;
            var routine = StartRoutine(Transition(sceneName, completion));
            if (!routine.IsRunning && !completion.Task.IsCompleted)
            {
                // The routine could not run or broke off (already logged by the engine).
                FailSceneLoad(sceneName, "The transition routine stopped before the scene loaded.", completion);
            }

            return completion.Task;
        }

        protected override void OnDestroyed()
        {
            // A transition cut off by the runner's destruction still ends, so the flag never sticks.
            if (_pending is { Task.IsCompleted: false } completion)
            {
                FailSceneLoad(_pendingScene, "The transition runner was destroyed.", completion);
            }
        }

        /// <summary>
        /// Takes the first text whose object name contains "progress" in any letter case, else the
        /// first text found, else null.
        /// </summary>
        private static Text? FindProgressLabel(SceneObject? root)
        {
            if (root is null)
            {
                return null;
            }

            var texts = root.GetComponentsInChildren<Text>(includeInactive: true);
            foreach (var text in texts)
            {
                if (text.SceneObject.Name.ToLowerInvariant().Contains("progress", StringComparison.Ordinal))
                {
                    return text;
                }
            }

            return texts.Count > 0 ? texts[0] : null;
        }

        /// <summary>
        /// An empty return means load is set; otherwise load is null and the return is the reason.
        /// The catch sits here because C# forbids yield return inside a try block that has a catch,
        /// so Transition cannot hold it.
        /// </summary>
        private static string TryStartLoad(IScenePackage package, string sceneName, out ISceneLoad? load)
        {
            try
            {
                load = package.LoadScene(sceneName);
                return load is null ? "LoadSceneAsync returned a null handle." : string.Empty;
            }
            catch (Exception ex)
            {
                load = null;
                return ex.Message;
            }
        }

        /// <summary>Moves the load on; an error from the package or the engine ends it as a failure.</summary>
        private static bool TryUpdate(ISceneLoad load, out string error)
        {
            try
            {
                error = string.Empty;
                return load.Update();
            }
            catch (Exception ex)
            {
                error = ex.Message;
                // True means ended, not succeeded; the caller tells the two apart by error and
                // Succeeded.
                return true;
            }
        }

        private IEnumerator Transition(string sceneName, TaskCompletionSource completion)
        {
            _isLoading = true;
            EnsureLoadingOverlayInstance();
            SetLoadingVisible(true, ProgressText(0));
            // Lets a frame pass with the overlay active before the lookup and load begin.
            yield return WaitForNextFrame.Instance;

            var package = FindResourcePackage();
            // A missing package ends the transition at once, without retries.
            if (package is null)
            {
                FailSceneLoad(sceneName, "VASK " + PackageManagerName + " package is not available.", completion);
                yield break;
            }

            // No loop condition: success or the last failure leaves by yield break. With 3
            // attempts and a 0.25 s delay, failures 1 and 2 are each followed by a wait, and
            // failure 3 ends the transition without one.
            for (var attempt = 1; ; attempt++)
            {
                var lastError = TryStartLoad(package, sceneName, out var load);
                if (load is not null)
                {
                    string updateError;
                    while (!TryUpdate(load, out updateError))
                    {
                        // Progress 0.45 shows as 50% and 0.9 as 100%, since ToPercent divides by
                        // 0.9.
                        SetLoadingText(ProgressText(ToPercent(load.Progress)));
                        yield return WaitForNextFrame.Instance;
                    }

                    if (updateError.Length == 0 && load.Succeeded)
                    {
                        load.Release();
                        SetLoadingVisible(false, null);
                        _isLoading = false;
                        _pending = null;
                        // Completed last, so whoever awaits the task finds _isLoading cleared and
                        // can start the next transition.
                        completion.TrySetResult();
                        yield break;
                    }

                    // A thrown error comes first, because a load whose Update threw may not have
                    // recorded a LastError.
                    lastError = updateError.Length > 0 ? updateError : load.LastError;
                    load.Release();
                }

                EngineLog.Warning(LogTag + PackageManagerName + " scene load failed. scene=" + sceneName + ", "
                    + string.Format(CultureInfo.InvariantCulture, "attempt={0}/{1}, error={2}", attempt, SceneLoadRetryCount, lastError));
                if (attempt >= SceneLoadRetryCount)
                {
                    FailSceneLoad(sceneName, lastError, completion);
                    yield break;
                }

                yield return new WaitForRealSeconds(SceneLoadRetryDelaySeconds);
            }
        }

        /// <summary>
        /// Can run while the runner is being destroyed: SetLoadingVisible skips a dead overlay, and
        /// TrySetException does nothing if the task has already ended.
        /// </summary>
        private void FailSceneLoad(string sceneName, string error, TaskCompletionSource completion)
        {
            SetLoadingVisible(false, null);
            _isLoading = false;
            _pending = null;
            var failure = new InvalidOperationException(
                LogTag + "Failed to load scene '" + sceneName + "' from " + PackageManagerName + " after "
                + string.Format(CultureInfo.InvariantCulture, "{0} attempts. {1}", SceneLoadRetryCount, error));
            EngineLog.Exception(failure);
            completion.TrySetException(failure);
        }

        private void EnsureLoadingOverlayInstance()
        {
            if (_loadingInstance is not null && _loadingInstance.IsAlive)
            {
                return;
            }

            var template = BuiltInResources.LoadTemplate(LoadingOverlayResourcePath);
            if (template is null)
            {
                EngineLog.Error(LogTag + "未找到 Loading 预制体: " + LoadingOverlayResourcePath);
                // Without a template the transition still runs, just with no overlay.
                return;
            }

            _loadingInstance = template.Instantiate(SceneObject);
            _loadingInstance.Name = "[LoadingOverlay]";
            _loadingInstance.MarkPersistent();
            _canvas = _loadingInstance.GetComponentInChildren<Canvas>(includeInactive: true);
            if (_canvas is not null)
            {
                // Gives the overlay its own sorting order, placing it above canvases with a lower
                // one.
                _canvas.overrideSorting = true;
                _canvas.sortingOrder = 5000;
            }

            _label = FindProgressLabel(_loadingInstance);
        }

        private void SetLoadingVisible(bool visible, string? text)
        {
            // Does nothing without a live overlay, so callers need not check. Text is applied only
            // when showing; hiding leaves the label as it was.
            if (_loadingInstance is null || !_loadingInstance.IsAlive)
            {
                return;
            }

            _loadingInstance.SetActive(visible);
            if (visible && !string.IsNullOrEmpty(text))
            {
                SetLoadingText(text);
            }
        }

        private void SetLoadingText(string text)
        {
            if (_label is not null)
            {
                _label.text = text;
            }
        }
    }
}
