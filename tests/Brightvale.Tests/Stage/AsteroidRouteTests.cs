/*
 * Flies the craft along routes whose points bring in asteroids, and checks how a route point and
 * its hazard work together. A test switches a point on or lets the craft reach it; the point then
 * makes the large asteroid beside the craft, or the cluster as a child of the craft. The large
 * asteroid is counted in the point's EnemyOnCount until its last chunk is gone, while the cluster
 * leaves that count at 0. The longer flights act through Driver.AfterFrame, which shoots or ends
 * the hazards as the craft goes. The last class flies two stage templates once round.
 */
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using S = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Stage;

public class AsteroidRouteTests
{
    /// <summary>The route world with the hazards' templates, a game camera behind the craft and its aim point.</summary>
    static RouteWorld World(params RoutePointDef[] route) => new(route, extra: () =>
    {
        // The callback finds the prefab holder and the craft by name, so RouteWorld must have made
        // both before it runs. The camera and the aim point are children of the craft with local
        // offsets and therefore follow its position and turn.
        EnemyFamilies.FillHolder(SceneObject.Find("EnemyPrefab")!.GetComponent<EnemyPrefab>()!);
        var craft = SceneObject.Find("MyChara")!.Transform;
        var cam = new SceneObject("Main Camera Game", craft);
        cam.Transform.LocalPosition = CraftRig.CameraOffset;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = CraftRig.FlightFieldOfView;
        camera.FarClipPlane = 3000f;
        new SceneObject("MyCharaTarget1", craft).Transform.LocalPosition = new Vector3(0, 1, 0);
    });

    /// <summary>
    /// The roll picks the side by whole numbers: below 1 is above the craft, from 1 below it, from
    /// 2 to its right, from 3 to its left. The rows 0.99 and 1 test one limit from both sides, and
    /// 4, the highest roll, must still fall on the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 160f)]
    [InlineData(0.99f, 0f, 160f)]
    [InlineData(1f, 0f, -160f)]
    [InlineData(2f, 160f, 0f)]
    [InlineData(3f, -160f, 0f)]
    [InlineData(4f, -160f, 0f)]
    public void TheLargeAsteroidComesFromItsSideAndEightyBack(float roll, float right, float up)
    {
        using var w = World(new(new Vector3(0, 0, 0)), new(new Vector3(0, 0, 400), E.AsteroidL, mp => mp.EnemyOnTime = 0));
        w[1].AsteroidSideRoll = () => roll;
        // A craft that is turned and climbing: the offsets are in its own frame.
        var c = w.Chara.Transform;
        c.Position = new Vector3(30, 50, -20);
        c.EulerAngles = new Vector3(-10, 35, 0);
        w.Driver.Enabled = false; // the craft stands still while it is measured
        w.Step();
        w[1].PointOnSwitchType = S.On;
        w.Step();
        var a = SceneObject.FindObjectsOfType<AsteroidL>().Single();
        var rel = a.Transform.Position - c.Position;
        // A dot product with a unit axis gives the offset along that axis. For a roll of 2 this
        // reads 160 along Right and 0 along Up, however the craft is turned.
        Assert.Equal(right, Vector3.Dot(rel, c.Right), 2);
        Assert.Equal(up, Vector3.Dot(rel, c.Up), 2);
        Assert.Equal(-MovePoint.AsteroidBackDistance, Vector3.Dot(rel, c.Forward), 2);
        // A quaternion and its negative are the same rotation, so the sign is dropped; 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Transform.Rotation, c.Rotation)) > 0.9999f);
        Assert.Same(w[1], a.MovePoint);
        Assert.Same(a.SceneObject, w.Chara.MovePointTargetGameObject);
        Assert.Equal(2f, w.Chara.MovePointChaseTime);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        Assert.Equal(1, w[1].EnemyOnCount);
    }

    [Fact]
    public void TheDefaultSideRollStaysWithinZeroToFour()
    {
        using var w = World(new(new Vector3(0, 0, 0)), new(new Vector3(0, 0, 400)));
        // Two hundred draws are a sample and not a proof. InRange accepts both ends, and a roll of
        // exactly 4 is covered by the side test above.
        for (int i = 0; i < 200; i++) Assert.InRange(w[1].AsteroidSideRoll(), 0f, 4f);
    }

    [Fact]
    public void TheClusterRidesWithTheCraftAndThePointLetsGoAfterASecond()
    {
        using var w = World(new(new Vector3(0, 0, 0)), new(new Vector3(0, 0, 400), E.AsteroidS, mp => mp.EnemyOnTime = 0));
        w.Step();
        w[1].PointOnSwitchType = S.On;
        w.Step();
        var cluster = SceneObject.FindObjectsOfType<AsteroidS>().Single();
        Assert.Same(w.Chara.Transform, cluster.Transform.Parent);
        Assert.Equal(Vector3.Zero, cluster.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cluster.Transform.LocalRotation);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        // With no enemy counted nothing holds the point, so it moves from Wait to Stay by time
        // alone, within 1.05 s.
        Assert.Equal(0, w[1].EnemyOnCount);
        w.Host.StepSeconds(1.05f);
        Assert.Equal(S.Stay, w[1].PointOnSwitchType);
    }

    [Fact]
    public void AFlightPastALargeAsteroidAndACluster()
    {
        Params.StageNo = 0;
        // These counters are static and keep what earlier tests left, so they must be cleared for
        // the totals of 8 and 16 to hold.
        Params.ResultEnemyOnCount = 0;
        Params.ResultEnemyDestroyCount = 0;
        using var w = World(
            new(new Vector3(0, 0, 0)),
            new(new Vector3(0, 0, 300), E.AsteroidL, mp => mp.EnemyOnTime = 0.5f),
            new(new Vector3(0, 0, 2400)),
            new(new Vector3(0, 0, 2700), E.AsteroidS, mp => mp.EnemyOnTime = 0),
            new(new Vector3(0, 0, 3100)),
            new(new Vector3(0, 0, 9000)));
        w[1].AsteroidSideRoll = () => 2.5f;
        foreach (var p in w.Points) p.MoveSpeed = 80f;
        AsteroidL? asteroid = null;
        AsteroidS? cluster = null;
        int shots = 0;
        bool chased = false;
        w.Driver.AfterFrame = c =>
        {
            // "is null" is true only until the reference is first filled, while the plain truth
            // test also turns false once the object is destroyed. Using both keeps a destroyed
            // asteroid from being looked up again and lets the end of the test see that it is
            // gone.
            if (asteroid is null && c.MovePointTargetGameObject) asteroid = c.MovePointTargetGameObject!.GetComponent<AsteroidL>();
            if (cluster is null) cluster = SceneObject.FindObjectsOfType<AsteroidS>().FirstOrDefault();
            // The craft turns to the asteroid once its chase time has run.
            if (asteroid && c.MovePointNow == 1 && Vector3.Dot(c.Transform.Forward, Vector3.Normalize(asteroid!.Transform.Position - c.Transform.Position)) > 0.99f)
                chased = true;
            // Shoot it with three lasers once it has pulled away, and shoot one chunk down as it drifts.
            if (asteroid && chased && shots < 3 && asteroid!.MoveFlg) { asteroid.DamageCheck(asteroid.SceneObject, asteroid.Transform.Position); shots++; }
            // The shot counter works as a small state: 0 to 2 fire the lasers, 3 waits for a
            // drifting chunk, and 4 stops all shooting. Exactly one kill is therefore made, and
            // the other seven chunks must go by themselves.
            if (shots == 3 && asteroid && asteroid!.AsteroidLSub[0] && asteroid.AsteroidLSub[0]!.Mode == AsteroidLSub.ModeType.Housya)
            {
                var chunk = asteroid.AsteroidLSub[0]!;
                chunk.DamageCheck(chunk.SceneObject, chunk.Transform.Position);
                shots++;
            }
        };
        w.Host.StepUntil(() => w.Chara.MovePointNow == 2, 60 * 90);
        Assert.True(chased);
        Assert.Equal(4, shots);
        Assert.False(asteroid); // gone with its last chunk, which released the point
        Assert.Equal(0, w[1].EnemyOnCount);
        Assert.Equal(8, Params.ResultEnemyOnCount);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);

        // The cluster point does not hold the craft; its rocks wake, home and fly past out of view.
        w.Host.StepUntil(() => cluster is not null, 60 * 60);
        w.Host.StepUntil(() => w.Chara.MovePointNow == 4, 60 * 10);
        w.Host.StepUntil(() => !cluster, 60 * 40);
        // The cluster's eight rocks are added to the asteroid's eight; as none of them is shot,
        // the kills stay at 1.
        Assert.Equal(16, Params.ResultEnemyOnCount);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.DoesNotContain(w.Logs, l => l.Level == "error");
    }
}

public class HazardStageFlightTests
{
    [Fact]
    public void TheRockStageIsFlownRoundOnceItsAsteroidIsShotAndTheCaveWithAllItsBones()
    {
        foreach (var (stage, bones) in new[] { ("StageRock_00", 0), ("StageCave00", 40) })
        {
            Params.ResultEnemyOnCount = 0;
            using var w = new RouteWorld([], stageTemplate: StageLaps.Of(stage), extra: () =>
                EnemyFamilies.FillHolder(SceneObject.Find("EnemyPrefab")!.GetComponent<EnemyPrefab>()!));
            // A pass is a change of MovePointNow. With n points, starting at 0, the nth change
            // leads back to 0, which is why the index must be 0 after n passes.
            int n = w.Points.Count, passes = 0, last = 0;
            Assert.True(SceneObject.FindObjectsOfType<Bone>().Length >= bones);
            w.Driver.AfterFrame = c =>
            {
                if (c.MovePointNow != last) { last = c.MovePointNow; passes++; }
                // Break the large asteroid once it is out there, and let its chunks hit the craft.
                var a = c.MovePointTargetGameObject ? c.MovePointTargetGameObject!.GetComponent<AsteroidL>() : null;
                // Three lasers change the mode, so this does not fire again. The line below then
                // finds the chunks already drifting in the same frame and ends them by contact,
                // which frees the route without waiting for them to home in.
                if (a && a!.Mode == AsteroidL.ModeType.Normal) for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, a.Transform.Position);
                if (a) foreach (var chunk in a!.AsteroidLSub) if (chunk && chunk!.Mode == AsteroidLSub.ModeType.Housya) chunk.MyCharaDamege();
            };
            w.Host.StepUntil(() => passes >= n, 60 * 60 * 6);
            Assert.Equal(0, w.Chara.MovePointNow);
            Assert.DoesNotContain(w.Logs, l => l.Level == "error");
        }
    }
}
