/*
 * Flies the craft round a closed loop of route points. RouteBegin puts it on point 0 facing point
 * 1; after that RouteFrame runs one step of the current point's mode each frame, which as a rule
 * turns toward a target, advances along the heading and checks whether to move on. Moving on goes
 * through MovePointPass, which steps the indices, may shift the whole route to the craft, and then
 * sets the new target, bearing, turn rate and roll in that order, since each needs the one before.
 * Tweens drive the rolls and half turns and call back by method name, so those methods must keep
 * matching the names passed.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;
using PointSwitch = Brightvale.Game.Stage.MovePoint.PointOnSwitch;
using RoutePoint = Brightvale.Game.Stage.MovePoint;

namespace Brightvale.Game.Player;

// Route following: the craft flies the loop of route points by the mode of its current point.
public partial class MyChara : Behaviour
{
    public const int RouteSlots = 128;
    public const int LegSlots = 20;

    public SceneObject?[] GameObjectMovePoint = new SceneObject?[RouteSlots];
    public RoutePoint?[] MovePoint = new RoutePoint?[RouteSlots];
    /// <summary>
    /// The number of points in use at the start of both arrays; the route indices wrap at this
    /// length, not at RouteSlots.
    /// </summary>
    public int MovePointLen;
    public int MovePointNow;
    /// <summary>
    /// Stays one ahead of MovePointNow round the loop; the two are stepped together in
    /// MovePointPass.
    /// </summary>
    public int MovePointNext;
    /// <summary>
    /// Asks for the next point in the modes that do not pass by distance. MovePointPass clears it,
    /// so one request gives one pass.
    /// </summary>
    public bool MovePointNextFlg;
    public float MovePointTimeCount;
    public float MovePointChaseTime;
    public float MovePointRotateCurveTimeCount;
    /// <summary>
    /// True while a chase roll is recent; no new one starts until 2 seconds have been counted.
    /// </summary>
    public bool MovePointRotateCurveTimeFlg;
    public SceneObject? MovePointTargetGameObject;
    public SceneObject? MovePointTargetGameObject2;
    public SceneObject? MovePointRotateYRGameObject;
    /// <summary>
    /// 0 for no turn waiting, 1 for a half turn that lowers the craft's heading angle, any other
    /// value for one that raises it.
    /// </summary>
    public int MovePointRotateYRFlg;
    public SceneObject?[] EnemyMovePointFrom = new SceneObject?[LegSlots];
    public SceneObject?[] EnemyMovePointFromLookAt = new SceneObject?[LegSlots];
    public SceneObject?[] EnemyMovePointTo = new SceneObject?[LegSlots];
    public SceneObject?[] EnemyMovePointToLookAt = new SceneObject?[LegSlots];
    public int EnemyMovePoint;
    public int EnemyMovePointLen;
    public bool EnemyMoveFromTo;
    /// <summary>
    /// The point steered at. It is set on each pass, and refreshed from the target in each frame of
    /// an active chase.
    /// </summary>
    public Vector3 MoveTargetPositon;
    public Vector3 LookAtAngle;
    public Vector3 MoveAngle;
    public Vector3 TargetPos;
    public Vector3 MyPos;
    public Vector2 basePos;
    public Vector2 targetPos;
    public Vector2 dif;
    public float radian;
    public float Angle;
    /// <summary>
    /// The bearing of the last measurement, against which the next one is compared.
    /// </summary>
    public float Angle2;
    public float AngleCheck;

    private partial void RouteStartUp() => RouteBegin();

    private partial void MovementModeStep() => RouteFrame();

    /// <summary>First frame: on route point 0, facing point 1, with the first leg's bearing recorded.</summary>
    internal void RouteBegin()
    {
        // The tutorial has no route: nothing registered, nothing to stand on.
        if (!Params.isTutorial && MovePointLen >= 2
            && GameObjectMovePoint[0] is { } first && first && GameObjectMovePoint[1] is { } second && second)
        {
            // MovePointNow is still at 0 here, so the first leg runs from point 0 to point 1.
            MovePointNext = 1;
            Transform.Position = first.Transform.Position;
            Transform.LookAt(second.Transform.Position);
            MoveTargetPositon = second.Transform.Position;
        }
        // Run for its side effect on Angle2: without it the first pass would measure its bearing
        // change from 0 instead of from the first leg. The AngleCheck it leaves here means nothing
        // yet.
        CalkMyChara2TargetAngle();
    }

    /// <summary>One frame of the current point's movement mode.</summary>
    internal void RouteFrame()
    {
        // The launch and the tutorial hold the craft still through MoveDisableFlg; an empty route
        // has no current point to fly.
        if (MoveDisableFlg || MovePointLen == 0) return;
        var point = MovePoint[MovePointNow];
        if (point == null) return;
        switch (point.PointType)
        {
            case PointMode.Move: MovePointMove(); break;
            case PointMode.MoveAllDestroyNext: MovePointMoveAllDestroyNext(); break;
            case PointMode.EnemyAirChase: MovePointEnemyAirChase(); break;
            case PointMode.EnemyAirChaseYR: MovePointEnemyAirChaseYR(); break;
            case PointMode.EnemyPointMove: MovePointEnemyPointMove(); break;
            case PointMode.EnemyPointMove2: MovePointEnemyPointMove2(); break;
        }
    }

    /// <summary>
    /// A missing or destroyed point counts as a plain Move.
    /// </summary>
    PointMode CurrentMode => MovePoint[MovePointNow] is { } p && p ? p.PointType : PointMode.Move;

    // ---- steering step ----

    void TurnToward(Vector3 p) => Transform.Rotation = TurnedToward(Transform.Rotation, Transform.Position, p, Time.DeltaTime * AngleSpeed);

    /// <summary>
    /// Uses the rotation as it is now, so the modes turn first and then advance. At speed 50 a
    /// frame of 0.02 seconds covers 1 unit.
    /// </summary>
    void Advance() => Transform.Position = Advanced(Transform.Position, Transform.Rotation, Time.DeltaTime * MoveSpeed);

    /// <summary>The steering step's turn: from <paramref name="rotation"/> at <paramref name="at"/> toward <paramref name="p"/> by the fraction given.</summary>
    public static Quaternion TurnedToward(Quaternion rotation, Vector3 at, Vector3 p, float fraction)
    {
        var dir = p - at;
        // Closer than 0.00001 units there is no usable direction to look along, so the heading is
        // kept.
        if (dir.LengthSquared() < 1e-10f) return rotation;
        // The fraction applies to the angle still left: at AngleSpeed 4 and a 0.02 second frame it
        // is 8 percent, so the turn is quick at first and then eases in.
        return Mathx.Slerp(rotation, Mathx.LookRotation(dir, Mathx.Up), fraction);
    }

    /// <summary>The steering step's advance: <paramref name="distance"/> along the heading.</summary>
    public static Vector3 Advanced(Vector3 at, Quaternion rotation, float distance) => at + Vector3.Transform(Mathx.Forward, rotation) * distance;

    /// <summary>
    /// Degrees in one radian, 180 divided by pi.
    /// </summary>
    const float Deg = 57.29578f;

    /// <summary>How near a plain leg's point the craft comes before it passes on.</summary>
    public const float PassDistance = 10f;

    /// <summary>The turn rate a pass sets for a bearing change of <paramref name="angleCheck"/>: a sharp turn is flown wider.</summary>
    public static float PassTurnRate(float angleCheck) => angleCheck is >= -20f and <= 20f ? 4f : 2f;

    /// <summary>The horizontal bearing from <paramref name="from"/> to <paramref name="to"/>, in 0 to 360, as the pass measures it.</summary>
    public static float Bearing(Vector3 from, Vector3 to)
    {
        // Measured from the X axis toward the Z axis, ignoring height. Straight along -Z gives
        // -90, which is returned as 270; two equal positions give 0.
        float a = MathF.Atan2(to.Z - from.Z, to.X - from.X) * Deg;
        return a < 0f ? a + 360f : a;
    }

    // ---- modes 0 to 3 ----

    public void MovePointMove()
    {
        TurnToward(MoveTargetPositon);
        Advance();
        // Distance is measured after the step. The else lowers the flag that MovePointPass raises,
        // so in these modes it stays up until the first frame without a pass.
        if (Vector3.Distance(Transform.Position, MoveTargetPositon) < PassDistance) MovePointPass();
        else BomAtachClearFlg = false;
    }

    public void MovePointMoveAllDestroyNext()
    {
        MovePointTimeCount += Time.DeltaTime;
        // Steers at the point for the first 4 seconds only, then holds its heading until
        // MovePointNextFlg is set, however near or far the point is.
        if (MovePointTimeCount < 4f)
        {
            AngleSpeed = 4f;
            TurnToward(MoveTargetPositon);
        }
        Advance();
        if (MovePointNextFlg) MovePointPass();
        else BomAtachClearFlg = false;
    }

    public void MovePointEnemyAirChase()
    {
        var target = MovePointTargetGameObject;
        if (target)
        {
            MovePointTimeCount += Time.DeltaTime;
            // Until the delay is over, or when the target is gone, the craft just flies straight
            // on.
            if (MovePointTimeCount > MovePointChaseTime)
            {
                MoveTargetPositon = target.Transform.Position;
                // Called every frame of the chase, so AngleCheck is the bearing change since the
                // previous frame, and the 5 degree test below catches only a sudden swerve.
                CalkMyChara2TargetAngle();
                if (MovePointRotateCurveTimeFlg)
                {
                    MovePointRotateCurveTimeCount += Time.DeltaTime;
                    // The 2 seconds outlast the roll, which takes 0.75 out and 1 back, so one roll
                    // is finished before another can start.
                    if (MovePointRotateCurveTimeCount > 2f)
                    {
                        MovePointRotateCurveTimeFlg = false;
                        MovePointRotateCurveTimeCount = 0f;
                    }
                }
                else if (AngleCheck > 5f || AngleCheck < -5f)
                {
                    // Only the sign of the swerve is kept, so each chase roll has the same size:
                    // 45 degrees for the craft and 22.5 for the camera.
                    AngleCheck = AngleCheck > 0 ? 45f : -45f;
                    MovePointRotateCurveTimeCount = 0f;
                    MovePointRotateCurveTimeFlg = true;
                    StartCurveRoll(-AngleCheck, -0.5f * AngleCheck, 0.75f);
                    ReleaseRidingShots("MyCharaBom00(Clone)");
                }
                AngleSpeed = 4f;
                TurnToward(target.Transform.Position);
            }
        }
        Advance();
        if (MovePointNextFlg) MovePointPass();
        else BomAtachClearFlg = false;
    }

    public void MovePointEnemyAirChaseYR()
    {
        var formation = MovePointRotateYRGameObject;
        if (MovePointRotateYRFlg != 0 && formation)
        {
            float a = Transform.EulerAngles.Y;
            float b = formation.Transform.LocalEulerAngles.Y;
            float craftTo, formationTo;
            // Both signs end at the same heading, but the tween runs through the numbers, so the
            // sign picks the way round: from 30 the craft goes down to -150 or up to 210. The
            // formation turns the opposite way.
            if (MovePointRotateYRFlg == 1) { AngleCheck = -45f; craftTo = a - 180f; formationTo = b + 180f; }
            else { AngleCheck = 45f; craftTo = a + 180f; formationTo = b - 180f; }
            ValueTween(SceneObject, a, craftTo, 1.75f, "easeOutCubic", nameof(MyCharaRotateAirChaseYR));
            ValueTween(formation, b, formationTo, 1.75f, "easeOutCubic", nameof(MyCharaRotateAirChaseYR2));
            StartCurveRoll(-AngleCheck, -0.5f * AngleCheck, 0.75f);
            // Cleared at once, or the half turn would be started again in the next frame.
            MovePointRotateYRFlg = 0;
            ReleaseRidingShots("MyCharaBom00(Clone)");
            ReleaseRidingShots("MyCharaBom01(Clone)");
        }
        Advance();
        if (MovePointNextFlg) MovePointPass();
        else BomAtachClearFlg = false;
    }

    // ---- shared parts ----

    /// <summary>Moving on to the next point; the mode being left decides the extras.</summary>
    void MovePointPass()
    {
        // Read before the indices move, because CurrentMode looks at MovePointNow.
        var leaving = CurrentMode;
        BomAtachClearFlg = true;
        // An unfinished half turn would otherwise keep writing the heading and fight the steering
        // of the next mode.
        if (leaving == PointMode.EnemyAirChaseYR) Tween.Stop(SceneObject, TweenKind.Value);
        ReleaseRidingShots("MyCharaBom00(Clone)");
        ReleaseRidingShots("MyCharaBom01(Clone)");

        MovePointNextFlg = false;
        MovePointTimeCount = 0f;
        MovePointRotateYRFlg = 0;

        // With 5 points the pair runs 3 and 4, then 4 and 0, then 0 and 1.
        MovePointNow++;
        if (MovePointNow >= MovePointLen) MovePointNow = 0;
        MovePointNext++;
        if (MovePointNext >= MovePointLen) MovePointNext = 0;
        EnemyMovePoint = -1;

        if (leaving == PointMode.EnemyPointMove) LevelOut();

        // These modes can end far from the route, so the route is brought to the craft. It must
        // happen after the index step, as it anchors the new current point, and before the target
        // is read from the moved points.
        if (leaving is PointMode.MoveAllDestroyNext or PointMode.EnemyAirChase or PointMode.EnemyAirChaseYR or PointMode.EnemyPointMove)
            Reanchor();

        var now = MovePoint[MovePointNow];
        if (now) now.PointOnSwitchType = PointSwitch.On;

        SetMoveTargetPositon();
        CalkMyChara2TargetAngle();

        AngleSpeed = PassTurnRate(AngleCheck);
        // Only a change beyond 20 degrees gets the lower rate and so a roll: a change of 40 rolls
        // the craft by -20 and the camera by -10.
        if (AngleSpeed < 4f) StartCurveRoll(-0.5f * AngleCheck, -0.25f * AngleCheck, 0.5f);
    }

    /// <summary>Moves the whole route so that the new current point lies at the craft.</summary>
    void Reanchor()
    {
        var current = GameObjectMovePoint[MovePointNow];
        if (!current) return;
        // One offset for all points keeps the shape of the route. With the craft at (10, 0, 5) and
        // the current point at the origin, each point moves by (10, 0, 5).
        var offset = Transform.Position - current.Transform.Position;
        for (int i = 0; i < MovePointLen; i++)
        {
            var p = GameObjectMovePoint[i];
            if (p) p.Transform.Position += offset;
        }
    }

    /// <summary>Lets go of the shots of that name that ride with the craft, where they are.</summary>
    void ReleaseRidingShots(string name)
    {
        var children = Transform.Children;
        // Runs backwards because letting go of a child can shorten the list; the check inside
        // covers a list that shrank by more than one.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            var c = children[i];
            if (c && c.SceneObject.Name == name) c.SetParent(null, true);
        }
    }

    /// <summary>Rolls both curve nodes by the given amounts from where they are; each eases back after.</summary>
    void StartCurveRoll(float craftBy, float cameraBy, float time)
    {
        if (GameObjectMyCharaRotateCurve)
        {
            // The old roll, or its way back, must stop first, or two tweens would write the same
            // angle. The new one starts at the stored angle, so there is no jump: from -10 a roll
            // by -45 heads for -55.
            Tween.Stop(GameObjectMyCharaRotateCurve);
            ValueTween(GameObjectMyCharaRotateCurve, MyCharaRotateCurveAngle.Z, MyCharaRotateCurveAngle.Z + craftBy, time, "easeOutCubic",
                nameof(MyCharaRotateCurve), nameof(iTweenCallbackMyCharaRotateCurve));
        }
        if (GameObjectCameraRotateCurve)
        {
            Tween.Stop(GameObjectCameraRotateCurve);
            ValueTween(GameObjectCameraRotateCurve, CameraRotateCurveAngle.Z, CameraRotateCurveAngle.Z + cameraBy, time, "easeOutCubic",
                nameof(CameraRotateCurve), nameof(iTweenCallbackCameraRotateCurve));
        }
    }

    /// <summary>Sets the steering target for the current point's mode.</summary>
    public void SetMoveTargetPositon()
    {
        switch (CurrentMode)
        {
            case PointMode.Move:
            case PointMode.MoveAllDestroyNext:
            case PointMode.EnemyPointMove2:
                var next = GameObjectMovePoint[MovePointNext];
                if (next) MoveTargetPositon = next.Transform.Position;
                break;
            default:
                // The other modes have no route point to aim at; a target 10 units ahead makes the
                // recorded bearing that of the heading.
                MoveTargetPositon = Transform.Position + Transform.Forward * 10f;
                break;
        }
    }

    /// <summary>Horizontal bearing to the steering target and its change since the last call.</summary>
    public void CalkMyChara2TargetAngle()
    {
        TargetPos = MoveTargetPositon;
        MyPos = Transform.Position;
        basePos = new Vector2(MyPos.X, MyPos.Z);
        targetPos = new Vector2(TargetPos.X, TargetPos.Z);
        dif = targetPos - basePos;
        radian = MathF.Atan2(dif.Y, dif.X);
        Angle = Bearing(MyPos, TargetPos);
        // Compared before Angle2 is overwritten. Each call moves the baseline, so a second call
        // with nothing moved gives 0 and loses the change.
        AngleCheck = BearingChange(Angle2, Angle);
        Angle2 = Angle;
    }

    /// <summary>Change from the old to the new bearing, in -180 to 180; exactly +180 counts as none.</summary>
    public static float BearingChange(float previous, float now)
    {
        // Old minus new: 350 to 10 gives 340 and then -20, the short way round. A result of -180
        // stays as it is.
        float d = previous - now;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        if (d == 180f) d = 0f;
        return d;
    }

    // ---- curve nodes ----

    public void MyCharaRotateCurve(float value)
    {
        // The field is what StartCurveRoll starts from, so it is updated even when the node is
        // gone.
        MyCharaRotateCurveAngle.Z = value;
        if (GameObjectMyCharaRotateCurve) GameObjectMyCharaRotateCurve.Transform.LocalEulerAngles = MyCharaRotateCurveAngle;
    }

    public void CameraRotateCurve(float value)
    {
        CameraRotateCurveAngle.Z = value;
        if (GameObjectCameraRotateCurve) GameObjectCameraRotateCurve.Transform.LocalEulerAngles = CameraRotateCurveAngle;
    }

    public void iTweenCallbackMyCharaRotateCurve()
    {
        if (!GameObjectMyCharaRotateCurve) return;
        // Eases back to level in 1 second, and passes no end callback, so the roll ends here.
        ValueTween(GameObjectMyCharaRotateCurve, MyCharaRotateCurveAngle.Z, 0f, 1.0f, "easeOutQuad", nameof(MyCharaRotateCurve));
    }

    public void iTweenCallbackCameraRotateCurve()
    {
        if (!GameObjectCameraRotateCurve) return;
        ValueTween(GameObjectCameraRotateCurve, CameraRotateCurveAngle.Z, 0f, 1.0f, "easeOutQuad", nameof(CameraRotateCurve));
    }

    public void MyCharaRotateAirChaseYR(float value)
    {
        var e = Transform.EulerAngles;
        // Only the heading is replaced; pitch and roll stay as they are in this frame.
        Transform.EulerAngles = new Vector3(e.X, value, e.Z);
    }

    public void MyCharaRotateAirChaseYR2(float value)
    {
        var f = MovePointRotateYRGameObject;
        if (!f) return;
        var e = f.Transform.LocalEulerAngles;
        f.Transform.LocalEulerAngles = new Vector3(e.X, value, e.Z);
    }
}
