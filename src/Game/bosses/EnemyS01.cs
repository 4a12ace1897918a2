using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Bosses;

/// <summary>
/// What the two warships share: four lock points of radius 40 and two guns on the body "&lt;Kind&gt;Angle",
/// the hit colliders named after the kind below it, their cruise speed on top of the craft's, the turn
/// towards the craft and the dying drift.
/// </summary>
public abstract class EnemyShip : EnemyBoss
{
    public const float LockRadius = 40f;

    public SceneObject? GameObjectLockOnUD0;
    public SceneObject? GameObjectLockOnUD1;
    public SceneObject? GameObjectLockOnUD2;
    public SceneObject? GameObjectLockOnUD3;
    public SceneObject? GameObjectBomPoint1;
    public SceneObject? GameObjectBomPoint2;

    public float AngleSpeedY;
    public float AngleSpeed;
    public float MoveSpeed;
    public float TimeCount;
    public float Distance;
    public int Level;

    /// <summary>The class's node prefix: "EnemyS01" gives "EnemyS01Angle", "EnemyS01Mesh", colliders "EnemyS01".</summary>
    protected abstract string Prefix { get; }
    protected override string RendererPath => Prefix + "Angle/" + Prefix + "Mesh";
    protected override void BlastsEnd() => DestroyChild(Prefix + "Angle/HealBlue");

    protected override void FindParts()
    {
        var angle = Transform.Find(Prefix + "Angle");
        SceneObject? Part(string name) => Transform.FindObject(Prefix + "Angle/" + name);
        GameObjectLockOnUD0 = Part("LockOnUD0");
        GameObjectLockOnUD1 = Part("LockOnUD1");
        GameObjectLockOnUD2 = Part("LockOnUD2");
        GameObjectLockOnUD3 = Part("LockOnUD3");
        GameObjectBomPoint1 = Part("BomPoint1");
        GameObjectBomPoint2 = Part("BomPoint2");
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3];
        LockOnRadii = [LockRadius, LockRadius, LockRadius, LockRadius];
        if (GameObjectCollider.Length == 0 && angle is not null)
            GameObjectCollider = angle.Children.Where(c => c.SceneObject.Name == Prefix).Select(c => (SceneObject?)c.SceneObject).ToArray();
    }

    /// <summary>The hull as drawn; none once it is gone.</summary>
    public MeshRenderer? Hull => Renderer as MeshRenderer;

    protected float CraftSpeed => EngineObject.Alive(MyChara)?.MoveSpeed ?? 0f;

    protected void Forward(float speed) => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);

    protected void MeasureDistance() =>
        Distance = GameObjectMyChara ? Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position) : 0f;

    /// <summary>Turns a little towards the craft, by the spherical step of frame time × <see cref="AngleSpeed"/>.</summary>
    protected void TurnToCraft()
    {
        if (!GameObjectMyChara) return;
        var to = GameObjectMyChara.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-6f) return;
        var look = Mathx.LookRotation(to, Mathx.Up);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * AngleSpeed, 0f, 1f));
    }

    protected void Yaw(float degrees)
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y + degrees, e.Z);
    }

    protected override void Motion()
    {
        if (Mode == ModeType.Damage) DyingDrift(MoveSpeed);
        else Flight();
    }

    /// <summary>The ship's flight programme, one frame of it.</summary>
    protected abstract void Flight();

    protected SceneObject? FireFrom(SceneObject? gun) => FireShot(gun ? gun.Transform.Position : Transform.Position);
}

/// <summary>
/// The battleship: runs off, turns back, circles the craft for 25 s, then flies off straight and, 2 s
/// into that leg, rolls twice while its two guns spray pairs of shots. Four lock points, 60 hit points.
/// </summary>
public class EnemyS01 : EnemyShip
{
    public enum Move { Start = 0, Straight1 = 1, YAngle1 = 2, Curve1 = 3, Straight2 = 4, YAngle2 = 5, Curve2 = 6 }

    public const float FarDistance = 1200f;
    public const float NearDistance = 450f;
    public const float CircleTime = 25f;
    public const float SalvoDelay = 2f;

    public SceneObject? GameObjectAngle;

    public Move MoveType = Move.Start;
    public bool BomFlg;

    public EnemyS01()
    {
        PowerValue = 60f;
        AngleSpeedY = 70f;
        AngleSpeed = 0.75f;
        MoveSpeed = 150f;
    }

    protected override string Prefix => "EnemyS01";
    protected override bool LockGate(int index) => true;
    protected override Vector3 BlastMin => new(-120f, -30f, -120f);
    protected override Vector3 BlastMax => new(200f, 30f, 120f);
    protected override void FindParts()
    {
        base.FindParts();
        GameObjectAngle = Transform.FindObject(Prefix + "Angle");
    }

    protected override void Flight()
    {
        float mc = CraftSpeed;
        switch (MoveType)
        {
            case Move.Start:
                Forward(mc + MoveSpeed);
                MeasureDistance();
                if (Distance > FarDistance) MoveType = Move.Curve1;
                break;
            case Move.Curve1:
            case Move.Curve2:
                TurnToCraft();
                Forward(mc + 2f * MoveSpeed);
                MeasureDistance();
                if (Distance < NearDistance)
                {
                    MoveType = MoveType == Move.Curve1 ? Move.YAngle1 : Move.YAngle2;
                    TimeCount = 0f;
                }
                break;
            case Move.YAngle1:
            case Move.YAngle2:
                Yaw((MoveType == Move.YAngle1 ? -1f : 1f) * AngleSpeedY * Time.DeltaTime);
                Forward(mc + MoveSpeed);
                TimeCount += Time.DeltaTime;
                MeasureDistance();
                if (TimeCount > CircleTime)
                {
                    MoveType = MoveType == Move.YAngle1 ? Move.Straight2 : Move.Straight1;
                    TimeCount = 0f;
                }
                break;
            case Move.Straight1:
            case Move.Straight2:
                TimeCount += Time.DeltaTime;
                if (TimeCount > SalvoDelay && !BomFlg)
                {
                    BomFlg = true;
                    StartSequence(nameof(coroutineBomOn));
                }
                Forward(mc + MoveSpeed);
                MeasureDistance();
                if (Distance > FarDistance)
                {
                    MoveType = MoveType == Move.Straight2 ? Move.Curve2 : Move.Curve1;
                    TimeCount = 0f;
                    BomFlg = false;
                }
                break;
        }
    }

    /// <summary>Pairs and their interval by <paramref name="level"/>: 4 × 0.2 s, 6 × 0.15 s, 8 × 0.1 s; none otherwise.</summary>
    public static (int Pairs, float Interval) SalvoOf(int level) => level switch
    {
        0 => (4, 0.2f),
        1 => (6, 0.15f),
        2 => (8, 0.1f),
        _ => (0, 0f),
    };

    /// <summary>The salvo: two rolls over 4 s, and after 1 s the guns fire by turns.</summary>
    protected IEnumerator coroutineBomOn()
    {
        float z0 = GameObjectAngle ? GameObjectAngle.Transform.LocalEulerAngles.Z : 0f;
        ValueTween(SceneObject, z0, z0 + 720f, 4f, "easeInOutQuad", nameof(iTweenRotation1));
        yield return WaitSeconds.For(1f);
        var (pairs, interval) = SalvoOf(Level);
        for (int i = 0; i < pairs; i++)
        {
            FireFrom(GameObjectBomPoint1);
            yield return WaitSeconds.For(interval);
            FireFrom(GameObjectBomPoint2);
            yield return WaitSeconds.For(interval);
        }
    }
}
