using Brightvale.Engine.Audio;
using Xunit;

namespace Brightvale.Tests.Core;

public sealed class GameSoundsTests
{
    [Theory]
    [InlineData("BgmMain", true, 60, 90)]
    [InlineData("BgmBoss", true, 30, 90)]
    [InlineData("BgmOverture", true, 70, 100)]
    [InlineData("BgmGameOver", false, 4, 15)]
    [InlineData("BgmStageClear", false, 3, 10)]
    public void TunesHaveTheirLengthsAndLoopFlags(string name, bool loops, float min, float max)
    {
        Assert.Equal(loops, GameSounds.IsLoopingTune(name));
        Assert.InRange(GameSounds.Get(name).Length, min, max);
    }

    [Fact]
    public void ClipsAreMadeOncePerProcessAndNamedAfterTheirFields()
    {
        Assert.NotEmpty(GameSounds.All);
        Assert.All(GameSounds.All, kv => Assert.Equal(kv.Key, kv.Value.Name));
        Assert.Same(GameSounds.Get("SeLockon"), GameSounds.All["SeLockon"]);
        Assert.Same(GameSounds.RenderAhead(), GameSounds.RenderAhead());
    }

    [Fact]
    public void TheOvertureThemeStartsFreshAt34_15Seconds()
    {
        var tones = GameSounds.Overture().Arrange();
        // a bar line: the melody, bass and pad all strike there ...
        Assert.True(tones.Count(t => MathF.Abs(t.Start - 34.15f) < 0.002f) >= 4);
        // ... and no note is still held across it, so the passage does not begin mid-phrase
        Assert.DoesNotContain(tones, t => t.Start < 34.1f && t.Start + t.Duration > 34.16f);
    }

    [Fact]
    public void EffectsAreShortAudibleAndUnclipped()
    {
        foreach (var e in GameSounds.Effects())
        {
            var clip = GameSounds.Get(e.Name);
            Assert.InRange(clip.Length, 0.01f, 3f);
            Assert.InRange(clip.Peak(), 0.2f, GameSounds.PeakLimit + 1e-4f);
        }
        // the vulcan fires eight times a second: each shot is over before the next
        Assert.True(GameSounds.Get("SeMycharaBom00").Length < 0.125f);
        Assert.True(GameSounds.Get("SeMycharaBom01").Length > GameSounds.Get("SeMycharaBom00").Length);
    }

    [Fact]
    public void TheStageThemeLoopsWithoutAGapOrAClick()
    {
        var clip = GameSounds.Get("BgmMain");
        var s = clip.Samples.ToArray();
        Assert.InRange(clip.Peak(), 0.5f, GameSounds.PeakLimit + 1e-4f);
        // The wrap from the last sample to the first is no larger a step than the music takes 99 times
        // in 100 anyway (the largest step of all would hide a click behind the loudest attack).
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typicalStep = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalStep, $"seam step {seam} over the 99th percentile step {typicalStep}");
        // and the slope runs on through the seam: the step into the wrap matches the steps beside it
        float before = s[^1] - s[^2], across = s[0] - s[^1], after = s[1] - s[0];
        Assert.True(MathF.Abs(across - (before + after) / 2) <= typicalStep, $"slope breaks at the seam: {before} {across} {after}");
        // never a silent half second: the music keeps going through every section
        int window = clip.Frequency / 2;
        for (int at = 0; at + window <= s.Length; at += window)
        {
            double sum = 0;
            for (int i = at; i < at + window; i++) sum += s[i] * s[i];
            Assert.True(Math.Sqrt(sum / window) > 0.02, $"quiet at {at / (float)clip.Frequency:0.0} s");
        }
    }

    [Fact]
    public void AMisspeltTuneFailsWhenTheSongIsBuilt()
    {
        var song = new Song("Bad").Instrument("lead", new Instrument());
        Assert.Throws<FormatException>(() => MusicScore.Add(song, "A", new MusicScore.Section { Chords = ["Am"], Lead = ["A4 - -"] }, 16));
        Assert.Throws<FormatException>(() => MusicScore.Chord("Hm"));
        var (root, intervals) = MusicScore.Chord("Am");
        Assert.Equal(9, root);
        Assert.Equal([0, 3, 7], intervals);
        (root, intervals) = MusicScore.Chord("Bbm7");
        Assert.Equal(10, root);
        Assert.Equal([0, 3, 7, 10], intervals);
    }
    [Fact]
    public void RenderedMusicIsHeldAtTwoBytesASampleWithNoFloatCopyLeftBehind()
    {
        GameSounds.RenderAhead().Wait(); // nothing else renders while this one is counted
        var song = GameSounds.Main();
        song.Arrange();
        int frames = (int)MathF.Ceiling(song.Length * song.Rate);
        var clip = AudioClip.Deferred("probe", frames, 1, song.Rate, into => GameSounds.RenderSong(song, into));

        long before = GC.GetTotalAllocatedBytes(precise: true);
        float peak = clip.Peak(); // renders it
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.InRange(peak, 0.1f, GameSounds.PeakLimit + 0.001f);
        // The 16-bit samples and the notes' bookkeeping; a float copy alone would be twice the samples.
        Assert.InRange(allocated, frames * 2L, frames * 3L);
    }
}
