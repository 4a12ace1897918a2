using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Timing;

/// <summary>Wait that many seconds of game (scaled) time. Safe to keep and yield again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    // A sequence reads the seconds when the wait is yielded and keeps no state in it, so one wait serves every
    // routine that asks for the same length; drawn lengths would fill the table, so it stops growing at its cap.
    const int SharedCap = 256;
    [ThreadStatic] static Dictionary<float, WaitSeconds>? shared;

    /// <summary>A wait of <paramref name="seconds"/>, shared with every other routine that waits as long: no allocation once made.</summary>
    public static WaitSeconds For(float seconds)
    {
        var table = shared ??= new Dictionary<float, WaitSeconds>();
        if (table.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitSeconds(seconds);
        if (table.Count < SharedCap) table[seconds] = wait;
        return wait;
    }
}

/// <summary>Wait for the end of the current frame (after contacts, before removals).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait while the condition holds (checked at once, then once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait until the condition holds (checked at once, then once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed sequence. Yield <c>null</c> for one frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitWhile"/>, <see cref="WaitUntil"/>, another
/// <see cref="Sequence"/> to wait for its end, or an <see cref="IEnumerator"/> to run it inline.
/// </summary>
public sealed class Sequence
{
    internal readonly Behaviour Owner;
    internal readonly string? MethodName;
    internal string? InvokeName;
    IEnumerator top;
    // Inline sub-sequences below the top; made only when one is yielded.
    List<IEnumerator>? below;
    internal double resumeAt;
    internal object? waiting;
    internal bool endOfFrame;
    internal int lastFrame = -1;
    // Sequences blocked on this one, as a chain through nextWaiter.
    internal Sequence? firstWaiter, nextWaiter;

    public bool IsDone { get; private set; }

    // Web requests made in this sequence's steps; they end with it.
    List<Net.WebRequest>? requests;

    /// <summary>The sequence whose step is running now (null outside sequences).</summary>
    internal static Sequence? Running { get; private set; }

    internal Sequence(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        MethodName = name;
        top = routine;
    }

    public void Stop() => End();

    /// <summary>Ends the sequence, however it ends (finished, stopped, its owner gone); what it owns ends too.</summary>
    internal void End()
    {
        if (IsDone) return;
        IsDone = true;
        if (requests is null) return;
        var owned = requests;
        requests = null;
        foreach (var r in owned) r.Cancel();
    }

    internal void Own(Net.WebRequest r)
    {
        requests ??= new List<Net.WebRequest>(1);
        requests.RemoveAll(static q => q.IsDone);
        requests.Add(r);
    }

    /// <summary>Runs steps until the sequence waits; returns false once it has ended.</summary>
    internal bool Advance(double now)
    {
        waiting = null;
        while (!IsDone)
        {
            if (Owner.IsDestroyed) { End(); break; }
            bool more;
            var outer = Running;
            Running = this;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!World.RethrowErrors)
            {
                Log.Error($"sequence {MethodName ?? top.GetType().Name} on '{Owner.SceneObject.Name}': {e}");
                End();
                break;
            }
            finally { Running = outer; }
            if (IsDone) break;
            if (!more)
            {
                if (below is null || below.Count == 0) { End(); break; }
                top = below[^1];
                below.RemoveAt(below.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null: resumeAt = now; return true; // next frame
                case WaitSeconds w: waiting = w; resumeAt = now + w.Seconds; return true;
                case WaitEndOfFrame: endOfFrame = true; return true;
                case WaitWhile ww: if (ww.Condition()) { waiting = ww; return true; } continue;
                case WaitUntil wu: if (!wu.Condition()) { waiting = wu; return true; } continue;
                case Sequence s:
                    if (s.IsDone) continue;
                    waiting = s;
                    nextWaiter = s.firstWaiter;
                    s.firstWaiter = this;
                    return true;
                case IEnumerator nested:
                    (below ??= new List<IEnumerator>(2)).Add(top);
                    top = nested;
                    continue;
                default: resumeAt = now; return true; // anything else: one frame
            }
        }
        return false;
    }

    /// <summary>True when the wait is over and the next step may run.</summary>
    internal bool Ready(double now) => waiting switch
    {
        null => true,
        // The slack absorbs float rounding of the frame steps, never a whole frame.
        WaitSeconds => now + 1e-7 >= resumeAt,
        WaitWhile ww => !ww.Condition(),
        WaitUntil wu => wu.Condition(),
        Sequence s => s.IsDone,
        _ => true,
    };
}

/// <summary>Steps every running sequence once a frame, after the per-frame calls.</summary>
public sealed class SequenceRunner
{
    readonly World world;
    readonly List<Sequence> running = new();

    internal SequenceRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("cannot start a sequence on a destroyed behaviour");
        var s = new Sequence(owner, routine, name) { lastFrame = world.Clock.FrameCount };
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            // It would be stopped by the deactivation anyway; it never runs.
            Log.Warning($"sequence {name ?? routine.GetType().Name} not started: '{owner.SceneObject.Name}' is inactive");
            s.End();
            return s;
        }
        // The first step runs at once, in the starting frame.
        if (s.Advance(world.Clock.TimeAsDouble)) running.Add(s);
        else Finished(s, world.Clock.TimeAsDouble);
        return s;
    }

    internal void Step()
    {
        double now = world.Clock.TimeAsDouble;
        int frame = world.Clock.FrameCount;
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var s = running[i];
            if (s.IsDone || s.endOfFrame) continue;
            if (s.lastFrame == frame) continue; // started or resumed this frame already
            if (!s.Ready(now)) continue;
            s.lastFrame = frame;
            if (!s.Advance(now)) Finished(s, now);
        }
        running.RemoveAll(static s => s.IsDone);
    }

    /// <summary>Sequences waiting on one that just ended go on in the same frame.</summary>
    void Finished(Sequence done, double now)
    {
        var w = done.firstWaiter;
        done.firstWaiter = null;
        while (w is not null)
        {
            var next = w.nextWaiter;
            w.nextWaiter = null;
            if (!w.IsDone && ReferenceEquals(w.waiting, done))
            {
                w.lastFrame = world.Clock.FrameCount;
                if (!w.Advance(now)) Finished(w, now);
            }
            w = next;
        }
    }

    internal void EndOfFrame()
    {
        double now = world.Clock.TimeAsDouble;
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var s = running[i];
            if (!s.endOfFrame || s.IsDone) continue;
            s.endOfFrame = false;
            s.lastFrame = world.Clock.FrameCount;
            if (!s.Advance(now)) Finished(s, now);
        }
    }

    internal void StopAll(Behaviour b)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].Owner, b)) running[i].End();
    }

    internal void StopByName(Behaviour b, string name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (ReferenceEquals(s.Owner, b) && s.MethodName == name) s.End();
        }
    }

    internal void CancelInvoke(Behaviour b, string? name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (ReferenceEquals(s.Owner, b) && s.InvokeName is not null && (name is null || s.InvokeName == name)) s.End();
        }
    }

    internal void Purge()
    {
        foreach (var s in running)
            if (s.Owner.IsDestroyed) s.End();
        running.RemoveAll(static s => s.IsDone);
    }
}

/// <summary>
/// Methods named in strings (sequences started by name, value-animation callbacks, delayed calls),
/// looked up once per class and name. Calls with no argument or a float go through a compiled
/// invoker and allocate nothing.
/// </summary>
public static class MethodCache
{
    sealed class Entry(MethodInfo? method)
    {
        public readonly MethodInfo? Method = method;
        public readonly Type? ParamType = method is null ? null : method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
        public Action<object>? Call0;
        public Action<object, float>? CallF;
    }

    static readonly Dictionary<(Type, string), Entry> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static Entry Get(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var e)) return e;
            MethodInfo? m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                foreach (var cand in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (cand.Name == name && cand.GetParameters().Length <= 1 && !cand.ContainsGenericParameters) { m = cand; break; }
            e = new Entry(m);
            cache[(type, name)] = e;
            return e;
        }
    }

    public static MethodInfo? Find(Type type, string name) => Get(type, name).Method;

    /// <summary>True when the target's class has a method of that name taking none or one argument.</summary>
    public static bool Has(object target, string name) => Get(target.GetType(), name).Method is not null;

    /// <summary>Calls a method by name with none or one argument; returns false when there is none.</summary>
    public static bool Call(object target, string name, object? arg = null)
    {
        var e = Get(target.GetType(), name);
        if (e.Method is null) return false;
        if (e.ParamType is null || arg is null && e.ParamType.IsValueType)
        {
            // No argument to pass (or none given for a number, which gets its default): compiled.
            Invoker0(e)(target);
            return true;
        }
        e.Method.Invoke(target, [ConvertArg(arg, e.ParamType)]);
        return true;
    }

    /// <summary>Calls a method by name with a number (per-step callbacks); allocates nothing.</summary>
    public static bool Call(object target, string name, float value)
    {
        var e = Get(target.GetType(), name);
        if (e.Method is null) return false;
        if (e.ParamType is null) { Invoker0(e)(target); return true; }
        if (e.ParamType == typeof(float) || e.ParamType == typeof(double) || e.ParamType == typeof(int))
        {
            InvokerF(e)(target, value);
            return true;
        }
        e.Method.Invoke(target, [ConvertArg(value, e.ParamType)]);
        return true;
    }

    /// <summary>
    /// A method named in a string that its receiver lacks (a misspelt callback, a message nobody
    /// answers): an error in the log; where faults are rethrown (the headless host, so every test) it
    /// throws, so the test that reaches the call fails.
    /// </summary>
    public static void ReportMissing(string what)
    {
        if (World.RethrowErrors) throw new MissingMethodException(what);
        Log.Error(what);
    }

    static Action<object> Invoker0(Entry e)
    {
        if (e.Call0 is not null) return e.Call0;
        var m = e.Method!;
        var target = Expression.Parameter(typeof(object), "target");
        Expression[] args = e.ParamType is null ? [] : [Expression.Default(e.ParamType)];
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, args);
        return e.Call0 = Expression.Lambda<Action<object>>(call, target).Compile();
    }

    static Action<object, float> InvokerF(Entry e)
    {
        if (e.CallF is not null) return e.CallF;
        var m = e.Method!;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        Expression arg = e.ParamType == typeof(float) ? value : Expression.Convert(value, e.ParamType!);
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, arg);
        return e.CallF = Expression.Lambda<Action<object, float>>(call, target, value).Compile();
    }

    internal static IEnumerator InvokeRoutine(object target, string name, object? arg)
    {
        var e = Get(target.GetType(), name);
        var m = e.Method ?? throw new MissingMethodException(target.GetType().Name, name);
        var r = m.Invoke(target, e.ParamType is null ? null : [ConvertArg(arg, e.ParamType)]);
        return r as IEnumerator ?? throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a sequence");
    }

    internal static object? ConvertArg(object? arg, Type to)
    {
        if (arg is null || to.IsInstanceOfType(arg)) return arg;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (to == typeof(float)) return Convert.ToSingle(arg, inv);
        if (to == typeof(int)) return Convert.ToInt32(arg, inv);
        if (to == typeof(double)) return Convert.ToDouble(arg, inv);
        if (to == typeof(bool)) return Convert.ToBoolean(arg, inv);
        if (to == typeof(string)) return Convert.ToString(arg, inv);
        return arg;
    }
}
