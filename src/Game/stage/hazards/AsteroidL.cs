using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// The large asteroid of the rock stages. It flies ahead of the craft keeping 300 to 400 units off by
/// slowing and speeding up again, launches drones on every second pull-away, and once shot through
/// breaks into its eight chunks; when the last chunk has gone it releases its route point.
/// </summary>
public class AsteroidL : Hazard, IChunkOwner
{
    public enum ModeType { Normal = 0, Damage = 1 }

    public const float FullSpeed = 130f;
    public const float BackSpeed = -10f;
    public const float BrokenSpeed = 100f;
    public const float LaunchDistance = 320f;
    public const float SlowDistance = 400f;
    public const float ReturnDistance = 300f;
    public const int ChunkCount = 8;

    public Template? EnemyF04Prefab;
    public SceneObject? GameObjectEnemyF04L;
    public SceneObject? GameObjectEnemyF04R;
    public SceneObject? GameObjectRolling;
    public SceneObject?[] GameObjectAsteroidSub = new SceneObject?[ChunkCount];
    public AsteroidLSub?[] AsteroidLSub = new AsteroidLSub?[ChunkCount];
    public ModeType Mode = ModeType.Normal;
    public Vector3 AngleRolling;
    public MovePoint? MovePoint;
    public int AsteroidSubCount = ChunkCount;
    public float MoveSpeed = FullSpeed;
    public bool MoveFlg;
    public int F04OnCount;

    readonly WaitSeconds oneSecond = new(1f);

    public AsteroidL() => PowerValue = 3f;

    protected override void Awake()
    {
        FindCraftAndSound();
        for (int i = 0; i < ChunkCount; i++)
        {
            var o = GameObjectAsteroidSub[i];
            AsteroidLSub[i] = o ? o.GetComponent<AsteroidLSub>() : null;
        }
        Power = PowerValue;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Position += Transform.Forward * (dt * MoveSpeed);

        if (Mode == ModeType.Damage)
        {
            if (AsteroidSubCount == 0)
            {
                if (MovePoint) MovePoint.EnemyOnCount = 0;
                SceneObject.Destroy(SceneObject);
            }
            return;
        }

        float d = GameObjectMyChara ? Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position) : 0f;
        if (!MoveFlg)
        {
            if (d > LaunchDistance && F04OnCount == 0)
            {
                F04OnCount = 1;
                StartSequence(nameof(EnemyF04_On));
            }
            if (d > SlowDistance)
            {
                StartSpeed(FullSpeed, BackSpeed);
                MoveFlg = true;
            }
        }
        else if (d < ReturnDistance)
        {
            StartSpeed(BackSpeed, FullSpeed);
            MoveFlg = false;
            F04OnCount = (F04OnCount + 1) % 3;
        }

        AngleRolling += AsteroidChunk.SpinRate * dt;
        if (GameObjectRolling) GameObjectRolling.Transform.LocalEulerAngles = AngleRolling;
    }

    // The speed animation still running (a slow-down cut short by the craft closing in) stops first,
    // so two animations never fight over the speed.
    void StartSpeed(float from, float to)
    {
        Tween.Stop(SceneObject, TweenKind.Value);
        Tween.ValueTo(SceneObject, Tween.Hash("from", from, "to", to, "time", 2f, "easetype", "easeOutCubic",
            "onupdate", nameof(iTweenSpeed), "onupdatetarget", SceneObject));
    }

    /// <summary>Step of a speed animation.</summary>
    public void iTweenSpeed(float value) => MoveSpeed = value;

    /// <summary>The drone launch: a pair from stage 6 on, a second pair a second later from stage 12 on.</summary>
    public IEnumerator EnemyF04_On()
    {
        if (Params.StageNo > 5) LaunchPair();
        yield return oneSecond;
        if (Params.StageNo > 11) LaunchPair();
    }

    void LaunchPair()
    {
        Launch(GameObjectEnemyF04L);
        Launch(GameObjectEnemyF04R);
    }

    void Launch(SceneObject? anchor)
    {
        if (EnemyF04Prefab is null || !anchor) return;
        EnemyF04.Launch(EnemyF04Prefab, anchor.Transform.Position, anchor.Transform.Rotation, Transform);
    }

    protected override void HitFlash()
    {
        foreach (var c in AsteroidLSub) if (c) c.DamageColor();
    }

    protected override void Break(Vector3 BomPosition)
    {
        Mode = ModeType.Damage;
        IsEnded = true;
        var own = GetComponent<Collider>();
        if (own) own.Enabled = false;
        foreach (var c in AsteroidLSub)
        {
            if (!c) continue;
            c.DamageColor();
            c.BreakAway();
        }
        Tween.Stop(SceneObject, TweenKind.Value);
        MoveSpeed = BrokenSpeed;
        EngineObject.Alive(SoundController)?.SeExplosionAsteroid01Play();
        Spawn(ExplosionParticle, BomPosition);
    }

    /// <summary>A chunk has gone, by whichever of its ends.</summary>
    public void ChunkGone() => AsteroidSubCount -= 1;
}

/// <summary>
/// One of the large asteroid's eight chunks: carried while the asteroid is whole, then drifting away
/// from its centre for 4 s, then homing on the craft.
/// </summary>
public class AsteroidLSub : AsteroidChunk
{
    public enum ModeType { Stay = 0, Housya = 1, MyCharaGo = 2 }

    public const float DriftTime = 4f;

    public SceneObject? GameObjectRolling;
    public ModeType Mode = ModeType.Stay;
    public Vector3 PushAngle;
    public float MoveSpeed1 = 60f;

    protected override void Awake()
    {
        base.Awake();
        // A whole asteroid's chunks can neither be hit nor touch the craft.
        SetContact(false);
    }

    /// <summary>The asteroid has broken: drift away from it, hittable.</summary>
    public void BreakAway()
    {
        Mode = ModeType.Housya;
        SetContact(true);
    }

    protected override void Update()
    {
        if (IsEnded) return;
        switch (Mode)
        {
            case ModeType.Housya: DriftStep(); break;
            case ModeType.MyCharaGo: HomingStep(); break;
        }
        if (IsEnded) return;
        if (Mode != ModeType.Stay) SpinStep();
        FlashStep();
    }

    void DriftStep()
    {
        var t = Transform;
        PushAngle = t.LocalEulerAngles;
        if (GameObjectRolling)
        {
            var centre = GameObjectRolling.Transform.Position;
            if ((centre - t.Position).LengthSquared() > 1e-8f) t.LookAt(centre);
        }
        t.Position -= t.Forward * (Time.DeltaTime * MoveSpeed1);
        t.LocalEulerAngles = PushAngle;
        TimeCount += Time.DeltaTime;
        if (TimeCount > DriftTime)
        {
            TimeCount = 0f;
            Mode = ModeType.MyCharaGo;
            JoinCraftFrame();
        }
    }

}

/// <summary>Contact trigger of a large asteroid's chunk.</summary>
public class AsteroidLSub2 : AsteroidChunkContact { }
