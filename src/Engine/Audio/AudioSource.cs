using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Audio;

/// <summary>
/// Plays clips on a scene object: one main clip (with volume, looping and a start position) and
/// any number of one-shots layered over it. Playback follows the world's unscaled clock, so
/// state and position read the same with or without a sound device, and music goes on while
/// the game is paused, as it does on a phone. Stops when its object is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    float volume = 1f;
    bool loop;
    double cue;             // where the next Play starts, in seconds
    Voice? main;
    readonly List<Voice> oneShots = new();

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip ends what the old one played; the position starts over.
            StopMain();
            clip = value;
            cue = 0;
        }
    }

    /// <summary>0 to 1; applies at once to what is playing, one-shots included.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            if (main is not null && !main.Ended(Now))
            {
                // Keep the heard position when looping changes mid-play.
                double p = main.Position(Now);
                main.Rebase(p, Now);
                main.Loop = value;
            }
            loop = value;
        }
    }

    /// <summary>
    /// Playback position of the main clip in seconds. Set while stopped, it is where the next
    /// <see cref="Play"/> starts; set while playing, it seeks.
    /// </summary>
    public float Time
    {
        get
        {
            if (IsPlayingClip) return (float)main!.Position(Now);
            return (float)cue;
        }
        set
        {
            double len = clip is null ? 0 : clip.Length;
            double t = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, len);
            cue = t;
            if (IsPlayingClip) main!.Seek(t, Now);
        }
    }

    /// <summary>True while the main clip or any one-shot sounds.</summary>
    public bool IsPlaying => IsPlayingClip || OneShotCount > 0;

    /// <summary>True while the main clip sounds (a non-looping clip ends by itself).</summary>
    public bool IsPlayingClip => main is not null && !main.Stopped && !main.Ended(Now);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            // Dropped in place: a check each frame makes nothing.
            double now = Now;
            int keep = 0;
            for (int i = 0; i < oneShots.Count; i++)
                if (oneShots[i] is var v && !v.Stopped && !v.Ended(now)) oneShots[keep++] = v;
            oneShots.RemoveRange(keep, oneShots.Count - keep);
            return oneShots.Count;
        }
    }

    /// <summary>Plays the main clip from the position set before (else from the start).</summary>
    public void Play()
    {
        if (!Live || clip is null || clip.SampleFrames == 0) return;
        StopMain();
        double start = cue >= clip.Length ? 0 : cue;
        cue = 0;
        main = new Voice(this, clip, Now, start, loop, 1f, oneShot: false);
        System.Add(main);
    }

    /// <summary>Raised for every one-shot this source starts (what played, whatever its length).</summary>
    public event Action<AudioClip>? OneShotStarted;

    /// <summary>Plays a clip once over whatever this source already plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!Live || oneShot is null || oneShot.SampleFrames == 0) return;
        OneShotStarted?.Invoke(oneShot);
        var v = new Voice(this, oneShot, Now, 0, false, Math.Max(0f, volumeScale), oneShot: true);
        _ = OneShotCount; // prune ended ones
        oneShots.Add(v);
        System.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot; the position returns to the start.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots) v.Stopped = true;
        oneShots.Clear();
        cue = 0;
    }

    void StopMain()
    {
        if (main is not null) main.Stopped = true;
        main = null;
    }

    bool Live => !IsDestroyed && IsActiveAndEnabled;

    double Now => owner.World.Clock.RealTime;

    AudioSystem System => AudioSystem.Of(owner.World);

    /// <summary>Effective gain of this source's voices (volume, mute).</summary>
    internal float Gain => Mute ? 0f : volume;

    protected internal override void OnDisable() => Stop();

    internal override void OnDetached()
    {
        Stop();
        base.OnDetached();
    }
}

/// <summary>One playing clip of a source. The position is a function of the world's real clock.</summary>
internal sealed class Voice
{
    public readonly AudioSource Source;
    public readonly AudioClip Clip;
    public readonly float Scale;
    public readonly bool OneShot;
    public bool Loop;
    public volatile bool Stopped;
    double startReal, startPos;

    // Mixer state: read position in clip frames (negative until first mixed) and last gain for smoothing.
    public double MixPos = -1;
    public float LastGain = -1;
    public bool Faded;

    public Voice(AudioSource source, AudioClip clip, double now, double startSeconds, bool loop, float scale, bool oneShot)
    {
        Source = source; Clip = clip; Loop = loop; Scale = scale; OneShot = oneShot;
        startReal = now; startPos = startSeconds;
    }

    public double Position(double now)
    {
        double p = startPos + (now - startReal);
        double len = Clip.Length;
        if (Loop && len > 0) return p % len;
        return Math.Min(p, len);
    }

    public bool Ended(double now) => !Loop && startPos + (now - startReal) >= Clip.Length;

    public double EndReal => startReal + (Clip.Length - startPos);

    public void Rebase(double pos, double now) { startPos = pos; startReal = now; }

    public void Seek(double pos, double now)
    {
        Rebase(pos, now);
        MixPos = pos * Clip.Frequency;
    }
}
