using System.Collections;
using System.Reflection;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Timing;

/// <summary>Wait that many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for the end of the current frame (after contacts, before removals).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait until the condition holds (checked once a frame).</summary>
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
    readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal object? waiting;
    internal bool endOfFrame;
    internal int lastFrame = -1;

    public bool IsDone { get; internal set; }

    internal Sequence(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        MethodName = name;
        stack.Push(routine);
    }

    public void Stop() => IsDone = true;

    /// <summary>Runs steps until the sequence waits; returns false once it has ended.</summary>
    internal bool Advance(double now)
    {
        while (!IsDone)
        {
            if (Owner.IsDestroyed) { IsDone = true; break; }
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!World.RethrowErrors)
            {
                Log.Error($"sequence {MethodName ?? top.GetType().Name} on '{Owner.SceneObject?.Name}': {e}");
                IsDone = true;
                break;
            }
            if (IsDone) break;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; break; }
                continue;
            }
            switch (top.Current)
            {
                case null: waiting = null; resumeAt = now; return true; // next frame
                case WaitSeconds w: waiting = w; resumeAt = now + w.Seconds; return true;
                case WaitEndOfFrame: waiting = null; endOfFrame = true; return true;
                case WaitWhile ww: if (ww.Condition()) { waiting = ww; return true; } continue;
                case WaitUntil wu: if (!wu.Condition()) { waiting = wu; return true; } continue;
                case Sequence s: if (!s.IsDone) { waiting = s; return true; } continue;
                case IEnumerator nested: stack.Push(nested); continue;
                default: waiting = null; resumeAt = now; return true; // anything else: one frame
            }
        }
        return false;
    }

    /// <summary>True when the wait is over and the next step may run.</summary>
    internal bool Ready(double now) => waiting switch
    {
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
    readonly List<Sequence> started = new();

    internal SequenceRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("cannot start a sequence on a destroyed behaviour");
        var s = new Sequence(owner, routine, name) { lastFrame = world.Clock.FrameCount };
        // The first step runs at once, in the starting frame.
        if (s.Advance(world.Clock.TimeAsDouble)) running.Add(s);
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
            s.Advance(now);
        }
        running.RemoveAll(static s => s.IsDone);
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
            s.Advance(now);
        }
    }

    internal void StopAll(Behaviour b)
    {
        foreach (var s in running) if (ReferenceEquals(s.Owner, b)) s.IsDone = true;
    }

    internal void StopByName(Behaviour b, string name)
    {
        foreach (var s in running) if (ReferenceEquals(s.Owner, b) && s.MethodName == name) s.IsDone = true;
    }

    internal void Purge() => running.RemoveAll(static s => s.IsDone || s.Owner.IsDestroyed);
}

/// <summary>Methods named in strings, looked up once per class and name.</summary>
public static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? Find(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                foreach (var cand in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (cand.Name == name && cand.GetParameters().Length <= 1) { m = cand; break; }
            cache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Calls a method by name with none or one argument; returns false when there is none.</summary>
    public static bool Call(object target, string name, object? arg = null)
    {
        var m = Find(target.GetType(), name);
        if (m is null) return false;
        var ps = m.GetParameters();
        m.Invoke(target, ps.Length == 0 ? null : [ConvertArg(arg, ps[0].ParameterType)]);
        return true;
    }

    internal static IEnumerator InvokeRoutine(object target, string name, object? arg)
    {
        var m = Find(target.GetType(), name) ?? throw new MissingMethodException(target.GetType().Name, name);
        var ps = m.GetParameters();
        var r = m.Invoke(target, ps.Length == 0 ? null : [ConvertArg(arg, ps[0].ParameterType)]);
        return r as IEnumerator ?? throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a sequence");
    }

    internal static object? ConvertArg(object? arg, Type to)
    {
        if (arg is null || to.IsInstanceOfType(arg)) return arg;
        if (to == typeof(float)) return Convert.ToSingle(arg, System.Globalization.CultureInfo.InvariantCulture);
        if (to == typeof(int)) return Convert.ToInt32(arg, System.Globalization.CultureInfo.InvariantCulture);
        if (to == typeof(double)) return Convert.ToDouble(arg, System.Globalization.CultureInfo.InvariantCulture);
        return arg;
    }
}
