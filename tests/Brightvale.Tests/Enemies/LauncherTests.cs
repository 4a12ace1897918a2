/*
 * Tests two enemies that launch drones, the flying carrier and the hatch base on the ground, in
 * the range's flight scene. Carriers steer by the craft's route, so those tests first call Route,
 * and most stop the craft so that only the carrier changes the distance. A carrier goes from
 * Forword through Stay to Back and launches by its clocks, while a base waits for the craft to
 * come near and sends a single wave. Deaths are caused by DamageCheck, and kills and launches are
 * read from the static Params counters as differences.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>Carriers and hatch bases in the firing range's real flight scene, the craft hovering.</summary>
public sealed class LauncherTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);


    public void Dispose() => h.Dispose();

    Transform Cam => h.Craft.Camera!.Transform;

    /// <summary>A point this far from the craft (the distance the enemies measure), ahead and a little up or down.</summary>
    Vector3 Ahead(float distance, float up = 0f) =>
        h.Craft.Transform.Position + Vector3.Normalize(Cam.Forward * distance + Cam.Up * up) * distance;

    /// <summary>
    /// Searches the whole scene, so drones count whether they ride on a launcher or fly free.
    /// </summary>
    static int Drones => SceneObject.FindObjectsOfType<EnemyF04>().Length;

    // ---- carrier ----

    /// <summary>A route of two points far ahead of the craft, for the carrier to steer by.</summary>
    void Route(int next = 0)
    {
        // The points lie 5000 and 6000 ahead, so far off that the carrier does not reach them
        // during a test that starts near the craft.
        for (int i = 0; i < 2; i++)
        {
            var p = new SceneObject($"TestPoint{i}");
            p.Transform.Position = Ahead(5000f + i * 1000f);
            h.Craft.GameObjectMovePoint[i] = p;
        }
        // The length limits the route to the two points made here, so index 1 is the last one.
        h.Craft.MovePointLen = 2;
        h.Craft.MovePointNext = next;
    }

    /// <summary>
    /// Level counts from 0, the templates from 1: level 0 loads Lv1.
    /// </summary>
    EnemyB02 Carrier(Vector3 at, int level = 0)
    {
        var o = SceneObject.Instantiate(Templates.Load($"Prefabs/Enemy/EnemyB02_AirC_Lv{level + 1}"), at, Quaternion.Identity);
        return o.GetComponent<EnemyB02>()!;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void ACarrierStillOvertakingAtEightSecondsLaunchesThenAndAgainTwoSecondsIntoItsStay(int level, int wave)
    {
        Route();
        h.Craft.MoveSpeed = 0f;
        int made = Params.ResultEnemyOnCount;
        var c = Carrier(Ahead(60f), level);
        // After 8.05 s at 40 a second the carrier is about 382 away, still short of the 400 where
        // it would change to Stay, so the launch at eight seconds falls within Forword.
        h.Host.StepSeconds(8.05);
        Assert.Equal(EnemyB02.ModeType2.Forword, c.Mode2);
        Assert.Equal(1, c.F04Count);
        // At 40 a second from 60 ahead it passes 400 at about 8.5 s; its second wave comes 2 s later.
        h.Host.StepUntil(() => c.Mode2 == EnemyB02.ModeType2.Stay, 60 * 2);
        // The clock starts again on entering Stay, so the second wave is timed from here and not
        // from the carrier's creation.
        Assert.Equal(0f, c.TimeCount2);
        h.Host.StepUntil(() => c.F04Count == 2, 60 * 4);
        Assert.InRange(c.TimeCount2, 2f, 2f + 1.5f / 60f);
        // Each wave is Level + 2 drones, 0.5 s apart (counted as they are made; some may have left the view).
        h.Host.StepSeconds(0.5 * (wave + 1));
        // The 1 is the carrier itself, which is counted too: level 0 gives 1 + 2 * 2 = 5 and level
        // 2 gives 1 + 2 * 4 = 9.
        Assert.Equal(1 + 2 * wave, Params.ResultEnemyOnCount - made);
        h.Host.StepSeconds(4);
        Assert.Equal(EnemyB02.ModeType2.Back, c.Mode2);
        // Dropping back it leaves for good once out of sight, uncounted.
        int killed = Params.ResultEnemyDestroyCount;
        // Moved behind the camera by hand, to avoid waiting for it to drop back that far.
        c.Transform.Position = Cam.Position - Cam.Forward * 300f;
        h.Host.Step(2);
        Assert.True(c == null);
        Assert.Equal(killed, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void ACarrierThatDrawsAwayWithinEightSecondsNeverLaunches()
    {
        Route();
        h.Craft.MoveSpeed = 0f;
        // At 450 it is already past 400, so the first step puts it in Stay. The stay ends after
        // about 6 s, before the eight-second launch is due.
        var c = Carrier(Ahead(450f));
        h.Host.Step();
        Assert.Equal(EnemyB02.ModeType2.Stay, c.Mode2);
        h.Host.StepSeconds(6.1);
        Assert.Equal(EnemyB02.ModeType2.Back, c.Mode2);
        Assert.Equal(0, c.F04Count);
        // This takes the carrier well past eight seconds of life, to show that the launch is
        // dropped and not just late.
        h.Host.StepSeconds(10);
        Assert.Equal(0, Drones);
    }

    [Fact]
    public void PastTheLastRoutePointTheCarrierSteersForTheFirstAgain()
    {
        Route(next: 1);
        // The carrier starts right on the last point, so it counts as reached at once and the
        // index wraps from 1 to 0.
        var c = Carrier(h.Craft.GameObjectMovePoint[1]!.Transform.Position);
        h.Host.Step(2);
        Assert.Equal(0, c.MovePointNext);
        h.Host.StepSeconds(3);
        var toFirst = Vector3.Normalize(h.Craft.GameObjectMovePoint[0]!.Transform.Position - c.Transform.Position);
        // The turn is gradual, so after 3 s it is enough that the heading is within about 26
        // degrees of the first point.
        Assert.True(Vector3.Dot(c.Transform.Forward, toFirst) > 0.9f);
    }

    [Fact]
    public void AKilledCarrierStopsBurnsAndCountsOnceThreeAndAHalfSecondsLaterReleasingLocksOnItsDrones()
    {
        Route();
        h.Craft.MoveSpeed = 0f;
        // The aim is put far off the screen so that the craft takes no locks of its own, and the
        // lock count changes only through the drone below.
        h.Craft.AimingScreenPosition = new Vector2(-5000, -5000);
        var c = Carrier(Ahead(120f));
        h.Host.Step();
        // A drone still on its deck, locked by the craft.
        var drone = EnemyF04.Launch(Templates.Load(EnemyTemplates.EnemyF04_B01Path), c.Transform.Position, Quaternion.Identity, c.Transform)!;
        h.Host.Step();
        Assert.True(h.Craft.LockOnSet(drone.SceneObject));
        // The lock is entered on both sides, in the craft's list and on the drone. The count is
        // read after that, so the release shows as one less.
        drone.isLockOn = true;
        int locks = Params.LockOnCount, killed = Params.ResultEnemyDestroyCount;
        // Hits land before it can be locked; the sixth laser kills it, a second in the same frame changes nothing.
        for (int i = 0; i < 5; i++) c.DamageCheck(c.GameObjectLockOnUD0, c.Transform.Position);
        Assert.Equal(1f, c.Power, 3);
        c.DamageCheck(c.GameObjectLockOnUD0, c.Transform.Position);
        c.DamageCheck(c.GameObjectLockOnUD1, c.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, c.Mode);
        Assert.Equal(0f, c.Power, 3);
        var at = c.Transform.Position;
        // At 3.3 s the wreck still hangs where it was hit, with the drone on it and no kill
        // counted. Removal, kill and lock release all come by 3.5 s.
        h.Host.StepSeconds(3.3);
        Assert.True(c != null);
        Assert.Equal(at, c.Transform.Position);
        Assert.Equal(killed, Params.ResultEnemyDestroyCount);
        Assert.True(drone != null);
        h.Host.StepSeconds(0.2);
        Assert.True(c == null);
        Assert.True(drone == null);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
        Assert.Equal(locks - 1, Params.LockOnCount);
    }

    /// <summary>The blasts of a death so far, by where they went off.</summary>
    static List<Vector3> Blasts(string template) => World.Current.RootObjects
        .Where(o => o && o.Name.StartsWith(template[(template.LastIndexOf('/') + 1)..], StringComparison.Ordinal))
        .Select(o => o.Transform.Position).ToList();

    [Theory]
    [InlineData("C")]
    [InlineData("L")]
    [InlineData("R")]
    public void AKilledCarriersHullStaysInSightThroughItsBurningAndGoesWithTheLastBlast(string side)
    {
        Route();
        h.Craft.MoveSpeed = 0f;
        h.Craft.AimingScreenPosition = new Vector2(-5000, -5000);
        var o = SceneObject.Instantiate(Templates.Load($"Prefabs/Enemy/EnemyB02_Air{side}_Lv1"), Ahead(150f), Quaternion.Identity);
        var c = o.GetComponent<EnemyB02>()!;
        h.Host.Step();
        var body = c.GameObjectBody!;
        var hull = body.Transform.FindComponent<Renderer>("EnemyB02Mesh")!;
        // The HealBlue objects are left out because they are not part of the hull: HealBlue1 is
        // checked on its own to be gone after the last blast.
        var parts = body.Transform.GetComponentsInChildren<Renderer>().Where(r => !r.SceneObject.Name.StartsWith("HealBlue", StringComparison.Ordinal)).ToArray();
        Assert.True(parts.Length >= 3);
        // Blasts already in the scene are counted first, so that the later checks can skip them.
        int blasts = Blasts(BossTemplates.BossExplosionPath).Count, last = Blasts(BossTemplates.BossExplosionLastPath).Count;
        while (c.Mode == EnemyCommon.ModeType.Normal) c.DamageCheck(null, c.Transform.Position);
        h.Host.Step();
        // The body stays, only its collider is off: no more hits, the hull still drawn.
        Assert.True(body);
        Assert.False(body.GetComponent<Brightvale.Engine.Physics.Collider>()!.Enabled);
        Assert.False(c.GameObjectLockOnUD0);
        float t0 = Time.Now;
        // Stops about a frame before 1.4 s, since the final blast then hides the hull and the
        // parts could not pass this check.
        while (Time.Now - t0 < 1.4f - 0.02f)
        {
            Assert.All(parts, r => Assert.True(r && r.Enabled && r.SceneObject.ActiveInHierarchy, $"{r.SceneObject.Name} gone at {Time.Now - t0:0.00} s"));
            h.Host.Step();
        }
        var bursts = Blasts(BossTemplates.BossExplosionPath);
        Assert.Equal(blasts + 4, bursts.Count);
        // Round the hull where it is, 50 along it and 20 across at most.
        foreach (var at in bursts.Skip(blasts)) Assert.True(Vector3.Distance(at, body.Transform.Position) < 55f, $"a blast {Vector3.Distance(at, body.Transform.Position)} from the hull");
        h.StepTo(t0, 1.4f + 0.03f);
        // The renderers are only switched off here. The objects themselves last until about 3.4 s,
        // when the carrier and its body are destroyed.
        Assert.All(parts, r => Assert.False(r.Enabled));
        Assert.False(body.Transform.Find("HealBlue1"));
        var final = Blasts(BossTemplates.BossExplosionLastPath);
        Assert.Equal(last + 1, final.Count);
        // Unlike the four scattered blasts before it, the last one goes off at the centre of the
        // body.
        Assert.True(Vector3.Distance(final[^1], body.Transform.Position) < 1f);
        h.StepTo(t0, 3.4f + 0.05f);
        Assert.True(c == null && !body);
    }

    [Fact]
    public void ACarrierBehindTheCameraIsNeverLocked()
    {
        var c = Carrier(Cam.Position - Cam.Forward * 150f);
        // Stay is set by hand, so the carrier is not left to overtake the craft from behind and
        // come into view.
        c.Mode2 = EnemyB02.ModeType2.Stay;
        h.Craft.AimingScreenPosition = new Vector2(640, 360);
        // The wide aim covers the whole screen, so only being behind the camera can keep the
        // carrier from being locked.
        h.Craft.AimingScreenDistance = 2000f;
        h.Host.StepSeconds(2.5);
        Assert.Equal(0, c.LockOnCount);
    }

    // ---- hatch base ----

    EnemyB01 Base(Vector3 at, int level = 0)
    {
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyB01Path(level + 1)), at, Quaternion.Identity);
        o.Name = $"EnemyB01_Lv{level + 1}";
        return o.GetComponent<EnemyB01>()!;
    }

    /// <summary>
    /// A base sends Level + 4 drones, two more than one wave of a carrier of the same level.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(2, 6)]
    public void ABaseWakesUnderFiveHundredAndSendsUpANumberedWaveOnce(int level, int count)
    {
        // The base wakes below 500. Ahead normalises its direction, so 505 and 495 are true
        // distances even with the 30 down.
        var b = Base(Ahead(505f, -30f), level);
        h.Host.StepSeconds(1);
        Assert.Equal(0, b.F04Count);
        b.Transform.Position = Ahead(495f, -30f);
        h.Host.Step();
        Assert.Equal(1, b.F04Count);
        // Drone i leaves at 0.25 + 0.5 i s.
        h.Host.StepSeconds(0.2);
        // At about 0.2 s nothing has left, and at 0.3 s the first drone, due at 0.25 s, is out.
        Assert.Equal(0, Drones);
        h.Host.StepSeconds(0.1);
        Assert.Equal(1, Drones);
        // Runs to just after the last launch: with four drones it is due at 1.75 s and the time
        // reached is 1.8 s.
        h.Host.StepSeconds(0.5 * (count - 1));
        // The numbers are sorted, so the check does not depend on the order in which the scene
        // returns the drones.
        var numbers = SceneObject.FindObjectsOfType<EnemyF04>().Select(d => d.EnebleNo).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i), numbers);
        // These drones have no parent, unlike the one on the carrier's deck, so they do not go
        // when their launcher is destroyed.
        Assert.All(SceneObject.FindObjectsOfType<EnemyF04>(), d => Assert.Null(d.Transform.Parent));
        h.Host.StepSeconds(3);
        Assert.Equal(count, SceneObject.FindObjectsOfType<EnemyF04>().Length + 0 * b.F04Count);
    }

    [Fact]
    public void ABaseShotDownBeforeTheCraftComesNearLaunchesNothing()
    {
        var b = Base(Ahead(600f, -30f));
        h.Host.Step();
        int killed = Params.ResultEnemyDestroyCount;
        // At 600 the base has not woken, yet it can be hit. Three laser hits destroy it, and the 2
        // s wait shows that no wave follows.
        for (int i = 0; i < 3; i++) b.DamageCheck(b.GameObjectLockOn, b.Transform.Position);
        h.Host.Step();
        Assert.True(b == null);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
        h.Host.StepSeconds(2);
        Assert.Equal(0, Drones);
    }

    [Fact]
    public void ABaseOutOfViewWhenTheCraftComesNearIsGoneThatFrameAndOneNeverPassedStays()
    {
        // At 300 behind the camera this base is within waking distance but out of view, so it is
        // removed. The one at 900 has not woken and stays, although it is out of view as well.
        var hidden = Base(Cam.Position - Cam.Forward * 300f);
        var far = Base(Cam.Position - Cam.Forward * 900f);
        h.Host.Step(2);
        Assert.True(hidden == null);
        h.Host.StepSeconds(2);
        Assert.Equal(0, Drones);
        Assert.True(far != null);
        Assert.Equal(0, far.F04Count);
    }
}
