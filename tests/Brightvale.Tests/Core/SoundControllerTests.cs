using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Game;
using Xunit;
using P = Brightvale.Game.Params;

namespace Brightvale.Tests.Core;

public sealed class SoundControllerTests : IDisposable
{
    sealed class RecordingChannel : ISoundChannel
    {
        public readonly List<string> Log = new();
        readonly Func<double> now;
        float volume = 1f;
        public RecordingChannel(Func<double> now) => this.now = now;
        public float Volume { get => volume; set { volume = value; Log.Add($"{now():0.00} v{value:0.00}"); } }
        public SoundClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Time { get; set; }
        public bool IsPlaying { get; private set; }
        public readonly List<string> OneShots = new();
        public void Play() { IsPlaying = true; Log.Add($"{now():0.00} play {Clip?.Name} loop={Loop} at={Time:0.00}"); }
        public void Stop() { IsPlaying = false; Log.Add($"{now():0.00} stop"); }
        public void PlayOneShot(SoundClip clip, float volumeScale) => OneShots.Add(clip.Name);
    }

    sealed class Factory(Func<double> now) : ISoundChannelFactory
    {
        public RecordingChannel Music = null!, Effects = null!;
        public ISoundChannel[] CreateChannels(SceneObject owner) => [Music = new RecordingChannel(now), Effects = new RecordingChannel(now)];
    }

    readonly HeadlessHost host = new();
    readonly Factory factory;
    readonly SoundController sc;

    public SoundControllerTests()
    {
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        factory = new Factory(() => Brightvale.Engine.Timing.Time.Now);
        SoundController.Channels = factory;
        var names = typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(SoundClip)).Select(f => f.Name);
        SoundController.ClipSet = () => names.ToDictionary(n => n, n => new SoundClip(n, 60f));
        SceneManager.Register("CoreSound", () => CoreObjects.AddTo());
        host.LoadScene("CoreSound");
        sc = SceneObject.Find("SoundController")!.GetComponent<SoundController>()!;
        factory.Music.Log.Clear();
    }

    public void Dispose()
    {
        SoundController.Channels = null;
        SoundController.ClipSet = () => new Dictionary<string, SoundClip>();
        host.Dispose();
    }

    [Fact]
    public void EveryClipIsFilledAndEffectsPlayAtPointEight()
    {
        Assert.All(typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(SoundClip)), f => Assert.NotNull(f.GetValue(sc)));
        Assert.Equal(45, typeof(SoundController).GetFields().Count(f => f.FieldType == typeof(SoundClip)));
        Assert.Equal(0.8f, factory.Effects.Volume);
    }

    [Fact]
    public void MainFadeStepsThenStartsTheLoopAtPointEight()
    {
        sc.BgmMainPlay();
        Assert.Equal(SoundController.BgmPlayType.Main, sc.BgmPlay);
        host.StepSeconds(1.0);
        var log = factory.Music.Log;
        Assert.Equal(["0.00 v0.80", "0.10 v0.70", "0.20 v0.60", "0.30 v0.50", "0.40 v0.40", "0.50 v0.30", "0.60 v0.20", "0.70 v0.10"], log.Take(8));
        Assert.Equal(["0.80 v0.00", "0.80 play BgmMain loop=True at=0.00", "0.80 v0.80"], log.Skip(8));
    }

    [Fact]
    public void BossFadeTakesTwoPointEightSeconds()
    {
        sc.BgmBossPlay();
        host.StepSeconds(2.75);
        Assert.DoesNotContain(factory.Music.Log, l => l.Contains("play"));
        host.StepSeconds(0.1);
        Assert.Contains("2.80 play BgmBoss loop=True at=0.00", factory.Music.Log);
        Assert.Equal(1.0f, factory.Music.Volume);
    }

    [Fact]
    public void AcceptAndIgnoreByBgmPlay()
    {
        sc.BgmOvertureTitlePlay();
        Assert.Equal(["0.00 v0.60", "0.00 play BgmOverture loop=True at=34.15"], factory.Music.Log);
        sc.BgmOvertureShopPlay(); // both overtures are Overture: ignored
        sc.BgmOvertureTitlePlay();
        Assert.Equal(2, factory.Music.Log.Count);
        sc.BgmGameOverPlay();
        Assert.Contains("0.00 play BgmGameOver loop=False at=0.00", factory.Music.Log);
        sc.BgmStageClearPlay();
        Assert.Contains("0.00 play BgmStageClear loop=False at=0.00", factory.Music.Log);
    }

    [Fact]
    public void MusicSwitchOffIgnoresAllButStop()
    {
        sc.BgmMainPlay();
        host.StepSeconds(1);
        P.SettingBgm = false;
        factory.Music.Log.Clear();
        sc.BgmBossPlay();
        sc.BgmGameOverPlay();
        sc.BgmOvertureTitlePlay();
        Assert.Equal(SoundController.BgmPlayType.Main, sc.BgmPlay);
        Assert.Empty(factory.Music.Log);
        sc.BgmStop();
        host.StepSeconds(0.5);
        Assert.Equal(SoundController.BgmPlayType.Non, sc.BgmPlay);
        Assert.False(factory.Music.IsPlaying);
        factory.Music.Log.Clear();
        sc.BgmStop(); // Non already: nothing
        host.StepSeconds(0.5);
        Assert.Empty(factory.Music.Log);
        P.SettingBgm = true;
    }

    [Fact]
    public void StopShortlyAfterMainLeavesTheMusicStopped()
    {
        sc.BgmMainPlay();
        host.StepSeconds(0.2);
        sc.BgmStop();
        host.StepSeconds(2);
        Assert.False(factory.Music.IsPlaying);
        Assert.DoesNotContain(factory.Music.Log, l => l.Contains("play BgmMain"));
        Assert.Equal(SoundController.BgmPlayType.Non, sc.BgmPlay);
    }

    [Fact]
    public void GameOverDuringTheBossFadeKeepsTheGameOverMusic()
    {
        sc.BgmBossPlay();
        host.StepSeconds(1.0);
        sc.BgmGameOverPlay();
        host.StepSeconds(3);
        Assert.Equal("BgmGameOver", factory.Music.Clip?.Name);
        Assert.Equal(0.6f, factory.Music.Volume);
        Assert.DoesNotContain(factory.Music.Log, l => l.Contains("play BgmBoss"));
    }

    [Fact]
    public void PauseHoldsAFade()
    {
        sc.BgmMainPlay();
        Brightvale.Engine.Timing.Time.TimeScale = 0f;
        host.StepSeconds(2);
        Assert.DoesNotContain(factory.Music.Log, l => l.Contains("play"));
        Brightvale.Engine.Timing.Time.TimeScale = 1f;
        host.StepSeconds(1);
        Assert.Contains(factory.Music.Log, l => l.Contains("play BgmMain"));
    }

    [Fact]
    public void EffectsLayerWhenOnAndAreSilentWhenOff()
    {
        sc.SeExplosionPlay();
        sc.SeLockonPlay();
        sc.SeResult1Play();
        Assert.Equal(["SeExplosion", "SeLockon", "Result1"], factory.Effects.OneShots);
        P.SettingSe = false;
        sc.SeClickPlay();
        sc.SeMycharaBom00Play();
        Assert.Equal(3, factory.Effects.OneShots.Count);
        P.SettingSe = true;
    }
}
