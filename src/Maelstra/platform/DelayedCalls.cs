/*
 * Keeps a list of pending calls, each with its owner, the game time it falls due and an optional
 * repeat interval. Schedule resolves the method name by reflection and binds it to the owner; the
 * engine then calls RunDue once a frame, after the per-frame callbacks and before routines. RunDue
 * works from a copied batch, so a running call may schedule or cancel others. Cancelling therefore
 * both flags an entry and removes it from the list.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Maelstra.Platform;

/// <summary>Delayed and repeating calls by method name; names are resolved when scheduled.</summary>
internal sealed class DelayedCalls(Engine engine)
{
    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name throws on each attempt without
    /// searching again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Repeat;
        public long Sequence;
        public bool Cancelled;
    }

    private readonly List<Call> _calls = [];
    private readonly List<Call> _due = [];
    private long _sequence;

    public void Schedule(Component owner, string name, float delay, float repeat)
    {
        var method = s_methods.GetOrAdd((owner.GetType(), name), static key => Find(key.Item1, key.Item2))
                     ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}' to invoke", nameof(name));
        _calls.Add(new Call
        {
            Owner = owner,
            Name = name,
            Action = method.CreateDelegate<Action>(owner),
            Due = engine.Time.TimeSinceStart + Math.Max(0f, delay),
            Repeat = repeat,
            Sequence = _sequence++,
        });
    }

    public void Cancel(Component owner, string? name)
    {
        // The flag reaches entries that RunDue has already copied into its batch; removal from the
        // list alone would not stop them.
        foreach (var call in _calls)
            if (call.Owner == owner && (name is null || call.Name == name))
                call.Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var call in _calls)
            if (call.Owner == owner && call.Name == name && !call.Cancelled)
                return true;
        return false;
    }

    public void RunDue()
    {
        if (_calls.Count == 0)
            return;
        var now = engine.Time.TimeSinceStart;
        _due.Clear();
        // Calls scheduled while the batch runs join only the main list, so even a zero delay waits
        // for the next frame.
        foreach (var call in _calls)
            if (call.Due <= now)
                _due.Add(call);
        if (_due.Count == 0)
            return;
        // List.Sort is not stable, so the sequence number keeps calls with equal due times in
        // scheduling order.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var call in _due)
        {
            // A call cancelled by an earlier one in this batch must not run.
            if (call.Cancelled)
                continue;
            if (call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }
            // Settled before the action runs, so it can cancel or reschedule itself. Repeats
            // advance from the due time, not from now: due at 1.0 with repeat 0.5, a frame at 2.2
            // runs it once and leaves 1.5, caught up one run per frame.
            if (call.Repeat > 0f)
                call.Due += call.Repeat;
            else
                call.Cancelled = true;
            engine.RunGuarded(call.Owner, call.Name, call.Action);
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    public void RemoveAll(Component owner) => Cancel(owner, null);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection on a derived type omits private methods of its bases, hence the walk upward;
        // the most derived match wins.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
                    return m;
        return null;
    }
}
