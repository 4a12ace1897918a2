/*
 * Moves a carrier through three modes in Motion: faster than the craft until it is 400 away, at
 * the craft's speed for 6 s, then at a crawl that lets the craft leave it behind. FindParts has to
 * run first, since it finds the body, hatches and lock points and takes over the craft's route
 * index. Drone waves run beside this in EnemyF04_On, with F04Count holding how many were started.
 * Once Mode is no longer Normal, Motion, the roll and the launches stop, and coroutineDamage moves
 * the body until it destroys the object.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The carrier: overtakes the craft along the craft's own route, keeps pace ahead of it for 6 s and
/// drops back out of sight, launching up to two waves of diving drones from its deck hatches.
/// </summary>
public class EnemyB02 : EnemyCommon
{
    public enum ModeType2 { Forword = 0, Stay = 1, Back = 2 }

    public const float StayDistance = 400f;
    public const float FirstWaveTime = 8f;
    public const float SecondWaveStay = 2f;
    public const float StayTime = 6f;
    public const float BackSpeed = 1f;
    public const float LockRadius = 15f;
    public const float LockAge = 2f;
    public const float PointReach = 5f;

    public Template? EnemyF04Prefab;
    public Template? ExplosionParticle1;
    public Template? ExplosionParticle2;
    public SceneObject? GameObjectBody;
    public SceneObject? GameObjectLockOnUD0;
    public SceneObject? GameObjectLockOnUD1;
    public SceneObject? GameObjectEnemyF04;
    public SceneObject? GameObjectEnemyB02Hatch1;
    public SceneObject? GameObjectEnemyB02Hatch2;
    public ModeType2 Mode2 = ModeType2.Forword;
    public float MoveSpeed = 40f;
    public float AngleSpeed = 2f;
    public Vector3 RotateLoopAngle;
    /// <summary>
    /// Waves started so far, 0 to 2. It is raised in the frame that starts the sequence, so a wave
    /// that takes seconds to run is not started again on the next frame.
    /// </summary>
    public int F04Count;
    public float TimeCount;
    public float TimeCount2;
    public int MovePointNext;
    public int Level;

    public EnemyB02() => PowerValue = 6f;

    protected override string RendererPath => "EnemyB02/EnemyB02Mesh";
    protected override bool IsMultiHit => true;
    protected override bool DiesInSequence => true;
    protected override bool LeavesView => Mode2 == ModeType2.Back;
    protected override bool LockGate(int index) => TimeCount > LockAge;
    protected override Vector3 ExplosionPosition => GameObjectBody ? GameObjectBody.Transform.Position : Transform.Position;

    protected override void FindParts()
    {
        GameObjectBody = Transform.FindObject("EnemyB02");
        GameObjectLockOnUD0 = Transform.FindObject("EnemyB02/LockOn1");
        GameObjectLockOnUD1 = Transform.FindObject("EnemyB02/LockOn2");
        GameObjectEnemyF04 = Transform.FindObject("EnemyB02/EnemyF04");
        GameObjectEnemyB02Hatch1 = Transform.FindObject("EnemyB02/EnemyB02Hatch1");
        GameObjectEnemyB02Hatch2 = Transform.FindObject("EnemyB02/EnemyB02Hatch2");
        FlashRenderers = [Transform.FindComponent<Renderer>("EnemyB02/EnemyB02Hatch1"), Transform.FindComponent<Renderer>("EnemyB02/EnemyB02Hatch2")];
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1];
        LockOnRadii = [LockRadius, LockRadius];
        // The body carries the hull, hatches, lock points and glows: its collider is switched off at
        // the kill and the body burns on until the last blast.
        var hitBox = GameObjectBody ? GameObjectBody.GetComponent<Collider>() : null;
        if (hitBox) CollidersOffAtDeath = [hitBox];

        var craft = EngineObject.Alive(MyChara);
        if (craft is not null)
        {
            // Starting from the craft's own next point puts the carrier on the same stretch of
            // route. LookAt turns it there at once, where Motion's gradual turn would have it set
            // off in its spawn direction.
            MovePointNext = craft.MovePointNext;
            if (RoutePoint() is { } p) Transform.LookAt(p.Transform.Position);
        }
        if (GameObjectBody)
        {
            var e = GameObjectBody.Transform.LocalEulerAngles;
            RotateLoopAngle = new Vector3(e.X, e.Y, 3f);
            ValueTween(SceneObject, 3f, -3f, 1.25f, "easeInOutQuad", nameof(iTweenRotateLoop), loopType: "pingPong");
        }
    }

    /// <summary>The craft's route point the carrier steers for; the index runs round the craft's loop.</summary>
    SceneObject? RoutePoint()
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is null || craft.MovePointLen <= 0) return null;
        // Motion raises the index without a limit, so it is brought back here before use: with 10
        // points, 10 becomes 0. Without a live craft or points the result is null, so callers test
        // it.
        if (MovePointNext >= craft.MovePointLen || MovePointNext < 0) MovePointNext = 0;
        return craft.GameObjectMovePoint[MovePointNext];
    }

    protected override void Motion()
    {
        if (Mode != ModeType.Normal) return;
        float dt = Time.DeltaTime;
        TimeCount += dt;
        var craft = EngineObject.Alive(MyChara);
        float craftSpeed = craft is not null ? craft.MoveSpeed : 0f;
        // With the craft at 60 this gives 100, 60 and 1, so the carrier gains 40 a second, holds
        // its distance, then falls back by 59 a second. Without a live craft the craft's share is
        // 0.
        float speed = Mode2 switch
        {
            ModeType2.Forword => craftSpeed + MoveSpeed,
            ModeType2.Stay => craftSpeed,
            _ => BackSpeed,
        };
        var point = RoutePoint();
        if (point)
        {
            var to = point.Transform.Position - Transform.Position;
            // The length test skips a zero direction, which gives no heading. The turn covers a
            // share of the remaining angle, about 1/30 in a frame of 1/60 s, so the carrier swings
            // round gently and flies along its nose, not straight at the point.
            if (to.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(to), dt * AngleSpeed);
        }
        Transform.Position += Transform.Forward * (speed * dt);
        if (point && Vector3.Distance(Transform.Position, point.Transform.Position) < PointReach) MovePointNext += 1;

        switch (Mode2)
        {
            case ModeType2.Forword:
                // A first wave that falls due in the frame of this switch still starts, because
                // the rest of the case runs on. If the carrier is past 400 before 8 s are up,
                // F04Count stays 0 and Stay, which waits for 1, starts no wave.
                if (GameObjectMyChara && Vector3.Distance(Transform.Position, GameObjectMyChara.Transform.Position) > StayDistance) Mode2 = ModeType2.Stay;
                if (TimeCount > FirstWaveTime && F04Count == 0)
                {
                    StartSequence(nameof(EnemyF04_On));
                    F04Count = 1;
                }
                break;
            case ModeType2.Stay:
                TimeCount2 += dt;
                if (TimeCount2 > SecondWaveStay && F04Count == 1)
                {
                    StartSequence(nameof(EnemyF04_On));
                    F04Count = 2;
                }
                if (TimeCount2 > StayTime) Mode2 = ModeType2.Back;
                break;
        }
    }

    /// <summary>One wave: the hatches open, <see cref="Level"/> + 2 drones leave 0.5 s apart, the hatches close.</summary>
    public IEnumerator EnemyF04_On()
    {
        // The tween is started on one hatch, but its callback scales both. The first drone leaves
        // after 0.5 s, while the 1 s opening is still under way.
        ValueTween(GameObjectEnemyB02Hatch1, 2f, 0.25f, 1f, "easeOutCubic", nameof(iTweenHachScaling));
        yield return WaitSeconds.For(0.5f);
        for (int i = 0; i < Level + 2; i++)
        {
            // Tested for each drone, because the carrier can be killed during the waits. The wait
            // below is outside the test, so the wave keeps its length: at Level 1 three drones
            // take 1.5 s.
            if (Mode == ModeType.Normal && EnemyF04Prefab is not null && GameObjectEnemyF04)
            {
                var bay = GameObjectEnemyF04.Transform;
                EnemyF04.Launch(EnemyF04Prefab, bay.Position, bay.Rotation, Transform);
            }
            yield return WaitSeconds.For(0.5f);
        }
        yield return WaitSeconds.For(1f);
        ValueTween(GameObjectEnemyB02Hatch1, 0.25f, 2f, 1f, "easeOutCubic", nameof(iTweenHachScaling));
    }

    private protected override void BeginDeathSequence() => StartSequence(nameof(coroutineDamage));

    /// <summary>The carrier's death: it stops, heels over, four blasts along the hull, the last one, then it goes.</summary>
    public IEnumerator coroutineDamage()
    {
        if (GameObjectBody)
        {
            // The angles are read at the moment of death, so the heel goes on from wherever the
            // roll left the body: from Z 2 it goes to -18. The tweens last 1.4 s, the time of four
            // blasts at 0.35 s.
            var e = GameObjectBody.Transform.LocalEulerAngles;
            ValueTween(GameObjectBody, e.Z, e.Z - 20f, 1.4f, "easeOutCubic", nameof(iTweenRotation1));
            ValueTween(GameObjectBody, e.X, e.X + 10f, 1.4f, "easeOutCubic", nameof(iTweenRotation2));
        }
        ValueTween(SceneObject, 0f, 0.5f, 1.4f, "linear", nameof(iTweenColor));
        for (int i = 0; i < 4; i++)
        {
            EngineObject.Alive(SoundController)?.SeExplosionPlay();
            var at = ExplosionPosition + Transform.Forward * Rand.Range(-50f, 50f) + Transform.Right * Rand.Range(-20f, 20f);
            Spawn(ExplosionParticle1, at);
            yield return WaitSeconds.For(0.35f);
        }
        // The parts are hidden and the object kept, because this sequence runs on it and still has
        // the 2 s hold and the kill count to do.
        if (Renderer) Renderer.Enabled = false;
        foreach (var r in FlashRenderers) if (r) r.Enabled = false;
        foreach (var glow in new[] { "EnemyB02/HealBlue1", "EnemyB02/HealBlue2" })
            if (Transform.Find(glow) is { } g) SceneObject.Destroy(g.SceneObject);
        EngineObject.Alive(SoundController)?.SeExplosionPlay();
        Spawn(ExplosionParticle2, ExplosionPosition);
        EngineObject.Alive(MyChara)?.CameraVivrationStart(1f);
        yield return WaitSeconds.For(2f);
        Params.ResultEnemyDestroyCount += 1;
        Remove();
    }

    // Drones still on the deck go with it and give back their locks as they go (EnemyCommon.OnDestroy).
    void Remove() => SceneObject.Destroy(SceneObject);

    public void iTweenRotateLoop(float value)
    {
        // Without the mode test the roll tween, which loops on, would keep overwriting the Z angle
        // that iTweenRotation1 sets during the death.
        if (Mode != ModeType.Normal || !GameObjectBody) return;
        RotateLoopAngle.Z = value;
        GameObjectBody.Transform.LocalEulerAngles = RotateLoopAngle;
    }

    public void iTweenHachScaling(float value)
    {
        var s = new Vector3(2f, 2f, value);
        if (GameObjectEnemyB02Hatch1) GameObjectEnemyB02Hatch1.Transform.LocalScale = s;
        if (GameObjectEnemyB02Hatch2) GameObjectEnemyB02Hatch2.Transform.LocalScale = s;
    }

    public void iTweenRotation1(float value)
    {
        if (!GameObjectBody) return;
        // Each of the two death tweens reads the current angles and replaces one axis, so they can
        // run at once without undoing each other.
        var e = GameObjectBody.Transform.LocalEulerAngles;
        GameObjectBody.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    public void iTweenRotation2(float value)
    {
        if (!GameObjectBody) return;
        var e = GameObjectBody.Transform.LocalEulerAngles;
        GameObjectBody.Transform.LocalEulerAngles = new Vector3(value, e.Y, e.Z);
    }

    public void iTweenColor(float value) => SetEmission(value);
}
