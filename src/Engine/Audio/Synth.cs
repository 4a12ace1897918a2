namespace Brightvale.Engine.Audio;

/// <summary>Oscillator shapes of the synthesiser. Noise is sample-and-hold at the tone's frequency,
/// so its pitch (and pitch slides) colour it: high for hiss, low for rumble.</summary>
public enum Wave { Square, Saw, Triangle, Sine, Noise }

/// <summary>Attack, decay and release in seconds; sustain as a level 0 to 1.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short strike that dies away (blips, plucks, drums).</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0f, 0.03f);
    /// <summary>Quick attack, held level (leads, bass).</summary>
    public static readonly Envelope Organ = new(0.005f, 0.05f, 0.8f, 0.06f);
    /// <summary>Slow swell (pads, warps).</summary>
    public static readonly Envelope Swell = new(0.25f, 0.2f, 0.7f, 0.4f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public float Level(float t, float hold)
    {
        if (t < 0) return 0;
        float held = HeldLevel(MathF.Min(t, hold));
        if (t <= hold) return held;
        if (Release <= 0) return 0;
        float r = 1 - (t - hold) / Release;
        return r <= 0 ? 0 : held * r;
    }

    float HeldLevel(float t)
    {
        if (t < Attack) return Attack <= 0 ? 1 : t / Attack;
        t -= Attack;
        if (t < Decay) return 1 + (Sustain - 1) * (Decay <= 0 ? 1 : t / Decay);
        return Sustain;
    }
}

/// <summary>A repeating delay added to a whole sound.</summary>
public readonly record struct Echo(float Delay, float Feedback, float Mix);

/// <summary>One synthesised voice of an effect: oscillator, pitch slide, vibrato, envelope and filters.</summary>
public sealed class Tone
{
    public Wave Wave { get; set; } = Wave.Square;
    /// <summary>Pulse width of the square, 0.05 to 0.95.</summary>
    public float Duty { get; set; } = 0.5f;
    /// <summary>Start pitch in Hz.</summary>
    public float Frequency { get; set; } = 440f;
    /// <summary>End pitch of a slide in Hz; null for none.</summary>
    public float? SlideTo { get; set; }
    /// <summary>Seconds the slide takes; 0 means the whole held length.</summary>
    public float SlideTime { get; set; }
    /// <summary>Seconds the note is held before its release.</summary>
    public float Duration { get; set; } = 0.2f;
    public Envelope Envelope { get; set; } = Envelope.Organ;
    public float Volume { get; set; } = 0.7f;
    /// <summary>Seconds from the start of the effect at which this tone begins.</summary>
    public float Start { get; set; }
    public float VibratoRate { get; set; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; set; }
    /// <summary>Low-pass cutoff in Hz (0 = off), optionally swept to <see cref="LowPassTo"/>.</summary>
    public float LowPass { get; set; }
    public float? LowPassTo { get; set; }
    /// <summary>High-pass cutoff in Hz (0 = off).</summary>
    public float HighPass { get; set; }
    /// <summary>Filter resonance, 0 (none) to 0.9.</summary>
    public float Resonance { get; set; }
    public int Seed { get; set; } = 1;

    /// <summary>Seconds until the release has died away.</summary>
    public float TotalLength => Start + Duration + Envelope.Release;

    public Tone Clone() => (Tone)MemberwiseClone();
}

/// <summary>A sound effect: layered tones, then an optional filter and echo over the mix.</summary>
public sealed class SoundEffect
{
    public string Name { get; }
    public List<Tone> Layers { get; } = new();
    public float LowPass { get; set; }
    public float HighPass { get; set; }
    public Echo? Echo { get; set; }
    /// <summary>Output gain; the result is limited softly to -1..1.</summary>
    public float Gain { get; set; } = 1f;
    public int Rate { get; set; } = Synth.DefaultRate;

    public SoundEffect(string name) => Name = name;

    /// <summary>Adds a tone and returns the effect, for chained set-up.</summary>
    public SoundEffect Add(Tone t) { Layers.Add(t); return this; }

    public SoundEffect Add(Wave wave, float frequency, float duration, Envelope envelope, float volume = 0.7f, float? slideTo = null, float start = 0f)
        => Add(new Tone { Wave = wave, Frequency = frequency, Duration = duration, Envelope = envelope, Volume = volume, SlideTo = slideTo, Start = start });

    public SoundEffect WithEcho(float delay, float feedback, float mix) { Echo = new Echo(delay, feedback, mix); return this; }

    public SoundEffect WithFilter(float lowPass = 0, float highPass = 0) { LowPass = lowPass; HighPass = highPass; return this; }

    /// <summary>Length in seconds including release tails and echo repeats.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            foreach (var t in Layers) len = MathF.Max(len, t.TotalLength);
            if (Echo is { } e && e.Delay > 0 && e.Mix > 0) len += Synth.EchoTail(e);
            return len;
        }
    }

    public float[] RenderSamples()
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(Length * Rate));
        var buf = new float[frames];
        foreach (var t in Layers) Synth.RenderTone(t, buf, Rate, (int)(t.Start * Rate));
        Synth.Finish(buf, Rate, LowPass, HighPass, Echo, Gain);
        return buf;
    }

    /// <summary>Renders the effect into a mono clip now.</summary>
    public AudioClip ToClip() => AudioClip.Create(Name, RenderSamples(), 1, Rate);
}

/// <summary>The synthesiser's sample-level parts, shared by effects and the sequencer.</summary>
public static class Synth
{
    public const int DefaultRate = 44100;

    /// <summary>Frequency in Hz of a MIDI-style note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds one tone into <paramref name="buf"/> from frame <paramref name="offset"/>.</summary>
    public static void RenderTone(Tone t, Span<float> buf, int rate, int offset)
    {
        int frames = (int)MathF.Ceiling((t.Duration + t.Envelope.Release) * rate);
        if (frames <= 0 || offset >= buf.Length) return;
        frames = Math.Min(frames, buf.Length - Math.Max(0, offset));
        float dt = 1f / rate;
        double phase = 0;
        float duty = Math.Clamp(t.Duty, 0.05f, 0.95f);
        uint rng = (uint)(t.Seed * 2654435761u) | 1u;
        float noiseValue = 0;
        float slideTime = t.SlideTime > 0 ? t.SlideTime : MathF.Max(t.Duration, dt);
        float f0 = MathF.Max(1f, t.Frequency), f1 = MathF.Max(1f, t.SlideTo ?? t.Frequency);
        var lp = new Svf(); var hp = new Svf();
        float lpFrom = t.LowPass, lpTo = t.LowPassTo ?? t.LowPass;
        float total = t.Duration + t.Envelope.Release;
        for (int i = 0; i < frames; i++)
        {
            int at = offset + i;
            if (at < 0) continue;
            float time = i * dt;
            float env = t.Envelope.Level(time, t.Duration);
            float s = MathF.Min(1f, time / slideTime);
            // Exponential slide: even in pitch, as the ear hears it.
            float f = f0 * MathF.Pow(f1 / f0, s);
            if (t.VibratoDepth != 0 && t.VibratoRate > 0)
                f *= MathF.Pow(2f, t.VibratoDepth * MathF.Sin(2 * MathF.PI * t.VibratoRate * time) / 12f);
            double inc = f * dt;
            float v;
            switch (t.Wave)
            {
                case Wave.Square:
                    v = phase < duty ? 1f : -1f;
                    v += PolyBlep(phase, inc) - PolyBlep((phase - duty + 1) % 1, inc);
                    break;
                case Wave.Saw:
                    v = (float)(2 * phase - 1) - PolyBlep(phase, inc);
                    break;
                case Wave.Triangle:
                    v = (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
                    break;
                case Wave.Sine:
                    v = MathF.Sin((float)(2 * Math.PI * phase));
                    break;
                default:
                    if (i == 0 || phase + inc >= 1) { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; noiseValue = (rng / (float)uint.MaxValue) * 2 - 1; }
                    v = noiseValue;
                    break;
            }
            phase += inc;
            if (phase >= 1) phase -= Math.Floor(phase);
            if (lpFrom > 0)
            {
                float cut = lpFrom + (lpTo - lpFrom) * MathF.Min(1f, time / MathF.Max(total, dt));
                v = lp.LowPass(v, cut, t.Resonance, rate);
            }
            if (t.HighPass > 0) v = hp.HighPass(v, t.HighPass, 0, rate);
            buf[at] += v * env * t.Volume;
        }
    }

    static float PolyBlep(double t, double dt)
    {
        if (dt <= 0 || dt >= 0.5) return 0;
        if (t < dt) { double x = t / dt; return (float)(x + x - x * x - 1); }
        if (t > 1 - dt) { double x = (t - 1) / dt; return (float)(x * x + x + x + 1); }
        return 0;
    }

    /// <summary>Seconds an echo adds before its repeats fall below hearing.</summary>
    public static float EchoTail(Echo e)
    {
        float fb = Math.Clamp(e.Feedback, 0f, 0.95f);
        int repeats = fb <= 0.01f ? 1 : (int)MathF.Ceiling(MathF.Log(0.01f) / MathF.Log(fb));
        return e.Delay * Math.Clamp(repeats, 1, 40);
    }

    /// <summary>Mix-level filters, echo, gain and soft limiting, in place.</summary>
    public static void Finish(float[] buf, int rate, float lowPass, float highPass, Echo? echo, float gain)
    {
        if (lowPass > 0) { var f = new Svf(); for (int i = 0; i < buf.Length; i++) buf[i] = f.LowPass(buf[i], lowPass, 0, rate); }
        if (highPass > 0) { var f = new Svf(); for (int i = 0; i < buf.Length; i++) buf[i] = f.HighPass(buf[i], highPass, 0, rate); }
        if (echo is { } e) ApplyEcho(buf, rate, e, wrap: false);
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i] * gain;
            buf[i] = SoftClip(x);
        }
    }

    /// <summary>
    /// Limits to -1..1 without a jump: straight below the knee, then bending smoothly towards 1,
    /// so a peak just over full scale is not squashed audibly harder than one just under.
    /// </summary>
    public const float KneeStart = 0.8f;

    public static float SoftClip(float x)
    {
        const float knee = KneeStart;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float y = knee + (1f - knee) * MathF.Tanh((a - knee) / (1f - knee));
        return x < 0 ? -y : y;
    }

    /// <summary>Feedback delay in place; with <paramref name="wrap"/> the repeats carry round (looped music).</summary>
    public static void ApplyEcho(Span<float> buf, int rate, Echo e, bool wrap)
    {
        int d = (int)(e.Delay * rate);
        if (d <= 0 || e.Mix <= 0 || buf.Length == 0) return;
        float fb = Math.Clamp(e.Feedback, 0f, 0.95f);
        using var scratch = new ScratchSamples(buf.Length);
        var wet = scratch.Span;
        // Looped music: a second pass lets the repeats of the end sound over the start.
        int passes = wrap ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < buf.Length; i++)
            {
                int j = i - d;
                if (j < 0)
                {
                    if (!wrap || p == 0) { wet[i] = 0; continue; }
                    j += buf.Length;
                    if (j < 0) { wet[i] = 0; continue; }
                }
                wet[i] = buf[j] + fb * wet[j];
            }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * e.Mix;
    }

    /// <summary>State-variable filter (two poles), stable across the audible range.</summary>
    internal struct Svf
    {
        float low, band;

        public float LowPass(float x, float cutoff, float resonance, int rate) { Run(x, cutoff, resonance, rate, out var l, out _); return l; }
        public float HighPass(float x, float cutoff, float resonance, int rate) { Run(x, cutoff, resonance, rate, out _, out var h); return h; }

        void Run(float x, float cutoff, float resonance, int rate, out float lowOut, out float highOut)
        {
            float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
            float f = 2f * MathF.Sin(MathF.PI * fc / rate / 2f);
            float q = 1f - Math.Clamp(resonance, 0f, 0.9f);
            // Two half-steps keep the filter stable near the top of the range.
            float high = 0;
            for (int k = 0; k < 2; k++)
            {
                low += f * band;
                high = x - low - q * band;
                band += f * high;
            }
            lowOut = low; highOut = high;
        }
    }
}
