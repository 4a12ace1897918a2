namespace Brightvale.Engine.Audio;

/// <summary>
/// A sound held as PCM samples (float, -1..1, interleaved by channel). Clips made by the sequencer
/// may be deferred: their length is known at once, the samples are rendered on first use
/// (or ahead of time in the background through <see cref="Prepare"/>) and kept.
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> data;

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int SampleFrames { get; }
    public float Length => SampleFrames / (float)Frequency;

    AudioClip(string name, int frames, int channels, int rate, Lazy<float[]> data)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name; SampleFrames = frames; Channels = channels; Frequency = rate; this.data = data;
    }

    /// <summary>A clip over float samples (interleaved when stereo); the array is taken, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int rate = 44100)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        var arr = samples;
        return new AudioClip(name, samples.Length / channels, channels, rate, new Lazy<float[]>(arr));
    }

    /// <summary>A clip over 16-bit PCM samples (interleaved when stereo).</summary>
    public static AudioClip Create(string name, short[] samples, int channels = 1, int rate = 44100)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return Create(name, f, channels, rate);
    }

    /// <summary>A clip whose samples are rendered on first use; the renderer must return exactly
    /// <paramref name="frames"/> × <paramref name="channels"/> samples.</summary>
    public static AudioClip Deferred(string name, int frames, int channels, int rate, Func<float[]> render)
    {
        int expected = frames * channels;
        return new AudioClip(name, frames, channels, rate, new Lazy<float[]>(() =>
        {
            var s = render();
            if (s.Length == expected) return s;
            Array.Resize(ref s, expected); // a renderer off by a few samples must not break playback
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsLoaded => data.IsValueCreated;

    /// <summary>Starts rendering a deferred clip on a worker thread so first play does not stall.</summary>
    public void Prepare()
    {
        if (!data.IsValueCreated) Task.Run(() => _ = data.Value);
    }

    /// <summary>The samples, interleaved (renders a deferred clip now if needed).</summary>
    public ReadOnlySpan<float> Samples => data.Value;

    internal float[] Raw => data.Value;

    /// <summary>Copies samples starting at a frame into <paramref name="into"/>.</summary>
    public bool GetData(float[] into, int offsetFrames)
    {
        var s = data.Value;
        int start = offsetFrames * Channels;
        if (start < 0 || start > s.Length) return false;
        int n = Math.Min(into.Length, s.Length - start);
        Array.Copy(s, start, into, 0, n);
        return true;
    }

    /// <summary>Peak absolute sample value (for tests and level checks).</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var v in data.Value) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
