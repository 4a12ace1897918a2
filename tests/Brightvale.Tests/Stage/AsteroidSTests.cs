/*
 * Checks a cluster of eight small rocks that sleep at first and wake one after another.
 * HazardRange makes the cluster; the tests step the world and follow a rock from its flight to its
 * target point, through homing on the craft, to its end by shot or touch. Each end lowers the
 * cluster's AsteroidSubCount, and the cluster removes itself once that is 0. Rock 7 is used for
 * the single-rock tests because it is the first awake.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Stage;

public class AsteroidSTests
{
    static readonly Vector3 Hit = new(0, 1, 50);

    [Fact]
    public void RocksWakeInTheirOrderTwoSecondsApartAndAPauseHoldsThem()
    {
        using var r = new HazardRange();
        float start = Time.Now;
        var cluster = r.Cluster();
        var woke = new List<(int index, float at)>();
        var seen = new bool[8];
        void Look()
        {
            for (int i = 0; i < 8; i++)
                if (!seen[i] && cluster.GameObjectAsteroidSub[i]!.ActiveSelf) { seen[i] = true; woke.Add((i, Time.Now - start)); }
        }
        // This look comes before any step: the first rock is awake as soon as the cluster is made,
        // so the list of counts starts at 1.
        Look();
        var counts = new List<int> { Params.ResultEnemyOnCount };
        for (int f = 0; f < 60 * 17; f++)
        {
            // Frames 300 to 419 run at time scale 0. Of the 1020 frames 900 remain, 15 s of game
            // time, enough for the last rock at 14 s.
            if (f == 60 * 5) Time.TimeScale = 0f;
            if (f == 60 * 5 + 120) Time.TimeScale = 1f;
            int before = woke.Count;
            r.Step();
            Look();
            if (woke.Count > before) counts.Add(Params.ResultEnemyOnCount);
        }
        Time.TimeScale = 1f;
        // Each index is three below the one before, counted round in eight: 7, 4, 1, then 6 in
        // place of -2, and so on until all eight have had their turn.
        Assert.Equal([7, 4, 1, 6, 3, 0, 5, 2], woke.Select(w => w.index));
        // Game time: the two seconds of pause moved nothing on.
        float[] times = [0, 2, 4, 6, 8, 10, 12, 14];
        for (int k = 0; k < 8; k++) Assert.InRange(woke[k].at, times[k] - 0.001f, times[k] + 1f / 60f + 0.001f);
        // One more enemy in the results at each wake-up, none at the cluster's creation.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], counts);
    }

    [Fact]
    public void ARockTakesTenVulcanHitsOrOneLaserAndAShotDownIsAKillBeforeItArrives()
    {
        using var r = new HazardRange();
        var cluster = r.Cluster();
        r.Step();
        var rock = cluster.GameObjectAsteroidSub[7]!.GetComponent<AsteroidSSub>()!;
        Assert.Equal(AsteroidSSub.ModeType.PointGo, rock.Mode);
        for (int i = 0; i < 9; i++) rock.DamageCheck(null, Hit);
        Assert.False(rock.IsEnded);
        Assert.Equal(9, r.Played("SeMycharaBom00Explosion"));
        // The tenth hit ends the rock while it is still on the way to its point, and it counts as
        // a kill all the same.
        rock.DamageCheck(null, Hit);
        Assert.True(rock.IsEnded);
        Assert.Equal(0f, rock.TimeCount);
        r.Step();
        Assert.Equal(7, cluster.AsteroidSubCount);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(1, r.Played("SeExplosionAsteroid00"));
        Assert.Equal(1, r.Played("SeExplosionAsteroid01"));
    }

    [Fact]
    public void ARockFliesToItsPointThenHomesOnTheCraft()
    {
        using var r = new HazardRange();
        var cluster = r.Cluster();
        r.Step();
        var rock = cluster.GameObjectAsteroidSub[7]!.GetComponent<AsteroidSSub>()!;
        r.Flight.Host.StepUntil(() => rock.Mode == AsteroidSSub.ModeType.MyCharaGo, 60 * 10);
        Assert.True(Vector3.Distance(rock.GameObjectPointTarget!.Transform.Position, rock.Transform.Position) < AsteroidSSub.ArriveDistance);
        Assert.Same(r.CraftT, rock.Transform.Parent);
        float d0 = Vector3.Distance(r.CraftT.Position, rock.Transform.Position);
        r.Flight.Host.StepSeconds(1f);
        // The rock is now a child of the craft, so the shrinking distance comes from its own
        // homing and not from the craft flying towards it.
        Assert.True(Vector3.Distance(r.CraftT.Position, rock.Transform.Position) < d0 - 30f);
    }

    [Fact]
    public void ARockThatTouchesAProtectedCraftIsStillGone()
    {
        using var r = new HazardRange();
        var cluster = r.Cluster();
        r.Step();
        r.Craft.NoDamageFlg = true;
        int shields = Params.ShieldCount;
        var rock = cluster.GameObjectAsteroidSub[7]!.GetComponent<AsteroidSSub>()!;
        // Protection spares the craft its shield but not the rock: it ends, leaves the cluster's
        // count and is no kill.
        rock.MyCharaDamege();
        r.Step();
        Assert.False(rock);
        Assert.Equal(7, cluster.AsteroidSubCount);
        Assert.Equal(shields, Params.ShieldCount);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void TheClusterGoesInItsFirstStepAfterItsEighthRock()
    {
        using var r = new HazardRange();
        var cluster = r.Cluster();
        // The components are collected while most rocks are still asleep, so that rocks which end
        // during the wait can be told apart later.
        var rocks = cluster.GameObjectAsteroidSub.Select(o => o!.GetComponent<AsteroidSSub>()!).ToArray();
        r.Flight.Host.StepSeconds(14.05f);
        // By 14.05 s the last rock has woken, and early ones may have ended by themselves. Those
        // must ignore the calls below, so the kills equal only the rocks still standing here.
        int standing = rocks.Count(x => !x.IsEnded);
        Assert.True(standing > 0);
        // Shot and touched in the same frame: one end each.
        foreach (var rock in rocks)
        {
            rock.DamageCheck(rock.SceneObject, Hit);
            rock.MyCharaDamege();
        }
        Assert.Equal(0, cluster.AsteroidSubCount);
        // The count is 0 at once, but the cluster removes itself only in its next step.
        Assert.True(cluster);
        r.Step();
        Assert.False(cluster);
        Assert.Equal(standing, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void TheCraftsContactWithARockHurtsItThroughTheTrigger()
    {
        using var r = new HazardRange();
        var cluster = r.Cluster();
        r.Step();
        int shields = Params.ShieldCount;
        var rock = cluster.GameObjectAsteroidSub[7]!.GetComponent<AsteroidSSub>()!;
        // Put it on the craft's body: the contact step reports the touch.
        var body = SceneObject.Find("MyCharaMesh")!.Transform;
        // The rock is moved onto the craft's body instead of calling MyCharaDamege, so the whole
        // way from the trigger to the lost shield and the lowered count is tested.
        rock.Transform.Position = body.Position + new Vector3(0, 0.8f, 0);
        rock.GameObjectAsteroidS!.GetComponent<Brightvale.Engine.Physics.Collider>()!.ResetMotion();
        r.Step();
        Assert.True(rock.IsEnded);
        Assert.Equal(shields - 1, Params.ShieldCount);
        Assert.Equal(7, cluster.AsteroidSubCount);
    }
}
