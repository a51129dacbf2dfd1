using Platform.Engine;

namespace Halvane.Mediation;

public static partial class HalvaneSdk
{
    /// <summary>
    /// Drains the queued actions once per frame on the main thread. It lives on a persistent object
    /// and reuses one buffer, so an idle frame allocates nothing and takes the lock once.
    /// </summary>
    public sealed class MainThreadPump : Component
    {
        private readonly List<Action> _executionBuffer = new(8);

        /// <summary>Runs every action queued so far, oldest first, outside the lock.</summary>
        internal void RunQueuedActions()
        {
            _executionBuffer.Clear();
            lock (PendingActionsLock)
            {
                while (PendingActions.TryDequeue(out var queued))
                {
                    _executionBuffer.Add(queued);
                }
            }

            for (var i = 0; i < _executionBuffer.Count; i++)
            {
                RunLogged(_executionBuffer[i]);
            }

            _executionBuffer.Clear();
        }

        protected override void OnWake() => SceneObject.MarkPersistent();

        /// <summary>Asks for a frame, from any thread, for an action just queued: an idle screen sleeps.</summary>
        internal void Wake() => RequestFrame();

        protected override void OnFrame() => RunQueuedActions();

        // The queue's writers ask for the frame that drains it (Wake), so an empty queue keeps no
        // screen awake; every frame that runs still drains it.
        protected override bool NeedsFrame => false;

        protected override void OnDestroyed()
        {
            Interlocked.CompareExchange(ref _pump, null, this);
        }
    }
}
