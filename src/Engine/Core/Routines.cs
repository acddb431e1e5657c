/*
 * Schedules two kinds of deferred work for behaviours: step routines, which are iterators resumed
 * when their wait is over, and delayed calls of a method chosen by name. Start runs a routine's
 * body at once up to its first wait; Step stores what was yielded as a wait kind with its wake
 * data, and a later resume pass asks IsDue whether to step again. The passes are driven from
 * outside, through ResumeFrame, ResumeEndOfFrame and RunDue. Each pass walks a static snapshot of
 * its list, so running code may add, stop or cancel entries, but must not start the same kind of
 * pass again. Stopping and cancelling merely mark an entry; the pass sweeps marked ones out
 * afterwards.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Base of the objects a step routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given scaled seconds (a paused game holds it). 0 or less resumes next frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given real seconds, also while the time scale is 0. 0 or less resumes next frame.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// One shared instance is enough: the wait carries no data and Step looks at its type alone.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    /// <summary>
    /// Evaluated by IsDue, for the first time in a frame after the one that yielded it; an
    /// exception thrown here ends the routine.
    /// </summary>
    internal readonly Func<bool> Condition = condition;
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal readonly Func<bool> Condition = condition;
}

/// <summary>The handle of a running step routine. Yielding a handle waits until that routine ends.</summary>
public sealed class StepRoutine : YieldInstruction
{
    internal enum WaitKind { None, NextFrame, Scaled, Realtime, EndOfFrame, Until, While, Routine }

    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost iterator is on top and is the one advanced. Yielding an IEnumerator pushes it,
    /// finishing pops it, and an empty stack means the routine has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    /// <summary>
    /// Set for timed waits alone, on the scaled or the real clock according to Kind; for other
    /// kinds it may hold an old value.
    /// </summary>
    internal double WakeTime;
    /// <summary>
    /// The frame of the last yield. Frame, timed and condition waits need a later frame than this,
    /// so they cannot resume twice in one frame.
    /// </summary>
    internal int WakeFrame;
    internal Func<bool>? Condition;
    internal StepRoutine? WaitingOn;
    private bool _running = true;

    internal StepRoutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => _running;

    /// <summary>Stops the routine; stopping a finished one does nothing.</summary>
    public void Stop()
    {
        if (!_running) return;
        // The routine stays in the active list until the next resume pass removes it, which lets
        // this be called while that list is being enumerated. The iterators are dropped without
        // being disposed, so finally blocks of a suspended body do not run.
        _running = false;
        Stack.Clear();
        Condition = null;
        WaitingOn = null;
    }
}

/// <summary>Runs the step routines of all behaviours.</summary>
internal static class Routines
{
    private static readonly List<StepRoutine> Active = new();
    private static readonly List<StepRoutine> Snapshot = new();

    /// <summary>
    /// On a null body or an inactive owner the returned handle is already stopped, so a routine
    /// that yields it carries on without waiting.
    /// </summary>
    public static StepRoutine Start(Behaviour owner, IEnumerator body)
    {
        var r = new StepRoutine(owner, body);
        if (body is null) { r.Stop(); return r; }
        if (!owner.IsAlive() || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"A step routine cannot start on {owner.name}: the object is inactive or destroyed.");
            r.Stop();
            return r;
        }
        // Listed before its first step, so a StopAll made from inside that step finds it.
        Active.Add(r);
        Step(r);
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (StepRoutine r in Active)
            if (r.Owner == owner) r.Stop();
    }

    public static void Clear()
    {
        // Stopping each routine first makes handles still held elsewhere report that they have
        // ended.
        foreach (StepRoutine r in Active) r.Stop();
        Active.Clear();
    }

    /// <summary>
    /// Includes routines that have ended but have not been swept out by a resume pass yet.
    /// </summary>
    public static int Count => Active.Count;

    /// <summary>Resumes every routine whose wait is over (all kinds but end of frame).</summary>
    public static void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public static void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private static void Resume(bool endOfFrame)
    {
        Snapshot.Clear();
        Snapshot.AddRange(Active);
        foreach (StepRoutine r in Snapshot)
        {
            // A routine stepped earlier in this pass may have stopped this one.
            if (!r.IsRunning) continue;
            if (endOfFrame != (r.Kind == StepRoutine.WaitKind.EndOfFrame)) continue;
            if (!IsDue(r)) continue;
            Step(r);
        }
        Snapshot.Clear();
        Active.RemoveAll(r => !r.IsRunning);
    }

    private static bool IsDue(StepRoutine r)
    {
        switch (r.Kind)
        {
            case StepRoutine.WaitKind.NextFrame: return Time.frameCount > r.WakeFrame;
            // Example: 0.5 seconds yielded at time 2.0 in frame 100 gives a WakeTime of 2.5, so it
            // is due in the first frame after 100 whose time reaches 2.5 less the tolerance.
            case StepRoutine.WaitKind.Scaled: return Time.timeAsDouble >= r.WakeTime - Time.DueTolerance && Time.frameCount > r.WakeFrame;
            case StepRoutine.WaitKind.Realtime: return Time.realtimeSinceStartupAsDouble >= r.WakeTime - Time.DueTolerance && Time.frameCount > r.WakeFrame;
            case StepRoutine.WaitKind.EndOfFrame: return true;
            // No frame check here: if the awaited routine ends earlier in the same pass, the
            // waiting one resumes in that pass, otherwise in a later one.
            case StepRoutine.WaitKind.Routine: return r.WaitingOn is null || !r.WaitingOn.IsRunning;
            case StepRoutine.WaitKind.Until:
            case StepRoutine.WaitKind.While:
                if (Time.frameCount <= r.WakeFrame) return false;
                try
                {
                    bool c = r.Condition!();
                    return r.Kind == StepRoutine.WaitKind.Until ? c : !c;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, r.Owner);
                    r.Stop();
                    return false;
                }
            default: return true;
        }
    }

    private static void Step(StepRoutine r)
    {
        while (r.IsRunning)
        {
            // Checked before each advance, nested ones included. An owner found inactive ends the
            // routine for good rather than pausing it.
            if (!r.Owner.IsAlive() || !r.Owner.gameObject.activeInHierarchy) { r.Stop(); return; }
            IEnumerator top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, r.Owner);
                r.Stop();
                return;
            }
            // Stop has emptied the stack by now, so going on to the Pop below would throw.
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Stop(); return; }
                continue; // resume the enclosing routine at once
            }
            object? y = top.Current;
            r.WakeFrame = Time.frameCount;
            r.Condition = null;
            r.WaitingOn = null;
            switch (y)
            {
                case null:
                    r.Kind = StepRoutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    if (w.seconds <= 0f) r.Kind = StepRoutine.WaitKind.NextFrame;
                    else { r.Kind = StepRoutine.WaitKind.Scaled; r.WakeTime = Time.timeAsDouble + w.seconds; }
                    return;
                case WaitForSecondsRealtime w:
                    if (w.seconds <= 0f) r.Kind = StepRoutine.WaitKind.NextFrame;
                    else { r.Kind = StepRoutine.WaitKind.Realtime; r.WakeTime = Time.realtimeSinceStartupAsDouble + w.seconds; }
                    return;
                case WaitForEndOfFrame:
                    r.Kind = StepRoutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    r.Kind = StepRoutine.WaitKind.Until; r.Condition = u.Condition;
                    return;
                case WaitWhile u:
                    r.Kind = StepRoutine.WaitKind.While; r.Condition = u.Condition;
                    return;
                case StepRoutine other:
                    // A routine that has already ended costs no frame: the loop advances this one
                    // again at once.
                    if (!other.IsRunning) continue;
                    r.Kind = StepRoutine.WaitKind.Routine; r.WaitingOn = other;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same frame. If A yields B,
                    // the stack is A, B; when B finishes it is popped and A continues from its
                    // yield.
                    r.Stack.Push(nested);
                    continue;
                // Any other yielded object, such as a number, waits one frame just as null does.
                default:
                    r.Kind = StepRoutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>Delayed calls of a behaviour's own parameterless method by name, on scaled time. Each method is bound
/// to a delegate once per type and name; finished calls go back to a pool.</summary>
internal static class DelayedCalls
{
    private sealed class Call
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Method = null!;
        public double Due;
        /// <summary>
        /// Seconds between runs; 0 or less means the call runs once.
        /// </summary>
        public float Repeat;
        /// <summary>
        /// Set by Cancel, by a dead owner and also when a one-time call is about to run; RunDue
        /// removes and pools whatever carries it.
        /// </summary>
        public bool Cancelled;
    }

    private static readonly List<Call> Calls = new();
    private static readonly List<Call> Snapshot = new();
    private static readonly Stack<Call> Free = new();
    /// <summary>
    /// A null value records a failed lookup, so reflection is not repeated for a name that does not
    /// exist.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Methods = new();

    public static void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        if (string.IsNullOrEmpty(methodName)) return;
        Action<Behaviour>? m = Resolve(owner.GetType(), methodName);
        if (m is null)
        {
            Debug.LogError($"Delayed call: {owner.GetType().Name} has no parameterless method \"{methodName}\" ({owner.name}).");
            return;
        }
        Call call = Free.Count > 0 ? Free.Pop() : new Call();
        // A pooled call still holds old values, so every field has to be set here, including any
        // added later.
        call.Owner = owner;
        call.Name = methodName;
        call.Method = m;
        // A negative delay counts as 0. Even then a call added during RunDue waits for the next
        // pass, as it is not in the snapshot.
        call.Due = Time.timeAsDouble + Math.Max(0f, delay);
        call.Repeat = repeat;
        call.Cancelled = false;
        Calls.Add(call);
    }

    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out Action<Behaviour>? bound)) return bound;
        MethodInfo? m = null;
        // Climbs the base types one by one because a lookup on the derived type does not return
        // private methods of its bases. The most derived declaration wins.
        for (Type? t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        bound = m is null ? null : Bind(m);
        Methods[(type, name)] = bound;
        return bound;
    }

    /// <summary>A delegate over the method; one that returns a value is invoked by reflection.</summary>
    private static Action<Behaviour> Bind(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false } target)
        {
            try
            {
                // The declaring type is known only at run time, so the generic binder has to be
                // closed over it by reflection. If that fails, the reflection call below is used
                // instead.
                MethodInfo binder = typeof(DelayedCalls).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(target);
                return (Action<Behaviour>)binder.Invoke(null, [m])!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidOperationException) { }
        }
        return b =>
        {
            try { m.Invoke(b, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        };
    }

    private static Action<Behaviour> Bind0<TTarget>(MethodInfo m) where TTarget : class
    {
        // Created without a target, the delegate takes the instance as its argument, so one cached
        // delegate serves every owner of the type.
        var d = m.CreateDelegate<Action<TTarget>>();
        return b => d((TTarget)(object)b);
    }

    public static void Cancel(Behaviour owner, string? name)
    {
        foreach (Call c in Calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    /// <summary>
    /// A one-time call asking about itself while it runs gets false, since it is marked before it
    /// is invoked; a repeating one gets true.
    /// </summary>
    public static bool IsPending(Behaviour owner, string? name)
    {
        foreach (Call c in Calls)
            if (!c.Cancelled && c.Owner == owner && (name is null || c.Name == name)) return true;
        return false;
    }

    public static void Clear() => Calls.Clear();

    public static void RunDue()
    {
        if (Calls.Count == 0) return;
        Snapshot.Clear();
        Snapshot.AddRange(Calls);
        foreach (Call c in Snapshot)
        {
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive()) { c.Cancelled = true; continue; }
            if (Time.timeAsDouble < c.Due - Time.DueTolerance) continue;
            // Rescheduled before the call, so the method can cancel its own repeat, and from the
            // old due time, so the rhythm does not drift. Example: due at 1.0, repeating every
            // 0.5, with passes at 2.2, 2.3 and 2.4: it runs once in each, and Due becomes 1.5,
            // 2.0, then 2.5.
            if (c.Repeat > 0f) c.Due += c.Repeat;
            else c.Cancelled = true;
            try { c.Method(c.Owner); }
            catch (Exception e) { Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e, c.Owner); }
        }
        Snapshot.Clear();
        // Finished calls are recycled once nothing refers to them any more.
        for (int i = Calls.Count - 1; i >= 0; i--)
        {
            Call c = Calls[i];
            if (!c.Cancelled) continue;
            // Walking backwards means a removal shifts only entries already visited.
            Calls.RemoveAt(i);
            // Cleared so that the pool does not keep the behaviour reachable.
            c.Owner = null!;
            c.Method = null!;
            Free.Push(c);
        }
    }
}
