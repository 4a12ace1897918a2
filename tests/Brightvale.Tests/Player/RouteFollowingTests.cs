/*
 * Checks how the craft follows its route: turning toward the next point, passing it, waiting in
 * the hold modes, chasing a target and making U-turns round a formation. A RouteWorld is built
 * from point definitions and stepped once so that start-up has run; a test then sets a mode on
 * point 0 by hand and, for a hold, releases it through MovePointNextFlg. Driver callbacks before
 * and after the craft's frame give the state on both sides of a step, and two tests use them to
 * recompute the step with MyChara's own steering functions. AtShippedPoint does the set-up for the
 * tests that run inside a shipped stage.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Stage;
using Brightvale.Tests.Support;
using Xunit;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using Mode = Brightvale.Game.Stage.MovePoint.Point;
using S = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Player;

public class RouteFollowingTests
{
    static RoutePointDef At(float x, float z, E type = E.Non, Action<MovePoint>? setup = null) => new(new Vector3(x, 0, z), type, setup);

    [Fact]
    public void StartUpStandsOnPointZeroFacingPointOne()
    {
        using var w = new RouteWorld([At(10, 20), At(110, 20), At(110, 200)]);
        w.Step();
        var c = w.Chara;
        Assert.Equal(0, c.MovePointNow);
        Assert.Equal(1, c.MovePointNext);
        Assert.Equal(new Vector3(110, 0, 20), c.MoveTargetPositon);
        // Bearings are measured in the x/z plane from +x toward +z, so +x is 0 and +z is 90. This
        // differs from the transform's yaw, where +z is 0.
        Assert.Equal(0f, c.Angle2, 3); // facing +x: bearing 0
        Assert.Equal(S.Stay, w[0].PointOnSwitchType); // point 0 is not switched on at the start
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void MoveModePassesInTheFirstFrameWithinTenUnits()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        float lastDistance = float.MaxValue;
        int passFrame = -1;
        // Taken before the craft moves, so it ends up holding the distance at the start of the
        // passing frame. That one is still 10 or more while the position afterwards is under 10,
        // which places the pass test after the move.
        w.Driver.BeforeFrame = c => { if (c.MovePointNow == 0) lastDistance = Vector3.Distance(c.Transform.Position, c.MoveTargetPositon); };
        w.Driver.AfterFrame = c => { if (passFrame < 0 && c.MovePointNow == 1) passFrame = w.Driver.Frames; };
        w.Host.StepUntil(() => passFrame > 0, 400);
        var craft = w.Chara.Transform.Position;
        Assert.True(Vector3.Distance(craft, new Vector3(0, 0, 100)) < 10f);
        Assert.True(lastDistance >= 10f);
        Assert.Equal(S.On, w[1].PointOnSwitchType);
        Assert.Equal(new Vector3(0, 0, 200), w.Chara.MoveTargetPositon);
        Assert.True(w.Chara.BomAtachClearFlg); // true exactly in the frame of a pass
        w.Step();
        Assert.False(w.Chara.BomAtachClearFlg);
    }

    [Fact]
    public void MoveModeNeverReadsTheReleaseFlag()
    {
        // Point 1 is too far away to be reached in 30 frames, so a pass in this test could come
        // from nothing but the flag.
        using var w = new RouteWorld([At(0, 0), At(0, 1000), At(0, 2000)]);
        w.Step();
        w.Chara.MovePointNextFlg = true;
        w.Step(30);
        Assert.Equal(0, w.Chara.MovePointNow);
        Assert.True(w.Chara.MovePointNextFlg);
    }

    [Fact]
    public void RouteWrapsToPointZeroAfterTheLast()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 150), At(150, 150)]);
        var seen = new List<int>();
        var zeroAtWrap = S.Stay;
        w.Driver.AfterFrame = c =>
        {
            // Has to run before the next line adds the new index, since the change to 0 is
            // recognised by comparing with the last one seen. Point 0 is left at Stay on start-up
            // but switched on when the route comes round to it.
            if (seen.Count > 0 && seen[^1] != c.MovePointNow && c.MovePointNow == 0) zeroAtWrap = w[0].PointOnSwitchType;
            if (seen.Count == 0 || seen[^1] != c.MovePointNow) seen.Add(c.MovePointNow);
        };
        w.Host.StepUntil(() => seen.Count >= 5, 60 * 60);
        Assert.Equal([0, 1, 2, 0, 1], seen.Take(5));
        Assert.Equal(S.On, zeroAtWrap);
    }

    [Theory]
    [InlineData(Mode.MoveAllDestroyNext, true)]
    [InlineData(Mode.EnemyAirChase, true)]
    [InlineData(Mode.EnemyAirChaseYR, true)]
    [InlineData(Mode.EnemyPointMove, true)]
    [InlineData(Mode.EnemyPointMove2, false)]
    public void HoldModesWaitForTheReleaseAndReanchorTheRoute(Mode mode, bool reanchors)
    {
        using var w = new RouteWorld([At(0, 0), At(0, 50), At(80, 120), At(-60, 200)]);
        w.Step();
        w[0].PointType = mode;
        // Keeps the two point-move modes in their hold instead of on leg 0, and the pass below has
        // to leave the same value behind.
        w.Chara.EnemyMovePoint = -1;
        w.Step(120); // two seconds: far past point 1 but held
        var c = w.Chara;
        Assert.Equal(0, c.MovePointNow);
        Assert.Equal(S.Stay, w[1].PointOnSwitchType);

        var before = w.Points.Select(p => p.Transform.Position).ToArray();
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Equal(1, c.MovePointNow);
        Assert.False(c.MovePointNextFlg);
        Assert.Equal(-1, c.EnemyMovePoint);
        Assert.Equal(S.On, w[1].PointOnSwitchType);
        var after = w.Points.Select(p => p.Transform.Position).ToArray();
        if (reanchors)
        {
            // The whole route is shifted by one offset that puts point 1 where the craft is, so
            // the legs still ahead keep their lengths and directions. EnemyPointMove2 leaves the
            // points alone.
            Assert.True(Vector3.Distance(after[1], c.Transform.Position) < 1e-3f);
            var offset = after[1] - before[1];
            for (int i = 0; i < after.Length; i++) Assert.True(Vector3.Distance(after[i], before[i] + offset) < 1e-3f);
        }
        else Assert.Equal(before, after);
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 90f, 0f)]      // same heading
    [InlineData(90f, 1f, 1f, 45f, 45f)]     // a turn to the right
    [InlineData(45f, 0f, 1f, 90f, -45f)]    // a turn to the left
    [InlineData(270f, 0f, 1f, 90f, 0f)]     // exactly +180 counts as none
    [InlineData(90f, 0f, -1f, 270f, -180f)] // exactly -180 stays
    [InlineData(10f, 1f, -0.17632698f, 350f, 20f)]   // across north: -340 becomes +20
    [InlineData(350f, 1f, 0.17632698f, 10f, -20f)]   // +340 becomes -20
    [InlineData(0f, -1f, -1f, 225f, 135f)]
    public void BearingAndItsChange(float previous, float dx, float dz, float angle, float check)
    {
        // Start-up is skipped so that Angle2 holds exactly the previous bearing given by the row.
        using var w = new RouteWorld([At(0, 0), At(0, 100)], begin: false);
        var c = w.Chara;
        c.Transform.Position = new Vector3(5, 3, 7);
        // The target is put 37 higher than the craft to show that height does not enter the
        // bearing.
        c.MoveTargetPositon = new Vector3(5 + dx * 10, 40, 7 + dz * 10);
        c.Angle2 = previous;
        c.CalkMyChara2TargetAngle();
        Assert.Equal(angle, c.Angle, 2);
        // The change is the previous bearing minus the new one, brought back by a full turn when
        // it crosses north: 10 - 350 = -340 becomes 20, and 0 - 225 = -225 becomes 135. Positive
        // means a turn to the right.
        Assert.Equal(check, c.AngleCheck, 2);
        // The new bearing replaces the old one, so the next call measures its change from here.
        Assert.Equal(c.Angle, c.Angle2);
        Assert.InRange(c.Angle, 0f, 360f);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(-20f, false)]
    [InlineData(20.01f, true)]
    [InlineData(-20.01f, true)]
    public void CurveRollThresholdAtTwenty(float change, bool rolls)
    {
        // The leg after point 1 bends by exactly `change` from the first leg (bearing 90).
        float a = (90f - change) * MathF.PI / 180f;
        // For a change of 20 the second leg has bearing 70, which puts point 2 near (34.2, 0,
        // 194). This hold re-anchors point 1 onto the craft, so the bearing from the craft to
        // point 2 is still that of the leg.
        var p2 = new Vector3(MathF.Cos(a) * 100, 0, 100 + MathF.Sin(a) * 100);
        using var w = new RouteWorld([At(0, 0), At(0, 100), new RoutePointDef(p2)]);
        w.Step();
        w[0].PointType = Mode.EnemyAirChase; // held, so the pass happens where we say
        w.Chara.Angle2 = 90f;
        w.Chara.MovePointNextFlg = true;
        w.Step();
        var c = w.Chara;
        Assert.Equal(1, c.MovePointNow);
        Assert.Equal(change, c.AngleCheck, 1);
        // Exactly 20 either way is no curve: the turn rate stays at 4 and nothing rolls. Past it
        // the rate drops to 2 and each of the two nodes gets one value tween.
        Assert.Equal(rolls ? 2f : 4f, c.AngleSpeed);
        Assert.Equal(rolls ? 1 : 0, Tween.Count(c.GameObjectMyCharaRotateCurve, TweenKind.Value));
        Assert.Equal(rolls ? 1 : 0, Tween.Count(c.GameObjectCameraRotateCurve, TweenKind.Value));
    }

    [Fact]
    public void SharpPassRollsBothCurveNodesAndEasesThemBack()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(100, 200)]);
        w.Step();
        w[0].PointType = Mode.EnemyAirChase;
        w.Chara.MovePointNextFlg = true;
        w.Step();
        var c = w.Chara;
        Assert.Equal(45f, c.AngleCheck, 1);
        w.Host.StepSeconds(0.5);
        // Half a second in, the craft's node shows half of the 45 change with its sign turned, and
        // the camera's node a quarter of it.
        Assert.Equal(-22.5f, c.MyCharaRotateCurveAngle.Z, 1);
        Assert.Equal(-11.25f, c.CameraRotateCurveAngle.Z, 1);
        var roll = c.GameObjectMyCharaRotateCurve!.Transform.LocalEulerAngles.Z;
        // The transform reports angles in 0..360, so a roll of -22.5 reads as 337.5.
        Assert.Equal(360f - 22.5f, roll, 0);
        w.Host.StepSeconds(1.05);
        Assert.Equal(0f, c.MyCharaRotateCurveAngle.Z, 2);
        Assert.Equal(0f, c.CameraRotateCurveAngle.Z, 2);
    }

    [Fact]
    public void ChaseModeFliesStraightUntilTheDelayThenTurnsAndRollsOnce()
    {
        SceneObject target = null!;
        // The target is created while the world is being built; the variable is null until this
        // callback has run.
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)], extra: () =>
        {
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(300, 0, 300);
        });
        w.Step();
        var c = w.Chara;
        w[0].PointType = Mode.EnemyAirChase;
        c.MovePointTargetGameObject = target;
        c.MovePointChaseTime = 0.5f;
        // 0.45 seconds is just short of the 0.5 delay, and the 0.1 added further down takes the
        // count past it.
        w.Host.StepSeconds(0.45);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.UnitZ) > 0.9999f); // straight on while the delay runs
        Assert.False(c.MovePointRotateCurveTimeFlg);
        w.Host.StepSeconds(0.1);
        Assert.True(c.MovePointRotateCurveTimeFlg); // the target lies well to the right: one roll of 45
        Assert.Equal(4f, c.AngleSpeed);
        float craftRoll = 0, cameraRoll = 0;
        // Rolls to the right are negative, so the smallest value seen is the peak. Sampling each
        // frame catches it without knowing in which frame it falls.
        w.Driver.AfterFrame = ch => { craftRoll = MathF.Min(craftRoll, ch.MyCharaRotateCurveAngle.Z); cameraRoll = MathF.Min(cameraRoll, ch.CameraRotateCurveAngle.Z); };
        w.Host.StepSeconds(0.75);
        Assert.Equal(-45f, craftRoll, 1);
        Assert.Equal(-22.5f, cameraRoll, 1);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(target.Transform.Position - c.Transform.Position)) > 0.9f);

        // Gone: straight on along the last heading, the delay no longer counts.
        SceneObject.Destroy(target);
        w.Step();
        var heading = c.Transform.Forward;
        // With the target destroyed the delay counter has to stand still, so its value now is
        // compared with the one half a second later.
        float count = c.MovePointTimeCount;
        w.Step(30);
        Assert.True(Vector3.Dot(c.Transform.Forward, heading) > 0.99999f);
        Assert.Equal(count, c.MovePointTimeCount);
    }

    /// <summary>A target that flies straight on at a fixed speed.</summary>
    sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Brightvale.Engine.Timing.Time.DeltaTime;
    }

    /// <summary>A shipped stage's route with the craft at the given point, its switch on; the stage's floor surface.</summary>
    static RouteWorld AtShippedPoint(string stageName, int pointNo, out float floor)
    {
        StageLaps.Shipped(stageName);
        var stage = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        // The stage must have a floor surface; for one without it this throws instead of returning
        // a made-up height.
        floor = StageBuilder.FloorSurface(stage.Floor)!.Value;
        var w = BossClearanceTests.BossWorld(stageName, stage, pointNo, rig: false);
        var c = w.Chara;
        // The craft is placed at this point without flying there, so no pass has switched it on
        // and the set-up does it here.
        w.Points.Single(p => p.PointNo == pointNo).PointOnSwitchType = S.On;
        c.MovePointNow = pointNo;
        // The modulo sends the last point on to point 0, as on a normal lap.
        c.MovePointNext = (pointNo + 1) % c.MovePointLen;
        return w;
    }

    /// <summary>
    /// A chase turns toward the target's position every frame at <c>AngleSpeed</c> 4 and advances, whatever the target
    /// is and wherever it goes: in a shipped stage over the cloud tops, after the attack ship that runs at it, on quick
    /// frames and a slow machine's alike, and after a target diving under the cloud tops, down after it.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 60f)]
    [InlineData(false, 0.05f)]
    [InlineData(true, 1f / 60f)]
    public void AChaseTurnsTowardTheTargetsPositionEveryFrame(bool diver, float frameSeconds)
    {
        const int pointNo = 24;
        using var w = AtShippedPoint("StageAir1_04", pointNo, out float floor);
        w.Host.Headless.StepTime = frameSeconds;
        var c = w.Chara;
        w.Driver.Enabled = true;
        // Waits until the stage has supplied a target and the straight-on delay is over, for at
        // most ten seconds: 600 frames at 1/60 or 200 at 0.05.
        w.Host.StepUntil(() => c.MovePointTargetGameObject != null && c.MovePointTimeCount > c.MovePointChaseTime, (int)(10f / frameSeconds));
        Assert.Equal(Mode.EnemyAirChase, w.Points.Single(p => p.PointNo == pointNo).PointType);
        var target = c.MovePointTargetGameObject!;
        Assert.NotNull(target.GetComponent<EnemyS02>());
        if (diver)
        {
            var o = new SceneObject("Diver");
            var m = o.AddComponent<Mover>();
            // The diver starts 300 ahead and 200 below the craft and sinks 40 a second, 320 more
            // over the eight seconds flown.
            o.Transform.Position = c.Transform.Position + c.Transform.Forward * 300f + new Vector3(0, -200, 0);
            m.Velocity = new Vector3(0, -40, 0);
            c.MovePointTargetGameObject = target = o;
        }

        float lowest = float.MaxValue, worst = 0f;
        int chased = 0;
        Quaternion rotation = default;
        Vector3 at = default, aim = default;
        float speed = 0f;
        // Holds everything the craft's step depends on as it was before the frame; the callback
        // below rebuilds the expected position from these values.
        w.Driver.BeforeFrame = ch => (rotation, at, aim, speed) = (ch.Transform.Rotation, ch.Transform.Position, target.Transform.Position, ch.MoveSpeed);
        w.Driver.AfterFrame = ch =>
        {
            // Frames after the target is gone or the point has been passed are not chase frames
            // and would spoil the comparison.
            if (!target || ch.MovePointNow != pointNo) return;
            // The target is where it stood when the craft's frame ran, before or after its own move this frame.
            float Off(Vector3 t) =>
                Vector3.Distance(ch.Transform.Position, MyChara.Advanced(at, MyChara.TurnedToward(rotation, at, t, frameSeconds * 4f), frameSeconds * speed));
            // The smaller error of the two target positions is taken for each frame, so the check
            // does not depend on whether craft or target is updated first. The worst frame of the
            // run is what counts.
            worst = MathF.Max(worst, MathF.Min(Off(aim), Off(target.Transform.Position)));
            lowest = MathF.Min(lowest, ch.Transform.Position.Y);
            chased++;
        };
        w.Host.StepSeconds(diver ? 8 : 30);
        // Guards against an empty comparison: at least two seconds of chase must have been
        // measured, more than 120 frames at 1/60 or 40 at 0.05.
        Assert.True(chased > 2f / frameSeconds, $"the chase ran {chased} frames");
        Assert.True(worst < 1e-3f, $"a frame strayed {worst:0.0000} off the turn toward the target");
        if (diver) Assert.True(lowest < floor - 100f, $"the craft kept to {lowest:0.0} over a target diving under the floor at {floor:0}");
    }

    /// <summary>
    /// Round a looping formation the craft keeps the heading it had at the pass except for the U-turns, its pitch
    /// through them too: off a diving leg in a shipped stage over the sea it dives on under the sea's surface.
    /// </summary>
    [Fact]
    public void ALoopRoundAFormationKeepsThePassHeading()
    {
        const int pointNo = 2;
        using var w = AtShippedPoint("StageAir0_02", pointNo, out float floor);
        var c = w.Chara;
        var point = w.Points.Single(p => p.PointNo == pointNo);
        c.Transform.Position = new Vector3(c.Transform.Position.X, floor + 30f, c.Transform.Position.Z);
        // A positive pitch points the nose down, so the craft enters the hold in a shallow dive 30
        // above the sea.
        c.Transform.EulerAngles = new Vector3(10f, c.Transform.EulerAngles.Y, 0f);
        w.Driver.Enabled = true;
        Assert.Equal(Mode.EnemyAirChaseYR, point.PointType);

        float lowest = float.MaxValue, pitch = 0f;
        int turns = 0;
        // Counted before the craft's frame, because the craft clears the request in the frame that
        // starts the turn.
        w.Driver.BeforeFrame = ch => { if (ch.MovePointRotateYRFlg != 0 && ch.MovePointRotateYRGameObject) turns++; };
        w.Driver.AfterFrame = ch =>
        {
            if (ch.MovePointNow != pointNo) return;
            pitch = MathF.Max(pitch, MathF.Abs(ch.Transform.EulerAngles.X - 10f));
            lowest = MathF.Min(lowest, ch.Transform.Position.Y);
        };
        w.Host.StepSeconds(8);
        Assert.True(turns > 0, "the formation asked for no U-turn");
        Assert.True(pitch < 0.01f, $"the pitch moved by {pitch:0.00}°");
        // From 30 above to more than 50 below is a drop of over 80, about 460 units of flight at
        // 10 degrees. It cannot be reached if the craft levels out or is stopped at the surface.
        Assert.True(lowest < floor - 50f, $"the craft kept to {lowest:0.0} over the sea at {floor:0}");
    }

    /// <summary>
    /// A plain leg takes one turn, one advance and one pass test a frame, however long the frame: a slow machine's
    /// craft flies a wider line through a sharp turn than a quick one's and still passes every point, one a frame at most.
    /// </summary>
    [Fact]
    public void APlainLegTakesOneStepAFrameHoweverLongTheFrame()
    {
        (List<Vector3> Path, float Worst) Fly(float frameSeconds)
        {
            using var w = new RouteWorld([At(0, 0), At(0, 100), At(90, 130), At(120, 40), At(300, 60), At(300, 400)]);
            w.Host.Headless.StepTime = frameSeconds;
            var path = new List<Vector3>();
            int flagged = 0, now = 0;
            float worst = 0f;
            Quaternion rotation = default;
            Vector3 at = default, aim = default;
            float rate = 0f, speed = 0f;
            w.Driver.BeforeFrame = ch => (rotation, at, aim, rate, speed, now) = (ch.Transform.Rotation, ch.Transform.Position, ch.MoveTargetPositon, ch.AngleSpeed, ch.MoveSpeed, ch.MovePointNow);
            w.Driver.AfterFrame = ch =>
            {
                // The first frame is left out, so that placing the craft at start-up is not
                // measured as a steering step.
                if (w.Driver.Frames > 1)
                {
                    var step = MyChara.Advanced(at, MyChara.TurnedToward(rotation, at, aim, frameSeconds * rate), frameSeconds * speed);
                    worst = MathF.Max(worst, Vector3.Distance(ch.Transform.Position, step));
                    // The index may rise by one at most in a frame. This and the count of flagged
                    // frames hold as long as the six seconds end before the route wraps to 0.
                    Assert.InRange(ch.MovePointNow - now, 0, 1);
                }
                path.Add(ch.Transform.Position);
                if (ch.BomAtachClearFlg) flagged++;
            };
            w.Host.Step((int)MathF.Round(6f / frameSeconds));
            Assert.True(w.Chara.MovePointNow >= 3, $"the craft passed {w.Chara.MovePointNow} points");
            // The flag is true just in the frame of a pass, so as many flagged frames as points
            // passed means that no frame took two.
            Assert.Equal(w.Chara.MovePointNow, flagged);
            return (path, worst);
        }
        var quick = Fly(HeadlessBackend.FrameTime);
        var slow = Fly(Host.SlowestFrame);
        Assert.True(slow.Worst < 1e-3f, $"a long frame strayed {slow.Worst:0.0000} off one steering step");
        // For each slow position the nearest stretch of the quick path is found, and the largest
        // of those distances is kept. Had long frames been split into short steps, the slow
        // positions would lie on the quick path and this would be near zero.
        float off = slow.Path.Max(p => Enumerable.Range(1, quick.Path.Count - 1).Min(i => Off(p, quick.Path[i - 1], quick.Path[i])));
        Assert.True(off > 0.05f, $"the slow path keeps to the quick one within {off:0.000}: its frames were split");

        static float Off(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            // The projection is clamped to the segment, so a point beyond an end is measured to
            // that end. Two equal path positions give a zero length, where t = 0 avoids dividing
            // by it and leaves the distance to a.
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, a + ab * t);
        }
    }

    [Fact]
    public void FormationModeMakesAUTurnWhenAsked()
    {
        SceneObject formation = null!;
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        w.Step();
        var c = w.Chara;
        w[0].PointType = Mode.EnemyAirChaseYR;
        // The formation is a child of the craft and would swing round with it; its own
        // counter-turn is what keeps it pointing the same way in the world.
        formation = new SceneObject("EnemyF05Master", c.Transform);
        c.MovePointRotateYRGameObject = formation;
        c.MovePointRotateYRFlg = 2;
        w.Step();
        // The request is consumed in the frame that starts the turn, so one request gives one
        // U-turn.
        Assert.Equal(0, c.MovePointRotateYRFlg);
        w.Host.StepSeconds(1.8);
        Assert.Equal(180f, c.Transform.EulerAngles.Y, 1);
        Assert.Equal(180f, formation.Transform.LocalEulerAngles.Y, 1); // 0 - 180, read back in 0..360
        var world = formation.Transform.Forward;
        Assert.True(Vector3.Dot(world, Vector3.UnitZ) > 0.999f); // the formation keeps its world heading

        // A request without a formation waits for the next pass, which clears it.
        c.MovePointRotateYRGameObject = null;
        c.MovePointRotateYRFlg = 1;
        w.Step(10);
        Assert.Equal(1, c.MovePointRotateYRFlg);
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Equal(0, c.MovePointRotateYRFlg);
    }

    [Fact]
    public void PassLetsGoOfTheShotsThatRideWithTheCraft()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        w.Step();
        var c = w.Chara;
        w[0].PointType = Mode.EnemyAirChase;
        var v = new SceneObject("MyCharaBom00(Clone)", c.Transform);
        var h = new SceneObject("MyCharaBom01(Clone)", c.Transform);
        var other = new SceneObject("Other", c.Transform);
        // The craft faces +z here, so this local offset is also the world offset the released shot
        // is compared with.
        v.Transform.LocalPosition = new Vector3(0, 0, 5);
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Null(v.Transform.Parent);
        Assert.Null(h.Transform.Parent);
        Assert.Same(c.Transform, other.Transform.Parent);
        var released = v.Transform.Position;
        // The tolerance is far smaller than one frame of flight, so the craft must not move on
        // after the shot has been let go in this frame.
        Assert.True(Vector3.Distance(released, c.Transform.Position + new Vector3(0, 0, 5)) < 1e-3f); // let go where it was
        // The craft flies on during these frames, and a shot still attached would be carried along
        // with it.
        w.Step(5);
        Assert.Equal(released, v.Transform.Position);
    }

    [Fact]
    public void NothingMovesWhileMovementIsDisabled()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100)]);
        w.Step();
        w.Chara.MoveDisableFlg = true;
        var at = w.Chara.Transform.Position;
        w.Step(30);
        Assert.Equal(at, w.Chara.Transform.Position);
    }

    [Fact]
    public void APassDuringAUTurnKeepsTheYawReachedWhileTheFormationTurnsOn()
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        w.Step();
        var c = w.Chara;
        w[0].PointType = Mode.EnemyAirChaseYR;
        var formation = new SceneObject("EnemyF05Master", c.Transform);
        c.MovePointRotateYRGameObject = formation;
        c.MovePointRotateYRFlg = 1;
        // Half a second in, the U-turn is still under way, so the pass catches the craft between
        // its old heading and the opposite one.
        w.Host.StepSeconds(0.5);
        c.MovePointNextFlg = true;
        w.Step();
        c.MoveDisableFlg = true; // no more steering: only the animations move things from here
        float yaw = c.Transform.EulerAngles.Y;
        // The yaw is read as a signed angle, where a left turn is negative; the range leaves out
        // both a turn that has hardly begun and one already complete.
        Assert.InRange(RouteAngles.AngleOf(yaw), -179f, -30f); // part way round to the left
        // Together with the half second before the pass this is two seconds, longer than the 1.8 a
        // whole U-turn is given above. The craft's yaw must stay as the pass left it while the
        // formation's animation finishes.
        w.Host.StepSeconds(1.5);
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);
        // The counter-turn ran to its end; the formation hangs under the craft, so its local yaw tells.
        Assert.Equal(180f, formation.Transform.LocalEulerAngles.Y, 1);
    }
}
