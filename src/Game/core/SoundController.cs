using System.Collections;
using Brightvale.Engine.Audio;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Core;

/// <summary>
/// Music and sound effects of one scene, on the scene object "SoundController". Music switches
/// fade the current music out in fixed steps (game time) before the new music starts; effects
/// are layered one-shots on the effects channel, silent while the effects switch is off.
/// </summary>
public partial class SoundController : Behaviour
{
    public const string ObjectName = "SoundController";

    public enum BgmPlayType { Non = 0, Main = 1, Title = 2, Shop = 3, GameOver = 4, StageClear = 5, Boss = 7, Overture = 8 }

    /// <summary>
    /// Audio sources of the most recently created controller, in the order they sit on its
    /// object: 0 music, 1 effects. Every operation and fade step works on these.
    /// </summary>
    public static AudioSource[] AudioSources = [];

    public BgmPlayType BgmPlay = BgmPlayType.Non;

    // the 45 clips, shared by every scene's controller
    public AudioClip? BgmMain, BgmGameOver, BgmStageClear, BgmBoss, BgmOverture;
    public AudioClip? SeClick, SeYes, SeNo, SeWarning, SeCoin, SeCoinGet, SeCamera, SeCount, SeFlash, SeWindowOpen,
        SeAfterburnerOn, SeCreature, SeDoorOpen, SeElevatorMove, SeElevatorStart, SeElevatorStop, SeEnemyBom00, SeEnemyBom01,
        SeExplosionAsteroid00, SeExplosionAsteroid01, SeExplosionBone, SeExplosionCreature, SeExplosionCrystal, SeExplosion,
        SeLockon, SeMonsterVoice00, SeMonsterVoice01, SeMycharaBom00Explosion, SeMycharaBom00, SeMycharaBom01Empty,
        SeMycharaBom01Explosion, SeMycharaBom01, SeMycharaDamage00, SeMycharaDamage01, SeWarp00, SeWarp01,
        Result1, Result2, Result3, GirlVoice;

    static readonly System.Reflection.FieldInfo[] ClipFields =
        typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToArray();

    Sequence? fade;

    /// <summary>Adds the scene object "SoundController": music source, effects source, then the controller.</summary>
    public static SoundController Create()
    {
        var obj = new SceneObject(SoundController.ObjectName);
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioSource>();
        return obj.AddComponent<SoundController>();
    }

    protected override void Awake()
    {
        AudioSources = SceneObject.GetComponents<AudioSource>();
        if (AudioSources.Length < 2)
            throw new InvalidOperationException("\"SoundController\" needs two audio sources (music, effects) before the controller");
        AudioSources[1].Volume = 0.8f;
        var clips = GameSounds.All;
        foreach (var f in ClipFields) f.SetValue(this, clips[f.Name]);
        GameSounds.RenderAhead();
    }

    static AudioSource Music => AudioSources[0];

    // An accepted operation ends the fade still running, so the newest call decides the music.
    bool Accept(BgmPlayType play, bool needsMusicOn = true)
    {
        if (needsMusicOn && !Params.SettingBgm) return false;
        if (BgmPlay == play) return false;
        BgmPlay = play;
        if (fade != null) { fade.Stop(); fade = null; }
        return true;
    }

    public void BgmMainPlay() { if (Accept(BgmPlayType.Main)) fade = StartSequence(nameof(IEnumeratorFadeOut2Main)); }
    public void BgmBossPlay() { if (Accept(BgmPlayType.Boss)) fade = StartSequence(nameof(IEnumeratorFadeOut2Boss)); }
    public void BgmGameOverPlay() { if (Accept(BgmPlayType.GameOver)) PlayNow(BgmGameOver, loop: false); }
    public void BgmStageClearPlay() { if (Accept(BgmPlayType.StageClear)) PlayNow(BgmStageClear, loop: false); }
    public void BgmOvertureShopPlay() { if (Accept(BgmPlayType.Overture)) PlayNow(BgmOverture, loop: true); }
    public void BgmOvertureTitlePlay() { if (Accept(BgmPlayType.Overture)) PlayNow(BgmOverture, loop: true, at: 34.15f); }

    /// <summary>Fades the music out; works with the music switch off too.</summary>
    public void BgmStop()
    {
        if (BgmPlay == BgmPlayType.Non) return;
        Accept(BgmPlayType.Non, needsMusicOn: false);
        fade = StartSequence(nameof(IEnumeratorFadeOut));
    }

    static void PlayNow(AudioClip? clip, bool loop, float at = 0f)
    {
        var m = Music;
        m.Volume = 0.6f;
        m.Clip = clip;
        m.Loop = loop;
        m.Time = at;
        m.Play();
    }

    // The fades' steps and waits made once: a fade runs in the middle of play, a step every tenth of a second.
    static readonly WaitSeconds Tenth = new(0.1f);
    static readonly float[] FadeSteps = [0.4f, 0.3f, 0.2f, 0.1f], MainSteps = [0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f];

    IEnumerator IEnumeratorFadeOut()
    {
        foreach (var v in FadeSteps)
        {
            Music.Volume = v;
            yield return Tenth;
        }
        Music.Volume = 0f;
        Music.Stop();
        fade = null;
    }

    IEnumerator IEnumeratorFadeOut2Main()
    {
        foreach (var v in MainSteps)
        {
            Music.Volume = v;
            yield return Tenth;
        }
        var m = Music;
        m.Volume = 0f;
        m.Clip = BgmMain;
        m.Loop = true;
        m.Time = 0f;
        m.Play();
        m.Volume = 0.8f;
        fade = null;
    }

    static readonly WaitSeconds ThreeTenths = new(0.3f);

    static readonly (float volume, WaitSeconds wait)[] BossSteps =
    [
        (0.8f, ThreeTenths), (0.7f, ThreeTenths), (0.6f, ThreeTenths), (0.5f, ThreeTenths), (0.4f, ThreeTenths), (0.3f, ThreeTenths), (0.2f, ThreeTenths),
        (0.1f, Tenth), (0.07f, Tenth), (0.04f, Tenth), (0.01f, Tenth), (0f, ThreeTenths),
    ];

    IEnumerator IEnumeratorFadeOut2Boss()
    {
        foreach (var (v, w) in BossSteps)
        {
            Music.Volume = v;
            yield return w;
        }
        var m = Music;
        m.Clip = BgmBoss;
        m.Loop = true;
        m.Time = 0f;
        m.Play();
        m.Volume = 1.0f;
        fade = null;
    }
}
