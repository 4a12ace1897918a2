/*
 * Checks the synthesiser by rendering effects and songs to samples and measuring them, with no
 * host or mixer involved. Tones are judged by peak, zero crossings and RMS rather than against
 * stored waveforms, so a change in rendering detail passes as long as the audible property holds.
 * Envelopes and note names are checked on their own as plain calculations. Songs go from text
 * lines through patterns and a play order to a clip: notation is checked when the clip is made,
 * and samples are rendered only when they are needed.
 */
using Brightvale.Engine.Audio;
using Xunit;

namespace Brightvale.Tests.Audio;

public sealed class SynthTests
{
    // Two example effects in the style the game's sound set is made with.
    static SoundEffect Lockon() => new SoundEffect("SeLockon")
        .Add(new Tone { Wave = Wave.Square, Duty = 0.25f, Frequency = 880, SlideTo = 1760, Duration = 0.06f, Envelope = Envelope.Pluck, Volume = 0.5f })
        .Add(new Tone { Wave = Wave.Square, Duty = 0.25f, Frequency = 1320, Duration = 0.05f, Envelope = Envelope.Pluck, Volume = 0.4f, Start = 0.07f })
        .WithEcho(0.08f, 0.35f, 0.4f);

    /// <summary>
    /// Noise with a closing low pass lies over a sine falling from 120 to 35 Hz. The with
    /// expression changes a copy of the Pluck envelope, so the shared preset keeps its own decay.
    /// </summary>
    static SoundEffect Explosion() => new SoundEffect("SeExplosion")
        .Add(new Tone { Wave = Wave.Noise, Frequency = 6000, SlideTo = 300, Duration = 0.5f, Envelope = new Envelope(0.002f, 0.4f, 0.1f, 0.3f), Volume = 0.9f, LowPass = 5000, LowPassTo = 400 })
        .Add(new Tone { Wave = Wave.Sine, Frequency = 120, SlideTo = 35, Duration = 0.35f, Envelope = Envelope.Pluck with { Decay = 0.3f }, Volume = 0.8f });

    [Fact]
    public void ExampleEffectsRenderAudibleBoundedClipsOfTheirLength()
    {
        foreach (var fx in new[] { Lockon(), Explosion() })
        {
            var clip = fx.ToClip();
            Assert.Equal(fx.Length, clip.Length, 2);
            float peak = clip.Peak();
            Assert.InRange(peak, 0.05f, 1f);
            // NaN is looked for sample by sample because it compares false with everything, so a
            // peak found by comparison could pass over it.
            Assert.DoesNotContain(clip.Samples.ToArray(), s => float.IsNaN(s));
        }
    }

    [Fact]
    public void PitchSlideRaisesTheZeroCrossingRate()
    {
        // This envelope stays at full level from start to end, so only the pitch can change the
        // number of crossings.
        var fx = new SoundEffect("slide").Add(new Tone { Wave = Wave.Sine, Frequency = 200, SlideTo = 800, Duration = 1f, Envelope = new Envelope(0, 0, 1, 0) });
        var s = fx.RenderSamples();
        int Crossings(int from, int to) { int n = 0; for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 != s[i] < 0) n++; return n; }
        int early = Crossings(0, 4410), late = Crossings(s.Length - 4410, s.Length);
        // A sine crosses zero twice per cycle: 220 Hz gives about 44 crossings in 0.1 s and 780 Hz
        // about 156. The ranges leave room for the exact curve of the slide.
        Assert.InRange(early, 40, 60);   // ~220 Hz over 0.1 s
        Assert.InRange(late, 140, 170);  // ~780 Hz
    }

    [Fact]
    public void LowPassTamesAHighTone()
    {
        // RMS is a mean over the samples, so the two renders compare by level. A cut-off of 0
        // serves as the reference; at 300 even the saw's lowest partial, 6000 Hz, lies more than
        // four octaves above the filter.
        float Rms(float lp)
        {
            var s = new SoundEffect("f").Add(new Tone { Wave = Wave.Saw, Frequency = 6000, Duration = 0.3f, Envelope = new Envelope(0, 0, 1, 0), LowPass = lp }).RenderSamples();
            double sum = 0; foreach (var v in s) sum += v * v;
            return (float)Math.Sqrt(sum / s.Length);
        }
        Assert.True(Rms(300) < Rms(0) * 0.2f);
    }

    [Fact]
    public void EnvelopeShape()
    {
        // Attack 0.1 s, decay 0.1 s, sustain 0.5, release 0.2 s, with the note held for 1 s. At
        // 0.05 s the attack is half way up; at 1.1 s the release is half done, so 0.5 has fallen
        // to 0.25; by 1.2 s it is silent.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, e.Level(0.05f, 1), 3);
        Assert.Equal(1f, e.Level(0.1f, 1), 3);
        Assert.Equal(0.5f, e.Level(0.5f, 1), 3);
        Assert.Equal(0.25f, e.Level(1.1f, 1), 3);
        Assert.Equal(0f, e.Level(1.3f, 1), 3);
    }

    /// <summary>
    /// Numbers follow 12 * (octave + 1) + semitone: F#3 is 48 + 6 = 54 and Bb5 is 72 + 10 = 82. In
    /// C-1 the minus belongs to the octave, which makes it 0.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C-1", 0)]
    public void NoteNames(string name, int note) => Assert.Equal(note, Pattern.ParseNote(name));

    /// <summary>
    /// In turn: a letter that is no note here, a missing octave, and an octave that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void BadNoteNamesAreRejected(string name) => Assert.Throws<FormatException>(() => Pattern.ParseNote(name));

    /// <summary>
    /// Builds a new song on each call, so a test can add a faulty pattern without touching
    /// another's. In a line each token is one step: a dash holds the note before it, and x strikes
    /// the instrument's DefaultNote.
    /// </summary>
    static Song Demo()
    {
        var song = new Song("BgmMain") { Tempo = 150, Echo = new Echo(0.2f, 0.3f, 0.25f) }
            .Instrument("lead", new Instrument { Wave = Wave.Square, Duty = 0.25f, Volume = 0.25f, VibratoRate = 5, VibratoDepth = 0.2f })
            .Instrument("bass", new Instrument { Wave = Wave.Triangle, Volume = 0.4f, Transpose = -12 })
            .Instrument("kick", new Instrument { Wave = Wave.Sine, Envelope = Envelope.Pluck, SlideSemitones = 24, SlideTime = 0.04f, DefaultNote = "C2", Volume = 0.7f })
            .Instrument("hat", new Instrument { Wave = Wave.Noise, Envelope = Envelope.Pluck with { Decay = 0.03f }, DefaultNote = "C8", Volume = 0.15f, HighPass = 6000 })
            .Pattern("A", new Pattern(16)
                .Line("lead", "E5 - G5 . A5 - - . B5 . A5 . G5 - E5 .")
                .Line("bass", "A3 - - - A3 - - - F3 - - - G3 - - -")
                .Line("kick", "x . . . x . . . x . . . x . . .")
                .Line("hat", ". . x . . . x . . . x . . . x ."))
            .Pattern("B", new Pattern(16)
                .Line("lead", "C6 - - - B5 - - - A5 - - - - - - -")
                .Line("bass", "F3 - - - G3 - - - A3 - - - - - - -"));
        song.Play("A", "A", "B", "A");
        return song;
    }

    [Fact]
    public void SongRendersLazilyToItsExactLength()
    {
        var song = Demo();
        var clip = song.ToClip();
        // Must be asked before Peak, which needs the samples and so makes the clip load.
        Assert.False(clip.IsLoaded);
        // Four patterns of 16 steps at 0.1 s each: 6.4 s.
        Assert.Equal(64 * 60f / 150 / 4, clip.Length, 3); // 64 steps of a sixteenth at 150 bpm
        Assert.InRange(clip.Peak(), 0.05f, 1f);
        Assert.True(clip.IsLoaded);
        // Loop seam: the tails of the end sound over the start, so the first samples are not silent.
        Assert.NotEqual(0f, clip.Samples[5]);
    }

    [Fact]
    public void BadNotationFailsWhenTheClipIsMadeNotWhenItPlays()
    {
        var song = Demo();
        // Opens with a hold when there is no note yet to hold. Building the pattern and queuing it
        // must not throw, since only ToClip is inside the assert.
        song.Patterns["C"] = new Pattern(4).Line("lead", "- C4 . .");
        song.Play("C");
        Assert.Throws<FormatException>(() => song.ToClip());
        var unknown = Demo();
        // No instrument is called organ in the demo song, so the lookup fails with a different
        // exception from the notation errors.
        unknown.Patterns["D"] = new Pattern(4).Line("organ", "C4 . . .");
        unknown.Play("D");
        Assert.Throws<KeyNotFoundException>(() => unknown.ToClip());
        var tooLong = Demo();
        // Three steps in a pattern of two.
        tooLong.Patterns["E"] = new Pattern(2).Line("lead", "C4 D4 E4");
        tooLong.Play("E");
        Assert.Throws<FormatException>(() => tooLong.ToClip());
    }
}
