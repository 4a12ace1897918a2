using Brightvale.Engine.Audio;

namespace Brightvale.Game.Core;

/// <summary>
/// Writes the step lines of the game's music from a chord per bar: bass, pads, arpeggios and
/// drums follow templates, the melodies are written out by hand. Keeps the tunes short to write
/// and the parts in harmony with each other.
/// </summary>
internal static class MusicScore
{
    /// <summary>One section of a tune: a chord per bar and the lines that play over it.</summary>
    public sealed class Section
    {
        public required string[] Chords { get; init; }
        /// <summary>Melody per bar, <see cref="MelodyStepsPerBar"/> tokens each (written at a coarser grid, stretched).</summary>
        public string[]? Lead { get; init; }
        public string LeadInstrument { get; init; } = "lead";
        /// <summary>A second melody (answer or harmony) on its own instrument.</summary>
        public string[]? Counter { get; init; }
        public string CounterInstrument { get; init; } = "counter";
        public int MelodyStepsPerBar { get; init; } = 8;
        /// <summary>Bass template per bar ("R 3 5 7 8 10 12", "-", ".").</summary>
        public string? Bass { get; init; }
        public int BassOctave { get; init; } = 2;
        public string? Arp { get; init; }
        public int ArpOctave { get; init; } = 4;
        /// <summary>Sustained chord on three voices around this note (0: none).</summary>
        public int PadCentre { get; init; }
        /// <summary>Drum templates per bar, "x" or "." per step, by instrument.</summary>
        public (string instrument, string template)[] Drums { get; init; } = [];
        /// <summary>Drum templates that replace the normal ones in the last bar.</summary>
        public (string instrument, string template)[]? Fill { get; init; }
        /// <summary>Instrument struck once at the section's start (a cymbal).</summary>
        public string? Crash { get; init; }
    }

    static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static string NoteName(int midi) => Names[((midi % 12) + 12) % 12] + (midi / 12 - 1);

    /// <summary>Root pitch class and the chord's intervals: "Am", "F#m7", "Bb", "Gsus4", "Edim", "Cmaj7", "A7".</summary>
    public static (int root, int[] intervals) Chord(string symbol)
    {
        int root = Pattern.ParseNote(symbol[..(symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1)] + "4") % 12;
        string q = symbol[(symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1)..];
        int[] iv = q switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "dim" => [0, 3, 6],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "add9" => [0, 4, 7, 14],
            _ => throw new FormatException($"unknown chord \"{symbol}\""),
        };
        return (root, iv);
    }

    /// <summary>A template token as a note of the chord, or the token itself for "-" and ".".</summary>
    static string Degree(string token, (int root, int[] iv) chord, int octave)
    {
        if (token is "-" or ".") return token;
        int baseNote = (octave + 1) * 12 + chord.root;
        int seventh = chord.iv.Length > 3 ? chord.iv[3] : 12;
        int offset = token switch
        {
            "R" => 0,
            "3" => chord.iv[1],
            "5" => chord.iv[2],
            "7" => seventh,
            "8" => 12,
            "10" => chord.iv[1] + 12,
            "12" => chord.iv[2] + 12,
            "15" => 24,
            "-5" => chord.iv[2] - 12,
            "-3" => chord.iv[1] - 12,
            "b2" => 1,
            "2" => 2,
            "4" => 5,
            "6" => 9,
            _ => throw new FormatException($"unknown degree \"{token}\""),
        };
        return NoteName(baseNote + offset);
    }

    static string[] Tokens(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Spreads coarse steps over a finer grid: a note or hold is held on, a rest rests on.</summary>
    static IEnumerable<string> Stretch(string[] tokens, int factor)
    {
        foreach (var t in tokens)
        {
            yield return t;
            for (int i = 1; i < factor; i++) yield return t == "." ? "." : "-";
        }
    }

    /// <summary>One pattern per section, named by the section's key, added to the song.</summary>
    public static void Add(Song song, string name, Section s, int stepsPerBar)
    {
        int bars = s.Chords.Length;
        var p = new Pattern(bars * stepsPerBar);
        var chords = s.Chords.Select(Chord).ToArray();

        void Melody(string[]? lines, string instrument)
        {
            if (lines == null) return;
            if (lines.Length != bars) throw new FormatException($"{name}: {lines.Length} melody bars for {bars} chords");
            if (stepsPerBar % s.MelodyStepsPerBar != 0) throw new FormatException($"{name}: melody grid does not divide the bar");
            var all = new List<string>();
            foreach (var bar in lines)
            {
                var t = Tokens(bar);
                if (t.Length != s.MelodyStepsPerBar) throw new FormatException($"{name}: melody bar \"{bar}\" has {t.Length} steps");
                all.AddRange(Stretch(t, stepsPerBar / s.MelodyStepsPerBar));
            }
            p.Line(instrument, string.Join(' ', all));
        }
        Melody(s.Lead, s.LeadInstrument);
        Melody(s.Counter, s.CounterInstrument);

        void FromTemplate(string instrument, string? template, int octave)
        {
            if (template == null) return;
            var t = Tokens(template);
            if (t.Length != stepsPerBar) throw new FormatException($"{name}: template \"{template}\" has {t.Length} steps");
            var all = new List<string>();
            for (int b = 0; b < bars; b++)
                foreach (var tok in t)
                    all.Add(Degree(tok, chords[b], octave));
            p.Line(instrument, string.Join(' ', all));
        }
        FromTemplate("bass", s.Bass, s.BassOctave);
        FromTemplate("arp", s.Arp, s.ArpOctave);

        if (s.PadCentre > 0)
        {
            // Three voices, each chord tone placed closest above centre - 6: smooth voice leading.
            var voices = new List<string>[3];
            for (int v = 0; v < 3; v++) voices[v] = new List<string>();
            for (int b = 0; b < bars; b++)
            {
                var (root, iv) = chords[b];
                var notes = iv.Take(3).Select(i =>
                {
                    int pc = (root + i) % 12;
                    int n = s.PadCentre - 6 + ((pc - (s.PadCentre - 6)) % 12 + 12) % 12;
                    return n;
                }).OrderBy(n => n).ToArray();
                for (int v = 0; v < 3; v++)
                {
                    voices[v].Add(NoteName(notes[v]));
                    for (int k = 1; k < stepsPerBar; k++) voices[v].Add("-");
                }
            }
            foreach (var v in voices) p.Line("pad", string.Join(' ', v));
        }

        var drumLines = new Dictionary<string, List<string>>();
        foreach (var (inst, _) in s.Drums.Concat(s.Fill ?? []))
            if (!drumLines.ContainsKey(inst)) drumLines[inst] = new List<string>();
        for (int b = 0; b < bars; b++)
        {
            var set = b == bars - 1 && s.Fill != null ? s.Fill : s.Drums;
            foreach (var (inst, list) in drumLines)
            {
                var tpl = set.FirstOrDefault(d => d.instrument == inst).template;
                var t = tpl == null ? Enumerable.Repeat(".", stepsPerBar).ToArray() : Tokens(tpl);
                if (t.Length != stepsPerBar) throw new FormatException($"{name}: drum template \"{tpl}\" has {t.Length} steps");
                list.AddRange(t);
            }
        }
        foreach (var (inst, list) in drumLines) p.Line(inst, string.Join(' ', list));

        if (s.Crash != null) p.Line(s.Crash, "x");
        song.Pattern(name, p);
    }

    // Drum kit shared by the tunes.
    public static Instrument Kick(float volume = 0.55f) => new()
    {
        Wave = Wave.Sine, DefaultNote = "A1", SlideSemitones = 26, SlideTime = 0.045f,
        Envelope = new Envelope(0.001f, 0.2f, 0f, 0.04f), Gate = 1f, Volume = volume,
    };

    public static Instrument Snare(float volume = 0.28f) => new()
    {
        Wave = Wave.Noise, DefaultNote = "C8", Envelope = new Envelope(0.001f, 0.13f, 0f, 0.05f),
        LowPass = 9000, HighPass = 300, Gate = 1f, Volume = volume,
    };

    public static Instrument SnareBody(float volume = 0.22f) => new()
    {
        Wave = Wave.Triangle, DefaultNote = "G3", SlideSemitones = 7, SlideTime = 0.03f,
        Envelope = new Envelope(0.001f, 0.07f, 0f, 0.02f), Gate = 1f, Volume = volume,
    };

    public static Instrument Hat(float volume = 0.09f) => new()
    {
        Wave = Wave.Noise, DefaultNote = "C9", Envelope = new Envelope(0.001f, 0.035f, 0f, 0.01f),
        HighPass = 6500, Gate = 1f, Volume = volume,
    };

    public static Instrument Cymbal(float volume = 0.12f) => new()
    {
        Wave = Wave.Noise, DefaultNote = "B8", Envelope = new Envelope(0.002f, 1.4f, 0f, 0.3f),
        HighPass = 4000, Gate = 1f, Volume = volume,
    };

    public static Instrument Tom(float volume = 0.35f) => new()
    {
        Wave = Wave.Sine, DefaultNote = "D2", SlideSemitones = 12, SlideTime = 0.08f,
        Envelope = new Envelope(0.001f, 0.25f, 0f, 0.05f), Gate = 1f, Volume = volume,
    };
}
