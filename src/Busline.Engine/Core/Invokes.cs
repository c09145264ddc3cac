/*
 * Runs parameterless methods picked by name once their due time is reached. Schedule resolves the
 * name by reflection and appends an entry; Run, called each frame after the updates, fires what is
 * due. Cancelling only flags an entry and Run alone removes flagged ones, so a call may schedule
 * or cancel while Run is looping.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Busline.Engine;

/// <summary>
/// Calls scheduled by method name after seconds of game time, optionally repeating. They keep
/// running while their object is hidden and end only when their behaviour is destroyed.
/// </summary>
internal sealed class InvokeScheduler(Runtime runtime)
{
    private const double TimeEpsilon = 1e-6;
    /// <summary>
    /// Shared by all runtimes in the process, hence concurrent. A failed lookup is cached as null,
    /// so the search is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new(16);

    public int Count => entries.Count;

    public void Schedule(Behaviour owner, string methodName, float delaySeconds, float repeatRate)
    {
        if (owner.destroyed) return;
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => Resolve(key.Item1, key.Item2));
        if (method == null)
        {
            Log.Error($"Trying to invoke method {owner.GetType().Name}.{methodName} which doesn't exist or takes parameters.");
            return;
        }
        Action call = method.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), owner, method)
            : () => method.Invoke(owner, null);
        entries.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = call,
            Due = runtime.time + Math.Max(0f, delaySeconds),
            Rate = repeatRate,
        });
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        // Climbs class by class with DeclaredOnly because reflection does not return a base
        // class's private methods from a derived type; the most derived match wins.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (methodName == null || e.Name == methodName)) e.Cancelled = true;
    }

    public bool IsScheduled(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (methodName == null || e.Name == methodName)) return true;
        return false;
    }

    public void RemoveOwner(Behaviour owner) => Cancel(owner, null);

    public void Run()
    {
        // Entries added by a call land past n and wait for the next Run.
        int n = entries.Count;
        if (n == 0) return;
        bool anyGone = false;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.destroyed) { e.Cancelled = true; anyGone = true; continue; }
            if (runtime.time + TimeEpsilon < e.Due) continue;
            // Due moves on from its old value, not from now, so the rhythm does not drift: with
            // Rate 0.1 and time at 0.25, an entry due at 0.1 fires once and is next due at 0.2.
            // This comes before the call, so a throwing call is moved on too.
            if (e.Rate > 0f) e.Due += e.Rate;
            else { e.Cancelled = true; anyGone = true; }
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Log.Error($"Scheduled call {e.Owner.GetType().Name}.{e.Name} failed: {ex}");
            }
        }
        if (anyGone) entries.RemoveAll(static e => e.Cancelled);
    }
}
