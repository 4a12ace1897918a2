/*
 * Gives the game one named call per sound effect, so callers need no clip or audio source of their
 * own. Each call hands its clip field to Se, which checks the effects switch and plays the clip on
 * the second audio source. Awake in the other half of the class fills both the clip fields and the
 * static AudioSources. That array is shared by all controllers, so after a new controller wakes,
 * calls on an older one also sound through the new sources.
 */
using Brightvale.Engine.Audio;

namespace Brightvale.Game.Core;

// One operation per effect clip, all alike: layered once on the effects channel while the
// effects switch is on.
public partial class SoundController
{
    void Se(AudioClip? clip)
    {
        // AudioSources starts as an empty array and index 1 needs two entries, so a call made
        // before a controller has woken is dropped silently instead of throwing. A dropped effect
        // is not queued for later.
        if (!Params.SettingSe || clip == null || AudioSources.Length < 2) return;
        AudioSources[1].PlayOneShot(clip, 1f);
    }

    public void SeClickPlay() => Se(SeClick);
    public void SeYesPlay() => Se(SeYes);
    public void SeNoPlay() => Se(SeNo);
    public void SeWarningPlay() => Se(SeWarning);
    public void SeCoinPlay() => Se(SeCoin);
    public void SeCoinGetPlay() => Se(SeCoinGet);
    public void SeCameraPlay() => Se(SeCamera);
    public void SeCountPlay() => Se(SeCount);
    public void SeFlashPlay() => Se(SeFlash);
    public void SeWindowOpenPlay() => Se(SeWindowOpen);
    public void SeAfterburnerOnPlay() => Se(SeAfterburnerOn);
    public void SeCreaturePlay() => Se(SeCreature);
    public void SeDoorOpenPlay() => Se(SeDoorOpen);
    public void SeElevatorMovePlay() => Se(SeElevatorMove);
    public void SeElevatorStartPlay() => Se(SeElevatorStart);
    public void SeElevatorStopPlay() => Se(SeElevatorStop);
    public void SeEnemyBom00Play() => Se(SeEnemyBom00);
    public void SeEnemyBom01Play() => Se(SeEnemyBom01);
    public void SeExplosionAsteroid00Play() => Se(SeExplosionAsteroid00);
    public void SeExplosionAsteroid01Play() => Se(SeExplosionAsteroid01);
    public void SeExplosionBonePlay() => Se(SeExplosionBone);
    public void SeExplosionCreaturePlay() => Se(SeExplosionCreature);
    public void SeExplosionCrystalPlay() => Se(SeExplosionCrystal);
    public void SeExplosionPlay() => Se(SeExplosion);
    public void SeLockonPlay() => Se(SeLockon);
    public void SeMonsterVoice00Play() => Se(SeMonsterVoice00);
    public void SeMonsterVoice01Play() => Se(SeMonsterVoice01);
    public void SeMycharaBom00ExplosionPlay() => Se(SeMycharaBom00Explosion);
    public void SeMycharaBom00Play() => Se(SeMycharaBom00);
    public void SeMycharaBom01EmptyPlay() => Se(SeMycharaBom01Empty);
    public void SeMycharaBom01ExplosionPlay() => Se(SeMycharaBom01Explosion);
    public void SeMycharaBom01Play() => Se(SeMycharaBom01);
    public void SeMycharaDamage00Play() => Se(SeMycharaDamage00);
    public void SeMycharaDamage01Play() => Se(SeMycharaDamage01);
    public void SeWarp00Play() => Se(SeWarp00);
    public void SeWarp01Play() => Se(SeWarp01);
    /// <summary>
    /// These four fields carry no Se prefix. Awake looks up each clip by its exact field name, so
    /// renaming a field means renaming its key in GameSounds.All too.
    /// </summary>
    public void SeResult1Play() => Se(Result1);
    public void SeResult2Play() => Se(Result2);
    public void SeResult3Play() => Se(Result3);
    public void SeGirlVoicePlay() => Se(GirlVoice);
}
