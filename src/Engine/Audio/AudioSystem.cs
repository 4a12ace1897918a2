using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Audio;

/// <summary>
/// The voices of one world and their mix. Sources add voices; a sound backend pulls stereo
/// float frames through <see cref="Mix"/> on the main thread. Without a backend nothing mixes
/// and ended voices are dropped as new ones arrive.
/// </summary>
public sealed class AudioSystem
{
    static readonly ConditionalWeakTable<World, AudioSystem> systems = new();

    public static AudioSystem Of(World world) => systems.GetValue(world, w => new AudioSystem(w));

    readonly World world;
    readonly List<Voice> voices = new();

    AudioSystem(World world) => this.world = world;

    /// <summary>Scales everything mixed (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices not yet dropped (playing, or ended but not yet noticed).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voices that are sounding now.</summary>
    public int PlayingCount
    {
        get
        {
            double now = world.Clock.RealTime;
            int n = 0;
            foreach (var v in voices) if (!v.Stopped && !v.Ended(now) && !v.Source.IsDestroyed) n++;
            return n;
        }
    }

    internal void Add(Voice v)
    {
        // Without a mixer nobody drops finished voices; do it here (they linger a moment for the mixer's tail).
        double now = world.Clock.RealTime;
        int keep = 0;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i] is var x && !((x.Stopped && (x.Faded || x.MixPos < 0)) || (x.Ended(now) && now - x.EndReal > 1.0))) voices[keep++] = x;
        voices.RemoveRange(keep, voices.Count - keep);
        voices.Add(v);
    }

    const int FadeFrames = 128;   // short ramp on stop so a cut does not click
    const double ResyncSeconds = 0.3;

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames at <paramref name="outRate"/> into
    /// <paramref name="stereo"/> (cleared first), advancing each voice's read position.
    /// Voice positions follow the game clock: a mix that drifts far from it (a stall) jumps back in step.
    /// </summary>
    public void Mix(Span<float> stereo, int frames, int outRate)
    {
        if (stereo.Length < frames * 2) throw new ArgumentException("buffer too small");
        stereo[..(frames * 2)].Clear();
        double now = world.Clock.RealTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bool dead = v.Source.IsDestroyed;
            bool stopping = v.Stopped || dead;
            if (stopping && (v.MixPos < 0 || v.Faded)) { voices.RemoveAt(i); continue; }
            var clip = v.Clip;
            double rateRatio = clip.Frequency / (double)outRate;
            double logical = v.Position(now) * clip.Frequency;
            if (v.MixPos < 0) v.MixPos = logical;
            else if (!stopping && Math.Abs(logical - v.MixPos) > ResyncSeconds * clip.Frequency
                     && !(v.Loop && Math.Abs(Math.Abs(logical - v.MixPos) - clip.SampleFrames) < ResyncSeconds * clip.Frequency))
                v.MixPos = logical;

            float target = stopping ? 0f : v.Source.Gain * v.Scale * MasterVolume;
            if (v.LastGain < 0) v.LastGain = target;
            int n = stopping ? Math.Min(frames, FadeFrames) : frames;
            bool finished = Render(v, stereo, n, rateRatio, v.LastGain, target);
            v.LastGain = target;
            if (stopping) v.Faded = true;
            if (finished) voices.RemoveAt(i);
            else if (stopping) voices.RemoveAt(i);
        }
        // Soft limit: many layered effects must not wrap or crack.
        for (int i = 0; i < frames * 2; i++)
        {
            float x = stereo[i];
            if (x > Synth.KneeStart || x < -Synth.KneeStart) stereo[i] = Synth.SoftClip(x);
        }
    }

    /// <summary>Renders one voice with linear interpolation; true when a non-looping clip ran out.</summary>
    static bool Render(Voice v, Span<float> outBuf, int frames, double step, float g0, float g1)
    {
        var clip = v.Clip;
        var s = clip.Raw;
        int len = clip.SampleFrames;
        int ch = clip.Channels;
        double pos = v.MixPos;
        float dg = frames > 0 ? (g1 - g0) / frames : 0;
        float g = g0;
        for (int i = 0; i < frames; i++, g += dg)
        {
            if (pos >= len)
            {
                if (!v.Loop) { v.MixPos = pos; return true; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = v.Loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = r = s[i0] + (s[i1] - s[i0]) * frac;
            }
            else
            {
                l = s[i0 * 2] + (s[i1 * 2] - s[i0 * 2]) * frac;
                r = s[i0 * 2 + 1] + (s[i1 * 2 + 1] - s[i0 * 2 + 1]) * frac;
            }
            float gs = g * AudioClip.PcmScale; // stored samples are 16-bit
            outBuf[i * 2] += l * gs;
            outBuf[i * 2 + 1] += r * gs;
            pos += step;
        }
        v.MixPos = pos;
        return !v.Loop && pos >= len;
    }
}
