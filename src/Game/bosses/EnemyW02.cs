/*
 * Runs a boss that stays still and cannot be locked until SwitchOn is called, then yaws on the
 * spot and offers four lock points together. FindParts gathers the parts by path; Switch_On later
 * sets MoveType and LockOnEneble, which Motion and LockGate read. Salvos run apart from that, each
 * started by FromAreaOn as its own timed sequence. At death, DeathStart lets the craft go,
 * ThirdBlast lights a trail at the crystal and keeps it in crystalTrail, and Hold blows the
 * crystal and puts that trail out.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The walker boss: stands in its stage until its route point wakes it, then turns in place, can be
/// locked and fires a salvo each time the craft reaches the start of one of its two point pairs.
/// </summary>
public class EnemyW02 : EnemyBoss, IBossLoop
{
    /// <summary>
    /// Wait gives way to Walk at the end of Switch_On, and nothing in this class sets it back.
    /// </summary>
    public enum Move { Wait = 0, Walk = 1 }

    public const string SwitchOnClip = "SwitchOn";
    public const string WalkClip = "Walk";
    public const string DamageClip = "Damage";

    /// <summary>
    /// Entries index the four point arrays below, which have two slots each, so only 0 and 1 are
    /// valid; [1, 0] would swap the order of the pairs.
    /// </summary>
    public int[] LoopNo { get; set; } = [0, 1];
    public SceneObject?[] GameObjectPointFrom { get; set; } = new SceneObject?[2];
    public SceneObject?[] GameObjectPointFromLookAt { get; set; } = new SceneObject?[2];
    public SceneObject?[] GameObjectPointTo { get; set; } = new SceneObject?[2];
    public SceneObject?[] GameObjectPointToLookAt { get; set; } = new SceneObject?[2];

    public SceneObject? GameObjectEnemyW02;
    public SceneObject? GameObjectBomPoint;
    public SceneObject? GameObjectLockOnUD0;
    public SceneObject? GameObjectLockOnUD1;
    public SceneObject? GameObjectLockOnUD2;
    public SceneObject? GameObjectLockOnUD3;
    public SceneObject? GameObjectBaseCrystal;
    public Template? ExplosionBaseCrystalLineParticle;
    public Template? ExplosionBaseCrystalParticle;
    // The crystal's trail burns in the scene, not on the walker: it burns out when the crystal blows.
    SceneObject? crystalTrail;
    public ClipPlayer? Animation;
    public bool LockOnEneble;
    public Move MoveType = Move.Wait;
    /// <summary>
    /// Yaw in degrees per second, not a travel speed: at 10 a full turn takes 36 s.
    /// </summary>
    public float MoveSpeed = 10f;
    public int Level;

    public EnemyW02() => PowerValue = 50f;

    protected override string RendererPath => "EnemyW02Anm/EnemyW02Mesh";
    /// <summary>
    /// The index is ignored, so all four lock points open at once.
    /// </summary>
    protected override bool LockGate(int index) => LockOnEneble;
    protected override bool Tilts => false;
    protected override Transform BlastFrame => GameObjectEnemyW02 ? GameObjectEnemyW02.Transform : Transform;
    protected override Vector3 BlastMin => new(-30f, -30f, -30f);
    protected override Vector3 BlastMax => new(30f, 30f, 30f);
    protected override bool DrawsUpFirst => true;
    protected override Vector3 LastBlastPosition => BlastFrame.Position - BlastFrame.Up * 20f;

    protected override void FindParts()
    {
        var anm = Transform.Find("EnemyW02Anm");
        Animation = anm is not null ? anm.SceneObject.GetComponent<ClipPlayer>() : null;
        SceneObject? Part(string path) => Transform.FindObject(path);
        // Here and below, ??= looks up only what is still null, so a part assigned beforehand is
        // kept.
        GameObjectEnemyW02 ??= Part("EnemyW02Anm/EnemyW02");
        GameObjectBomPoint ??= Part("EnemyW02Anm/EnemyW02/BomPoint");
        GameObjectLockOnUD0 ??= Part("EnemyW02Anm/EnemyW02/LockOnUD0");
        GameObjectLockOnUD1 ??= Part("EnemyW02Anm/EnemyW02/LockOnUD1");
        GameObjectLockOnUD2 ??= Part("EnemyW02Anm/EnemyW02/LockOnUD2");
        GameObjectLockOnUD3 ??= Part("EnemyW02Anm/EnemyW02/LockOnUD3");
        GameObjectBaseCrystal ??= Part("BaseCrystal");
        // Points and radii pair up by position: LockOnUD0 gets 13, the other three 6 each.
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3];
        LockOnRadii = [13f, 6f, 6f, 6f];
        Body = GameObjectEnemyW02;
        // A preset collider list is left alone. Otherwise the objects named EnemyW02Col are
        // collected, and Distinct keeps one that carries several colliders from being listed
        // twice.
        if (GameObjectCollider.Length == 0 && GameObjectEnemyW02)
            GameObjectCollider = GameObjectEnemyW02.GetComponentsInChildren<Brightvale.Engine.Physics.Collider>(true)
                .Select(c => c.SceneObject).Where(o => o.Name == "EnemyW02Col").Distinct().Select(o => (SceneObject?)o).ToArray();
        for (int i = 0; i < 2; i++)
        {
            GameObjectPointFrom[i] ??= Part($"Loop/PointFrom{i}");
            GameObjectPointFromLookAt[i] ??= Part($"Loop/PointFromLookAt{i}");
            GameObjectPointTo[i] ??= Part($"Loop/PointTo{i}");
            GameObjectPointToLookAt[i] ??= Part($"Loop/PointToLookAt{i}");
        }
    }

    protected override void Motion()
    {
        if (Mode != ModeType.Normal || MoveType != Move.Walk) return;
        var e = Transform.EulerAngles;
        // Only the yaw changes; pitch and roll are written back as read. At speed 10, a frame of
        // 0.02 s adds 0.2 degrees.
        Transform.EulerAngles = new Vector3(e.X, e.Y + MoveSpeed * Time.DeltaTime, e.Z);
    }

    /// <summary>Wakes the walker: the switch-on clip after 1 s, turning and lock-on 3 s after the call.</summary>
    public void SwitchOn() => StartSequence(nameof(Switch_On));

    IEnumerator Switch_On()
    {
        yield return WaitSeconds.For(1f);
        var clips = EngineObject.Alive(Animation);
        // Without a clip player only the animation is skipped; the walker still wakes on the same
        // schedule.
        if (clips is not null)
        {
            clips.Play(SwitchOnClip);
            clips.PlayQueued(WalkClip);
        }
        yield return WaitSeconds.For(2f);
        // The mode may have changed during the 3 s of waiting; if it is not Normal now, the walker
        // neither turns nor becomes lockable.
        if (Mode != ModeType.Normal) yield break;
        MoveType = Move.Walk;
        LockOnEneble = true;
    }

    /// <summary>The craft reached the start of pair <paramref name="PointNo"/>: a salvo, whichever pair.</summary>
    public virtual void FromAreaOn(int PointNo)
    {
        // MoveType is not consulted, so being awake is no condition for a salvo.
        if (Mode == ModeType.Damage || IsEnded) return;
        StartSequence(nameof(coroutineBomOn), PointNo);
    }

    /// <summary>Shots and the wait after each, by <see cref="Level"/>.</summary>
    public static (int Shots, float Interval) SalvoOf(int level) => level switch
    {
        0 => (4, 1f),
        1 => (6, 0.666f),
        2 => (8, 0.5f),
        _ => (0, 0f),
    };

    /// <summary>
    /// At level 0 shots leave 0.25, 1.25, 2.25 and 3.25 s after the call. Shots times interval
    /// comes to about 4 s at each of the three levels; any other level fires nothing.
    /// </summary>
    IEnumerator coroutineBomOn(int PointNo)
    {
        yield return WaitSeconds.For(0.25f);
        var (shots, interval) = SalvoOf(Level);
        for (int i = 0; i < shots; i++)
        {
            // The muzzle is read anew for each shot, because the walker may turn between shots.
            FireShot(GameObjectBomPoint ? GameObjectBomPoint.Transform.Position : Transform.Position);
            yield return WaitSeconds.For(interval);
        }
    }

    protected override void DeathStart()
    {
        var craft = EngineObject.Alive(MyChara);
        // Only a walker that was woken holds the craft on its loop.
        if (craft is not null && MovePoint) craft.EnemyMovePoint = -1;
        EngineObject.Alive(Animation)?.CrossFade(DamageClip);
    }

    protected override void ThirdBlast()
    {
        // If the template or the crystal is missing, crystalTrail stays null and Hold skips the
        // trail.
        if (ExplosionBaseCrystalLineParticle is not null && GameObjectBaseCrystal)
            crystalTrail = SceneObject.Instantiate(ExplosionBaseCrystalLineParticle, GameObjectBaseCrystal.Transform.Position, Quaternion.Identity);
    }

    protected override IEnumerator Hold()
    {
        yield return WaitSeconds.For(1f);
        EngineObject.Alive(SoundController)?.SeExplosionCrystalPlay();
        if (GameObjectBaseCrystal)
        {
            // The burst takes its position from the crystal, so it is spawned before the crystal
            // is destroyed.
            Spawn(ExplosionBaseCrystalParticle, GameObjectBaseCrystal.Transform.Position);
            SceneObject.Destroy(GameObjectBaseCrystal);
        }
        // Its fire stops with it and what is alight dies down: nothing of it outlasts the stage.
        if (EngineObject.Alive(crystalTrail)?.GetComponent<ParticleSystem>() is { } trail)
        {
            // Set before Stop, so that the trail's object is removed once its last particles have
            // died.
            trail.StopAction = ParticleStopAction.Destroy;
            trail.Stop();
        }
        yield return WaitSeconds.For(1f);
    }
}
