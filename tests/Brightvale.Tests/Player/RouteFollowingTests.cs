using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Stage;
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
        using var w = new RouteWorld([At(0, 0), At(0, 100)], begin: false);
        var c = w.Chara;
        c.Transform.Position = new Vector3(5, 3, 7);
        c.MoveTargetPositon = new Vector3(5 + dx * 10, 40, 7 + dz * 10);
        c.Angle2 = previous;
        c.CalkMyChara2TargetAngle();
        Assert.Equal(angle, c.Angle, 2);
        Assert.Equal(check, c.AngleCheck, 2);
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
        Assert.Equal(-22.5f, c.MyCharaRotateCurveAngle.Z, 1);
        Assert.Equal(-11.25f, c.CameraRotateCurveAngle.Z, 1);
        var roll = c.GameObjectMyCharaRotateCurve!.Transform.LocalEulerAngles.Z;
        Assert.Equal(360f - 22.5f, roll, 0);
        w.Host.StepSeconds(1.05);
        Assert.Equal(0f, c.MyCharaRotateCurveAngle.Z, 2);
        Assert.Equal(0f, c.CameraRotateCurveAngle.Z, 2);
    }

    [Fact]
    public void ChaseModeFliesStraightUntilTheDelayThenTurnsAndRollsOnce()
    {
        SceneObject target = null!;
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
        w.Host.StepSeconds(0.45);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.UnitZ) > 0.9999f); // straight on while the delay runs
        Assert.False(c.MovePointRotateCurveTimeFlg);
        w.Host.StepSeconds(0.1);
        Assert.True(c.MovePointRotateCurveTimeFlg); // the target lies well to the right: one roll of 45
        Assert.Equal(4f, c.AngleSpeed);
        float craftRoll = 0, cameraRoll = 0;
        w.Driver.AfterFrame = ch => { craftRoll = MathF.Min(craftRoll, ch.MyCharaRotateCurveAngle.Z); cameraRoll = MathF.Min(cameraRoll, ch.CameraRotateCurveAngle.Z); };
        w.Host.StepSeconds(0.75);
        Assert.Equal(-45f, craftRoll, 1);
        Assert.Equal(-22.5f, cameraRoll, 1);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(target.Transform.Position - c.Transform.Position)) > 0.9f);

        // Gone: straight on along the last heading, the delay no longer counts.
        SceneObject.Destroy(target);
        w.Step();
        var heading = c.Transform.Forward;
        float count = c.MovePointTimeCount;
        w.Step(30);
        Assert.True(Vector3.Dot(c.Transform.Forward, heading) > 0.99999f);
        Assert.Equal(count, c.MovePointTimeCount);
    }

    /// <summary>
    /// A boss's fight goes where the boss flies: a chase after a boss that dives under the floor (a long
    /// attack-ship fight's runs swing ever wider) levels out over it, the craft keeping
    /// <see cref="MyChara.FloorClearance"/> over the floor's surface and turning after the boss all the same.
    /// With no floor it follows the boss down, and a chase after anything else is flown as the route lays it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AChaseAfterABossUnderTheFloorLevelsOutOverIt(bool floor, bool boss)
    {
        SceneObject target = null!;
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)], extra: () =>
        {
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(200, -400, 800);
        });
        w.Step();
        var c = w.Chara;
        c.FloorSurface = floor ? 0f : null;
        c.Transform.Position = new Vector3(0, 60, 0);
        w[0].EnemyType = boss ? E.EnemyS02_Air_Lv1 : E.EnemyF06_Air;
        w[0].PointType = Mode.EnemyAirChase;
        c.MovePointTargetGameObject = target;
        c.MovePointChaseTime = 0f;
        c.MoveSpeed = 80f;
        float lowest = float.MaxValue;
        w.Driver.AfterFrame = ch => lowest = MathF.Min(lowest, ch.Transform.Position.Y);
        w.Host.StepSeconds(8);
        if (floor && boss)
        {
            Assert.True(lowest > MyChara.FloorClearance - 1f, $"the craft came down to {lowest:0.0}");
            var flat = new Vector2(target.Transform.Position.X - c.Transform.Position.X, target.Transform.Position.Z - c.Transform.Position.Z);
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(c.Transform.Forward.X, c.Transform.Forward.Z)), Vector2.Normalize(flat)) > 0.99f, "it does not turn after the boss");
        }
        else Assert.True(lowest < -200f, $"the craft kept to {lowest:0.0}");
    }

    /// <summary>
    /// Round a looping formation the craft keeps the pitch it came in with for as long as the player takes: off a
    /// diving leg over a floor it levels out <see cref="MyChara.FloorClearance"/> over the floor's surface, keeping its
    /// heading; with no floor it dives on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoopRoundAFormationOffADivingLegLevelsOutOverTheFloor(bool floor)
    {
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        w.Step();
        var c = w.Chara;
        c.FloorSurface = floor ? 0f : null;
        c.Transform.Position = new Vector3(0, 60, 0);
        c.Transform.EulerAngles = new Vector3(4f, 30f, 0f);
        w[0].PointType = Mode.EnemyAirChaseYR;
        c.MoveSpeed = 114f;
        float lowest = float.MaxValue;
        w.Driver.AfterFrame = ch => lowest = MathF.Min(lowest, ch.Transform.Position.Y);
        w.Host.StepSeconds(20);
        if (floor)
        {
            Assert.True(lowest > MyChara.FloorClearance - 1f, $"the craft came down to {lowest:0.0}");
            Assert.Equal(30f, c.Transform.EulerAngles.Y, 2);
            Assert.True(MathF.Abs(c.Transform.Forward.Y) < 1e-4f, $"the craft still pitches {c.Transform.Forward.Y:0.0000}");
        }
        else Assert.True(lowest < -50f, $"the craft kept to {lowest:0.0}");
    }

    /// <summary>
    /// On a plain leg a slow machine's long frames are flown as the quick frames' steering steps, so the craft keeps to
    /// the way the route's scenery is cleared from (<see cref="RouteWay"/>): its path through a sharp turn and two passes
    /// at 20 frames a second lies on its path at 60.
    /// </summary>
    [Fact]
    public void ASlowMachinesCraftFliesAPlainLegsTurnsOnTheQuickFramesPath()
    {
        List<Vector3> Path(float frameSeconds)
        {
            using var w = new RouteWorld([At(0, 0), At(0, 100), At(90, 130), At(120, 40), At(300, 60), At(300, 400)]);
            w.Host.Headless.StepTime = frameSeconds;
            var path = new List<Vector3>();
            int flagged = 0;
            w.Driver.AfterFrame = ch =>
            {
                path.Add(ch.Transform.Position);
                if (ch.BomAtachClearFlg) flagged++;
            };
            w.Host.Step((int)MathF.Round(6f / frameSeconds));
            Assert.True(w.Chara.MovePointNow >= 3, $"the craft passed {w.Chara.MovePointNow} points");
            // The pass's flag stands in the frame of each pass, whichever step of it passed.
            Assert.Equal(w.Chara.MovePointNow, flagged);
            return path;
        }
        var quick = Path(HeadlessBackend.FrameTime);
        var slow = Path(Host.SlowestFrame);
        float off = slow.Max(p => Enumerable.Range(1, quick.Count - 1).Min(i => Off(p, quick[i - 1], quick[i])));
        Assert.True(off < 0.01f, $"the slow path strays {off:0.000} off the quick one");

        static float Off(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, a + ab * t);
        }
    }

    /// <summary>A ship that flies straight on at a fixed speed, its hull a box (with <c>Hull</c> set) the craft keeps clear of.</summary>
    sealed class ShipDouble : Behaviour, IChasedHull
    {
        public MeshRenderer? Hull { get; set; }
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Brightvale.Engine.Timing.Time.DeltaTime;
    }

    /// <summary>
    /// A ship that runs straight at the craft which chases it (the attack ship's run): the craft flies past
    /// beside the hull, its root <see cref="MyChara.HullClearance"/> out of it give or take the turn it takes,
    /// on quick frames and on a slow machine's alike. A target with no hull is flown at as the route lays it,
    /// straight through.
    /// </summary>
    [Theory]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 0.05f)]
    [InlineData(false, 1f / 60f)]
    public void AChaseFliesPastBesideAShipsHull(bool hull, float frameSeconds)
    {
        ShipDouble ship = null!;
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)], extra: () =>
        {
            var o = new SceneObject("Ship");
            ship = o.AddComponent<ShipDouble>();
            var body = new SceneObject("Hull", o.Transform);
            var r = MeshRenderer.Attach(body, Mesh.Box(80f, 40f, 400f));
            if (hull) ship.Hull = r;
        });
        w.Host.Headless.StepTime = frameSeconds;
        w.Step();
        var c = w.Chara;
        c.Transform.Position = new Vector3(0, 100, 0);
        c.Transform.Rotation = Quaternion.Identity;
        w[0].PointType = Mode.EnemyAirChase;
        c.MovePointTargetGameObject = ship.SceneObject;
        c.MoveSpeed = 120f;
        // Head on, a little off the craft's line.
        ship.Transform.Position = new Vector3(8, 104, 1500);
        ship.Velocity = new Vector3(0, 0, -370f);
        c.MovePointChaseTime = 0f;
        var box = new Bounds(Vector3.Zero, new Vector3(80f, 40f, 400f));
        float nearest = float.MaxValue;
        w.Driver.AfterFrame = ch =>
        {
            var local = Vector3.Transform(ch.Transform.Position - ship.Transform.Position, Quaternion.Inverse(ship.Transform.Rotation));
            nearest = MathF.Min(nearest, Vector3.Distance(local, Vector3.Clamp(local, box.Min, box.Max)));
        };
        w.Host.StepSeconds(6);
        if (hull) Assert.True(nearest > MyChara.HullClearance - 5f, $"the craft came within {nearest:0.0} of the hull");
        else Assert.True(nearest < 1f, $"the craft kept {nearest:0.0} off a target it flies at");
    }

    [Fact]
    public void FormationModeMakesAUTurnWhenAsked()
    {
        SceneObject formation = null!;
        using var w = new RouteWorld([At(0, 0), At(0, 100), At(0, 200)]);
        w.Step();
        var c = w.Chara;
        w[0].PointType = Mode.EnemyAirChaseYR;
        formation = new SceneObject("EnemyF05Master", c.Transform);
        c.MovePointRotateYRGameObject = formation;
        c.MovePointRotateYRFlg = 2;
        w.Step();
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
        v.Transform.LocalPosition = new Vector3(0, 0, 5);
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Null(v.Transform.Parent);
        Assert.Null(h.Transform.Parent);
        Assert.Same(c.Transform, other.Transform.Parent);
        var released = v.Transform.Position;
        Assert.True(Vector3.Distance(released, c.Transform.Position + new Vector3(0, 0, 5)) < 1e-3f); // let go where it was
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
        w.Host.StepSeconds(0.5);
        c.MovePointNextFlg = true;
        w.Step();
        c.MoveDisableFlg = true; // no more steering: only the animations move things from here
        float yaw = c.Transform.EulerAngles.Y;
        Assert.InRange(RouteAngles.AngleOf(yaw), -179f, -30f); // part way round to the left
        w.Host.StepSeconds(1.5);
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);
        // The counter-turn ran to its end; the formation hangs under the craft, so its local yaw tells.
        Assert.Equal(180f, formation.Transform.LocalEulerAngles.Y, 1);
    }
}
