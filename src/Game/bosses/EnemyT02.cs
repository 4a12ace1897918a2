using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The bone dragon: its main body flies a closed loop of 16 points, its sub body keeps facing the
/// craft, and a spinning cage of eight bones shields the head. While a bone stands the head can be
/// neither locked nor hurt; the bones fall first, then the head, whose death ends the stage.
/// </summary>
public class EnemyT02 : EnemyBoss
{
    public const int LoopPoints = 16;
    public const float LockRadius = 60f;
    public const float PointReach = 60f;
    public const string HeadPath = "EnemyT02/EnemyT02/EnemyT02_00";
    public static readonly Vector3 CircleSpin = new(100f, 50f, 200f);

    /// <summary>How fast the main body flies and how fast it turns onto its next loop point.</summary>
    public const float CruiseSpeed = 300f, TurnRate = 2f;

    /// <summary>
    /// How far its parts (head, skeleton, the cage of bones) reach from its main body, turned any way: they sit
    /// <see cref="LargeTemplates.DragonSeat"/> behind it, the wings and tail further still.
    /// </summary>
    public const float BodyReach = 95f;

    public SceneObject?[] GameObjectPoint = new SceneObject?[LoopPoints];
    public SceneObject? GameObjectEnemyT02Main;
    public SceneObject? GameObjectEnemyT02Sub;
    public SceneObject? GameObjectHead;
    public SceneObject? GameObjectCircle;
    public SceneObject? GameObjectBom;
    public int PointCount;
    public Vector3 AngleCircle;
    public int BoneCount = 8;
    public float MoveSpeed = CruiseSpeed;
    public float AngleSpeed = TurnRate;
    public float BomTimeCount;
    public int Level;

    public EnemyT02() => PowerValue = 5f;

    protected override string RendererPath => HeadPath + "/EnemyT02_00Mesh";
    protected override bool RemovesLockPointsAtDeath => false;
    protected override bool LockGate(int index) => BoneCount == 0;
    protected override Transform TiltFrame => GameObjectHead ? GameObjectHead.Transform : Transform;
    protected override float TiltZ => 30f;
    protected override float TiltX => -45f;
    protected override Transform BlastFrame => TiltFrame;
    protected override Transform BlastAxes => Transform;
    protected override Vector3 BlastMin => new(-25f, -25f, 0f);
    protected override Vector3 BlastMax => new(25f, 25f, 0f);
    protected override Vector3 LastBlastPosition => TiltFrame.Position;
    protected override void DeathStart() => EngineObject.Alive(SoundController)?.SeMonsterVoice01Play();

    // The head goes with its halo: a glow left where it was would outline a skull that is no longer there.
    protected override void BlastsEnd()
    {
        if (EngineObject.Alive(Renderer) is { } head && head.Transform.FindComponent<Renderer>(head.SceneObject.Name + LargeTemplates.HaloSuffix) is { } halo)
            halo.Enabled = false;
    }

    /// <summary>Seconds between shots by level; none for any other level.</summary>
    public float? ShotInterval => Level switch { 0 => 2f, 1 => 1.6f, 2 => 1.2f, _ => null };

    protected override void FindParts()
    {
        GameObjectEnemyT02Main = Transform.FindObject("EnemyT02");
        GameObjectEnemyT02Sub = Transform.FindObject("EnemyT02/EnemyT02");
        GameObjectHead = Transform.FindObject(HeadPath);
        GameObjectCircle = Transform.FindObject("EnemyT02/EnemyT02/EnemyT02Circle");
        GameObjectBom = Transform.FindObject(HeadPath + "/EnemyT02Bom");
        for (int i = 0; i < LoopPoints; i++) GameObjectPoint[i] = Transform.FindObject($"EnemyT02Point{i:D2}");
        LockPoints = [GameObjectHead];
        LockOnRadii = [LockRadius];
        CollidersOffAtDeath = GameObjectHead && GameObjectHead.GetComponent<Collider>() is { } c ? [c] : [];

        if (GameObjectEnemyT02Main && GameObjectMyChara)
        {
            GameObjectEnemyT02Main.Transform.Position = GameObjectMyChara.Transform.Position;
            if (GameObjectPoint[PointCount] is { } p && p) GameObjectEnemyT02Main.Transform.LookAt(p.Transform.Position);
        }
        FaceCraft();
    }

    void FaceCraft()
    {
        if (GameObjectEnemyT02Sub && GameObjectMyChara) GameObjectEnemyT02Sub.Transform.LookAt(GameObjectMyChara.Transform.Position);
    }

    protected override void Motion()
    {
        float dt = Time.DeltaTime;
        FaceCraft();
        if (GameObjectEnemyT02Main is { } main && main && GameObjectPoint[PointCount] is { } point && point)
        {
            var t = main.Transform;
            var to = point.Transform.Position - t.Position;
            if (to.LengthSquared() > 1e-6f) t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(to), dt * AngleSpeed);
            t.Position += t.Forward * (dt * MoveSpeed);
            if (Vector3.Distance(point.Transform.Position, t.Position) < PointReach) PointCount = (PointCount + 1) % LoopPoints;
        }
        AngleCircle += CircleSpin * dt;
        if (GameObjectCircle) GameObjectCircle.Transform.LocalEulerAngles = AngleCircle;
        if (Mode != ModeType.Normal) return;

        if (ShotInterval is not { } interval) return;
        BomTimeCount += dt;
        if (BomTimeCount < interval) return;
        BomTimeCount -= interval;
        LaunchShot(GameObjectBom ? GameObjectBom.Transform.Position : Transform.Position, static s => s.SeEnemyBom01Play());
    }

    public override void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        if (BoneCount == 0 || IsEnded || Mode != ModeType.Normal)
        {
            base.DamageCheck(GameObjectMomingTarget, BomPosition);
            return;
        }
        // Shielded: the hit is answered and shown, and the head takes nothing.
        bool laser = GameObjectMomingTarget;
        if (laser) AnswerLaser(GameObjectMomingTarget!);
        EngineObject.Alive(BossBarShow)?.SetPower(Power);
        HitEffects(laser, BomPosition);
    }

    /// <summary>A bone has fallen.</summary>
    public void BoneDown()
    {
        if (BoneCount > 0) BoneCount -= 1;
    }
}

/// <summary>One of the dragon's eight bones: 3 hit points, locked and shot down on its own, riding the dragon's spinning cage.</summary>
public class EnemyT02Bone : EnemyCommon
{
    public const float LockRadius = 15f;

    public EnemyT02Bone() => PowerValue = 3f;

    protected override string RendererPath => "EnemyT02_01Mesh";
    protected override bool IsMultiHit => true;

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [LockRadius];
    }

    // Its dragon is its fourth ancestor.
    protected override void ReportGone()
    {
        var t = Transform;
        for (int i = 0; i < 4 && t != null; i++) t = t.Parent;
        if (t != null && t.SceneObject.GetComponent<EnemyT02>() is { } dragon && dragon) dragon.BoneDown();
    }
}
