namespace Brightvale.Engine.Audio;

/// <summary>
/// A sound held as 16-bit PCM samples (interleaved by channel), read as floats -1..1. Clips made
/// by the sequencer may be deferred: their length is known at once, the samples are rendered on
/// first use (or ahead of time in the background through <see cref="Prepare"/>) and kept. Sixteen
/// bits are plenty for what the mixer plays and hold a minute of music in half the memory of floats.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Renders a deferred clip's samples into the zeroed span (frames × channels long).</summary>
    public delegate void RenderInto(Span<float> samples);

    const float FromPcm = 1f / 32768f;
    readonly Lazy<short[]> data;

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int SampleFrames { get; }
    public float Length => SampleFrames / (float)Frequency;

    AudioClip(string name, int frames, int channels, int rate, Lazy<short[]> data)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name; SampleFrames = frames; Channels = channels; Frequency = rate; this.data = data;
    }

    /// <summary>A clip over float samples (interleaved when stereo), stored as 16-bit.</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int rate = 44100)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name, samples.Length / channels, channels, rate, new Lazy<short[]>(ToPcm(samples)));
    }

    /// <summary>A clip over 16-bit PCM samples (interleaved when stereo); the array is taken, not copied.</summary>
    public static AudioClip Create(string name, short[] samples, int channels = 1, int rate = 44100)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name, samples.Length / channels, channels, rate, new Lazy<short[]>(samples));
    }

    /// <summary>
    /// A clip whose samples are rendered on first use into working memory outside the managed
    /// heap, then kept as 16-bit: no float copy of the sound outlives the rendering.
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int rate, RenderInto render)
    {
        int expected = frames * channels;
        return new AudioClip(name, frames, channels, rate, new Lazy<short[]>(() =>
        {
            using var scratch = new ScratchSamples(expected);
            render(scratch.Span);
            return ToPcm(scratch.Span);
        }, LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>A deferred clip from a renderer that returns its samples; a few too many or too few do not break playback.</summary>
    public static AudioClip Deferred(string name, int frames, int channels, int rate, Func<float[]> render) =>
        Deferred(name, frames, channels, rate, into =>
        {
            var s = render();
            s.AsSpan(0, Math.Min(s.Length, into.Length)).CopyTo(into);
        });

    static short[] ToPcm(ReadOnlySpan<float> f)
    {
        var s = new short[f.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(MathF.Round(f[i] * 32768f), short.MinValue, short.MaxValue);
        return s;
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsLoaded => data.IsValueCreated;

    /// <summary>Starts rendering a deferred clip on a worker thread so first play does not stall.</summary>
    public void Prepare()
    {
        if (!data.IsValueCreated) Task.Run(() => _ = data.Value);
    }

    /// <summary>The samples as floats, interleaved, in a new array (renders a deferred clip now if needed).</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var s = data.Value;
            var f = new float[s.Length];
            for (int i = 0; i < f.Length; i++) f[i] = s[i] * FromPcm;
            return f;
        }
    }

    /// <summary>The stored 16-bit samples, for the mixer.</summary>
    internal short[] Raw => data.Value;

    /// <summary>Scale from a stored sample to -1..1.</summary>
    internal const float PcmScale = FromPcm;

    /// <summary>Copies samples starting at a frame into <paramref name="into"/>, as floats.</summary>
    public bool GetData(float[] into, int offsetFrames)
    {
        var s = data.Value;
        int start = offsetFrames * Channels;
        if (start < 0 || start > s.Length) return false;
        int n = Math.Min(into.Length, s.Length - start);
        for (int i = 0; i < n; i++) into[i] = s[start + i] * FromPcm;
        return true;
    }

    /// <summary>Peak absolute sample value (for tests and level checks).</summary>
    public float Peak()
    {
        int p = 0;
        foreach (var v in data.Value) p = Math.Max(p, Math.Abs((int)v));
        return p * FromPcm;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
