using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

// Flight around a large enemy along the legs it carries (modes 4 and 5).
public partial class MyChara
{
    /// <summary>Mode 4: the legs of a fortress or carrier, whose step is applied to the enemy instead.</summary>
    public void MovePointEnemyPointMove()
    {
        if (EnemyMovePoint >= 0 && !LegReady(EnemyMovePoint, needEnemy: true)) FlyStraightForLegs();
        else if (EnemyMovePoint == -2)
        {
            MoveSpeed = 10f;
            Transform.Position -= Transform.Forward * (Time.DeltaTime * 10f);
            LookAtAngle = MoveAngle = Transform.EulerAngles;
        }
        else if (EnemyMovePoint == -1) FlyStraightForLegs();
        else if (EnemyMovePoint >= 0)
        {
            int i = EnemyMovePoint;
            bool toTo = EnemyMoveFromTo;
            var p = LegPoint(toTo ? EnemyMovePointTo : EnemyMovePointFrom, i);
            var l = LegPoint(toTo ? EnemyMovePointToLookAt : EnemyMovePointFromLookAt, i);
            AngleSpeed = toTo ? 1f : 2f;
            MoveSpeed = toTo ? 50f : 100f;
            var p0 = Transform.Position;

            Transform.EulerAngles = MoveAngle;
            TurnToward(p);
            Advance();
            MoveAngle = Transform.EulerAngles;

            var p1 = Transform.Position;
            Transform.Position = p0;
            if (MovePointTargetGameObject2) MovePointTargetGameObject2.Transform.Position += p0 - p1;

            Transform.EulerAngles = LookAtAngle;
            TurnToward(l);
            LookAtAngle = Transform.EulerAngles;

            MoveSpeed = 10f;
            Advance();
            MoveSpeed = 50f;

            // The enemy (and P with it) has moved, so the leg end is read again.
            var pNow = LegPoint(toTo ? EnemyMovePointTo : EnemyMovePointFrom, i);
            if (LegPointReached(Vector3.Distance(pNow, Transform.Position), 10f)) LegEndReached(i);
        }

        if (MovePointNextFlg) MovePointPass();
        BomAtachClearFlg = true;
    }

    /// <summary>Mode 5: the legs around a walker standing in the stage; the craft flies them itself.</summary>
    public void MovePointEnemyPointMove2()
    {
        if (EnemyMovePoint >= 0 && LegReady(EnemyMovePoint, needEnemy: false))
        {
            int i = EnemyMovePoint;
            bool toTo = EnemyMoveFromTo;
            var p = LegPoint(toTo ? EnemyMovePointTo : EnemyMovePointFrom, i);
            var l = LegPoint(toTo ? EnemyMovePointToLookAt : EnemyMovePointFromLookAt, i);
            AngleSpeed = toTo ? 1f : 2f;
            MoveSpeed = 70f;

            Transform.EulerAngles = MoveAngle;
            TurnToward(p);
            Advance();
            MoveAngle = Transform.EulerAngles;

            Transform.EulerAngles = LookAtAngle;
            TurnToward(l);
            LookAtAngle = Transform.EulerAngles;

            if (LegPointReached(Vector3.Distance(p, Transform.Position), 30f)) LegEndReached(i);
        }
        else if (EnemyMovePoint >= -1)
        {
            // Hover, also while a leg is asked for that was never handed over (or is gone).
            LookAtAngle = MoveAngle = Transform.EulerAngles;
        }

        if (MovePointNextFlg) MovePointPass();
        BomAtachClearFlg = true;
    }

    void FlyStraightForLegs()
    {
        MoveSpeed = 50f;
        Advance();
        LookAtAngle = MoveAngle = Transform.EulerAngles;
    }

    /// <summary>
    /// Whether leg i can be flown: its four points exist (and, in mode 4, the enemy they belong to).
    /// Until a spawn routine hands the legs over, or once they are gone, the craft holds as at -1
    /// rather than fly at points that are not there.
    /// </summary>
    // Where a leg point stands; the legs are flown only while LegReady sees all four alive.
    static Vector3 LegPoint(SceneObject?[] points, int i) =>
        Alive(points[i]) is { } p ? p.Transform.Position : throw new InvalidOperationException($"leg point {i} is gone");

    bool LegReady(int i, bool needEnemy)
    {
        if (i >= EnemyMovePointLen || i >= LegSlots) return false;
        if (!EnemyMovePointFrom[i] || !EnemyMovePointTo[i] || !EnemyMovePointFromLookAt[i] || !EnemyMovePointToLookAt[i]) return false;
        return !needEnemy || MovePointTargetGameObject2;
    }

    /// <summary>
    /// How far beyond its reach a leg point still counts as reached once the craft stops closing on it.
    /// With its turn rate the craft can circle a point just outside the reach for ever (45° off at 140
    /// units it passes 10.8 from a 10-unit point); a pass within reach + this margin ends the leg.
    /// </summary>
    public const float LegReachMargin = 5f;

    float legLastDistance = float.MaxValue;

    /// <summary>Within reach, or no longer closing after coming within reach + <see cref="LegReachMargin"/>.</summary>
    bool LegPointReached(float distance, float reach)
    {
        bool reached = distance < reach || (distance > legLastDistance && legLastDistance < reach + LegReachMargin);
        legLastDistance = reached ? float.MaxValue : distance;
        return reached;
    }

    void LegEndReached(int i)
    {
        if (!EnemyMoveFromTo)
        {
            EnemyMoveFromTo = true;
            var point = MovePoint[MovePointNow];
            if (point) point.ResponsNo = i;
        }
        else
        {
            EnemyMoveFromTo = false;
            EnemyMovePoint = i + 1 == EnemyMovePointLen ? 0 : i + 1;
        }
    }

    /// <summary>At a mode 4 pass: pitch and roll brought level the shorter way within 1 s.</summary>
    void LevelOut()
    {
        var e = Transform.EulerAngles;
        ValueTween(SceneObject, e.X, e.X < 180f ? 0f : 360f, 1.0f, "easeOutCubic", nameof(BaseXAngleReset));
        ValueTween(SceneObject, e.Z, e.Z < 180f ? 0f : 360f, 1.0f, "easeOutCubic", nameof(BaseZAngleReset));
    }

    public void BaseXAngleReset(float v)
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(v, e.Y, e.Z);
    }

    public void BaseZAngleReset(float v)
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, v);
    }
}
