using Brightvale.Engine.Audio;

namespace Brightvale.Game.Core;

/// <summary>
/// The game's 45 clips, synthesised once per process and shared by every scene's sound
/// controller. Clips exist at once with their lengths; their samples are rendered on first use,
/// or ahead of time on worker threads by <see cref="RenderAhead"/> (effects first, then music),
/// so neither start-up nor the first play of a tune stalls a frame.
/// </summary>
public static partial class GameSounds
{
    /// <summary>The music clips, in the order the sound controller declares them.</summary>
    public static readonly IReadOnlyList<string> MusicNames = ["BgmMain", "BgmGameOver", "BgmStageClear", "BgmBoss", "BgmOverture"];

    static readonly Lazy<Dictionary<string, AudioClip>> clips = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly HashSet<string> loopingTunes = new();
    static Task? rendering;
    static readonly object gate = new();

    /// <summary>Every clip by its field name on the sound controller.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All => clips.Value;

    public static AudioClip Get(string name) => clips.Value[name];

    /// <summary>Whether a tune was composed to loop (its tails fold onto its start).</summary>
    public static bool IsLoopingTune(string name) { _ = clips.Value; return loopingTunes.Contains(name); }

    static Dictionary<string, AudioClip> Build()
    {
        var d = new Dictionary<string, AudioClip>();
        foreach (var e in Effects())
        {
            int frames = Math.Max(1, (int)MathF.Ceiling(e.Length * e.Rate));
            var effect = e;
            d.Add(e.Name, AudioClip.Deferred(e.Name, frames, 1, e.Rate, into => RenderEffect(effect, into)));
        }
        foreach (var song in (Song[])[Main(), GameOver(), StageClear(), Boss(), Overture()])
        {
            song.Arrange(); // a slip in the notation fails here, not at first play
            int frames = Math.Max(1, (int)MathF.Ceiling(song.Length * song.Rate));
            var tune = song;
            d.Add(song.Name, AudioClip.Deferred(song.Name, frames, 1, song.Rate, into => RenderSong(tune, into)));
            if (song.Looping) loopingTunes.Add(song.Name);
        }
        return d;
    }

    /// <summary>
    /// Starts making the clips (effects laid out, the five songs arranged) on a worker, so it happens
    /// while the window is being made; the first use of <see cref="All"/> waits for it.
    /// </summary>
    public static void ArrangeAhead() => Task.Run(() =>
    {
        _ = clips.Value;
        Brightvale.Engine.Hosting.StartupTimeline.Mark("sounds arranged");
    });

    /// <summary>
    /// Starts rendering every clip on worker threads, effects before music (the overture first:
    /// the title plays it). Once per process; later calls return the same task.
    /// </summary>
    public static Task RenderAhead()
    {
        lock (gate)
        {
            return rendering ??= Task.Run(() =>
            {
                var all = clips.Value;
                var effects = all.Values.Where(c => !MusicNames.Contains(c.Name)).ToArray();
                Parallel.ForEach(effects, Workers, Render);
                // One tune at a time: each is already worked on in slices.
                foreach (var tune in MusicNames.OrderBy(n => n == "BgmOverture" ? 0 : 1).Select(n => all[n])) Render(tune);
            });
        }
    }

    static void Render(AudioClip clip) => clip.GetData([], 0);

    // Rendering takes half the cores at most: the first frames (the main thread, the JIT and a
    // software rasteriser's threads) must not wait behind music that is not playing yet.
    static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    /// <summary>
    /// Renders a tune as the sequencer does, but its notes in time slices on several workers:
    /// a minute of music is ready in a fraction of a second. The slices are worked in scratch
    /// memory, given back as soon as they are summed: as arrays they were large-object garbage
    /// at three times the music's size, held long after start-up.
    /// </summary>
    internal static void RenderSong(Song song, Span<float> result)
    {
        var tones = song.Arrange();
        int rate = song.Rate;
        int frames = result.Length;

        int slices = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var groups = tones.GroupBy(t => Math.Min(slices - 1, (int)(t.Start * rate * slices / frames))).ToArray();
        var parts = new (int from, ScratchSamples buf)[groups.Length];
        try
        {
            Parallel.For(0, groups.Length, Workers, g =>
            {
                int from = int.MaxValue, to = 0;
                foreach (var t in groups[g])
                {
                    int at = (int)MathF.Round(t.Start * rate);
                    from = Math.Min(from, at);
                    to = Math.Max(to, at + (int)MathF.Ceiling((t.Duration + t.Envelope.Release) * rate) + 1);
                }
                // Tails past the end only count when they fold over the start of a loop.
                if (!song.Looping) to = Math.Min(to, frames);
                var scratch = new ScratchSamples(Math.Max(0, to - from));
                parts[g] = (from, scratch);
                var buf = scratch.Span;
                foreach (var t in groups[g]) Synth.RenderTone(t, buf, rate, (int)MathF.Round(t.Start * rate) - from);
            });
            // Summed in slice order, so the result is the same on every run and every machine.
            foreach (var (from, buf) in parts)
            {
                ReadOnlySpan<float> part = buf.Span;
                for (int i = 0; i < part.Length; i++)
                {
                    int at = from + i;
                    // Looping: tails past the end sound over the start, so the loop point is seamless.
                    if (song.Looping) result[at % frames] += part[i];
                    else result[at] += part[i];
                }
            }
        }
        finally
        {
            foreach (var (_, buf) in parts) buf?.Dispose();
        }
        if (song.Echo is { } e) Synth.ApplyEcho(result, rate, e, wrap: song.Looping);
        Level(result, song.Gain);
    }

    /// <summary>Renders an effect's layers and echo (effects here use no mix-level filter).</summary>
    internal static void RenderEffect(SoundEffect effect, Span<float> buf)
    {
        foreach (var t in effect.Layers) Synth.RenderTone(t, buf, effect.Rate, (int)(t.Start * effect.Rate));
        if (effect.Echo is { } e) Synth.ApplyEcho(buf, effect.Rate, e, wrap: false);
        Level(buf, effect.Gain);
    }

    /// <summary>Most a clip may reach: a little headroom for the mixer.</summary>
    public const float PeakLimit = 0.95f;

    /// <summary>Applies the gain, scaled down as a whole where the peak would pass <see cref="PeakLimit"/> (no clipping).</summary>
    static void Level(Span<float> buf, float gain)
    {
        float peak = 0;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        float g = peak * gain > PeakLimit ? PeakLimit / peak : gain;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }
}
