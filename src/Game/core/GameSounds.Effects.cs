/*
 * Builds the game's synthesised sound effects, each a stack of short tones with their own start
 * times, pitches, filters and envelopes. Effects is the entry point and a lazy iterator: an effect
 * is built only when the caller asks for the next one, and a second enumeration builds new
 * objects. T turns a compact argument list into a Tone, Env does the same for an Envelope, and
 * Blast and Rock assemble explosions from a size and a seed. The envelopes in static fields are
 * shared between effects, so changing one alters every sound that uses it.
 */
using Brightvale.Engine.Audio;

namespace Brightvale.Game.Core;

// The forty effects, each a few synthesised tones.
public static partial class GameSounds
{
    static Envelope Env(float a, float d, float s, float r) => new(a, d, s, r);

    /// <summary>
    /// Every property listed here is assigned on each call, so these defaults replace whatever Tone
    /// sets for itself. A null to or lpTo passes on no slide target, which is not the same as zero.
    /// Noise tones that leave out seed all get 1; effects that layer several noises therefore pass
    /// other numbers, as SeDoorOpen does with 1, 5 and 9.
    /// </summary>
    static Tone T(Wave wave, float freq, float dur, Envelope env, float vol, float? to = null, float start = 0,
        float lp = 0, float? lpTo = null, float hp = 0, float res = 0, float duty = 0.5f,
        float vibRate = 0, float vibDepth = 0, float slideTime = 0, int seed = 1) => new()
        {
            Wave = wave, Frequency = freq, Duration = dur, Envelope = env, Volume = vol, SlideTo = to, Start = start,
            LowPass = lp, LowPassTo = lpTo, HighPass = hp, Resonance = res, Duty = duty,
            VibratoRate = vibRate, VibratoDepth = vibDepth, SlideTime = slideTime, Seed = seed,
        };

    /// <summary>
    /// For clicks and cracks of 0.008 to 0.05 s: with a zero third number the tone dies away at
    /// once instead of holding.
    /// </summary>
    static readonly Envelope Tick = new(0.001f, 0.03f, 0f, 0.015f);
    /// <summary>
    /// Starts as fast as Tick, but the third number of 0.7 holds the level for the length of the
    /// tone, so a short beep keeps a clear pitch.
    /// </summary>
    static readonly Envelope Blip = new(0.001f, 0.03f, 0.7f, 0.03f);
    /// <summary>
    /// The slower fall of 0.2 suits the low sine knocks, which all slide downward while it fades,
    /// such as 90 to 45 Hz in SeDoorOpen.
    /// </summary>
    static readonly Envelope Thump = new(0.001f, 0.2f, 0f, 0.06f);

    /// <summary>A blast: falling noise through a closing filter, a low thump and a first crack.</summary>
    static SoundEffect Blast(string name, float size, float bright, int seed)
    {
        // The envelope times of the body are fractions of len, so a larger size stretches the
        // burst and its fade together. For SeExplosion, size 0.45 gives 0.3 + 0.27 = 0.57, with a
        // fall of about 0.26 and a tail of about 0.34.
        float len = 0.3f + 0.6f * size;
        // Bright raises the noise pitch and filter and scales the crack's volume; size makes the
        // thump lower, longer and louder. With size 0.45 and bright 0.8 the noise falls from 2340
        // to 118 Hz while its filter closes from 5300 to 490, the thump starts at 102 Hz, and the
        // crack plays at volume 0.2. The crack takes seed + 7 so that it does not share the body's
        // seed.
        return new SoundEffect(name)
            .Add(T(Wave.Noise, 900 + 1800 * bright, len, Env(0.001f, len * 0.45f, 0.35f, len * 0.6f), 0.6f, to: 70 + 60 * bright, lp: 2500 + 3500 * bright, lpTo: 250 + 300 * bright, seed: seed))
            .Add(T(Wave.Sine, 120 - 40 * size, 0.2f + 0.3f * size, Env(0.001f, 0.25f + 0.3f * size, 0f, 0.1f), 0.55f + 0.15f * size, to: 30))
            .Add(T(Wave.Noise, 7000, 0.03f, Tick, 0.25f * bright, hp: 3000, seed: seed + 7));
    }

    /// <summary>Rock breaking: a blast plus crumbling fragments.</summary>
    static SoundEffect Rock(string name, float size, int fragments, int seed)
    {
        // The fixed brightness of 0.3 keeps rock duller than SeExplosion at 0.8: the filter starts
        // at 3550 and closes to 340, and the crack drops to volume 0.075. With no fragments, this
        // plain blast is what gets returned.
        var e = Blast(name, size, 0.3f, seed);
        // Pitches cycle through 1400, 1900 and 2400, and bigger rocks crumble more slowly.
        // SeExplosionAsteroid01, with size 0.75 and five fragments, spaces them by 0.075, so they
        // start at 0.07, 0.145, 0.22, 0.295 and 0.37. The seed moves by 11 each time to vary the
        // noise, and the first fragment keeps the blast's own seed.
        for (int i = 0; i < fragments; i++)
            e.Add(T(Wave.Noise, 1400 + 500 * (i % 3), 0.02f, Env(0.001f, 0.04f, 0f, 0.02f), 0.22f, start: 0.07f + i * (0.06f + 0.02f * size), lp: 3000, seed: seed + 11 * i));
        return e;
    }

    /// <summary>
    /// Control passes to the caller at every yield, so an effect has to be complete by then: those
    /// built in loops are kept in a local, filled, and yielded last. The loops drop what Add
    /// returns, which relies on Add changing the effect it is called on.
    /// </summary>
    internal static IEnumerable<SoundEffect> Effects()
    {
        // ---- screens ----
        yield return new SoundEffect("SeClick")
            .Add(T(Wave.Square, 1500, 0.012f, Tick, 0.45f, duty: 0.25f))
            .Add(T(Wave.Sine, 3000, 0.008f, Tick, 0.2f));
        // Rises a fifth, C6 to G6. The second note starts at 0.07, just after the first one's 0.06
        // has run out.
        yield return new SoundEffect("SeYes")
            .Add(T(Wave.Square, 1046.5f, 0.06f, Env(0.002f, 0.05f, 0.6f, 0.04f), 0.35f, duty: 0.25f))
            .Add(T(Wave.Square, 1568f, 0.12f, Env(0.002f, 0.08f, 0.5f, 0.08f), 0.35f, start: 0.07f, duty: 0.25f))
            .WithEcho(0.09f, 0.25f, 0.2f);
        // Answers SeYes with a falling fifth, E5 to A4; the second note sags on to 400 Hz, and
        // low-pass filters dull both.
        yield return new SoundEffect("SeNo")
            .Add(T(Wave.Square, 659.3f, 0.08f, Blip, 0.35f, lp: 2000))
            .Add(T(Wave.Square, 440f, 0.16f, Env(0.002f, 0.1f, 0.5f, 0.06f), 0.35f, to: 400, start: 0.1f, lp: 1800));
        var warning = new SoundEffect("SeWarning");
        // Even passes play 880 Hz and odd ones 660, starting at 0, 0.13, 0.26 and 0.39. Each tone
        // lasts 0.11, so a gap of 0.02 keeps the four beeps apart.
        for (int i = 0; i < 4; i++)
            warning.Add(T(Wave.Square, i % 2 == 0 ? 880 : 660, 0.11f, Env(0.003f, 0.03f, 0.85f, 0.02f), 0.3f, start: i * 0.13f, lp: 3000));
        yield return warning;
        // The second note, a fourth higher, starts at 0.05, exactly when the first ends, so the
        // two join without a gap.
        yield return new SoundEffect("SeCoin")
            .Add(T(Wave.Square, 987.8f, 0.05f, Env(0.001f, 0.02f, 0.8f, 0.01f), 0.3f))
            .Add(T(Wave.Square, 1318.5f, 0.2f, Env(0.001f, 0.25f, 0f, 0.05f), 0.3f, start: 0.05f));
        var coinGet = new SoundEffect("SeCoinGet").WithEcho(0.08f, 0.3f, 0.25f);
        // A C major chord climbing from C6 to C7.
        float[] arpeggio = [1046.5f, 1318.5f, 1568f, 2093f];
        // Notes start every 0.045 but last 0.05, so each slightly overlaps the next and the run
        // sounds smooth.
        for (int i = 0; i < arpeggio.Length; i++)
            coinGet.Add(T(Wave.Square, arpeggio[i], 0.05f, Env(0.001f, 0.15f, 0f, 0.05f), 0.28f, start: i * 0.045f, duty: 0.25f));
        // Starts at 0.18, which is 4 × 0.045, the slot a fifth arpeggio note would take, and tops
        // the run with C8. Adding a note or changing the spacing means moving this start too.
        coinGet.Add(T(Wave.Sine, 4186f, 0.2f, Env(0.001f, 0.3f, 0f, 0.1f), 0.12f, start: 0.18f, vibRate: 9, vibDepth: 0.3f));
        yield return coinGet;
        // Two clicks 0.07 apart. The second pairs a low square knock with noise on seed 3, so that
        // it does not repeat the first click's seed.
        yield return new SoundEffect("SeCamera")
            .Add(T(Wave.Noise, 6000, 0.015f, Tick, 0.55f, hp: 2000))
            .Add(T(Wave.Square, 220, 0.02f, Tick, 0.18f, start: 0.07f, lp: 1500))
            .Add(T(Wave.Noise, 4000, 0.03f, Env(0.001f, 0.04f, 0f, 0.02f), 0.45f, start: 0.07f, hp: 1000, seed: 3));
        yield return new SoundEffect("SeCount")
            .Add(T(Wave.Sine, 1320, 0.06f, Env(0.001f, 0.08f, 0f, 0.02f), 0.45f))
            .Add(T(Wave.Square, 660, 0.03f, Tick, 0.1f));
        yield return new SoundEffect("SeFlash")
            .Add(T(Wave.Saw, 400, 0.25f, Env(0.005f, 0.1f, 0.6f, 0.2f), 0.22f, to: 3000, lp: 6000))
            .Add(T(Wave.Noise, 9000, 0.3f, Env(0.01f, 0.2f, 0.3f, 0.2f), 0.18f, hp: 5000))
            .Add(T(Wave.Sine, 2093, 0.4f, Env(0.002f, 0.4f, 0f, 0.2f), 0.22f, start: 0.15f, vibRate: 7, vibDepth: 0.2f))
            .WithEcho(0.11f, 0.35f, 0.3f);
        // The triangle begins and ends an octave above the sine, and both climb two octaves, so
        // they blend into one upward sweep.
        yield return new SoundEffect("SeWindowOpen")
            .Add(T(Wave.Sine, 300, 0.12f, Env(0.005f, 0.05f, 0.7f, 0.06f), 0.4f, to: 1200))
            .Add(T(Wave.Triangle, 600, 0.1f, Env(0.005f, 0.05f, 0.6f, 0.05f), 0.15f, to: 2400))
            .Add(T(Wave.Noise, 3000, 0.1f, Env(0.02f, 0.05f, 0.5f, 0.05f), 0.08f, hp: 2000));

        // ---- launch and hangar machinery ----
        yield return new SoundEffect("SeAfterburnerOn")
            .Add(T(Wave.Noise, 200, 1.0f, Env(0.05f, 0.3f, 0.7f, 0.4f), 0.55f, to: 1500, lp: 800, lpTo: 4000, res: 0.2f))
            .Add(T(Wave.Saw, 60, 1.0f, Env(0.05f, 0.2f, 0.8f, 0.4f), 0.28f, to: 110, lp: 600))
            .Add(T(Wave.Sine, 45, 0.2f, Thump, 0.55f, to: 30));
        // Timed as a sequence: a knock at 0, motor and hiss from 0.05 to 0.95, then the closing
        // thud at 1.0. Changing the 0.9 length means moving the two tones at 1.0 as well.
        yield return new SoundEffect("SeDoorOpen")
            .Add(T(Wave.Noise, 150, 0.05f, Env(0.001f, 0.08f, 0f, 0.03f), 0.55f, lp: 1500))
            .Add(T(Wave.Saw, 80, 0.9f, Env(0.05f, 0.1f, 0.8f, 0.2f), 0.28f, start: 0.05f, lp: 400, vibRate: 11, vibDepth: 0.15f))
            .Add(T(Wave.Noise, 2500, 0.9f, Env(0.2f, 0.2f, 0.6f, 0.3f), 0.18f, start: 0.05f, lp: 6000, hp: 1500, seed: 5))
            .Add(T(Wave.Sine, 90, 0.08f, Thump, 0.55f, to: 45, start: 1.0f))
            .Add(T(Wave.Noise, 400, 0.05f, Env(0.001f, 0.06f, 0f, 0.03f), 0.4f, start: 1.0f, lp: 2000, seed: 9));
        // The 55 Hz saw is the pitch that SeElevatorStart slides up to and SeElevatorStop slides
        // down from, so the three match in pitch when played in turn; change it in all of them
        // together.
        yield return new SoundEffect("SeElevatorMove")
            .Add(T(Wave.Saw, 55, 1.6f, Env(0.15f, 0.2f, 0.85f, 0.3f), 0.32f, lp: 300, vibRate: 0.6f, vibDepth: 0.1f))
            .Add(T(Wave.Square, 110, 1.6f, Env(0.15f, 0.2f, 0.85f, 0.3f), 0.1f, lp: 500, duty: 0.3f))
            .Add(T(Wave.Noise, 500, 1.6f, Env(0.2f, 0.2f, 0.8f, 0.3f), 0.12f, lp: 700));
        yield return new SoundEffect("SeElevatorStart")
            .Add(T(Wave.Noise, 200, 0.05f, Env(0.001f, 0.08f, 0f, 0.03f), 0.55f, lp: 1200))
            .Add(T(Wave.Sine, 70, 0.12f, Thump, 0.5f, to: 40))
            .Add(T(Wave.Saw, 40, 0.6f, Env(0.1f, 0.2f, 0.8f, 0.2f), 0.32f, to: 55, start: 0.05f, lp: 300));
        // The motor runs down over 0.5, and the knock and thump land at 0.45, just before it falls
        // silent, with a short hiss after them.
        yield return new SoundEffect("SeElevatorStop")
            .Add(T(Wave.Saw, 55, 0.5f, Env(0.01f, 0.2f, 0.7f, 0.2f), 0.32f, to: 38, lp: 300))
            .Add(T(Wave.Noise, 200, 0.06f, Env(0.001f, 0.08f, 0f, 0.03f), 0.55f, start: 0.45f, lp: 1500))
            .Add(T(Wave.Sine, 80, 0.1f, Thump, 0.5f, to: 40, start: 0.45f))
            .Add(T(Wave.Noise, 1000, 0.15f, Env(0.001f, 0.1f, 0f, 0.05f), 0.14f, start: 0.5f, hp: 500, seed: 4));

        // ---- creatures ----
        yield return new SoundEffect("SeCreature")
            .Add(T(Wave.Saw, 110, 0.7f, Env(0.05f, 0.2f, 0.7f, 0.2f), 0.42f, to: 70, lp: 1200, res: 0.5f, vibRate: 18, vibDepth: 1.5f))
            .Add(T(Wave.Noise, 300, 0.6f, Env(0.05f, 0.2f, 0.6f, 0.2f), 0.2f, lp: 900))
            .Add(T(Wave.Square, 220, 0.5f, Env(0.05f, 0.2f, 0.6f, 0.2f), 0.14f, to: 140, start: 0.05f, lp: 1500, duty: 0.2f, vibRate: 9, vibDepth: 0.8f));
        // The square stays an octave above the saw at both ends of the slide, 320 over 160 and 190
        // over 95. Both use the same vibrato, so they waver as a single voice.
        yield return new SoundEffect("SeMonsterVoice00")
            .Add(T(Wave.Saw, 160, 1.0f, Env(0.08f, 0.3f, 0.7f, 0.3f), 0.42f, to: 95, lp: 1500, lpTo: 700, res: 0.6f, vibRate: 7, vibDepth: 1.2f))
            .Add(T(Wave.Square, 320, 1.0f, Env(0.08f, 0.3f, 0.6f, 0.3f), 0.14f, to: 190, lp: 2000, duty: 0.15f, vibRate: 7, vibDepth: 1.2f))
            .Add(T(Wave.Noise, 700, 1.0f, Env(0.08f, 0.3f, 0.6f, 0.3f), 0.15f, lp: 1500));
        // Two saws only 2 Hz apart beat slowly against each other, and their different vibrato
        // rates, 5 and 4.3, keep them from moving in step, which thickens the growl.
        yield return new SoundEffect("SeMonsterVoice01")
            .Add(T(Wave.Saw, 95, 1.4f, Env(0.1f, 0.4f, 0.7f, 0.4f), 0.45f, to: 55, lp: 1000, lpTo: 400, res: 0.7f, vibRate: 5, vibDepth: 1.5f))
            .Add(T(Wave.Saw, 97, 1.4f, Env(0.1f, 0.4f, 0.7f, 0.4f), 0.32f, to: 56, lp: 1200, vibRate: 4.3f, vibDepth: 1.2f))
            .Add(T(Wave.Noise, 400, 1.4f, Env(0.1f, 0.4f, 0.6f, 0.4f), 0.18f, lp: 900))
            .Add(T(Wave.Sine, 48, 1.2f, Env(0.3f, 0.3f, 0.8f, 0.3f), 0.3f));
        // Both layers share envelope, vibrato and a slide from 400 to 540 Hz whose time of 0.2 is
        // shorter than the 0.35 tone. They differ in filtering: one opens from 900 to 2600, the
        // other stays at 2800. Change the shared numbers in both, or the voice splits in two.
        yield return new SoundEffect("GirlVoice")
            .Add(T(Wave.Square, 400, 0.35f, Env(0.02f, 0.1f, 0.8f, 0.12f), 0.3f, to: 540, slideTime: 0.2f, lp: 900, lpTo: 2600, res: 0.7f, duty: 0.3f, vibRate: 6, vibDepth: 0.3f))
            .Add(T(Wave.Saw, 400, 0.35f, Env(0.02f, 0.1f, 0.8f, 0.12f), 0.08f, to: 540, slideTime: 0.2f, lp: 2800, res: 0.8f, vibRate: 6, vibDepth: 0.3f));

        // ---- enemy fire ----
        yield return new SoundEffect("SeEnemyBom00")
            .Add(T(Wave.Square, 900, 0.12f, Env(0.001f, 0.05f, 0.5f, 0.05f), 0.28f, to: 300, lp: 4000, duty: 0.3f))
            .Add(T(Wave.Noise, 3000, 0.04f, Tick, 0.1f, hp: 1500));
        yield return new SoundEffect("SeEnemyBom01")
            .Add(T(Wave.Saw, 320, 0.22f, Env(0.005f, 0.1f, 0.5f, 0.08f), 0.32f, to: 120, lp: 1800, res: 0.4f, vibRate: 25, vibDepth: 1))
            .Add(T(Wave.Noise, 900, 0.15f, Env(0.005f, 0.1f, 0.3f, 0.05f), 0.2f, lp: 1500));

        // ---- destruction ----
        yield return Blast("SeExplosion", 0.45f, 0.8f, 21);
        yield return Rock("SeExplosionAsteroid00", 0.1f, 3, 31);
        yield return Rock("SeExplosionAsteroid01", 0.75f, 5, 41);
        var bone = new SoundEffect("SeExplosionBone")
            .Add(T(Wave.Noise, 5000, 0.03f, Tick, 0.5f, hp: 1500))
            .Add(T(Wave.Triangle, 1200, 0.05f, Tick, 0.3f, to: 300))
            .Add(T(Wave.Noise, 300, 0.2f, Env(0.001f, 0.15f, 0.2f, 0.05f), 0.3f, lp: 800, seed: 2));
        // Three snaps at 0.04, 0.085 and 0.13 follow the first crack. Seeds 5, 6 and 7 differ from
        // each other and from the 1 and 2 used above.
        for (int i = 0; i < 3; i++) bone.Add(T(Wave.Noise, 2500, 0.02f, Tick, 0.35f, start: 0.04f + 0.045f * i, hp: 800, seed: 5 + i));
        yield return bone;
        yield return new SoundEffect("SeExplosionCreature")
            .Add(T(Wave.Noise, 700, 0.5f, Env(0.001f, 0.25f, 0.3f, 0.2f), 0.5f, to: 100, lp: 1500, res: 0.6f))
            .Add(T(Wave.Saw, 200, 0.45f, Env(0.005f, 0.2f, 0.4f, 0.15f), 0.32f, to: 50, lp: 900, vibRate: 14, vibDepth: 2))
            .Add(T(Wave.Sine, 80, 0.3f, Thump, 0.5f, to: 30));
        var crystal = new SoundEffect("SeExplosionCrystal")
            .Add(T(Wave.Noise, 8000, 0.25f, Env(0.001f, 0.2f, 0f, 0.1f), 0.28f, hp: 4000))
            .Add(T(Wave.Triangle, 1760, 0.4f, Env(0.001f, 0.5f, 0f, 0.15f), 0.15f))
            .WithEcho(0.07f, 0.3f, 0.25f);
        float[] shards = [2637f, 3322f, 3951f, 4699f, 5588f];
        // Shards enter 0.018 apart, the last at 0.072. Each tone lasts only 0.05, but the
        // envelope's long fall of 0.35 lets them ring over one another.
        for (int i = 0; i < shards.Length; i++)
            crystal.Add(T(Wave.Sine, shards[i], 0.05f, Env(0.001f, 0.35f, 0f, 0.1f), 0.14f, start: 0.018f * i));
        yield return crystal;

        // ---- the craft ----
        yield return new SoundEffect("SeLockon")
            .Add(T(Wave.Square, 1760, 0.05f, Blip, 0.26f, lp: 6000, duty: 0.25f))
            .Add(T(Wave.Sine, 3520, 0.05f, Blip, 0.12f))
            .Add(T(Wave.Sine, 2349, 0.05f, Blip, 0.26f, start: 0.065f));
        yield return new SoundEffect("SeMycharaBom00")
            .Add(T(Wave.Square, 1600, 0.035f, Env(0.001f, 0.02f, 0.5f, 0.02f), 0.32f, to: 1000, lp: 7000, duty: 0.25f))
            .Add(T(Wave.Noise, 7000, 0.02f, Tick, 0.1f, hp: 3000));
        yield return new SoundEffect("SeMycharaBom00Explosion")
            .Add(T(Wave.Noise, 3000, 0.06f, Env(0.001f, 0.05f, 0f, 0.03f), 0.4f, to: 800, lp: 6000))
            .Add(T(Wave.Square, 500, 0.04f, Tick, 0.15f, to: 200));
        yield return new SoundEffect("SeMycharaBom01")
            .Add(T(Wave.Noise, 600, 0.45f, Env(0.01f, 0.15f, 0.6f, 0.2f), 0.38f, to: 5000, lp: 1200, lpTo: 7000, res: 0.3f))
            .Add(T(Wave.Saw, 220, 0.4f, Env(0.005f, 0.1f, 0.6f, 0.15f), 0.16f, to: 1320, lp: 4000))
            .Add(T(Wave.Sine, 880, 0.35f, Env(0.005f, 0.1f, 0.6f, 0.15f), 0.1f, to: 1760, vibRate: 20, vibDepth: 0.3f));
        // Two dull, low beeps with a small step down and no sweep, in contrast to the rising rush
        // of SeMycharaBom01.
        yield return new SoundEffect("SeMycharaBom01Empty")
            .Add(T(Wave.Square, 130, 0.05f, Env(0.001f, 0.03f, 0.5f, 0.02f), 0.32f, lp: 1200))
            .Add(T(Wave.Square, 110, 0.05f, Env(0.001f, 0.03f, 0.5f, 0.02f), 0.32f, start: 0.08f, lp: 1200));
        yield return new SoundEffect("SeMycharaBom01Explosion")
            .Add(T(Wave.Square, 1800, 0.1f, Env(0.001f, 0.06f, 0.3f, 0.04f), 0.22f, to: 400, duty: 0.25f))
            .Add(T(Wave.Noise, 2500, 0.3f, Env(0.001f, 0.15f, 0.3f, 0.15f), 0.45f, to: 200, lp: 4000, lpTo: 500))
            .Add(T(Wave.Sine, 150, 0.2f, Thump, 0.45f, to: 40));
        yield return new SoundEffect("SeMycharaDamage00")
            .Add(T(Wave.Noise, 1800, 0.25f, Env(0.001f, 0.15f, 0.3f, 0.1f), 0.5f, to: 300, lp: 4000))
            .Add(T(Wave.Square, 320, 0.25f, Env(0.001f, 0.15f, 0.4f, 0.08f), 0.26f, to: 90, lp: 2000, duty: 0.4f))
            .Add(T(Wave.Sine, 100, 0.15f, Thump, 0.42f, to: 40));
        yield return new SoundEffect("SeMycharaDamage01")
            .Add(T(Wave.Noise, 1200, 0.55f, Env(0.001f, 0.3f, 0.3f, 0.2f), 0.55f, to: 100, lp: 3000, lpTo: 300))
            .Add(T(Wave.Square, 440, 0.1f, Blip, 0.18f, duty: 0.5f, lp: 3000))
            .Add(T(Wave.Square, 330, 0.1f, Blip, 0.18f, start: 0.12f, lp: 3000))
            .Add(T(Wave.Sine, 80, 0.4f, Thump, 0.55f, to: 30));
        // The second saw runs 1.25% above the first at both ends, 81 against 80 and 1620 against
        // 1600, so their beating quickens from 1 to 20 Hz as the pitch climbs.
        yield return new SoundEffect("SeWarp00")
            .Add(T(Wave.Saw, 80, 1.4f, Env(0.3f, 0.3f, 0.7f, 0.4f), 0.3f, to: 1600, lp: 600, lpTo: 8000, res: 0.5f))
            .Add(T(Wave.Saw, 81, 1.4f, Env(0.3f, 0.3f, 0.7f, 0.4f), 0.22f, to: 1620, lp: 7000))
            .Add(T(Wave.Noise, 1000, 1.4f, Env(0.3f, 0.3f, 0.7f, 0.4f), 0.18f, to: 8000, hp: 800))
            .WithEcho(0.12f, 0.4f, 0.3f);
        // Falls where SeWarp00 rises. The low sine enters at 0.9, before the saw ends at 1.1, and
        // starts from the same 60 Hz that the saw is sliding to, so it carries the drop on to 30
        // Hz.
        yield return new SoundEffect("SeWarp01")
            .Add(T(Wave.Saw, 2000, 1.1f, Env(0.005f, 0.3f, 0.6f, 0.4f), 0.3f, to: 60, lp: 8000, lpTo: 300, res: 0.4f))
            .Add(T(Wave.Noise, 6000, 1.1f, Env(0.005f, 0.3f, 0.5f, 0.4f), 0.18f, to: 300))
            .Add(T(Wave.Sine, 60, 0.5f, Env(0.005f, 0.4f, 0f, 0.2f), 0.45f, to: 30, start: 0.9f))
            .WithEcho(0.15f, 0.35f, 0.25f);

        // ---- result stamps ----
        yield return new SoundEffect("Result1")
            .Add(T(Wave.Sine, 150, 0.12f, Env(0.001f, 0.15f, 0f, 0.05f), 0.65f, to: 50))
            .Add(T(Wave.Noise, 1500, 0.04f, Env(0.001f, 0.05f, 0f, 0.02f), 0.45f, lp: 3000))
            .Add(T(Wave.Square, 300, 0.05f, Tick, 0.18f, to: 150, lp: 1000));
        // Heavier than Result1, with a lower, louder thump, and with a ringing fifth, E6 and B6,
        // laid over it.
        yield return new SoundEffect("Result2")
            .Add(T(Wave.Sine, 140, 0.15f, Env(0.001f, 0.18f, 0f, 0.05f), 0.7f, to: 45))
            .Add(T(Wave.Noise, 1500, 0.06f, Env(0.001f, 0.07f, 0f, 0.03f), 0.5f, lp: 3500))
            .Add(T(Wave.Triangle, 1318.5f, 0.05f, Env(0.001f, 0.4f, 0f, 0.1f), 0.14f, start: 0.02f))
            .Add(T(Wave.Triangle, 1975.5f, 0.05f, Env(0.001f, 0.4f, 0f, 0.1f), 0.12f, start: 0.02f));
        var r3 = new SoundEffect("Result3")
            .Add(T(Wave.Sine, 120, 0.2f, Env(0.001f, 0.25f, 0f, 0.06f), 0.75f, to: 40))
            .Add(T(Wave.Noise, 1200, 0.15f, Env(0.001f, 0.12f, 0.2f, 0.05f), 0.5f, to: 200, lp: 4000))
            .WithEcho(0.1f, 0.3f, 0.25f);
        // The cast gives the bracketed list a type, which var alone cannot do. The C major chord
        // starts at 0.05, so the stamp is heard first.
        foreach (var f in (float[])[523.3f, 659.3f, 784f, 1046.5f])
            r3.Add(T(Wave.Square, f, 0.35f, Env(0.005f, 0.3f, 0.4f, 0.2f), 0.1f, start: 0.05f, duty: 0.25f, lp: 5000));
        yield return r3;
    }
}
