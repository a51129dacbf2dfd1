/*
 * Holds calls to component methods until the runtime's scaled time reaches their due time.
 * Schedule resolves the name by reflection and records the call in a list that Cancel, IsPending
 * and SecondsUntilDue read. RunDue moves the due entries out of that list before invoking them, so
 * each runs at most once and may itself schedule more.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Engine.Logging;

namespace Platform.Engine.Routines;

/// <summary>Delayed calls of a component's method by name, due in game (scaled) time.</summary>
internal sealed class DelayedCallScheduler
{
    /// <summary>
    /// Keyed by the owner's runtime type and shared by all schedulers. Failed lookups are cached as
    /// null, so a wrong name is logged on each Schedule without a new search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<(Component Owner, string Name, MethodInfo Method, double Due)> _calls = new();
    private readonly List<(Component Owner, string Name, MethodInfo Method, double Due)> _due = new();
    private readonly EngineRuntime _runtime;

    public DelayedCallScheduler(EngineRuntime runtime) => _runtime = runtime;

    public void Schedule(Component owner, string methodName, float delaySeconds)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            EngineLog.Error($"[Engine] CallLater: {owner.GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }

        // A negative delay counts as zero: at scaled time 10, a delay of -2 is due at 10.
        _calls.Add((owner, methodName, method, _runtime.ScaledTime + Math.Max(0f, delaySeconds)));
    }

    public void Cancel(Component owner, string? methodName) =>
        _calls.RemoveAll(c => c.Owner == owner && (methodName is null || c.Name == methodName));

    public bool IsPending(Component owner, string? methodName) =>
        _calls.Exists(c => c.Owner == owner && (methodName is null || c.Name == methodName));

    /// <summary>Real seconds from now until the first pending call is due (infinity when none is pending).</summary>
    public double SecondsUntilDue(double timeScale)
    {
        var soonest = double.PositiveInfinity;
        for (var i = 0; i < _calls.Count; i++)
        {
            soonest = Math.Min(soonest, _calls[i].Due);
        }

        return double.IsPositiveInfinity(soonest)
            ? soonest
            : Math.Max(0, EngineRuntime.RealSecondsUntil(soonest - _runtime.ScaledTime, timeScale, _runtime.SecondsSinceLastFrame));
    }

    public void RunDue()
    {
        if (_calls.Count == 0)
        {
            return;
        }

        var now = _runtime.ScaledTime;
        _due.Clear();
        // Walking backwards keeps unvisited indexes valid after RemoveAt but fills _due in
        // reverse, which the second loop undoes. With A due at 3, B at 1 and now = 5, _due is B, A
        // and A runs first: scheduling order, not due order.
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Due <= now)
            {
                _due.Add(_calls[i]);
                _calls.RemoveAt(i);
            }
        }

        // Oldest first; a call may schedule or cancel others, which only touches _calls.
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            var call = _due[i];
            if (!call.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Invoke wraps what the method throws, so the inner exception is logged; the
                // remaining calls still run.
                EngineLog.Exception(ex.InnerException);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        _due.Clear();
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Reflection on a derived type does not return a base class's private methods, so each
        // level is searched by itself. The most derived match wins.
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            var method = current.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
