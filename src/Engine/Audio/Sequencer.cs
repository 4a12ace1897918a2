using System.Globalization;

namespace Brightvale.Engine.Audio;

/// <summary>How a song's channel sounds a note: oscillator, envelope, filters, slides.</summary>
public sealed class Instrument
{
    public Wave Wave { get; set; } = Wave.Square;
    public float Duty { get; set; } = 0.5f;
    public Envelope Envelope { get; set; } = Envelope.Organ;
    public float Volume { get; set; } = 0.3f;
    public float LowPass { get; set; }
    public float? LowPassTo { get; set; }
    public float HighPass { get; set; }
    public float Resonance { get; set; }
    /// <summary>Semitones the pitch starts away from the note and slides in from (kick drums, swoops).</summary>
    public float SlideSemitones { get; set; }
    /// <summary>Seconds of that slide (0: the whole note).</summary>
    public float SlideTime { get; set; }
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }
    /// <summary>Share of the written note length held before the release (1 = legato).</summary>
    public float Gate { get; set; } = 0.9f;
    /// <summary>Transposes every note by semitones.</summary>
    public int Transpose { get; set; }
    /// <summary>Note played by the step token "x" (drums), as a note name.</summary>
    public string DefaultNote { get; set; } = "C4";

    internal Tone ToneFor(float note, float start, float seconds, int seed)
    {
        note += Transpose;
        float f = Synth.NoteFrequency(note);
        return new Tone
        {
            Wave = Wave, Duty = Duty, Envelope = Envelope, Volume = Volume,
            LowPass = LowPass, LowPassTo = LowPassTo, HighPass = HighPass, Resonance = Resonance,
            Frequency = SlideSemitones != 0 ? Synth.NoteFrequency(note + SlideSemitones) : f,
            SlideTo = SlideSemitones != 0 ? f : null, SlideTime = SlideTime,
            VibratoRate = VibratoRate, VibratoDepth = VibratoDepth,
            Duration = MathF.Max(0.005f, seconds * Math.Clamp(Gate, 0.05f, 1f)), Start = start, Seed = seed,
        };
    }
}

/// <summary>
/// A bar-sized block of steps, one line per instrument. A line is a list of step tokens
/// separated by spaces: a note name ("C4", "F#3", "Bb5") starts a note, "x" starts the
/// instrument's default note, "-" holds the note before, "." is a rest.
/// </summary>
public sealed class Pattern
{
    internal readonly List<(string instrument, string notation)> lines = new();

    public int Steps { get; }

    public Pattern(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        Steps = steps;
    }

    /// <summary>Adds a line for an instrument; several lines may use one instrument (chords).</summary>
    public Pattern Line(string instrument, string notation)
    {
        lines.Add((instrument, notation));
        return this;
    }

    /// <summary>Parses a note name to a note number (C4 = 60, A4 = 69); throws <see cref="FormatException"/>.</summary>
    public static int ParseNote(string token)
    {
        if (token.Length < 2) throw new FormatException($"not a note: \"{token}\"");
        int baseNote = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: \"{token}\""),
        };
        int i = 1;
        if (token[i] == '#') { baseNote++; i++; }
        else if (token[i] == 'b') { baseNote--; i++; }
        if (!int.TryParse(token.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            throw new FormatException($"not a note: \"{token}\"");
        return (octave + 1) * 12 + baseNote;
    }

    internal IEnumerable<(string instrument, int step, int length, int note)> Notes(Func<string, Instrument> lookup)
    {
        foreach (var (instrument, notation) in lines)
        {
            var inst = lookup(instrument);
            var tokens = notation.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length > Steps) throw new FormatException($"line of \"{instrument}\" has {tokens.Length} steps, the pattern {Steps}");
            int start = -1, note = 0;
            for (int s = 0; s <= tokens.Length; s++)
            {
                string tok = s < tokens.Length ? tokens[s] : ".";
                if (tok == "-")
                {
                    if (start < 0) throw new FormatException($"hold without a note in the line of \"{instrument}\"");
                    continue;
                }
                if (start >= 0) { yield return (instrument, start, s - start, note); start = -1; }
                if (tok == ".") continue;
                note = tok == "x" ? ParseNote(inst.DefaultNote) : ParseNote(tok);
                start = s;
            }
        }
    }
}

/// <summary>
/// A piece of music: instruments, patterns and the order in which the patterns play, at a tempo.
/// <see cref="ToClip"/> gives a clip whose samples are rendered on first use and kept.
/// </summary>
public sealed class Song
{
    public string Name { get; }
    /// <summary>Beats a minute.</summary>
    public float Tempo { get; set; } = 120f;
    public int StepsPerBeat { get; set; } = 4;
    public Dictionary<string, Instrument> Instruments { get; } = new();
    public Dictionary<string, Pattern> Patterns { get; } = new();
    /// <summary>Pattern names in playing order.</summary>
    public List<string> Order { get; } = new();
    public Echo? Echo { get; set; }
    public float Gain { get; set; } = 1f;
    public int Rate { get; set; } = Synth.DefaultRate;
    /// <summary>Made to loop: tails of the last notes and echoes sound over the start instead of lengthening the clip.</summary>
    public bool Looping { get; set; } = true;

    public Song(string name) => Name = name;

    public Song Instrument(string name, Instrument instrument) { Instruments[name] = instrument; return this; }
    public Song Pattern(string name, Pattern pattern) { Patterns[name] = pattern; return this; }
    public Song Play(params string[] patternNames) { Order.AddRange(patternNames); return this; }

    public float StepSeconds => 60f / Tempo / StepsPerBeat;

    int TotalSteps
    {
        get
        {
            int n = 0;
            foreach (var p in Order) n += PatternOf(p).Steps;
            return n;
        }
    }

    Pattern PatternOf(string name) => Patterns.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"song \"{Name}\" has no pattern \"{name}\"");

    Instrument InstrumentOf(string name) => Instruments.TryGetValue(name, out var i) ? i : throw new KeyNotFoundException($"song \"{Name}\" has no instrument \"{name}\"");

    /// <summary>Every note as a tone placed in time (checks the notation).</summary>
    public List<Tone> Arrange()
    {
        if (!(Tempo > 0) || StepsPerBeat <= 0) throw new InvalidOperationException($"song \"{Name}\": tempo and steps per beat must be positive");
        var tones = new List<Tone>();
        float step = StepSeconds;
        int at = 0, seed = 1;
        foreach (var pname in Order)
        {
            var p = PatternOf(pname);
            foreach (var (inst, s, len, note) in p.Notes(InstrumentOf))
                tones.Add(InstrumentOf(inst).ToneFor(note, (at + s) * step, len * step, seed++));
            at += p.Steps;
        }
        return tones;
    }

    /// <summary>Length of the rendered clip in seconds.</summary>
    public float Length
    {
        get
        {
            float body = TotalSteps * StepSeconds;
            if (Looping) return body;
            float end = body;
            foreach (var t in Arrange()) end = MathF.Max(end, t.TotalLength);
            if (Echo is { } e) end += Synth.EchoTail(e);
            return end;
        }
    }

    public float[] Render()
    {
        var tones = Arrange();
        int frames = Math.Max(1, (int)MathF.Ceiling(Length * Rate));
        float[] buf;
        if (Looping)
        {
            // Render with room for tails, then fold the tails onto the start.
            float longest = 0;
            foreach (var t in tones) longest = MathF.Max(longest, t.TotalLength);
            int full = Math.Max(frames, (int)MathF.Ceiling(longest * Rate) + 1);
            var wide = new float[full];
            foreach (var t in tones) Synth.RenderTone(t, wide, Rate, (int)MathF.Round(t.Start * Rate));
            buf = new float[frames];
            for (int i = 0; i < full; i++) buf[i % frames] += wide[i];
            if (Echo is { } e) Synth.ApplyEcho(buf, Rate, e, wrap: true);
            Synth.Finish(buf, Rate, 0, 0, null, Gain);
        }
        else
        {
            buf = new float[frames];
            foreach (var t in tones) Synth.RenderTone(t, buf, Rate, (int)MathF.Round(t.Start * Rate));
            Synth.Finish(buf, Rate, 0, 0, Echo, Gain);
        }
        return buf;
    }

    /// <summary>A mono clip of the song, rendered on first use (or by <see cref="AudioClip.Prepare"/>).</summary>
    public AudioClip ToClip()
    {
        Arrange(); // fail now, not at first play, when the notation is wrong
        int frames = Math.Max(1, (int)MathF.Ceiling(Length * Rate));
        return AudioClip.Deferred(Name, frames, 1, Rate, Render);
    }
}
