using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Rendering;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }
public enum ParticleSpace { Local, World }
public enum ParticleStopAction { None, Destroy }
public enum ParticleRenderMode { Billboard, Stretched }

/// <summary>One live particle (positions in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>A colour ramp over 0..1 with up to a handful of keys; it never changes once made, so systems share one.</summary>
public sealed class Gradient
{
    readonly float[] times;
    readonly Color[] colors;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => k.time).ToArray();
        colors = sorted.Select(k => k.color).ToArray();
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public Gradient(Color from, Color to) : this((0f, from), (1f, to)) { }

    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span <= 0 ? 1 : (t - times[i - 1]) / span);
            }
        return colors[^1];
    }
}

/// <summary>
/// Emits and moves particles every frame (scaled game time): bursts at set times, a steady rate per
/// second, a rate per unit of distance the emitter moves; each particle has a lifetime, speed, size and
/// a colour and size over its life. A system that is not looping stops emitting after its duration;
/// with <see cref="StopAction"/> Destroy its object is removed once the last particle is gone.
/// The simulation allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Grown on demand up to the cap: most systems are small bursts, and one is made for every hit.
    Particle[] particles = [];
    int count, maxParticles = 256;
    float cycleTime, delayLeft, rateAccum, distanceAccum;
    Vector3 lastEmitterPos;
    bool hasLastPos, playing, emitting, everPlayed, delayPending;
    uint rng;
    static uint seedCounter = 0x9E3779B9u;
    readonly List<(float time, int count)> bursts = new();
    int nextBurst;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public Vector2 StartLifetime { get; set; } = new(1f, 1f);
    public Vector2 StartSpeed { get; set; } = new(5f, 5f);
    public Vector2 StartSize { get; set; } = new(1f, 1f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Damping { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public ParticleStopAction StopAction { get; set; }

    public bool EmissionEnabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public float RateOverDistance { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone in degrees (emission along the object's forward axis).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Colour multiplier over each particle's life; null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public Vector2 SizeOverLifetime { get; set; } = Vector2.One;

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Clamp(value, 1, 100_000);
            if (particles.Length > maxParticles)
            {
                count = Math.Min(count, maxParticles);
                var shrunk = Recycled<Particle>.Take(maxParticles);
                Array.Copy(particles, shrunk, count);
                Recycled<Particle>.Give(particles);
                particles = shrunk;
            }
        }
    }

    /// <summary>Room for <paramref name="n"/> live particles (at most the cap), so a burst grows the store once.</summary>
    void Reserve(int n)
    {
        n = Math.Min(n, maxParticles);
        if (n <= particles.Length) return;
        var grown = Recycled<Particle>.Take(Math.Min(maxParticles, Math.Max(n, Math.Max(16, particles.Length * 2))));
        Array.Copy(particles, grown, count);
        Recycled<Particle>.Give(particles);
        particles = grown;
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public ParticleSystemRenderer Renderer { get; private set; } = null!;

    /// <summary>Adds a burst of <paramref name="count"/> particles at <paramref name="time"/> seconds into each cycle.</summary>
    public void AddBurst(float time, int count)
    {
        bursts.Add((time, count));
        bursts.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public void ClearBursts() => bursts.Clear();

    internal override void OnAttached()
    {
        base.OnAttached();
        rng = seedCounter += 0x6D2B79F5u;
        if (rng == 0) rng = 1;
        Renderer = SceneObject.GetOrAddComponent<ParticleSystemRenderer>();
        Renderer.System = this;
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        Recycled<Particle>.Give(particles);
        particles = [];
        count = 0;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    // A steady emitter gets its whole store, a burst only what its bursts need: at the start (a template's
    // settings are made by then) and again on the first step, for settings changed after it.
    void ReserveForSettings()
    {
        int need = 0;
        if (RateOverTime > 0 || RateOverDistance > 0) need = maxParticles;
        else foreach (var b in bursts) need += b.count;
        Reserve(need);
    }

    /// <summary>Starts (or restarts) emitting from the start of a cycle.</summary>
    public void Play()
    {
        ReserveForSettings();
        playing = emitting = everPlayed = true;
        cycleTime = 0;
        nextBurst = 0;
        delayPending = true;
        rateAccum = 0;
        distanceAccum = 0;
        hasLastPos = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        everPlayed = true;
        Reserve(count + n);
        for (int i = 0; i < n; i++) Spawn();
    }

    protected internal override void Update() => Simulate(Timing.Time.DeltaTime);

    /// <summary>Advances the system by dt seconds (the frame calls this with the scaled frame time).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        if (playing) Emitting(dt);
        Move(dt);
        if (!playing && count == 0 && everPlayed && StopAction == ParticleStopAction.Destroy)
        {
            everPlayed = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    void Emitting(float dt)
    {
        // The delay is read on the first simulated frame, so settings made after Play still count.
        if (delayPending)
        {
            delayPending = false;
            delayLeft = StartDelay;
            ReserveForSettings();
        }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
        }
        var pos = Transform.Position;
        cycleTime += dt;
        if (emitting && EmissionEnabled)
        {
            while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
            {
                var b = bursts[nextBurst++];
                Reserve(count + b.count);
                for (int i = 0; i < b.count; i++) Spawn();
            }
            rateAccum += RateOverTime * dt;
            while (rateAccum >= 1f) { rateAccum -= 1f; Spawn(); }
            if (RateOverDistance > 0)
            {
                if (hasLastPos)
                {
                    distanceAccum += Vector3.Distance(pos, lastEmitterPos) * RateOverDistance;
                    int guard = 0;
                    while (distanceAccum >= 1f && guard++ < 1000) { distanceAccum -= 1f; Spawn(); }
                }
            }
        }
        lastEmitterPos = pos;
        hasLastPos = true;
        if (cycleTime >= Duration)
        {
            if (Loop) { cycleTime -= Duration; nextBurst = 0; }
            else { playing = false; emitting = false; }
        }
    }

    void Move(float dt)
    {
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = Damping > 0 ? MathF.Max(0, 1 - Damping * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void Spawn()
    {
        if (count >= particles.Length) Reserve(count + 1);
        if (count >= particles.Length) return;
        Vector3 dir, at;
        switch (Shape)
        {
            case ParticleShape.Point:
                at = Vector3.Zero; dir = Vector3.UnitZ; break;
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                at = dir * ShapeRadius * Next01();
                break;
            default:
            {
                float ang = ShapeAngle * MathF.PI / 180f;
                float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                at = disc * ShapeRadius;
                dir = Vector3.Normalize(new Vector3(disc.X * MathF.Sin(ang), disc.Y * MathF.Sin(ang), MathF.Cos(ang * r)));
                break;
            }
        }
        float speed = Between(StartSpeed);
        ref var p = ref particles[count++];
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Between(StartLifetime));
        p.StartSize = Between(StartSize);
        p.StartColor = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, Next01()) : StartColor;
        if (SimulationSpace == ParticleSpace.World)
        {
            var t = Transform;
            p.Position = t.TransformPoint(at);
            p.Velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = at;
            p.Velocity = dir * speed;
        }
    }

    /// <summary>The colour of a particle now (start colour times the colour over life).</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.Life01) : p.StartColor;

    /// <summary>The size of a particle now (start size times the size over life).</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetime.X + (SizeOverLifetime.Y - SizeOverLifetime.X) * p.Life01);

    float Between(Vector2 range) => range.X + (range.Y - range.X) * Next01();

    float Next01()
    {
        // xorshift32: the game's own random sequence stays untouched by effects.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2 - 1, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>White to clear: the fade of every ready-made burst (a gradient never changes, so one serves all).</summary>
    public static readonly Gradient FadeOut = new(Color.White, new Color(1, 1, 1, 0));

    /// <summary>
    /// A ready-made one-shot burst: <paramref name="count"/> particles at once, no steady emission,
    /// its object removed once the last particle dies.
    /// </summary>
    public static ParticleSystem AddBurstEffect(SceneObject o, int count, Color color, float speed = 8f, float size = 0.6f, float lifetime = 0.8f)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = lifetime;
        ps.RateOverTime = 0;
        ps.AddBurst(0, count);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartSpeed = new Vector2(speed * 0.4f, speed);
        ps.StartSize = new Vector2(size * 0.5f, size);
        ps.StartLifetime = new Vector2(lifetime * 0.5f, lifetime);
        ps.StartColor = color;
        ps.Damping = 2f;
        ps.ColorOverLifetime = FadeOut;
        ps.SizeOverLifetime = new Vector2(1f, 0.3f);
        ps.SimulationSpace = ParticleSpace.World;
        ps.StopAction = ParticleStopAction.Destroy;
        return ps;
    }
}

/// <summary>Draws a particle system's particles as camera-facing quads (or stretched along their motion).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? defaultParticleMaterial;

    public ParticleSystem? System { get; internal set; }
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Stretched particles are this many times longer than wide, plus their speed times <see cref="VelocityScale"/>.</summary>
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; } = 0.05f;

    /// <summary>Additive soft dots: the material particles get when given none.</summary>
    public static Material DefaultParticleMaterial
    {
        get
        {
            if (defaultParticleMaterial is null)
            {
                defaultParticleMaterial = new Material("Particle") { Unlit = true, MainTexture = Texture2D.SoftDot };
                defaultParticleMaterial.SetAdditive();
            }
            return defaultParticleMaterial;
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        SharedMaterial = DefaultParticleMaterial;
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var origin = t.Position;
            var b = new Bounds { Center = origin };
            var s = System;
            if (s is null || s.ParticleCount == 0) return b;
            bool local = s.SimulationSpace == ParticleSpace.Local;
            var m = local ? t.LocalToWorld : Matrix4x4.Identity;
            var ps = s.Particles;
            float maxSize = 0;
            for (int i = 0; i < ps.Length; i++)
            {
                b.Encapsulate(local ? Vector3.Transform(ps[i].Position, m) : ps[i].Position);
                maxSize = MathF.Max(maxSize, ps[i].StartSize);
            }
            b.Extents += new Vector3(maxSize * 0.5f);
            return b;
        }
    }
}
