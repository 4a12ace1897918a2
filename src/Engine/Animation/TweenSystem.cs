using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Engine.Animation;

/// <summary>What a tween animates. Move, scale and rotate tweens of one object replace each other; value tweens never do.</summary>
public enum TweenKind { Move, Scale, Rotate, Value }

/// <summary>"none" (run once and complete), "loop" (restart from the start), "pingPong" (forward and back).</summary>
public enum LoopType { None, Loop, PingPong }

/// <summary>
/// Runs the value animations once a frame, after the timed sequences, on scaled time.
/// Tweens are pooled: a steady frame allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    readonly World world;
    readonly List<RunningTween> running = new(Prepared);
    readonly Stack<RunningTween> pool = new(Prepared);
    // Live tweens per animated object, so that stopping or counting an object without tweens costs nothing.
    readonly Dictionary<SceneObject, int> perObject = new(Prepared, ReferenceEqualityComparer.Instance);
    bool needsCompact;

    /// <summary>
    /// Tweens made with the world, ready in the pool: more than a busy stage runs at once (35 in the longest
    /// flight), so that the first tweens of a stage come from the pool as every later one does.
    /// </summary>
    const int Prepared = 48;

    internal TweenSystem(World world)
    {
        this.world = world;
        for (int i = 0; i < Prepared; i++) pool.Push(new RunningTween());
    }

    /// <summary>Number of live tweens in the world.</summary>
    public int Count { get; private set; }

    /// <summary>Live tweens that animate the object.</summary>
    public int CountOn(SceneObject target) => perObject.TryGetValue(target, out var n) ? n : 0;

    public int CountOn(SceneObject target, TweenKind kind)
    {
        if (CountOn(target) == 0) return 0;
        int n = 0;
        foreach (var t in running) if (t.Live && ReferenceEquals(t.Object, target) && t.Kind == kind) n++;
        return n;
    }

    /// <summary>Stops every tween that animates the object; none of them completes.</summary>
    public void StopAll(SceneObject target)
    {
        if (CountOn(target) == 0) return;
        foreach (var t in running)
            if (t.Live && ReferenceEquals(t.Object, target)) Kill(t);
    }

    public void StopAll(SceneObject target, TweenKind kind)
    {
        if (CountOn(target) == 0) return;
        foreach (var t in running)
            if (t.Live && ReferenceEquals(t.Object, target) && t.Kind == kind) Kill(t);
    }

    /// <summary>Stops every tween of the world.</summary>
    public void StopEverything()
    {
        foreach (var t in running) if (t.Live) Kill(t);
    }

    internal TweenHandle Start(SceneObject target, TweenKind kind, bool relative, TweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var t = pool.Count > 0 ? pool.Pop() : new RunningTween();
        // The tween keeps its own copy, so later changes by the caller do not reach it.
        t.Options.CopyFrom(options);
        var opts = t.Options;
        try { t.Configure(target, kind, relative, opts); }
        catch { t.Reset(); pool.Push(t); throw; }

        if (kind != TweenKind.Value && CountOn(target) > 0)
        {
            foreach (var other in running)
            {
                if (!other.Live || !ReferenceEquals(other.Object, target) || other.Kind != kind) continue;
                if (other.Relative == relative && other.Options.SameAs(opts))
                {
                    // The same request again while it runs: keep the running one.
                    t.Reset();
                    pool.Push(t);
                    return new TweenHandle(other);
                }
                Kill(other); // replaced: it never completes
            }
        }

        t.StartFrame = world.Clock.FrameCount;
        running.Add(t);
        perObject[target] = CountOn(target) + 1;
        Count++;
        return new TweenHandle(t);
    }

    void Kill(RunningTween t)
    {
        if (!t.Live) return;
        t.Live = false;
        Count--;
        if (perObject.TryGetValue(t.Object, out var n))
        {
            if (n <= 1) perObject.Remove(t.Object); else perObject[t.Object] = n - 1;
        }
        needsCompact = true;
    }

    internal void Stop(RunningTween t) => Kill(t);

    internal void Step()
    {
        int frame = world.Clock.FrameCount;
        // "ignoretimescale" tweens follow the wall clock: neither a pause nor a frame clamp slows them.
        float scaled = world.Clock.DeltaTime, wall = world.Clock.WallDeltaTime;
        // Tweens started by callbacks of this step are appended and take their first (zero) step now too.
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Live) continue;
            if (t.Object.destroyed) { Kill(t); continue; }
            if (!t.Object.ActiveInHierarchy) continue; // an inactive object's tweens wait
            if (t.StartFrame != frame) t.Elapsed += t.IgnoreTimeScale ? wall : scaled;
            Advance(t);
        }
        if (needsCompact) Compact();
    }

    void Advance(RunningTween t)
    {
        float local = t.Elapsed - t.Delay;
        if (local < 0f) return;
        if (!t.Begun) Begin(t);

        float p;
        bool finished = false;
        if (t.Loop == LoopType.None)
        {
            if (t.Duration <= 0f || local >= t.Duration) { p = 1f; finished = true; }
            else p = local / t.Duration;
        }
        else if (t.Duration <= 0f) p = 1f;
        else if (t.Loop == LoopType.Loop) p = local % t.Duration / t.Duration;
        else
        {
            float c = local % (2f * t.Duration);
            p = c < t.Duration ? c / t.Duration : 2f - c / t.Duration;
        }

        float e = Easing.Evaluate(t.Ease, p);
        Apply(t, e);
        if (!t.Live) return; // a callback stopped it
        if (!finished) return;
        Kill(t);
        Call(t, t.CompleteReceivers, t.OnComplete, default, false);
    }

    void Begin(RunningTween t)
    {
        t.Begun = true;
        var tr = t.Object.Transform;
        switch (t.Kind)
        {
            case TweenKind.Move:
                t.From = t.IsLocal ? tr.LocalPosition : tr.Position;
                t.To = t.Relative ? t.From + t.Amount : t.Resolve(t.From, tr);
                break;
            case TweenKind.Scale:
                t.From = tr.LocalScale;
                t.To = t.Relative ? t.From * t.Amount : t.Resolve(t.From, tr);
                break;
            case TweenKind.Rotate:
                // Angles are interpolated as plain numbers from the read-back angles (0..360), so a
                // tween to -720000 keeps turning rather than taking the short way round.
                t.From = t.IsLocal ? tr.LocalEulerAngles : tr.EulerAngles;
                t.To = t.Relative ? t.From + t.Amount : t.Resolve(t.From, tr);
                break;
        }
        Resolve(t, t.UpdateReceivers, t.UpdateTarget, t.OnUpdate, true);
        Resolve(t, t.CompleteReceivers, t.CompleteTarget, t.OnComplete, false);
    }

    void Apply(RunningTween t, float e)
    {
        var tr = t.Object.Transform;
        switch (t.Kind)
        {
            case TweenKind.Move:
            {
                var v = t.From + (t.To - t.From) * e;
                if (t.IsLocal) tr.LocalPosition = v; else tr.Position = v;
                break;
            }
            case TweenKind.Scale:
                tr.LocalScale = t.From + (t.To - t.From) * e;
                break;
            case TweenKind.Rotate:
            {
                var v = t.From + (t.To - t.From) * e;
                if (t.IsLocal) tr.LocalEulerAngles = v; else tr.EulerAngles = v;
                break;
            }
        }
        if (t.OnUpdate is null) return;
        Vector4 value = t.Kind == TweenKind.Value ? t.ValueFrom + (t.ValueTo - t.ValueFrom) * e : new Vector4(e, 0, 0, 0);
        Call(t, t.UpdateReceivers, t.OnUpdate, value, true);
    }

    // ---- callbacks by method name ----

    static void Resolve(RunningTween t, List<Receiver> list, SceneObject? target, string? method, bool update)
    {
        list.Clear();
        if (method is null || target == null) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var m = MethodCache.Find(b.GetType(), method);
            if (m is null) continue;
            try { list.Add(new Receiver(b, Receiver.Invoker(m, update ? t.ValueShape : ValueShape.None, b.GetType(), method))); }
            catch (ArgumentException e) when (!World.RethrowErrors) { Log.Error($"tween on '{t.Object.Name}': {e.Message}"); }
        }
        if (list.Count == 0)
            MethodCache.ReportMissing($"tween on '{t.Object.Name}': no behaviour on '{target.Name}' has a method \"{method}\"");
    }

    static void Call(RunningTween t, List<Receiver> receivers, string? method, Vector4 value, bool update)
    {
        if (method is null) return;
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.Owner.IsDestroyed) continue;
            try { r.Invoke(value); }
            catch (Exception ex) when (!World.RethrowErrors)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"tween {(update ? "onupdate" : "oncomplete")} {r.Owner.GetType().Name}.{method} on '{r.Owner.SceneObject.Name}': {inner}");
            }
        }
    }

    void Compact()
    {
        needsCompact = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Live) { running[w++] = t; continue; }
            t.Reset();
            pool.Push(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>After a scene load: drops the tweens of destroyed objects.</summary>
    internal void Purge()
    {
        foreach (var t in running)
            if (t.Live && t.Object.destroyed) Kill(t);
        Compact();
    }
}

/// <summary>A started tween. Stays valid after the tween ends (it then reads as not running).</summary>
public readonly struct TweenHandle
{
    readonly RunningTween? tween;
    readonly int generation;

    internal TweenHandle(RunningTween t) { tween = t; generation = t.Generation; }

    /// <summary>True while the tween runs (or waits for its delay).</summary>
    public bool IsRunning => tween is not null && tween.Generation == generation && tween.Live;

    /// <summary>Stops it where it is; it does not complete.</summary>
    public void Stop()
    {
        if (IsRunning) tween!.Object.World.Tweens.Stop(tween);
    }
}

internal enum ValueShape { None, Float, Vector2, Vector3, Vector4 }

/// <summary>One tween's state, reused from a pool.</summary>
internal sealed class RunningTween
{
    static readonly string[] CommonKeys = ["time", "delay", "easetype", "looptype", "ignoretimescale", "onupdate", "onupdatetarget", "oncomplete", "oncompletetarget"];
    static readonly HashSet<string> warnedKeys = new(StringComparer.OrdinalIgnoreCase);

    public int Generation;
    public bool Live, Begun;
    public int StartFrame;
    public SceneObject Object = null!;
    public TweenKind Kind;
    public bool Relative;
    /// <summary>The tween's own copy of its options; the table is kept with the pooled tween.</summary>
    public readonly TweenOptions Options = new(TweenOptions.RoomForAll);

    public float Duration, Delay, Elapsed;
    public Ease Ease;
    public LoopType Loop;
    public bool IgnoreTimeScale, IsLocal;

    // Transform tweens: the target (absolute, per axis) or the amount (relative).
    public bool HasX, HasY, HasZ;
    public Vector3 Target, Amount, From, To;
    public Transform? TargetTransform;

    // Value tweens (floats use x only).
    public ValueShape ValueShape;
    public Vector4 ValueFrom, ValueTo;

    public string? OnUpdate, OnComplete;
    public SceneObject? UpdateTarget, CompleteTarget;
    public readonly List<Receiver> UpdateReceivers = new(1), CompleteReceivers = new(1);

    public void Configure(SceneObject target, TweenKind kind, bool relative, TweenOptions o)
    {
        Live = true;
        Object = target;
        Kind = kind;
        Relative = relative;
        WarnUnknown(o, kind, relative);

        Duration = o.Float("time", 1f);
        Delay = o.Float("delay", 0f);
        if (!float.IsFinite(Duration) || !float.IsFinite(Delay)) throw new ArgumentException("tween \"time\" and \"delay\" must be finite");
        Ease = o.TryGet("easetype", out var ev) && ev is not null
            ? ev switch
            {
                Ease e => e,
                string s => Easing.Parse(s),
                _ => throw new ArgumentException($"tween option \"easetype\" must be an easing name, not {TweenOptions.Describe(ev)}"),
            }
            : Easing.Default;
        Loop = o.TryGet("looptype", out var lv) && lv is not null
            ? lv switch
            {
                LoopType l => l,
                string s => ParseLoop(s),
                _ => throw new ArgumentException($"tween option \"looptype\" must be \"none\", \"loop\" or \"pingPong\", not {TweenOptions.Describe(lv)}"),
            }
            : LoopType.None;
        IgnoreTimeScale = o.Bool("ignoretimescale", false);
        IsLocal = o.Bool("islocal", false);

        OnUpdate = o.Text("onupdate");
        OnComplete = o.Text("oncomplete");
        // Callbacks go to the animated object unless a target is named.
        UpdateTarget = o.Object("onupdatetarget") ?? target;
        CompleteTarget = o.Object("oncompletetarget") ?? target;

        if (kind == TweenKind.Value) ConfigureValue(o);
        else if (relative) ConfigureAmount(o);
        else ConfigureTarget(o, kind);
    }

    void ConfigureValue(TweenOptions o)
    {
        if (!o.TryShaped("from", out var sf, out ValueFrom)) throw new ArgumentException("a value tween needs a \"from\" option");
        if (!o.TryShaped("to", out var st, out ValueTo)) throw new ArgumentException("a value tween needs a \"to\" option");
        if (sf != st) throw new ArgumentException($"tween \"from\" ({TweenOptions.Describe(o["from"]!)}) and \"to\" ({TweenOptions.Describe(o["to"]!)}) differ in kind");
        ValueShape = sf;
    }

    void ConfigureAmount(TweenOptions o)
    {
        ValueShape = ValueShape.Float;
        var neutral = Kind == TweenKind.Scale ? Vector3.One : Vector3.Zero;
        Amount = VectorOption.TryVector(o, "amount", null, out var a) ? a : neutral;
        if (o.TryFloat("x", out var x)) Amount.X = x;
        if (o.TryFloat("y", out var y)) Amount.Y = y;
        if (o.TryFloat("z", out var z)) Amount.Z = z;
    }

    void ConfigureTarget(TweenOptions o, TweenKind kind)
    {
        ValueShape = ValueShape.Float;
        string vectorName = kind switch { TweenKind.Move => "position", TweenKind.Scale => "scale", _ => "rotation" };
        if (o.TryGet(vectorName, out var raw) && raw is not null)
        {
            if (raw is Transform tt) TargetTransform = tt;
            else if (raw is SceneObject so) TargetTransform = so.Transform;
            else if (VectorOption.TryVector(o, vectorName, null, out var v)) { Target = v; HasX = HasY = HasZ = true; }
        }
        if (o.TryFloat("x", out var x)) { Target.X = x; HasX = true; }
        if (o.TryFloat("y", out var y)) { Target.Y = y; HasY = true; }
        if (o.TryFloat("z", out var z)) { Target.Z = z; HasZ = true; }
    }

    /// <summary>The end values of an absolute tween: named axes change, the others stay as they start.</summary>
    public Vector3 Resolve(Vector3 start, Transform own)
    {
        var end = start;
        if (TargetTransform is not null)
        {
            end = Kind switch
            {
                TweenKind.Move => IsLocal && own.Parent is { } p ? p.InverseTransformPoint(TargetTransform.Position) : TargetTransform.Position,
                TweenKind.Scale => TargetTransform.LocalScale,
                _ => IsLocal ? TargetTransform.LocalEulerAngles : TargetTransform.EulerAngles,
            };
        }
        if (HasX) end.X = Target.X;
        if (HasY) end.Y = Target.Y;
        if (HasZ) end.Z = Target.Z;
        return end;
    }

    static LoopType ParseLoop(string s) => s.Trim().ToLowerInvariant() switch
    {
        "none" => LoopType.None,
        "loop" => LoopType.Loop,
        "pingpong" => LoopType.PingPong,
        _ => throw new ArgumentException($"unknown looptype \"{s}\" (none, loop, pingPong)"),
    };

    static void WarnUnknown(TweenOptions o, TweenKind kind, bool relative)
    {
        for (int i = 0; i < o.Count; i++)
        {
            var key = o.KeyAt(i);
            if (IsCommon(key)) continue;
            bool known = kind switch
            {
                TweenKind.Value => Is(key, "from") || Is(key, "to"),
                _ when Is(key, "x") || Is(key, "y") || Is(key, "z") => true,
                _ when relative => Is(key, "amount") || (kind != TweenKind.Scale && Is(key, "islocal")),
                TweenKind.Move => Is(key, "position") || Is(key, "islocal"),
                TweenKind.Scale => Is(key, "scale"),
                _ => Is(key, "rotation") || Is(key, "islocal"),
            };
            if (known) continue;
            lock (warnedKeys)
                if (warnedKeys.Add(kind + ":" + key)) Log.Warning($"tween option \"{key}\" is not used by a {kind.ToString().ToLowerInvariant()} tween");
        }

        static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    static bool IsCommon(string key)
    {
        foreach (var k in CommonKeys)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public void Reset()
    {
        Generation++;
        Live = Begun = false;
        Object = null!;
        Options.Clear();
        Elapsed = Duration = Delay = 0;
        HasX = HasY = HasZ = false;
        Target = Amount = From = To = default;
        TargetTransform = null;
        ValueFrom = ValueTo = default;
        OnUpdate = OnComplete = null;
        UpdateTarget = CompleteTarget = null;
        UpdateReceivers.Clear();
        CompleteReceivers.Clear();
        IgnoreTimeScale = IsLocal = Relative = false;
    }
}

/// <summary>
/// A behaviour's method found by name with the call that hands it the tween's value. The call is compiled
/// once per method and shape and takes the behaviour as its argument, so starting a tween binds nothing.
/// </summary>
internal readonly struct Receiver(Behaviour owner, Action<object, Vector4> call)
{
    static readonly Dictionary<(MethodInfo, ValueShape), Action<object, Vector4>> invokers = new();

    public Behaviour Owner => owner;

    public void Invoke(Vector4 value) => call(owner, value);

    /// <summary>The compiled call of <paramref name="m"/> for a tween of <paramref name="shape"/>; a mismatch is an error naming the method.</summary>
    public static Action<object, Vector4> Invoker(MethodInfo m, ValueShape shape, Type ownerType, string name)
    {
        lock (invokers)
        {
            if (invokers.TryGetValue((m, shape), out var known)) return known;
            var made = Compile(m, shape, ownerType, name);
            invokers[(m, shape)] = made;
            return made;
        }
    }

    static Action<object, Vector4> Compile(MethodInfo m, ValueShape shape, Type ownerType, string name)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Vector4), "value");
        var ps = m.GetParameters();
        Expression[] args;
        if (ps.Length == 0) args = [];
        else
        {
            if (shape == ValueShape.None)
                throw new ArgumentException($"{ownerType.Name}.{name} is a completion method and must take no argument");
            var pt = ps[0].ParameterType;
            Expression x = Expression.Field(value, nameof(Vector4.X)), y = Expression.Field(value, nameof(Vector4.Y)), z = Expression.Field(value, nameof(Vector4.Z));
            Expression? arg = shape switch
            {
                ValueShape.Float when pt == typeof(float) => x,
                ValueShape.Float when pt == typeof(double) => Expression.Convert(x, typeof(double)),
                ValueShape.Float when pt == typeof(int) => Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, x), typeof(int)),
                ValueShape.Vector2 when pt == typeof(Vector2) => Expression.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, x, y),
                ValueShape.Vector3 when pt == typeof(Vector3) => Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, x, y, z),
                ValueShape.Vector4 when pt == typeof(Vector4) => value,
                _ => null,
            };
            if (arg is null) throw new ArgumentException($"{ownerType.Name}.{name} takes {pt.Name}, but the tween passes {shape}");
            args = [arg];
        }
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, args);
        return Expression.Lambda<Action<object, Vector4>>(call, target, value).Compile();
    }
}
