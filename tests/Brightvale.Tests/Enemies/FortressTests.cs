/*
 * Checks the fortress boss at two levels. FortressTests builds one by hand ahead of the craft and
 * calls FromAreaOn itself, so launches, hatch and death can be timed from a known moment.
 * FortressRouteTests lets a route point bring the fortress in and checks the handover: the craft
 * takes over the boss's loop, reaches its entries and is let go after the death. Each test makes
 * its own BossFlight and disposes of it at the end.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>The fortress in the real game scene, met on a test route and driven through its loop calls.</summary>
public class FortressTests
{
    /// <summary>
    /// Level counts from 0 but the templates from 1, so level 2 loads Lv3. Zero speed holds the
    /// fortress 400 ahead, and its MovePoint is set here because no route point brought it in.
    /// </summary>
    static EnemyB03 Fortress(BossFlight f, int level)
    {
        var c = f.Craft.Transform;
        var o = SceneObject.Instantiate(Templates.Load($"Prefabs/Enemy/EnemyB03_AirU_Lv{level + 1}"), c.Position + c.Forward * 400f, c.Rotation);
        var b = o.GetComponent<EnemyB03>()!;
        b.MoveSpeed = 0f;
        b.MovePoint = f.Craft.MovePoint[2];
        return b;
    }

    /// <summary>
    /// Counts only drones still parented under the fortress, not those flying free.
    /// </summary>
    static int Launched(EnemyB03 b) => b.GetComponentsInChildren<EnemyF04>().Length;

    /// <summary>
    /// Stage decides the size of the first wave (2 at stage 0, 4 at stage 6) and the level whether
    /// a second follows: none at level 0, and as many again in the rows for levels 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0)]
    [InlineData(6, 0, 4, 0)]
    [InlineData(0, 1, 2, 2)]
    [InlineData(6, 2, 4, 4)]
    public void APartOfTheLoopLaunchesByStageAndLevel(int stage, int level, int first, int second)
    {
        using var f = new BossFlight("Non");
        var b = Fortress(f, level);
        f.Host.Step();
        Params.StageNo = stage;
        b.FromAreaOn(0); // U4
        // The checks fall at 0.45, 0.55, 1.55 and 3.65 s after the call: nothing yet, first wave
        // out, second wave out with the hatch at half its depth, then hatch back to full scale.
        f.Host.StepSeconds(0.45);
        Assert.Equal(0, Launched(b));
        f.Host.StepSeconds(0.1);
        Assert.Equal(first, Launched(b));
        f.Host.StepSeconds(1.0);
        Assert.Equal(first + second, Launched(b));
        Assert.Equal(new Vector3(1f, 1f, 0.5f), b.GameObjectEnemyB03Hatch!.Transform.LocalScale);
        f.Host.StepSeconds(2.1);
        Assert.Equal(new Vector3(1f, 1f, 1f), b.GameObjectEnemyB03Hatch!.Transform.LocalScale);
    }

    [Fact]
    public void AQuietPartLaunchesNothingAndLeavesTheHatchStill()
    {
        using var f = new BossFlight("Non");
        var b = Fortress(f, 2);
        f.Host.Step();
        b.FromAreaOn(2); // NON
        f.Host.StepSeconds(3.6);
        Assert.Equal(0, Launched(b));
        Assert.Equal(Vector3.One, b.GameObjectEnemyB03Hatch!.Transform.LocalScale);
    }

    [Fact]
    public void ItsDeathTakesFiveEightyFiveReleasesItsPointWithoutAWarpAndTakesItsDronesAlong()
    {
        using var f = new BossFlight("Non");
        var b = Fortress(f, 1);
        f.Host.Step();
        b.FromAreaOn(0);
        f.Host.StepSeconds(0.6);
        var point = b.MovePoint!;
        point.EnemyOnCount = 1;
        int killed = Params.ResultEnemyDestroyCount;
        // Far more hits than needed land in one frame. The kill count must still rise by only one,
        // and only when the fortress is gone.
        for (int i = 0; i < 60; i++) b.DamageCheck(b.GameObjectLockOnUD0, b.Transform.Position);
        b.DamageCheck(null, b.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, b.Mode);
        // The craft's loop index changes at once on the fatal hit, whereas the point's enemy count
        // stays at 1 until the fortress is removed.
        Assert.Equal(-2, f.Craft.EnemyMovePoint);
        Assert.False(f.Craft.NoDamageFlg);
        // The wave that falls due while it dies is not made.
        int riding = Launched(b);
        // The call was 0.6 s ago, so this runs to 1.8 s, past the time when a level 1 fortress
        // would have sent its second wave.
        f.Host.StepSeconds(1.2);
        Assert.Equal(riding, Launched(b));
        // With the 1.2 s already run this stops 0.1 s short of DeathTime, and the 0.2 s step below
        // ends 0.1 s past it.
        f.Host.StepSeconds(EnemyBoss.DeathTime - 1.3);
        Assert.True(b != null);
        Assert.Equal(1, point.EnemyOnCount);
        f.Host.StepSeconds(0.2);
        Assert.True(b == null);
        Assert.Equal(0, point.EnemyOnCount);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
        f.Host.StepSeconds(5);
        Assert.Equal(0, BossFlight.StageClears);
        Assert.False(Params.isStageClear);
    }
}

public class FortressRouteTests
{
    [Fact]
    public void ItsPointHandsTheCraftTheLoopWhoseEntriesLaunchDronesAndItsDeathLetsTheCraftGoOn()
    {
        using var f = new BossFlight("EnemyB03_AirR_Lv2");
        var b = f.Meet<EnemyB03>();
        var point = f.Craft.MovePoint[2]!;
        Assert.Same(b, point.EnemyB03);
        Assert.Same(point, b.MovePoint);
        // The index stays at -1 during the run-in, though the loop's points are already handed
        // over. It becomes 0 once the run-in time is up.
        Assert.Equal(-1, f.Craft.EnemyMovePoint);
        Assert.Equal(EnemyB03.Pairs, f.Craft.EnemyMovePointLen);
        Assert.Same(b.GameObjectPointFrom[b.LoopNo[3]], f.Craft.EnemyMovePointFrom[3]);
        Assert.False(b.LockOnEneble);
        f.Host.StepSeconds(MovePoint.FortressRunIn + 0.05);
        Assert.Equal(0f, b.MoveSpeed);
        Assert.Equal(0, f.Craft.EnemyMovePoint);
        f.Host.StepSeconds(1);
        Assert.True(b.LockOnEneble);
        // Looping round it the craft reaches its entries, and the fortress launches.
        int before = Params.ResultEnemyOnCount;
        // The craft has to fly round to the entries by itself, so a long run is allowed. The count
        // of enemies made is compared because launched drones may be gone again by the end.
        f.Host.StepSeconds(40);
        Assert.True(Params.ResultEnemyOnCount > before, "the loop's entries launched drones");
        // Power is set almost to nothing, so that a single vulcan hit starts the death.
        b.Power = 0.05f;
        b.DamageCheck(null, b.Transform.Position);
        f.Host.StepSeconds(EnemyBoss.DeathTime + 0.1);
        Assert.True(b == null);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(3);
        // Once its enemy is dead the point must no longer hold the craft waiting, and the stage
        // must not count as cleared.
        Assert.NotEqual(MovePoint.PointOnSwitch.Wait, point.PointOnSwitchType);
        Assert.Equal(0, BossFlight.StageClears);
    }
}
