/*
 * Checks playback, one-shot layering and mixing of audio sources in a scene run without a sound
 * device. Every test takes a fresh host and its two sources from Scene(), starts sounds, and then
 * either steps the host, whose frames last 1/60 s, to move the playback clock, or calls Mix on the
 * world's AudioSystem to read the samples themselves. Frame counts are therefore times: 6 steps
 * are 0.1 s and 60 are one second. Where a sound's end is checked, the step count runs a little
 * past it, so that rounding in the summed frame times cannot decide the result.
 */
using Brightvale.Engine.Audio;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The sine advances 0.05 radians per sample whatever the rate, so its pitch follows the rate:
    /// about 351 Hz at 44100 but 64 Hz at 8000. Tests may rely on the length and on the sound not
    /// being silent, not on a pitch.
    /// </summary>
    static AudioClip Tone(string name, float seconds, int rate = 44100, float level = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(i * 0.05f);
        return AudioClip.Create(name, s, 1, rate);
    }

    /// <summary>A scene with one object carrying two sources, music then effects, as the sound controller expects.</summary>
    static (HeadlessHost host, AudioSource music, AudioSource effects) Scene()
    {
        var host = new HeadlessHost();
        // The scene builder passes the sources out through this captured local. It must have run
        // before the return, or indexing the empty array throws.
        AudioSource[] sources = [];
        SceneManager.Register("AudioTest", () =>
        {
            var o = new SceneObject("SoundController");
            o.AddComponent<AudioSource>();
            o.AddComponent<AudioSource>();
            sources = o.GetComponents<AudioSource>();
        });
        host.LoadScene("AudioTest");
        host.Step();
        return (host, sources[0], sources[1]);
    }

    [Fact]
    public void OneShotLayeredOverItselfKeepsBothPlaying()
    {
        var (host, _, fx) = Scene();
        // The host arrives in a tuple, so this second name is what disposes of it when the test
        // ends.
        using var _h = host;
        var clip = Tone("SeLockon", 0.5f);
        fx.PlayOneShot(clip);
        host.Step(6); // 0.1 s
        fx.PlayOneShot(clip);
        Assert.Equal(2, fx.OneShotCount);
        Assert.True(fx.IsPlaying);
        // 33 frames have now passed, 0.55 s: the first shot is over, while the second, started at
        // 0.1 s, lasts until 0.6 s. The next 6 frames reach 0.65 s and end that too.
        host.Step(27); // first one ends at 0.5 s
        Assert.Equal(1, fx.OneShotCount);
        host.Step(6);
        Assert.Equal(0, fx.OneShotCount);
        Assert.False(fx.IsPlaying);
    }

    // The sound controller asks every frame what is still sounding: asking drops the ended one-shots and makes nothing.
    [Fact]
    public void AskingWhatStillSoundsAllocatesNothing()
    {
        var (host, _, fx) = Scene();
        using var _h = host;
        fx.PlayOneShot(Tone("SeShort", 0.1f));
        fx.PlayOneShot(Tone("SeLong", 2f));
        _ = fx.OneShotCount;
        host.Step(12); // the short one has ended
        // Nothing is asked between the step and this reading, so dropping the ended shot falls
        // inside the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = 0;
        // Each pass adds 2, one for the long shot still counted and one for IsPlaying, which makes
        // 200 over 100 passes.
        for (int i = 0; i < 100; i++) count += fx.OneShotCount + (fx.IsPlaying ? 1 : 0);
        // Taken before the asserts, so that whatever they allocate stays out of the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TwoOneShotsMixLouderThanOne()
    {
        var (host, _, fx) = Scene();
        using var _h = host;
        // With a constant level every sample shows the gain directly, wherever in the buffer it is
        // read.
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.25f, 44100).ToArray());
        var mixer = AudioSystem.Of(host.World);
        var buf = new float[256 * 2];
        fx.PlayOneShot(clip);
        mixer.Mix(buf, 256, 44100);
        float one = buf[300];
        fx.PlayOneShot(clip, 0.5f);
        // The buffer is used again without clearing. The expected 0.25 + 0.5 * 0.25 = 0.375 holds
        // only if Mix overwrites what is there; adding to it would give 0.625.
        mixer.Mix(buf, 256, 44100);
        Assert.Equal(0.25f, one, 3);
        Assert.Equal(0.375f, buf[400], 2); // second layer at half scale; the new one's gain starts at its target
        Assert.Equal(buf[400], buf[401], 5); // mono to both channels
    }

    [Fact]
    public void PositionSetBeforePlayStartsThereAndAdvancesWithTheFrames()
    {
        var (host, music, _) = Scene();
        using var _h = host;
        music.Clip = Tone("BgmOverture", 40f, 8000);
        music.Volume = 0.6f;
        music.Time = 34.15f;
        music.Loop = true;
        Assert.False(music.IsPlaying);
        Assert.Equal(34.15f, music.Time, 3);
        music.Play();
        Assert.True(music.IsPlaying);
        Assert.Equal(34.15f, music.Time, 3);
        host.Step(60);
        Assert.Equal(35.15f, music.Time, 2);
        // Looping wraps at the end of the clip.
        host.Step(60 * 5);
        // 35.15 s plus 300 frames is 40.15 s, which is 0.15 s into the second round of the 40 s
        // clip.
        Assert.Equal(0.15f, music.Time, 2);
        // The mixer starts reading where the game clock says.
        var buf = new float[64];
        AudioSystem.Of(host.World).Mix(buf, 32, 8000);
        Assert.NotEqual(0f, buf[10]);
    }

    [Fact]
    public void StateWithoutDeviceFollowsTheRealClockAndIgnoresPause()
    {
        var (host, music, _) = Scene();
        using var _h = host;
        music.Clip = Tone("BgmGameOver", 1f);
        music.Play();
        Time.TimeScale = 0; // pause: music goes on as on a phone
        host.Step(30);
        Assert.Equal(0.5f, music.Time, 2);
        Assert.True(music.IsPlaying);
        // 61 frames in all, just over the clip's one second.
        host.Step(31);
        Assert.False(music.IsPlaying); // not looping: falls silent at its end
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void ClipChangeStopAndDeactivationEndPlayback()
    {
        var (host, music, fx) = Scene();
        using var _h = host;
        var a = Tone("a", 2f);
        music.Clip = a;
        music.Play();
        // Moves the position off zero, so that the zero expected after the clip change shows a
        // real rewind.
        host.Step(10);
        music.Clip = Tone("b", 2f);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        music.Play();
        fx.PlayOneShot(a);
        music.Stop();
        Assert.False(music.IsPlaying);
        fx.SceneObject.SetActive(false);
        Assert.False(fx.IsPlaying);
        fx.PlayOneShot(a); // an inactive source stays silent
        Assert.False(fx.IsPlaying);
        // Both sources sit on this one object, so switching it off silenced the music source as
        // well; it has to be active again before Play.
        fx.SceneObject.SetActive(true);
        music.Play();
        SceneObject.Destroy(music.SceneObject);
        host.Step();
        Assert.Equal(0, AudioSystem.Of(host.World).PlayingCount);
    }

    [Fact]
    public void LoopSwitchedOffMidPlayKeepsThePositionAndEnds()
    {
        var (host, music, _) = Scene();
        using var _h = host;
        music.Clip = Tone("m", 1f);
        music.Loop = true;
        music.Play();
        host.Step(90); // 1.5 s: second time round
        Assert.Equal(0.5f, music.Time, 2);
        // The position kept must be the wrapped 0.5 s, not the 1.5 s played in all, which would
        // lie past the end. The remaining half second is 30 frames, and 31 go past it.
        music.Loop = false;
        Assert.Equal(0.5f, music.Time, 2);
        host.Step(31);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void SixteenBitClipsConvertAndResampleInTheMix()
    {
        var (host, _, fx) = Scene();
        using var _h = host;
        // 16384 is half of the 16-bit full scale of 32768, so it converts to 0.5, and the volume
        // of 0.8 makes that 0.4. The level is constant, so resampling from 22050 to 44100 must
        // leave it unchanged.
        var clip = AudioClip.Create("pcm16", Enumerable.Repeat((short)16384, 22050).ToArray(), 1, 22050);
        Assert.Equal(1f, clip.Length, 3);
        fx.Volume = 0.8f;
        fx.PlayOneShot(clip);
        var buf = new float[2 * 4096];
        AudioSystem.Of(host.World).Mix(buf, 4096, 44100);
        Assert.Equal(0.4f, buf[2000], 3);
    }
}
