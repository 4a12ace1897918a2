/*
 * Pins down how SoundController fades, starts and stops music on one audio source and layers
 * effects on another. A scene is loaded on a headless host, an operation is called, and frames are
 * stepped while State and Trace turn the music source into short strings that can be compared with
 * an expected timetable. Times are game time at 60 frames a second. The sound switches and the
 * time scale are static, so Dispose sets them back for later tests.
 */
using System.Globalization;
using Brightvale.Engine.Audio;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Xunit;
using P = Brightvale.Game.Core.Params;
using Time = Brightvale.Engine.Timing.Time;

namespace Brightvale.Tests.Core;

public sealed class SoundControllerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SoundController sc;

    public SoundControllerTests()
    {
        CoreFixture.FreshInstall();
        SceneManager.Register("CoreSound", () => CoreObjects.AddTo());
        // The controller exists only once the scene has been loaded, so the lookup has to come
        // after this.
        host.LoadScene("CoreSound");
        sc = SceneObject.FindComponent<SoundController>("SoundController")!;
    }

    public void Dispose()
    {
        P.SettingBgm = P.SettingSe = true;
        Time.TimeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Read anew on each use, because a scene load replaces the sources. After a second load this
    /// is the new controller's source, while sc still refers to the old controller.
    /// </summary>
    static AudioSource Music => SoundController.AudioSources[0];
    static AudioSource Effects => SoundController.AudioSources[1];

    /// <summary>
    /// Finds the effect operations by name, so a new public Se...Play method is tested without
    /// being listed. The DeclaringType check drops inherited methods.
    /// </summary>
    static System.Reflection.MethodInfo[] EffectOperations =>
        typeof(SoundController).GetMethods().Where(m => m.DeclaringType == typeof(SoundController) && m.Name.StartsWith("Se", StringComparison.Ordinal) && m.Name.EndsWith("Play", StringComparison.Ordinal)).ToArray();

    static string State()
    {
        var m = Music;
        // Gives, for example, "v0.80 play BgmMain loop" or "v0.10 stopped". The invariant culture
        // keeps the decimal point on every machine.
        return string.Create(CultureInfo.InvariantCulture, $"v{m.Volume:0.00} ") + (m.IsPlayingClip ? $"play {m.Clip?.Name}{(m.Loop ? " loop" : "")}" : "stopped");
    }

    /// <summary>Steps frame by frame and notes each change of the music source, stamped with game time since the call.</summary>
    List<string> Trace(double seconds)
    {
        var log = new List<string>();
        double t0 = Time.Now;
        // Taken after the operation under test has run, so a change made by the call itself is not
        // in the log. An empty log means that nothing changed from here on.
        string last = State();
        // The small subtraction stops a rounding error in the product from adding a frame, so 1.0
        // s is 60 steps.
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60 - 1e-6); i++)
        {
            host.Step();
            var s = State();
            if (s != last) log.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.00} {1}", Time.Now - t0, s));
            last = s;
        }
        return log;
    }

    [Fact]
    public void TheObjectCarriesMusicThenEffectsSourceAndEveryClip()
    {
        var obj = SceneObject.Find("SoundController")!;
        var sources = obj.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        Assert.Same(sources[0], Music);
        Assert.Same(sources[1], Effects);
        Assert.Equal(0.8f, Effects.Volume);
        var clipFields = typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToArray();
        // every clip the game makes has its field, and each field holds that very clip
        Assert.Equal(GameSounds.All.Keys.Order(), clipFields.Select(f => f.Name).Order());
        Assert.All(clipFields, f => Assert.Same(GameSounds.All[f.Name], f.GetValue(sc)));
        // a second scene's controller shares the very same clips
        var first = sc.BgmMain;
        // A second load makes new audio sources but must reuse the clip objects.
        host.LoadScene("CoreSound");
        var again = SceneObject.FindComponent<SoundController>("SoundController")!;
        Assert.Same(first, again.BgmMain);
        Assert.NotSame(sources[0], Music);
    }

    [Fact]
    public void MainFadeStepsThenStartsTheLoopAtPointEight()
    {
        // The volume starts at 0.6 to show that the fade begins from its own 0.80 and not from the
        // current level.
        Music.Volume = 0.6f;
        sc.BgmMainPlay();
        Assert.Equal(SoundController.BgmPlayType.Main, sc.BgmPlay);
        Assert.Equal("v0.80 stopped", State()); // the first step runs at once
        // The volume falls by 0.10 every 0.1 s. Where the next step would reach silence, at 0.80
        // s, the loop starts instead.
        Assert.Equal(
            ["0.10 v0.70 stopped", "0.20 v0.60 stopped", "0.30 v0.50 stopped", "0.40 v0.40 stopped", "0.50 v0.30 stopped",
             "0.60 v0.20 stopped", "0.70 v0.10 stopped", "0.80 v0.80 play BgmMain loop"],
            Trace(1.0));
        // The loop started at 0.80 s and the trace ended at 1.0 s, which leaves about 0.2 s
        // played.
        Assert.InRange(Music.Time, 0.15f, 0.25f); // from the start of the clip
    }

    // A fade steps in the middle of play (the boss's point, a continue), every tenth or three tenths of a second: its
    // steps make nothing.
    [Fact]
    public void AFadesStepsAllocateNothing()
    {
        // Both fades run once beforehand, so that one-time costs such as JIT compilation are not
        // counted in the measurement.
        sc.BgmBossPlay();
        host.StepSeconds(3.0);
        sc.BgmMainPlay();
        host.StepSeconds(1.0);

        sc.BgmBossPlay();
        // Read after the call, so what starting a fade allocates is left out and only its steps
        // are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stops short of 2.80 s, where the boss loop starts, so that start is not measured either.
        host.StepSeconds(2.7);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0f, Music.Volume); // the boss's fade at its last, silent step
    }

    [Fact]
    public void BossFadeTakesTwoPointEightSecondsAndEndsAtFullVolume()
    {
        sc.BgmBossPlay();
        var log = Trace(3.0);
        // The volume falls by 0.10 every 0.3 s down to 0.10 at 2.10 s, is silent at 2.50 s, and
        // the loop starts 0.3 s later.
        Assert.Equal("2.80 v1.00 play BgmBoss loop", log[^1]);
        Assert.Equal(["0.30 v0.70 stopped", "0.60 v0.60 stopped"], log.Take(2));
        Assert.Contains("2.10 v0.10 stopped", log);
        Assert.Contains("2.50 v0.00 stopped", log);
    }

    [Fact]
    public void OverturesSetAtOnceTheTitleOneAtItsTheme()
    {
        sc.BgmOvertureTitlePlay();
        Assert.Equal("v0.60 play BgmOverture loop", State());
        Assert.Equal(34.15f, Music.Time, 3);
        // Thirty frames are half a second, so the position should be near 34.15 + 0.5 = 34.65; a
        // restart would put it back to 34.15 or 0.
        host.Step(30);
        sc.BgmOvertureShopPlay(); // both are Overture: ignored, not restarted
        sc.BgmOvertureTitlePlay();
        Assert.InRange(Music.Time, 34.6f, 34.7f);

        host.LoadScene("CoreSound");
        var shop = SceneObject.FindComponent<SoundController>("SoundController")!;
        // The type is kept per controller, so the new one starts at Non and does not ignore the
        // overture as a repeat.
        Assert.Equal(SoundController.BgmPlayType.Non, shop.BgmPlay);
        shop.BgmOvertureShopPlay();
        Assert.Equal("v0.60 play BgmOverture loop", State());
        Assert.Equal(0f, Music.Time, 3);
    }

    [Theory]
    [InlineData("BgmGameOverPlay", "BgmGameOver", SoundController.BgmPlayType.GameOver)]
    [InlineData("BgmStageClearPlay", "BgmStageClear", SoundController.BgmPlayType.StageClear)]
    public void ShortTunesPlayOnceThenFallSilent(string operation, string clip, SoundController.BgmPlayType play)
    {
        typeof(SoundController).GetMethod(operation)!.Invoke(sc, null);
        Assert.Equal($"v0.60 play {clip}", State());
        Assert.Equal(play, sc.BgmPlay);
        var length = GameSounds.Get(clip).Length;
        // Looks half a second before the end of the clip and then half a second after it.
        host.StepSeconds(length - 0.5);
        Assert.True(Music.IsPlayingClip);
        host.StepSeconds(1.0);
        Assert.False(Music.IsPlayingClip);
        // asked again while BgmPlay still names it: not restarted
        typeof(SoundController).GetMethod(operation)!.Invoke(sc, null);
        Assert.False(Music.IsPlayingClip);
    }

    [Fact]
    public void LoopingTunesPlayOnPastTheirLength()
    {
        sc.BgmMainPlay();
        // The fade uses 0.8 of the 0.9 s, so the clip has played its length plus about 2.1 s and
        // should be near 2.1 s in its second round.
        host.StepSeconds(0.9 + GameSounds.Get("BgmMain").Length + 2);
        Assert.True(Music.IsPlayingClip);
        Assert.InRange(Music.Time, 1.5f, 2.5f);
    }

    [Fact]
    public void MusicSwitchOffIgnoresAllButStop()
    {
        sc.BgmMainPlay();
        // One second is enough for the 0.8 s fade to finish, so the loop is playing before the
        // switch goes off.
        host.StepSeconds(1);
        P.SettingBgm = false;
        sc.BgmBossPlay();
        sc.BgmGameOverPlay();
        sc.BgmOvertureTitlePlay();
        sc.BgmStageClearPlay();
        Assert.Equal(SoundController.BgmPlayType.Main, sc.BgmPlay);
        Assert.Empty(Trace(3.5)); // the main music plays on untouched
        sc.BgmStop();
        // The stop's fade drops to 0.40 at once, then by 0.10 every tenth of a second, and the
        // clip plays on until silence.
        Assert.Equal("v0.40 play BgmMain loop", State());
        Assert.Equal(["0.10 v0.30 play BgmMain loop", "0.20 v0.20 play BgmMain loop", "0.30 v0.10 play BgmMain loop", "0.40 v0.00 stopped"], Trace(0.5));
        Assert.Equal(SoundController.BgmPlayType.Non, sc.BgmPlay);
        sc.BgmStop(); // Non already: nothing
        Assert.Empty(Trace(0.5));
    }

    [Fact]
    public void StopShortlyAfterMainLeavesTheMusicStopped()
    {
        sc.BgmMainPlay();
        host.StepSeconds(0.2);
        sc.BgmStop();
        // The main loop would have started 0.6 s into this trace, so two seconds show that the
        // stop cancelled it.
        var log = Trace(2);
        Assert.Equal("0.40 v0.00 stopped", log[^1]); // 0.6 s after the main call
        Assert.DoesNotContain(log, l => l.Contains("play"));
        Assert.Equal(SoundController.BgmPlayType.Non, sc.BgmPlay);
    }

    [Fact]
    public void GameOverDuringTheBossFadeKeepsTheGameOverMusic()
    {
        sc.BgmBossPlay();
        host.StepSeconds(1.0);
        sc.BgmGameOverPlay();
        // Three more seconds pass the point, 2.80 s after the boss call, where the boss loop would
        // have started.
        var log = Trace(3);
        Assert.Equal("v0.60 play BgmGameOver", State());
        Assert.DoesNotContain(log, l => l.Contains("BgmBoss"));
    }

    [Fact]
    public void PauseHoldsAFadeButNotTheMusic()
    {
        sc.BgmMainPlay();
        Time.TimeScale = 0f;
        // The fade's waits run on scaled time, so after the first step nothing moves while the
        // scale is 0.
        Assert.Empty(Trace(2));
        Time.TimeScale = 1f;
        host.StepSeconds(1);
        Assert.Equal("v0.80 play BgmMain loop", State());
        // paused again: the music keeps playing on the unscaled clock
        Time.TimeScale = 0f;
        float before = Music.Time;
        host.StepSeconds(1);
        Assert.InRange(Music.Time - before, 0.95f, 1.05f);
    }

    [Fact]
    public void EffectsLayerWhenOnAndAreSilentWhenOff()
    {
        sc.SeExplosionPlay();
        sc.SeExplosionPlay();
        sc.SeLockonPlay();
        Assert.Equal(3, Effects.OneShotCount); // the same clip twice overlaps itself
        // Effects go to their own source and leave the music source idle.
        Assert.False(Music.IsPlaying);
        P.SettingSe = false;
        // No frame is stepped in between, so the three earlier effects still count and a fourth
        // would show.
        foreach (var m in EffectOperations)
            m.Invoke(sc, null);
        Assert.Equal(3, Effects.OneShotCount);
        P.SettingSe = true;
        host.StepSeconds(1.0);
        Assert.Equal(0, Effects.OneShotCount);
    }

    [Fact]
    public void EveryEffectOperationLayersOneShot()
    {
        var ops = EffectOperations;
        // Without this, a name filter that matched nothing would let the loop below pass with no
        // check made.
        Assert.NotEmpty(ops);
        var started = new List<string>();
        Effects.OneShotStarted += clip => started.Add(clip.Name);
        int count = 0;
        foreach (var op in ops)
        {
            op.Invoke(sc, null);
            // No frames run inside the loop, so no effect ends and the count must grow by exactly
            // one per call.
            Assert.Equal(++count, Effects.OneShotCount);
            // Cutting "Play" turns SeLockonPlay into SeLockon, which has to end with the name of
            // the clip just started.
            Assert.EndsWith(started[^1], op.Name[..^"Play".Length]); // each plays the clip of its own name
        }
        Assert.Equal(0.8f, Effects.Volume);
    }
}
