using Platform.Android;

namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>
    /// Hears the outcome of one load, on an Android-side thread. The success action is replaced on
    /// the main thread once the load call has returned the id, and read only when the dispatched
    /// call runs there, so an outcome that arrives during the call still delivers the real handle.
    /// </summary>
    internal sealed class AndroidLoadCallback : AndroidProxy
    {
        private readonly AndroidHalvaneBridge _owner;
        private readonly Action<HalvaneError>? _failure;
        private Action? _success;

        public AndroidLoadCallback(AndroidHalvaneBridge owner, string? handleId, Action? success, Action<HalvaneError>? failure)
            : base(AndroidInitCallback.ListenerInterface)
        {
            _owner = owner;
            HandleId = handleId;
            _success = success;
            _failure = failure;
        }

        /// <summary>The platform's id of the advert, once the load call has returned it.</summary>
        public string? HandleId { get; private set; }

        /// <summary>Set under the bridge's pending-load lock when the outcome has arrived.</summary>
        public bool OutcomeArrived { get; set; }

        public void SetHandle(HalvanePlatformAdHandle? handle)
        {
            if (handle is not null)
            {
                HandleId = handle.DebugId;
            }
        }

        public void SetSuccessCallback(Action? action) => Volatile.Write(ref _success, action);

        public void onSuccess()
        {
            _owner.CompleteLoad(this);
            HalvaneSdk.DispatchToMainThread(() => Volatile.Read(ref _success)?.Invoke());
        }

        public void onError(string? code, string? message)
        {
            _owner.CompleteLoad(this);
            var error = new HalvaneError(string.IsNullOrEmpty(code) ? "android_error" : code, message ?? string.Empty);
            HalvaneSdk.DispatchToMainThread(() => _failure?.Invoke(error));
        }
    }
}
