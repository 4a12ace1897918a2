/*
 * Exercises how the craft flies around a boss: along legs whose From and To points hang on the
 * boss, and in the holds used when no leg is being flown. Flight builds a three-point route whose
 * first point carries the enemy type, one step starts the craft, and MakeBoss then writes the boss
 * and its leg slots into the craft. From there a test sets EnemyMovePoint (a slot number, or -1 or
 * -2 for a hold), steps frames and reads the craft back. Values that exist just within a frame are
 * collected through the driver's AfterFrame callback, which Track also uses. Each test owns its
 * world, so nothing carries over between them.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Stage;
using Xunit;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using S = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Player;

public class RouteEnemyMoveTests
{
    /// <summary>
    /// A boss double that carries its legs as children, the way the large enemies do, and the
    /// spawn routine's hand-over of those legs to the craft (slot i = the boss's point LoopNo[i]).
    /// </summary>
    static (SceneObject boss, T ear) MakeBoss<T>(MyChara c, Vector3 at, int legs, float radius) where T : Behaviour, IBossDouble, new()
    {
        var boss = new SceneObject("EnemyBossDouble");
        boss.Transform.Position = at;
        var ear = boss.AddComponent<T>();
        // With two legs this is [1, 0], so slot 0 holds leg 1 and slot 1 holds leg 0. Slot number
        // and leg number differ there, which lets a test notice if the two are mixed up.
        int[] loopNo = Enumerable.Range(0, legs).Reverse().ToArray(); // the boss's own order differs from slot order
        var from = new SceneObject[legs]; var fromLook = new SceneObject[legs];
        var to = new SceneObject[legs]; var toLook = new SceneObject[legs];
        for (int k = 0; k < legs; k++)
        {
            // Leg k runs from one side of the boss half way round, looking at the boss.
            float a0 = MathF.PI * 2 * k / legs, a1 = a0 + MathF.PI / legs;
            // Angle 0 lies on the boss's -Z side. With two legs, leg 0 runs from -Z to +X and leg
            // 1 from +Z to -X, a quarter circle each.
            from[k] = Child(boss, $"From{k}", new Vector3(MathF.Sin(a0), 0, -MathF.Cos(a0)) * radius);
            to[k] = Child(boss, $"To{k}", new Vector3(MathF.Sin(a1), 0, -MathF.Cos(a1)) * radius);
            // Both look points sit at the boss's own centre, so the craft has the boss in view at
            // either end of a leg.
            fromLook[k] = Child(boss, $"FromLook{k}", Vector3.Zero);
            toLook[k] = Child(boss, $"ToLook{k}", Vector3.Zero);
        }
        for (int i = 0; i < legs; i++)
        {
            c.EnemyMovePointFrom[i] = from[loopNo[i]];
            c.EnemyMovePointFromLookAt[i] = fromLook[loopNo[i]];
            c.EnemyMovePointTo[i] = to[loopNo[i]];
            c.EnemyMovePointToLookAt[i] = toLook[loopNo[i]];
        }
        c.EnemyMovePointLen = legs;
        // False means the craft is heading for the From point of its leg, so the first leg is
        // flown from its beginning.
        c.EnemyMoveFromTo = false;
        c.MovePointTargetGameObject2 = boss;
        return (boss, ear);
    }

    /// <summary>
    /// The position is local to the parent, so these points travel along whenever the boss itself
    /// is moved.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Just the first point carries the enemy type; the two plain points behind it, 300 apart, give
    /// a pass somewhere to go.
    /// </summary>
    static RouteWorld Flight(E type) =>
        new([new RoutePointDef(new Vector3(0, 0, 0), type), new RoutePointDef(new Vector3(0, 0, 300)), new RoutePointDef(new Vector3(0, 0, 600))]);

    /// <summary>Legs flown, in order, as (leg, heading for its To point).</summary>
    static List<(int, bool)> Track(RouteWorld w)
    {
        var legs = new List<(int, bool)>();
        // This takes over the driver's single AfterFrame slot. A test that needs its own callback
        // has to save this one and call it, or the list stops growing.
        w.Driver.AfterFrame = c =>
        {
            var now = (c.EnemyMovePoint, c.EnemyMoveFromTo);
            // An entry is added only when the leg or its direction changes, so frames spent on one
            // stretch collapse into a single entry.
            if (legs.Count == 0 || legs[^1] != now) legs.Add(now);
        };
        return legs;
    }

    [Theory]
    [InlineData(E.EnemyB03_AirU_Lv1, 10f)]
    [InlineData(E.EnemyW02_Lv1, 30f)]
    public void LegsAreFlownInOrderAndEachFromPointIsReportedOnce(E type, float reach)
    {
        using var w = Flight(type);
        w.Step();
        var c = w.Chara;
        // The boss stands 150 ahead with its points 120 out. Slot 0 holds leg 1, whose From point
        // is therefore 270 ahead, while slot 1's is 30 ahead; flying slot 0 first cannot come from
        // picking the nearest point.
        var at = c.Transform.Position + new Vector3(0, 0, 150);
        IBossDouble ear;
        if (type == E.EnemyW02_Lv1) { var walker = MakeBoss<WalkerDouble>(c, at, 2, 120).ear; w[0].EnemyW02 = walker; ear = walker; }
        else { var fortress = MakeBoss<FortressDouble>(c, at, 2, 120).ear; w[0].EnemyB03 = fortress; ear = fortress; }
        w[0].PointOnSwitchType = S.Wait; // the spawn routine holds the craft until the boss is gone
        w[0].EnemyOnCount = 1;
        var reports = new List<int>();
        var legs = Track(w);
        var prev = w.Driver.AfterFrame!;
        float closest = float.MaxValue;
        w.Driver.AfterFrame = ch =>
        {
            // Read before prev runs, because prev appends the new state. Once a From point has
            // been reached, legs[^1] is already the To stretch and legs[^2] is the leg whose From
            // point was just met.
            bool wasFrom = legs.Count > 0 && !legs[^1].Item2;
            prev(ch);
            if (w[0].ResponsNo != -1) reports.Add(w[0].ResponsNo);
            if (wasFrom && ch.EnemyMoveFromTo)
                closest = MathF.Min(closest, Vector3.Distance(ch.EnemyMovePointFrom[legs[^2].Item1]!.Transform.Position, ch.Transform.Position));
        };
        c.EnemyMovePoint = 0;
        // Six entries cover both legs and the return to leg 0; the limit is two minutes of frames
        // at 60 a second.
        w.Host.StepUntil(() => legs.Count >= 6, 60 * 120);
        w.Step(2);
        Assert.Equal([(0, false), (0, true), (1, false), (1, true), (0, false), (0, true)], legs.Take(6));
        // Slot numbers are reported, not the boss's own leg numbers, and one report per From point
        // means that reaching a To point adds none.
        Assert.Equal([0, 1, 0], reports.Take(3));
        Assert.Equal([0, 1, 0], ear.Areas.Take(3));
        Assert.True(closest < reach);
        Assert.Equal(0, c.MovePointNow); // still held
        Assert.True(c.BomAtachClearFlg);
        Assert.Equal(type == E.EnemyW02_Lv1 ? 70f : 50f, c.MoveSpeed);
    }

    [Fact]
    public void ALegPointTheCraftCanOnlyCircleJustOutsideItsReachCountsOnceItStopsClosing()
    {
        using var w = Flight(E.EnemyB03_AirU_Lv1);
        w.Step();
        var c = w.Chara;
        var ct = c.Transform;
        // 45° off the heading, 140 ahead: with its turn rate the craft passes 10.8 from it, never within 10.
        var boss = new SceneObject("EnemyBossDouble");
        // With the boss at the craft's own position, the offsets of its children are also their
        // offsets from the craft's starting place.
        boss.Transform.Position = ct.Position;
        var off = Vector3.Normalize(ct.Forward + ct.Right) * 140f;
        var from = Child(boss, "From0", off);
        c.EnemyMovePointFrom[0] = from;
        c.EnemyMovePointFromLookAt[0] = Child(boss, "FromLook0", off * 2f);
        // The To point lies on the same line at 280 and its look point at 420, well beyond the
        // From point being tested.
        c.EnemyMovePointTo[0] = Child(boss, "To0", off * 2f);
        c.EnemyMovePointToLookAt[0] = Child(boss, "ToLook0", off * 3f);
        c.EnemyMovePointLen = 1;
        c.EnemyMoveFromTo = false;
        c.MovePointTargetGameObject2 = boss;
        c.EnemyMovePoint = 0;
        float closest = float.MaxValue;
        w.Driver.AfterFrame = ch =>
        {
            if (!ch.EnemyMoveFromTo) closest = MathF.Min(closest, Vector3.Distance(from.Transform.Position, ch.Transform.Position));
        };
        w.Host.StepUntil(() => c.EnemyMoveFromTo, 60 * 30);
        // The lower bound shows that the plain reach of 10 was never met, so the switch to the To
        // point came from the margin rule. The upper bound keeps that rule from accepting a point
        // the craft merely passed at a distance.
        Assert.InRange(closest, 10f, 10f + MyChara.LegReachMargin);
    }

    [Fact]
    public void FortressModeMovesTheEnemyAgainstTheCraft()
    {
        using var w = Flight(E.EnemyB03_AirU_Lv1);
        w.Step();
        var c = w.Chara;
        var (boss, _) = MakeBoss<FortressDouble>(c, c.Transform.Position + new Vector3(0, 0, 300), 10, 150);
        c.EnemyMovePoint = 0;
        for (int f = 0; f < 60; f++)
        {
            var craft0 = c.Transform.Position;
            var boss0 = boss.Transform.Position;
            w.Step();
            float craftStep = Vector3.Distance(craft0, c.Transform.Position);
            float bossStep = Vector3.Distance(boss0, boss.Transform.Position);
            // At 60 frames a second the craft drifts 10 units a second, about 0.167 a frame, while
            // the boss is moved 100 a second, about 1.667. The boss's step is checked just on the
            // first From stretch.
            Assert.InRange(craftStep, 10f / 60f - 1e-3f, 10f / 60f + 1e-3f); // only the drift along the look
            if (!c.EnemyMoveFromTo && c.EnemyMovePoint == 0) Assert.InRange(bossStep, 100f / 60f - 1e-2f, 100f / 60f + 1e-2f);
        }
        // The craft ends each leg frame showing its look orientation: toward the boss.
        var toBoss = Vector3.Normalize(boss.Transform.Position - c.Transform.Position);
        Assert.True(Vector3.Dot(c.Transform.Forward, toBoss) > 0.5f);
    }

    [Fact]
    public void FortressModeHoldsStraightAtMinusOneAndBacksAwayAtMinusTwo()
    {
        using var w = Flight(E.EnemyB03_AirU_Lv1);
        w.Step();
        var c = w.Chara;
        c.EnemyMovePoint = -1;
        var p0 = c.Transform.Position;
        w.Step(60);
        // At -1 the craft flies on at 50 a second, so 60 frames add 50 to Z, and both stored
        // angles follow the heading it actually has.
        Assert.Equal(50f, c.MoveSpeed);
        Assert.Equal(50f, c.Transform.Position.Z - p0.Z, 1);
        Assert.Equal(c.Transform.EulerAngles, c.MoveAngle);
        Assert.Equal(c.MoveAngle, c.LookAtAngle);

        c.EnemyMovePoint = -2;
        var p1 = c.Transform.Position;
        w.Step(60);
        Assert.Equal(10f, c.MoveSpeed);
        // At -2 the speed reads 10 but the craft travels against its heading, so a second takes 10
        // off Z. Neither hold lets it pass the route point.
        Assert.Equal(-10f, c.Transform.Position.Z - p1.Z, 1);
        Assert.Equal(0, c.MovePointNow);
    }

    [Fact]
    public void WalkerModeHoversAtMinusOneAndKeepsTheSpeed()
    {
        using var w = Flight(E.EnemyW02_Lv3);
        w.Step();
        var c = w.Chara;
        c.EnemyMovePoint = -1;
        // An arbitrary speed that would be lost if the hold wrote one of its own, as the fortress
        // hold does with 50.
        c.MoveSpeed = 33f;
        var p0 = c.Transform.Position;
        w.Step(60);
        Assert.Equal(p0, c.Transform.Position);
        Assert.Equal(33f, c.MoveSpeed);
        Assert.True(c.BomAtachClearFlg);
    }

    [Theory]
    [InlineData(20f, 0f, 0f)]
    [InlineData(340f, 0f, 360f)]
    [InlineData(10f, 200f, 360f)]
    [InlineData(300f, 30f, 0f)]
    public void FortressPassLevelsTheCraftTheShorterWay(float pitch, float roll, float rollTarget)
    {
        using var w = Flight(E.EnemyB03_AirU_Lv1);
        w.Step();
        var c = w.Chara;
        c.EnemyMovePoint = -2;
        c.Transform.EulerAngles = new Vector3(pitch, 30, roll);
        // Read back from the transform, so the first roll step is measured from the form the
        // transform itself reports.
        var start = c.Transform.EulerAngles;
        float rollSeen = start.Z;
        w.Driver.AfterFrame = ch =>
        {
            // The roll never swings the long way round.
            float z = ch.Transform.EulerAngles.Z;
            Assert.True(MathF.Abs(Mathx.DeltaAngle(rollSeen, z)) < 45f);
            rollSeen = z;
        };
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Equal(1, c.MovePointNow);
        c.MoveDisableFlg = true; // only the level-out turns the craft from here
        // A little over one second, by which pitch and roll must be level; the yaw of 30 has to
        // survive the levelling.
        w.Host.StepSeconds(1.05);
        var e = c.Transform.EulerAngles;
        Assert.True(MathF.Abs(Mathx.DeltaAngle(e.X, 0)) < 0.5f);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(e.Z, rollTarget)) < 0.5f);
        Assert.Equal(30f, e.Y, 0);
    }

    [Fact]
    public void WalkerPassLeavesTheRouteWhereItIs()
    {
        using var w = Flight(E.EnemyW02_Lv1);
        w.Step();
        var c = w.Chara;
        c.EnemyMovePoint = -1;
        // Off the route on purpose: moving point 1 from (0, 0, 300) onto the craft would shift
        // every point by (40, 0, -250), so a re-anchoring pass could not go unnoticed.
        c.Transform.Position = new Vector3(40, 0, 50);
        var before = w.Points.Select(p => p.Transform.Position).ToArray();
        c.MovePointNextFlg = true;
        w.Step();
        Assert.Equal(1, c.MovePointNow);
        Assert.Equal(before, w.Points.Select(p => p.Transform.Position).ToArray());
    }

    [Theory]
    [InlineData(E.EnemyB03_AirU_Lv1, 50f)]
    [InlineData(E.EnemyW02_Lv1, 0f)]
    public void LegsNotHandedOverYetOrGoneHoldAsAtMinusOne(E type, float distance)
    {
        // A stage may start on such a point: the leg index is 0 before any legs exist.
        using var w = Flight(type);
        w.Step();
        var c = w.Chara;
        Assert.Equal(0, c.EnemyMovePoint);
        var p0 = c.Transform.Position;
        w.Step(60);
        Assert.Equal(distance, Vector3.Distance(p0, c.Transform.Position), 1);

        var (boss, _) = MakeBoss<FortressDouble>(c, c.Transform.Position + new Vector3(0, 0, 200), 2, 100);
        w.Step(10);
        // The leg index still points at a slot whose objects are now destroyed, and the craft has
        // to keep holding instead of passing the point.
        SceneObject.Destroy(boss); // gone without its death sequence writing the hold value
        w.Step(30);
        Assert.Equal(0, c.MovePointNow);
    }
}
