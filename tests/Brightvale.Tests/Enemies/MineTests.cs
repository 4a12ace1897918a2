/*
 * Places mines as children of the hovering craft, owned by a route point made only for these
 * tests, and follows how each one ends: shot, rammed into the craft or lost from view. The point's
 * EnemyOnCount drops for each way of ending, while the kill count in Params rises only for shots
 * and rams. Positions are given in the craft's local space, usually worked out from its body and
 * the camera's forward.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>Mines in the hovering craft's frame, in the firing range's flight scene, owned by a route point.</summary>
public sealed class MineTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);
    readonly MovePoint point;

    public MineTests()
    {
        // The last route slot: registered, but never the craft's current point.
        var o = new SceneObject("MinePoint");
        point = o.AddComponent<MovePoint>();
        point.PointNo = MyChara.RouteSlots - 1;
        // These counters are static and keep their values between tests, so they are cleared here
        // and the tests can compare with plain numbers.
        Params.ResultEnemyOnCount = Params.ResultEnemyPowerCount = Params.ResultEnemyDestroyCount = 0;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The owner is set before the first step, so that the mine can report its end to it. The
    /// parent is set without keeping the world position, since the local position and rotation
    /// follow directly.
    /// </summary>
    EnemyF02 Mine(Vector3 local)
    {
        var o = SceneObject.Instantiate(Templates.Load(EnemyFamilies.DefaultPath("EnemyF02_Prefab")), Vector3.Zero, Quaternion.Identity);
        var mine = o.GetComponent<EnemyF02>()!;
        mine.MovePoint = point;
        o.Transform.SetParent(h.Craft.Transform, false);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = Quaternion.Identity;
        return mine;
    }

    Transform Body => SceneObject.Find("MyCharaMesh")!.Transform;
    /// <summary>
    /// A negative distance gives a place behind the body, which is how a mine out of view is made.
    /// </summary>
    Vector3 LocalAhead(float d) => h.Craft.Transform.InverseTransformPoint(Body.Position + h.Craft.Camera!.Transform.Forward * d);

    [Fact]
    public void AMineShotInTheFrameItLeavesTheViewCountsOneKillAndLowersTheCountTwice()
    {
        // Being shot and leaving the view each take one off in the same step, so a single mine
        // brings 2 down to 0 while only one kill is counted.
        point.EnemyOnCount = 2;
        var behind = h.Craft.Transform.InverseTransformPoint(h.Craft.Camera!.Transform.Position - h.Craft.Camera.Transform.Forward * 40f);
        var m = Mine(behind);
        m.DamageFlg = 1;
        h.Host.Step();
        Assert.True(m == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, point.EnemyOnCount);
    }

    [Fact]
    public void EveryMineGoneTakesOneOffThePointsCountBelowZeroToo()
    {
        // This mine starts behind the body and is gone after the first step. The point's count was
        // 0, so it falls to -1, and the shot mine takes it to -2.
        var gone = Mine(LocalAhead(-60f));
        var shot = Mine(LocalAhead(80f));
        h.Host.Step();
        Assert.Equal(-1, point.EnemyOnCount);
        shot.DamageFlg = 1;
        h.Host.Step();
        Assert.True(gone == null && shot == null);
        Assert.Equal(-2, point.EnemyOnCount);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        // Both mines are counted as they appear, including the one that was out of view from the
        // start.
        Assert.Equal((2, 2), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount));
    }

    [Fact]
    public void AMineGrowsOutOfNothingAndKeepsTheHeadingItTookWhileItRolls()
    {
        var m = Mine(LocalAhead(150f));
        var mesh = m.Transform.Find(EnemyF02.MeshName)!;
        h.Host.Step();
        var heading = m.Transform.Forward;
        var toBody = Vector3.Normalize(Body.Position - m.Transform.Position);
        Assert.True(Vector3.Dot(heading, toBody) > 0.999f);
        // The mesh has no size at first and still none at about 0.2 s; by about 0.55 s it is at
        // full scale.
        Assert.Equal(0f, mesh.LocalScale.X);
        h.Host.StepSeconds(0.18);
        Assert.Equal(0f, mesh.LocalScale.X);
        h.Host.StepSeconds(0.35);
        Assert.Equal(1f, mesh.LocalScale.X, 3);
        var roll = m.Transform.LocalEulerAngles.Z;
        h.Host.StepSeconds(0.5);
        Assert.NotEqual(roll, m.Transform.LocalEulerAngles.Z);
        // Rolling turns the mine about its own forward axis, so the Z angle changes while the
        // heading stays as taken in the first step.
        Assert.True(Vector3.Distance(heading, m.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void AMineThatRamsTheCraftHurtsItAndCountsAsShotDown()
    {
        int shields = Params.ShieldCount;
        point.EnemyOnCount = 1;
        var m = Mine(LocalAhead(40f));
        // Waits at most 120 frames, two seconds, for the mine to cover the 40 units to the body.
        h.Host.StepUntil(() => m == null, 120);
        Assert.Equal(shields - 1, Params.ShieldCount);
        // A ram counts as a kill even though nothing was fired, and the point's count drops once.
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, point.EnemyOnCount);
        Assert.True(h.Played("SeExplosion") >= 1);
    }

    [Fact]
    public void AMineThatMissesFliesOnStraightAndIsGoneOnceOutOfView()
    {
        var m = Mine(LocalAhead(60f));
        h.Host.Step();
        // The craft's body moves after the mine took its aim: the mine passes below it.
        Body.LocalPosition += new Vector3(0, 25f, 0);
        var heading = m.Transform.Forward;
        int shields = Params.ShieldCount;
        // Ten seconds are allowed for the mine to pass the craft and leave the view, which removes
        // it without a kill or a lost shield.
        h.Host.StepUntil(() => m == null, 600);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        Assert.Equal(shields, Params.ShieldCount);
        // The mine is destroyed by now, but its transform still gives the last heading it had.
        Assert.True(Vector3.Distance(heading, m.Transform.Forward) < 1e-3f);
    }
}
