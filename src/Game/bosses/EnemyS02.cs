using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The attack ship: overtakes the craft, runs out to 1500 units, banks through an 80-degree turn, chases
/// the craft for 2.5 s and flies straight at it; 3 s after a close pass it fires a broadside to both
/// sides. Turns alternate left and right. Lockable only once its route point allows it.
/// </summary>
public class EnemyS02 : EnemyShip, IAttackRunner
{
    public enum Move
    {
        MyCharaStraight1 = 0, YAngleCurve1 = 1, MyCharaCurve1 = 2, MyCharaStraight2 = 3,
        MyCharaStraight3 = 4, YAngleCurve2 = 5, MyCharaCurve2 = 6, MyCharaStraight4 = 7,
    }

    public const float FarDistance = 1500f;
    public const float PassDistance = 250f;
    public const float BankBackTime = 1.1f;
    public const float BankAngle = 35f;
    public const float BroadsideDelay = 3f;
    /// <summary>
    /// A run at the craft that has not come within <see cref="PassDistance"/> after this long starts
    /// steering at the craft again, so every run ends in a pass and the fight always goes on.
    /// </summary>
    public const float RunTimeLimit = 8f;

    public SceneObject? GameObjectEnemyS02Angle;
    public bool LockOnEneble;
    public Move MoveType = Move.MyCharaStraight1;
    public bool TimeCountFlg;

    public EnemyS02()
    {
        PowerValue = 80f;
        AngleSpeedY = 80f;
        AngleSpeed = 1.5f;
        MoveSpeed = 250f;
    }

    protected override string Prefix => "EnemyS02";
    protected override bool LockGate(int index) => LockOnEneble;
    protected override Vector3 BlastMin => new(-180f, -70f, -60f);
    protected override Vector3 BlastMax => new(220f, 70f, 25f);

    protected override void FindParts()
    {
        base.FindParts();
        GameObjectEnemyS02Angle = Transform.FindObject(Prefix + "Angle");
    }

    void Bank(float from, float to) => ValueTween(GameObjectEnemyS02Angle, from, to, 2f, "easeOutCubic", nameof(RotateCurve));

    public void RotateCurve(float value)
    {
        if (!GameObjectEnemyS02Angle) return;
        var t = GameObjectEnemyS02Angle.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    float runTime;

    protected override void Flight()
    {
        var f = new AttackRun.Flight(MoveSpeed, AngleSpeedY, AngleSpeed, FarDistance, PassDistance);
        MoveType = (Move)AttackRun.Step((int)MoveType, Transform, GameObjectMyChara, CraftSpeed, f, ref TimeCount, ref Distance, this);
    }

    void IAttackRunner.LeftOutward(bool first) => Bank(0f, first ? BankAngle : -BankAngle);

    void IAttackRunner.Chasing(bool first, float timeCount)
    {
        if (!(timeCount > BankBackTime) || TimeCountFlg) return;
        TimeCountFlg = true;
        Bank(first ? BankAngle : -BankAngle, 0f);
    }

    void IAttackRunner.LeftChase(bool first)
    {
        TimeCountFlg = false;
        runTime = 0f;
    }

    bool IAttackRunner.RunSteers()
    {
        runTime += Time.DeltaTime;
        return runTime > RunTimeLimit;
    }

    void IAttackRunner.Passed(bool first) => StartSequence(nameof(coroutineBomOn));

    /// <summary>The broadside by <paramref name="level"/>: its interval and the pitch of each pair (gun 1 left, gun 2 right).</summary>
    public static (float Interval, float[] Pitches) BroadsideOf(int level) => level switch
    {
        0 => (0.2f, [-60f, 60f]),
        1 => (0.15f, [-60f, 0f, 60f]),
        2 => (0.1f, [-60f, -20f, 20f, 60f]),
        _ => (0f, []),
    };

    /// <summary>The broadside: 3 s after the pass, pairs of shots to the left and right, from high to low.</summary>
    protected IEnumerator coroutineBomOn()
    {
        yield return WaitSeconds.For(BroadsideDelay);
        var (interval, pitches) = BroadsideOf(Level);
        foreach (float pitch in pitches)
        {
            Broadside(GameObjectBomPoint1, pitch, -90f);
            yield return WaitSeconds.For(interval);
            Broadside(GameObjectBomPoint2, pitch, 90f);
            yield return WaitSeconds.For(interval);
        }
    }

    void Broadside(SceneObject? gun, float pitch, float yaw)
    {
        var shot = FireFrom(gun);
        if (shot is null) return;
        var e = Transform.EulerAngles;
        shot.Transform.EulerAngles = new Vector3(e.X + pitch, e.Y + yaw, e.Z);
    }
}
