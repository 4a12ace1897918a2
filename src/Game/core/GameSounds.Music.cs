/*
 * Writes the background music as data: each method creates a new Song, gives it named instruments,
 * adds named sections and ends with Play, which lists the sections in playing order. A Section
 * pairs one chord per bar with text patterns for melody, bass, arpeggio and drums, one token per
 * step. Names have to agree throughout: drum names between Kit and AddKit, section names between
 * Add and Play. The last argument to Add equals four beats times the song's StepsPerBeat, so the
 * two change together.
 */
using Brightvale.Engine.Audio;
using static Brightvale.Game.Core.MusicScore;

namespace Brightvale.Game.Core;

// The five tunes. Each is a few sections over a chord per bar; melodies are written in eighths.
public static partial class GameSounds
{
    /// <summary>Tempo at which twelve bars of four beats last exactly 34.15 s: the title starts the overture's theme there.</summary>
    public const float OvertureTempo = 12 * 4 * 60 / 34.15f;

    const string Kick4 = "x . . . x . . . x . . . x . . .";
    /// <summary>
    /// Adds a hit on step 7, counted from 0, to Kick4; coming right before the third beat, it
    /// pushes the bar forward.
    /// </summary>
    const string KickDrive = "x . . . x . . x x . . . x . . .";
    /// <summary>
    /// With four steps to a beat, steps 4 and 12 are beats two and four.
    /// </summary>
    const string Backbeat = ". . . . x . . . . . . . x . . .";
    const string Hat8 = "x . x . x . x . x . x . x . x .";
    const string Hat16 = "x x x x x x x x x x x x x x x x";
    /// <summary>
    /// Begins like Backbeat, then adds step 8 and an unbroken run from step 10 to the end of the
    /// bar.
    /// </summary>
    const string FillSnare = ". . . . x . . . x . x x x x x x";
    /// <summary>
    /// Hits the same steps as Kick4, so the beat stays steady under the snare run.
    /// </summary>
    const string FillKick = "x . . . x . . . x . . . x . . .";

    /// <summary>
    /// One snare pattern drives two instruments, so snare and snareBody strike together as layers
    /// of one drum. Tom and cymbal are left out: sections name the cymbal through Crash and write
    /// their tom patterns out themselves.
    /// </summary>
    static (string, string)[] Kit(string kick, string snare, string hat) =>
        [("kick", kick), ("snare", snare), ("snareBody", snare), ("hat", hat)];

    /// <summary>
    /// One factor scales all six volumes, which keeps the balance within the kit: Boss passes 1.1
    /// for a kick of 0.55, Overture 0.6 for a kick of 0.3. Callers drop the returned song, so this
    /// relies on Instrument changing the song it is called on.
    /// </summary>
    static Song AddKit(Song song, float level = 1f) => song
        .Instrument("kick", Kick(0.5f * level))
        .Instrument("snare", Snare(0.24f * level))
        .Instrument("snareBody", SnareBody(0.18f * level))
        .Instrument("hat", Hat(0.07f * level))
        .Instrument("cymbal", Cymbal(0.1f * level))
        .Instrument("tom", Tom(0.3f * level));

    /// <summary>The stage theme: A minor, driving, 40 bars (64 s), loops back to its intro.</summary>
    internal static Song Main()
    {
        // At 150 beats a minute a sixteenth lasts 0.1 s, so the echo's 0.3 is three steps and
        // falls on the grid; a new tempo needs a new echo time. The counter's Transpose of 12 puts
        // it an octave up.
        var song = new Song("BgmMain") { Tempo = 150, StepsPerBeat = 4, Echo = new Echo(0.3f, 0.22f, 0.12f), Looping = true, Gain = 0.95f }
            .Instrument("lead", new Instrument { Wave = Wave.Square, Duty = 0.25f, Envelope = new Envelope(0.005f, 0.1f, 0.7f, 0.08f), Volume = 0.15f, LowPass = 5000, VibratoRate = 5.5f, VibratoDepth = 0.12f, Gate = 0.92f })
            .Instrument("counter", new Instrument { Wave = Wave.Square, Duty = 0.125f, Envelope = new Envelope(0.002f, 0.25f, 0.25f, 0.1f), Volume = 0.06f, LowPass = 7000, Transpose = 12, Gate = 0.8f })
            .Instrument("bass", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.003f, 0.12f, 0.6f, 0.04f), Volume = 0.22f, LowPass = 1100, Resonance = 0.25f, Gate = 0.85f })
            .Instrument("arp", new Instrument { Wave = Wave.Square, Envelope = new Envelope(0.002f, 0.09f, 0f, 0.03f), Volume = 0.065f, LowPass = 3500 })
            .Instrument("pad", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.08f, 0.3f, 0.7f, 0.3f), Volume = 0.04f, LowPass = 1400, Gate = 1f });
        AddKit(song);

        // One string per bar with eight tokens, where a dash holds the note before it. The array
        // serves as the lead of A and as both lead and counter of A2, so an edit changes all
        // three, and its length has to stay equal to that of chordsA.
        string[] themeA =
        [
            "E5 - E5 D5 E5 - A5 -", "G5 - F5 - E5 - C5 -", "D5 - E5 - C5 - G4 -", "B4 - C5 D5 B4 - G4 -",
            "E5 - E5 D5 E5 - A5 -", "C6 - B5 - A5 - F5 -", "G5 - A5 - B5 - D6 -", "B5 - - - G#5 - E5 -",
        ];
        // The closing E major is the dominant of A minor. Every section of this song ends on it,
        // which prepares the next one and also the loop back to the Intro's Am; the G#5 in the
        // melody's last bar is its third.
        string[] chordsA = ["Am", "F", "C", "G", "Am", "F", "G", "E"];

        // Has no lead. The snare row is all rests, so the snare is kept back until Fill.
        Add(song, "Intro", new Section
        {
            Chords = ["Am", "F", "G", "E"], Arp = "R . 5 . 8 . 5 . R . 5 . 8 . 10 .", PadCentre = 64,
            Bass = "R . . . R . . . R . . . R . 8 .",
            Drums = Kit(Kick4, ". . . . . . . . . . . . . . . .", Hat8),
            Fill = Kit(FillKick, FillSnare, Hat8),
        }, 16);
        Add(song, "A", new Section
        {
            Chords = chordsA, Lead = themeA, Arp = "R . 5 8 . 5 8 . R . 5 8 . 5 10 .", PadCentre = 62,
            Bass = "R - . R R - . R R - . R 5 . 8 .",
            Drums = Kit(Kick4, Backbeat, Hat8), Crash = "cymbal",
        }, 16);
        // Moves away from the home chord by opening on F, and fills every sixteenth with the
        // arpeggio. Its Fill leads into C, which opens with a crash.
        Add(song, "B", new Section
        {
            Chords = ["F", "G", "Em", "Am", "Dm", "G", "C", "E"],
            Lead =
            [
                "A4 - C5 - F5 - E5 -", "D5 - B4 - G4 - D5 -", "E5 - G5 - B5 - A5 G5", "A5 - - - E5 - - -",
                "F5 - A5 - D6 - C6 -", "B5 - G5 - D5 - B4 -", "C5 - E5 - G5 - C6 -", "B5 - G#5 - E5 - D5 -",
            ],
            Arp = "R 3 5 8 R 3 5 8 R 3 5 8 10 8 5 3", PadCentre = 64,
            Bass = "R . R . R . R . R . R . R . 5 .",
            Drums = Kit(KickDrive, Backbeat, Hat8), Fill = Kit(FillKick, FillSnare, Hat16),
        }, 16);
        Add(song, "C", new Section
        {
            Chords = ["C", "G", "Am", "F", "C", "G", "F", "E"],
            Lead =
            [
                "G5 - - - E5 - G5 -", "D6 - - - B5 - G5 -", "C6 - - - A5 - E5 -", "F5 - A5 - C6 - A5 -",
                "G5 - - - E5 - G5 -", "D6 - - - B5 - D6 -", "E6 - D6 - C6 - A5 -", "B5 - - - - - G#5 -",
            ],
            Arp = "R 5 8 10 12 10 8 5 R 5 8 10 12 10 8 5", PadCentre = 64,
            Bass = "R . 8 . R . 8 . R . 8 . R . 8 .",
            Drums = Kit(Kick4, Backbeat, Hat16), Crash = "cymbal",
        }, 16);
        // Repeats the melody, chords and bass of A but sounds fuller: the counter doubles the tune
        // an octave up, the arpeggio leaves no rests, and the kick changes to KickDrive.
        Add(song, "A2", new Section
        {
            Chords = chordsA, Lead = themeA, Counter = themeA, Arp = "R 3 5 8 R 3 5 8 R 3 5 8 R 3 5 8", PadCentre = 62,
            Bass = "R - . R R - . R R - . R 5 . 8 .",
            Drums = Kit(KickDrive, Backbeat, Hat8), Crash = "cymbal",
        }, 16);
        // Thins out before the loop: no arpeggio, long held bass notes, and a kick on beats one
        // and three only. Two bars of E stretch the tension, and Fill restores the drive for the
        // return to the Intro.
        Add(song, "Break", new Section
        {
            Chords = ["F", "G", "E", "E"],
            Lead = ["A5 - - - G5 - F5 -", "G5 - - - F5 - D5 -", "E5 - - - - - - -", "B4 - - - G#4 - B4 -"],
            PadCentre = 64, Bass = "R - - - - - - - 5 - - - 8 - - -",
            Drums = Kit("x . . . . . . . x . . . . . . .", ". . . . . . . . . . . . . . . .", Hat8),
            Fill = Kit(FillKick, FillSnare, Hat16),
        }, 16);
        // The lengths 4 + 8 + 8 + 8 + 8 + 4 make 40 bars of 1.6 s, the 64 s loop; adding bars to
        // any section lengthens it.
        return song.Play("Intro", "A", "B", "C", "A2", "Break");
    }

    /// <summary>The boss theme: D minor with a flat second, faster and heavier, 32 bars, looping.</summary>
    internal static Song Boss()
    {
        // The echo time of 0.174 is an eighth note at this tempo, 60 / 172 / 2, so it has to be
        // worked out again if the tempo changes. Here the counter is transposed an octave down,
        // which adds weight below the lead instead of brightness above it.
        var song = new Song("BgmBoss") { Tempo = 172, StepsPerBeat = 4, Echo = new Echo(0.174f, 0.2f, 0.1f), Looping = true, Gain = 0.95f }
            .Instrument("lead", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.004f, 0.12f, 0.65f, 0.06f), Volume = 0.12f, LowPass = 3200, Resonance = 0.3f, VibratoRate = 6.5f, VibratoDepth = 0.15f, Gate = 0.9f })
            .Instrument("counter", new Instrument { Wave = Wave.Square, Duty = 0.3f, Envelope = new Envelope(0.004f, 0.12f, 0.5f, 0.06f), Volume = 0.06f, LowPass = 2500, Transpose = -12, Gate = 0.9f })
            .Instrument("bass", new Instrument { Wave = Wave.Square, Duty = 0.4f, Envelope = new Envelope(0.002f, 0.08f, 0.5f, 0.03f), Volume = 0.2f, LowPass = 900, Resonance = 0.35f, Gate = 0.8f })
            .Instrument("arp", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.002f, 0.07f, 0f, 0.02f), Volume = 0.05f, LowPass = 2600 })
            .Instrument("pad", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.15f, 0.3f, 0.7f, 0.3f), Volume = 0.04f, LowPass = 1100, Gate = 1f });
        AddKit(song, 1.1f);

        // The b2 on steps 5 and 13 is a semitone above the root, E flat over Dm, and gives the
        // riff its menace. The pattern has no rests, so it drives on every sixteenth.
        const string BossBass = "R R 8 R R b2 R R R R 8 R R b2 8 R";
        // Steps 3 and 11 come right before beats two and four, making double hits, and step 14
        // pushes into the next bar.
        const string BossKick = "x . . x x . . . x . . x x . x .";
        // Melodies are spelled with sharps and chords with flats, though the pitches agree: A#4 in
        // bar two is the root of Bb, and D#6 in bar seven is the root of Eb.
        string[] themeA =
        [
            "D5 - F5 - A5 - G5 F5", "D5 - - - A#4 - D5 -", "G5 - F5 - D5 - A#4 -", "C#5 - E5 - A5 - - -",
            "D6 - C6 - A5 - F5 -", "F5 - D5 - F5 - A#5 -", "G5 - A#5 - D#6 - D6 -", "C#6 - - - A5 - E5 -",
        ];
        // Every section of this song ends on A major, the dominant that pulls back to D minor. The
        // Eb just before it is the chord on the flat second, echoing the b2 in the bass.
        string[] chordsA = ["Dm", "Bb", "Gm", "A", "Dm", "Bb", "Eb", "A"];

        // The tom hits steps 0, 3, 6, 8, 11 and 14, groups of 3, 3 and 2 in each half bar, against
        // an even hat.
        Add(song, "Intro", new Section
        {
            Chords = ["Dm", "Dm", "Eb", "A"], Bass = BossBass, PadCentre = 60,
            Drums = [("tom", "x . . x . . x . x . . x . . x ."), ("hat", Hat8)],
            Fill = Kit(FillKick, FillSnare, Hat16),
        }, 16);
        Add(song, "A", new Section
        {
            Chords = chordsA, Lead = themeA, Bass = BossBass, PadCentre = 60,
            Drums = Kit(BossKick, Backbeat, Hat16), Crash = "cymbal",
        }, 16);
        // Replaces BossBass with a line that has rests, which makes room for the arpeggio first
        // heard here.
        Add(song, "B", new Section
        {
            Chords = ["Gm", "Dm", "Eb", "Bb", "Gm", "A", "Dm", "A"],
            Lead =
            [
                "A#5 - A5 - G5 - D5 -", "F5 - A5 - D6 - - -", "D#6 - D6 - A#5 - G5 -", "F5 - - - D5 - F5 -",
                "G5 - A#5 - D6 - C6 A#5", "A5 - C#6 - E6 - - -", "F6 - E6 - D6 - A5 -", "E6 - - - C#6 - A5 -",
            ],
            Arp = "R 3 5 8 5 3 R 3 5 8 10 8 5 3 5 8", Bass = "R . R R . R R . R . R R 8 . 5 .", PadCentre = 62,
            Drums = Kit(BossKick, Backbeat, Hat16), Fill = Kit(FillKick, FillSnare, Hat16),
        }, 16);
        Add(song, "A2", new Section
        {
            Chords = chordsA, Lead = themeA, Counter = themeA, Bass = BossBass, Arp = "R 5 8 5 R 5 8 5 R 5 8 5 R 5 8 10", PadCentre = 60,
            Drums = Kit(BossKick, Backbeat, Hat16), Crash = "cymbal",
        }, 16);
        // The bass takes up the Intro tom's grouping of 3, 3 and 2, with b2 as the last note of
        // the bar, while the tom plays plain beats. The toms here also lead naturally into the
        // Intro, which opens on them.
        Add(song, "Break", new Section
        {
            Chords = ["Gm", "A", "Dm", "A"],
            Lead = ["G5 - - - A#5 - - -", "A5 - - - E5 - - -", "F5 - - - D5 - A4 -", "C#5 - - - E5 - A5 -"],
            Bass = "R - - R - - R - R - - R - - b2 -", PadCentre = 60,
            Drums = [("tom", "x . . . x . . . x . . . x . x x"), ("hat", Hat8)],
            Fill = Kit(FillKick, FillSnare, Hat16),
        }, 16);
        // The lengths 4 + 8 + 8 + 8 + 4 make 32 bars of about 1.4 s, a loop of roughly 45 s.
        return song.Play("Intro", "A", "B", "A2", "Break");
    }

    /// <summary>Game over: four slow bars falling to a low A; plays once.</summary>
    internal static Song GameOver()
    {
        // Two steps per beat make eight per bar, so every pattern below has eight tokens, the same
        // grid as the melody. The tom is registered directly at 0.4, without AddKit, because no
        // other drum is used. The long last envelope numbers, up to 1.2 on the pad, let the ending
        // fade instead of stopping short.
        var song = new Song("BgmGameOver") { Tempo = 104, StepsPerBeat = 2, Echo = new Echo(0.29f, 0.3f, 0.2f), Looping = false }
            .Instrument("lead", new Instrument { Wave = Wave.Triangle, Envelope = new Envelope(0.01f, 0.2f, 0.7f, 0.4f), Volume = 0.3f, VibratoRate = 5f, VibratoDepth = 0.2f, Gate = 0.95f })
            .Instrument("counter", new Instrument { Wave = Wave.Square, Duty = 0.25f, Envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.3f), Volume = 0.06f, LowPass = 2000, Transpose = 12 })
            .Instrument("bass", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.01f, 0.3f, 0.7f, 0.6f), Volume = 0.2f, LowPass = 700, Gate = 1f })
            .Instrument("pad", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.1f, 0.4f, 0.6f, 1.2f), Volume = 0.05f, LowPass = 1200, Gate = 1f })
            .Instrument("tom", Tom(0.4f));
        // Lead and counter both play this line, the counter an octave higher, so the tune falls in
        // two registers from E5 and E6 to A3 and A4.
        string[] fall = ["E5 - D5 - C5 - B4 -", "A4 - G4 - F4 - D4 -", "E4 - - - G#3 - B3 -", "A3 - - - - - - -"];
        Add(song, "Fall", new Section
        {
            Chords = ["Am", "Dm", "E", "Am"], Lead = fall, Counter = fall, PadCentre = 60, Bass = "R - - - - - - -",
            Drums = [("tom", "x . . . . . . .")],
        }, 8);
        return song.Play("Fall");
    }

    /// <summary>Stage clear: a two-bar fanfare and a held C major chord; plays once.</summary>
    internal static Song StageClear()
    {
        // The echo of 0.17 is three eighths of a beat at 132, or one and a half steps, so repeats
        // fall between the sixteenths.
        var song = new Song("BgmStageClear") { Tempo = 132, StepsPerBeat = 4, Echo = new Echo(0.17f, 0.25f, 0.15f), Looping = false }
            .Instrument("lead", new Instrument { Wave = Wave.Square, Duty = 0.25f, Envelope = new Envelope(0.004f, 0.1f, 0.75f, 0.25f), Volume = 0.17f, LowPass = 6000, VibratoRate = 6f, VibratoDepth = 0.1f, Gate = 0.9f })
            .Instrument("counter", new Instrument { Wave = Wave.Square, Duty = 0.5f, Envelope = new Envelope(0.004f, 0.1f, 0.7f, 0.25f), Volume = 0.09f, LowPass = 4000, Gate = 0.9f })
            .Instrument("bass", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.003f, 0.15f, 0.6f, 0.3f), Volume = 0.22f, LowPass = 1000, Gate = 0.9f })
            .Instrument("pad", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.02f, 0.3f, 0.7f, 0.8f), Volume = 0.05f, LowPass = 2500, Gate = 1f });
        AddKit(song);
        // The melody is written in sixteenths here, hence MelodyStepsPerBar of 16 and sixteen
        // tokens per bar: the opening notes are one step long with a one-step rest after each,
        // which eighths could not express. The drums are listed by hand because Kit would need a
        // hat pattern, and the two snare rows are kept identical so that the layers strike
        // together.
        Add(song, "Call", new Section
        {
            Chords = ["C", "G"], MelodyStepsPerBar = 16,
            Lead = ["G4 . C5 . E5 . G5 - - - E5 - G5 - - -", "A5 - - - F5 - A5 - B5 - - - G5 - B5 -"],
            Counter = ["E4 . G4 . C5 . E5 - - - C5 - E5 - - -", "F5 - - - D5 - F5 - G5 - - - D5 - G5 -"],
            Bass = "R - - - R - - - 5 - - - 8 - - -",
            Drums = [("kick", "x . . . . . . . x . . . . . . ."), ("snare", ". . . . x . . . . . . . x . x x"), ("snareBody", ". . . . x . . . . . . . x . x x")],
        }, 16);
        // A single bar held by dashes: C6 in the lead over E5 in the counter, with one hit each
        // from kick, tom and cymbal on the first step. It begins after two bars of Call, about 3.6
        // s in.
        Add(song, "End", new Section
        {
            Chords = ["C"], MelodyStepsPerBar = 16,
            Lead = ["C6 - - - - - - - - - - - - - - -"], Counter = ["E5 - - - - - - - - - - - - - - -"],
            Bass = "R - - - - - - - - - - - - - - -", PadCentre = 64, Crash = "cymbal",
            Drums = [("kick", "x . . . . . . . . . . . . . . ."), ("tom", "x . . . . . . . . . . . . . . .")],
        }, 16);
        return song.Play("Call", "End");
    }

    /// <summary>
    /// The overture: D major, calm, with long echoes; 28 bars (about 80 s), looping. Its theme
    /// (section "Theme", bar 13) begins at 34.15 s, where the title screen starts it.
    /// </summary>
    internal static Song Overture()
    {
        // The tempo comes to about 84.33 beats a minute, so a bar lasts about 2.846 s and twelve
        // bars 34.15 s. The echo of 0.534 is three quarters of a beat at that speed and does not
        // follow OvertureTempo by itself; change both together.
        var song = new Song("BgmOverture") { Tempo = OvertureTempo, StepsPerBeat = 2, Echo = new Echo(0.534f, 0.38f, 0.28f), Looping = true }
            .Instrument("lead", new Instrument { Wave = Wave.Triangle, Envelope = new Envelope(0.04f, 0.3f, 0.7f, 0.5f), Volume = 0.26f, VibratoRate = 4.5f, VibratoDepth = 0.18f, Gate = 0.95f })
            .Instrument("counter", new Instrument { Wave = Wave.Sine, Envelope = new Envelope(0.2f, 0.4f, 0.7f, 0.8f), Volume = 0.12f, Transpose = -12, Gate = 1f })
            .Instrument("bass", new Instrument { Wave = Wave.Triangle, Envelope = new Envelope(0.02f, 0.4f, 0.7f, 0.5f), Volume = 0.3f, Gate = 0.95f })
            .Instrument("arp", new Instrument { Wave = Wave.Square, Duty = 0.2f, Envelope = new Envelope(0.003f, 0.35f, 0f, 0.2f), Volume = 0.05f, LowPass = 2400 })
            .Instrument("pad", new Instrument { Wave = Wave.Saw, Envelope = new Envelope(0.9f, 0.5f, 0.8f, 1.5f), Volume = 0.045f, LowPass = 1300, Gate = 1f });
        AddKit(song, 0.6f);

        // In the sections below, Arp = Arp sets the Section property on the left from this local
        // constant on the right. Its eight tokens fill one bar at two steps per beat.
        const string Arp = "R 5 8 10 12 10 8 5";
        Add(song, "Intro", new Section { Chords = ["D", "Bm", "G", "A"], Arp = Arp, PadCentre = 62 }, 8);
        // Adds lead and bass to the Intro's arpeggio and pad but still no drums, which wait for
        // Theme. The two dots ending the last bar are rests, a breath before the theme comes in.
        Add(song, "Verse", new Section
        {
            Chords = ["D", "A", "Bm", "F#m", "G", "D", "Em", "A"],
            Lead =
            [
                "F#5 - - - E5 - D5 -", "E5 - - - C#5 - A4 -", "D5 - - - F#5 - B5 -", "A5 - - - - - F#5 -",
                "G5 - - - B5 - D6 -", "A5 - - - F#5 - D5 -", "E5 - G5 - B5 - A5 G5", "E5 - - - - - . .",
            ],
            Arp = Arp, PadCentre = 62, Bass = "R - - - 5 - - -",
        }, 8);
        // Has to stay at bar 13, after the four bars of Intro and eight of Verse, for the 34.15 s
        // start to hold. The counter holds one chord tone per bar, B over G and C# over A for
        // example, and sounds an octave below what is written. Using snareBody without snare keeps
        // the drums soft.
        Add(song, "Theme", new Section
        {
            Chords = ["G", "A", "F#m", "Bm", "Em", "A", "D", "D"],
            Lead =
            [
                "D6 - - - B5 - D6 -", "C#6 - - - A5 - E5 -", "F#5 - A5 - C#6 - - -", "B5 - - - F#5 - D5 -",
                "E5 - G5 - B5 - E6 -", "D6 - C#6 - B5 - C#6 -", "D6 - - - - - A5 -", "F#5 - - - - - - -",
            ],
            Counter = ["B5 - - - - - - -", "C#6 - - - - - - -", "A5 - - - - - - -", "F#5 - - - - - - -", "G5 - - - - - - -", "E5 - - - - - - -", "F#5 - - - - - - -", "A5 - - - - - - -"],
            Arp = Arp, PadCentre = 64, Bass = "R - - 5 8 - 5 -", Crash = "cymbal",
            Drums = [("kick", "x . . . . . x ."), ("snareBody", ". . x . . . x ."), ("hat", "x x x x x x x x")],
        }, 8);
        // The hat plays the odd steps only, the offbeats, and the kick just the first step, so the
        // drums recede before the loop. The closing A is the dominant that leads back to the
        // Intro's D.
        Add(song, "Return", new Section
        {
            Chords = ["Bm", "G", "D", "A", "Bm", "G", "Em", "A"],
            Lead =
            [
                "B5 - A5 - F#5 - D5 -", "G5 - - - B5 - D5 -", "F#5 - E5 - D5 - A4 -", "C#5 - E5 - A5 - - -",
                "D6 - C#6 - B5 - F#5 -", "G5 - B5 - D6 - B5 -", "G5 - F#5 - E5 - B4 -", "C#5 - - - E5 - - -",
            ],
            Arp = Arp, PadCentre = 62, Bass = "R - - - 5 - 8 -",
            Drums = [("kick", "x . . . . . . ."), ("hat", ". x . x . x . x")],
        }, 8);
        // Adding or removing a bar in Intro or Verse, or placing another section before Theme,
        // moves the theme away from 34.15 s; the 12 in OvertureTempo counts those bars.
        return song.Play("Intro", "Verse", "Theme", "Return");
    }
}
