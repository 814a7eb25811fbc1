using System.Reflection;

namespace KilnEngine;

/// <summary>
/// Fires a clip's events that a play passed, and calls them on the animated object's components
/// by method name. A receiver takes no parameter or one string (the event's argument); a throwing
/// receiver is logged and the others still run; an event nobody receives logs one error.
/// </summary>
internal static class ClipEvents
{
    // A large time step fires each event of each passed loop; past this many loops the rest are skipped.
    const int MaxPasses = 64;

    // A receiver's invoker and whether it takes the argument: an event fired again calls it with
    // no new reflection data (parameter lists, argument arrays).
    static readonly Dictionary<(Type, string), (MethodInvoker? Invoker, bool TakesArgument)> receivers = new();

    /// <summary>
    /// Fires the events met on the way from state time <paramref name="from"/> to <paramref name="to"/>
    /// (seconds, not wrapped): those after <paramref name="from"/> (at it too when <paramref name="includeFrom"/>)
    /// and up to <paramref name="to"/>. Looping clips meet each event once a pass; ping-pong passes
    /// meet them backwards every other pass.
    /// </summary>
    public static void Fire(AnimationClip clip, GameObject target, float from, float to, bool includeFrom)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        float len = clip.Length;
        var wrap = clip.WrapMode;
        if (len <= 0 || !(wrap is ClipWrap.Loop or ClipWrap.PingPong))
        {
            for (int i = 0; i < events.Count; i++)
            {
                float x = events[i].Time;
                if ((x > from || (includeFrom && x >= from)) && x <= to) Call(clip, events[i], target);
                if (!target.IsAlive()) return;
            }
            return;
        }
        int k0 = Math.Max(0, (int)MathF.Floor(from / len));
        int k1 = (int)MathF.Floor(to / len);
        if (k1 - k0 > MaxPasses) k1 = k0 + MaxPasses;
        for (int k = k0; k <= k1; k++)
        {
            bool back = wrap == ClipWrap.PingPong && (k & 1) == 1;
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[back ? events.Count - 1 - j : j];
                float x = k * len + (back ? len - e.Time : e.Time);
                if ((x > from || (includeFrom && x >= from)) && x <= to) Call(clip, e, target);
                if (!target.IsAlive()) return;
            }
        }
    }

    /// <summary>Calls the event's method on every component of the object that has it.</summary>
    public static void Call(AnimationClip clip, ClipEvent e, GameObject target)
    {
        bool received = false;
        var components = target.Components;
        // Receivers may add or remove components: walk by index over the count seen at the start.
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var (m, takesArgument) = Receiver(c.GetType(), e.FunctionName);
            if (m == null) continue;
            received = true;
            try
            {
                if (takesArgument) m.Invoke(c, e.Argument);
                else m.Invoke(c);
            }
            catch (TargetInvocationException x) { EngineLog.Exception(x.InnerException ?? x, c); }
        }
        if (!received)
            EngineLog.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' at {e.Time}s has no receiver on '{target.Name}'", target);
    }

    static (MethodInvoker?, bool) Receiver(Type type, string name)
    {
        lock (receivers)
        {
            if (receivers.TryGetValue((type, name), out var known)) return known;
            MethodInfo? m = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.ContainsGenericParameters) continue;
                    var ps = candidate.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) { m = candidate; break; }
                }
            var found = m == null ? ((MethodInvoker?)null, false) : (MethodInvoker.Create(m), m.GetParameters().Length == 1);
            receivers[(type, name)] = found;
            return found;
        }
    }
}
