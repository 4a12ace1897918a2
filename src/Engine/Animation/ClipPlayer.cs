using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Animation;

/// <summary>How a clip behaves at its end: stop ("once"), start over, run back and forth, or hold the last pose.</summary>
public enum ClipWrap { Once, Loop, PingPong, ClampForever }

/// <summary>What a clip's curve drives on the node it names.</summary>
public enum ClipProperty { LocalPositionX, LocalPositionY, LocalPositionZ, LocalEulerX, LocalEulerY, LocalEulerZ, LocalScale }

/// <summary>
/// The playing state of one named clip, and the curves that pose the nodes it names: a clip with curves
/// moves its model itself, in the player's Update (before contacts are tested), blended by <see cref="Weight"/>.
/// </summary>
public sealed class ClipState
{
    internal float fadeFrom, fadeTo, fadeTime, fadeLength;
    internal bool fading;
    internal readonly List<ClipCurve> curves = new();

    internal sealed class ClipCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        public readonly string Path = path;
        public readonly ClipProperty Property = property;
        public readonly AnimationCurve Curve = curve;
        public Transform? Target;
    }

    /// <summary>
    /// Adds a curve over the clip's own seconds (0..<see cref="Length"/>) that drives a property of the node
    /// at <paramref name="path"/> below the player's object ("" is the object itself).
    /// </summary>
    public ClipState AddCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    public bool HasCurves => curves.Count > 0;

    internal ClipState(string name, float length, ClipWrap wrap)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    /// <summary>Length of one run in seconds at speed 1.</summary>
    public float Length { get; set; }
    /// <summary>Rate of play; 2 runs twice as fast, negative runs backwards.</summary>
    public float Speed { get; set; } = 1f;
    public ClipWrap Wrap { get; set; }
    /// <summary>Seconds played since the clip started (grows past the length for looping clips).</summary>
    public float Time { get; set; }
    public bool Playing { get; internal set; }
    /// <summary>Blend weight, 0..1; cross-fades move it.</summary>
    public float Weight { get; internal set; }

    /// <summary>Where in one run the pose is, 0..1, after wrapping.</summary>
    public float Phase
    {
        get
        {
            if (Length <= 0f) return 1f;
            float n = Time / Length;
            switch (Wrap)
            {
                case ClipWrap.Loop: n -= MathF.Floor(n); return n;
                case ClipWrap.PingPong:
                {
                    float c = n % 2f;
                    if (c < 0) c += 2f;
                    return c <= 1f ? c : 2f - c;
                }
                default: return Math.Clamp(n, 0f, 1f);
            }
        }
    }

    /// <summary>Unwrapped run count (1 at the end of the first run).</summary>
    public float NormalizedTime => Length <= 0f ? 1f : Time / Length;
}

/// <summary>
/// A legacy clip player: named clips with a length, per-clip speed and wrap mode; one clip plays (or
/// several while a cross-fade blends them), others can be queued to follow the current one. Clips with
/// curves pose the nodes they name each frame after advancing; clips without are state for the drawing code.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    readonly List<ClipState> clips = new();
    readonly Queue<string> queue = new();

    /// <summary>Clip played when the object first runs, if <see cref="PlayAutomatically"/>.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<ClipState> Clips => clips;

    /// <summary>Adds (or redefines) a clip.</summary>
    public ClipState AddClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length must be 0 or more");
        var s = Get(name);
        if (s is not null) { s.Length = length; s.Wrap = wrap; return s; }
        s = new ClipState(name, length, wrap);
        clips.Add(s);
        DefaultClip ??= name;
        return s;
    }

    public ClipState? this[string name] => Get(name);

    ClipState? Get(string name)
    {
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    ClipState Require(string name) => Get(name) ?? throw new KeyNotFoundException($"clip player on '{Name}' has no clip \"{name}\"");

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying()
    {
        foreach (var c in clips) if (c.Playing) return true;
        return false;
    }

    public bool IsPlaying(string name) => Get(name)?.Playing ?? false;

    /// <summary>The clip that plays at full weight or is fading in, else none.</summary>
    public string? Current
    {
        get
        {
            ClipState? best = null;
            foreach (var c in clips)
                if (c.Playing && (best is null || Target(c) > Target(best))) best = c;
            return best?.Name;
        }
    }

    static float Target(ClipState c) => c.fading ? c.fadeTo : c.Weight;

    /// <summary>The next clip waiting in the queue, else none.</summary>
    public string? Queued => queue.Count > 0 ? queue.Peek() : null;

    public int QueuedCount => queue.Count;

    /// <summary>Plays the clip at once and stops all others; a clip already playing keeps its time.</summary>
    public bool Play(string name)
    {
        var s = Get(name);
        if (s is null) return false;
        foreach (var c in clips) if (!ReferenceEquals(c, s)) StopClip(c);
        queue.Clear();
        if (!s.Playing) s.Time = s.Speed < 0 ? s.Length : 0f;
        s.Playing = true;
        s.Weight = 1f;
        s.fading = false;
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip);

    /// <summary>Plays the clip after the clips playing now have ended (at once when nothing plays).</summary>
    public void PlayQueued(string name)
    {
        Require(name);
        if (!IsPlaying()) { Play(name); return; }
        queue.Enqueue(name);
    }

    /// <summary>Fades the clip in and every other one out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Require(name);
        queue.Clear();
        if (fadeLength <= 0f) { Play(name); return; }
        if (!s.Playing) { s.Time = s.Speed < 0 ? s.Length : 0f; s.Weight = 0f; s.Playing = true; }
        StartFade(s, 1f, fadeLength);
        foreach (var c in clips)
            if (!ReferenceEquals(c, s) && c.Playing) StartFade(c, 0f, fadeLength);
    }

    static void StartFade(ClipState c, float to, float length)
    {
        c.fading = true;
        c.fadeFrom = c.Weight;
        c.fadeTo = to;
        c.fadeTime = 0f;
        c.fadeLength = length;
    }

    /// <summary>Stops every clip and empties the queue.</summary>
    public void Stop()
    {
        foreach (var c in clips) StopClip(c);
        queue.Clear();
    }

    public void Stop(string name)
    {
        var s = Get(name);
        if (s is not null) StopClip(s);
    }

    /// <summary>Puts the clip back to its start.</summary>
    public void Rewind(string name)
    {
        var s = Get(name);
        if (s is not null) s.Time = s.Speed < 0 ? s.Length : 0f;
    }

    static void StopClip(ClipState c)
    {
        c.Playing = false;
        c.Weight = 0f;
        c.fading = false;
        c.Time = 0f;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && DefaultClip is not null && !IsPlaying()) Play(DefaultClip);
    }

    protected internal override void Update() => Advance(Timing.Time.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="dt"/> game seconds (the frame does this).</summary>
    public void Advance(float dt)
    {
        bool anyEnded = false;
        foreach (var c in clips)
        {
            if (!c.Playing) continue;
            float before = c.NormalizedTime;
            c.Time += dt * c.Speed;
            if (c.fading)
            {
                c.fadeTime += dt;
                float k = c.fadeLength <= 0 ? 1f : Math.Clamp(c.fadeTime / c.fadeLength, 0f, 1f);
                c.Weight = c.fadeFrom + (c.fadeTo - c.fadeFrom) * k;
                if (k >= 1f)
                {
                    c.fading = false;
                    if (c.fadeTo <= 0f) { StopClip(c); continue; }
                }
            }
            if (c.Wrap == ClipWrap.Once && (c.Speed >= 0 ? c.Time >= c.Length : c.Time <= 0f))
            {
                StopClip(c);
                anyEnded = true;
            }
            else if (queue.Count > 0 && c.Wrap is (ClipWrap.Loop or ClipWrap.PingPong)
                     && MathF.Floor(before) != MathF.Floor(c.NormalizedTime))
            {
                // A repeating clip hands over to the queue at the end of its current run.
                StopClip(c);
                anyEnded = true;
            }
            else if (c.Wrap == ClipWrap.ClampForever)
                c.Time = Math.Clamp(c.Time, 0f, c.Length);
        }
        if (anyEnded && queue.Count > 0 && !IsPlaying())
        {
            var next = queue.Dequeue();
            var pending = queue.ToArray();
            Play(next);
            foreach (var n in pending) queue.Enqueue(n);
        }
        Pose();
    }

    /// <summary>Sets every node the playing clips name to its curve's value, weighted by the clip's weight.</summary>
    public void Pose()
    {
        foreach (var c in clips)
        {
            if (!c.Playing || c.Weight <= 0f || c.curves.Count == 0) continue;
            float t = c.Phase * c.Length;
            foreach (var k in c.curves)
            {
                if (k.Target is null || k.Target.IsDestroyed) k.Target = Transform.Find(k.Path);
                if (k.Target is null) continue;
                Apply(k.Target, k.Property, k.Curve.Evaluate(t), c.Weight);
            }
        }
    }

    static void Apply(Transform t, ClipProperty p, float v, float w)
    {
        static float Mix(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;
        static float MixAngle(float from, float to, float w) => w >= 1f ? to : from + Maths.Mathx.DeltaAngle(from, to) * w;
        switch (p)
        {
            case ClipProperty.LocalPositionX: { var q = t.LocalPosition; q.X = Mix(q.X, v, w); t.LocalPosition = q; break; }
            case ClipProperty.LocalPositionY: { var q = t.LocalPosition; q.Y = Mix(q.Y, v, w); t.LocalPosition = q; break; }
            case ClipProperty.LocalPositionZ: { var q = t.LocalPosition; q.Z = Mix(q.Z, v, w); t.LocalPosition = q; break; }
            case ClipProperty.LocalEulerX: { var e = t.LocalEulerAngles; e.X = MixAngle(e.X, v, w); t.LocalEulerAngles = e; break; }
            case ClipProperty.LocalEulerY: { var e = t.LocalEulerAngles; e.Y = MixAngle(e.Y, v, w); t.LocalEulerAngles = e; break; }
            case ClipProperty.LocalEulerZ: { var e = t.LocalEulerAngles; e.Z = MixAngle(e.Z, v, w); t.LocalEulerAngles = e; break; }
            case ClipProperty.LocalScale: { float s = Mix(t.LocalScale.X, v, w); t.LocalScale = new System.Numerics.Vector3(s); break; }
        }
    }
}
