/*
 * Flies single route enemies in a small stepped world and checks how they move, fire, turn, lock
 * on and die. The test framework makes a new instance for each test, so the constructor builds a
 * fresh RouteWorld and Dispose tears it down. A test spawns its enemy with Make, adjusts its
 * distances, and in most cases steps once so that the enemy joins the route before anything is
 * measured. From there it steps until a mode or a shot count changes. The Params counters are
 * static and shared between tests, so they are zeroed before an enemy is spawned.
 */
using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Stage;
using Xunit;
using M = Brightvale.Game.Enemies.RouteEnemy.ModeType2;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// Route fighters and walkers on a straight route along +z, points 100 apart; the craft stands at
/// point 0 heading for point 1, the game camera beside it looking along the route.
/// </summary>
public sealed class RouteFighterTests : IDisposable
{
    readonly RouteWorld w;
    Camera cam = null!;

    public RouteFighterTests()
    {
        WeaponTemplatesFixture.Ensure();
        // The camera is made inside the callback, which is where cam gets its value. It stands at
        // z = -10 looking along +z, so a smaller z is behind it and out of view.
        w = new RouteWorld(RouteWorld.Line(8, 100f), begin: false, extra: () =>
        {
            var o = new SceneObject("Main Camera Game");
            cam = o.AddComponent<Camera>();
            cam.FieldOfView = 80f;
            cam.FarClipPlane = 3000f;
            o.Transform.Position = new Vector3(0, 0, -10);
        });
        // With the driver off and the craft's speed at zero, movement measured on an enemy is its
        // own; a test that wants the craft's speed in the sum sets MoveSpeed itself.
        w.Driver.Enabled = false;
        w.Chara.MovePointNext = 1;
        w.Chara.MoveSpeed = 0f;
        // This has to come before Make: spawning already raises the met and power counts, which
        // the laser test reads without a step in between.
        Params.ResultEnemyOnCount = Params.ResultEnemyPowerCount = Params.ResultEnemyDestroyCount = 0;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Spawns the enemy from the template in the holder's field of that name, unrotated, so it
    /// faces along the route. The field must hold an enemy with a T component, as the result is
    /// used unchecked.
    /// </summary>
    T Make<T>(string field, Vector3 at) where T : EnemyCommon
    {
        var holder = SceneObject.Find("EnemyPrefab")!.GetComponent<EnemyPrefab>()!;
        EnemyFamilies.FillHolder(holder);
        return SceneObject.Instantiate(holder.ByName(field)!, at, Quaternion.Identity).GetComponent<T>()!;
    }

    [Theory]
    [InlineData("EnemyF01_AirUL_Prefab", 80f)]
    [InlineData("EnemyF03_RockD2_Prefab", 80f)]
    [InlineData("EnemyW01_BaseMC_Prefab", 60f)]
    public void WithTheCraftStandingStillTheyStillMoveAtTheirOwnSpeed(string field, float speed)
    {
        var e = Make<RouteEnemy>(field, new Vector3(0, 0, 5));
        w.Step();
        Assert.Equal(1, e.MovePointNext);
        float z = e.Transform.Position.Z;
        // Thirty steps are half a second, hence the division by two: a fighter at 80 covers 40,
        // and 65 once the craft's 50 is added.
        w.Step(30);
        Assert.Equal(speed / 2f, e.Transform.Position.Z - z, 0.01f);
        // With the craft cruising, its speed comes on top.
        w.Chara.MoveSpeed = 50f;
        z = e.Transform.Position.Z;
        w.Step(30);
        Assert.Equal((speed + 50f) / 2f, e.Transform.Position.Z - z, 0.01f);
    }

    [Fact]
    public void AFighterFiresOnceBeyondItsShotDistanceAndOnlyBeforeItsTurn()
    {
        var f = Make<EnemyF01>("EnemyF01_AirUR_Prefab", new Vector3(0, 0, 5));
        // The shot distance is well short of the turn distance, so the two events fall in
        // different frames. At 80 a second a fighter gains about 1.33 a frame, so the first frame
        // past 60 reads at most about 61.3, within the bound of 62.
        f.BomDistance = 60f;
        f.TurnDistance = 150f;
        w.Step();
        w.Host.StepUntil(() => f.BomCount == 1, 120);
        Assert.InRange(f.Distance, 60f, 62f);
        Assert.Equal(M.Forword, f.Mode2);
        w.Host.StepUntil(() => f.Mode2 == M.Back, 240);
        // The count is read again after the whole turn, which shows that neither the turn nor the
        // start of the way back fires another. The shot hangs under the craft, and the last
        // condition passes over destroyed children.
        Assert.Equal(1, f.BomCount);
        Assert.Single(w.Chara.Transform.Children, c => c.SceneObject.Name == "EnemyBom00(Clone)" && c.SceneObject);
    }

    [Fact]
    public void AFighterWhoseShotDistanceIsNotShorterThanItsTurnFiresInTheFrameItTurns()
    {
        var f = Make<EnemyF01>("EnemyF01_AirUR_Prefab", new Vector3(0, 0, 5));
        // Equal distances make shot and turn fall due together. The wait ends in the first frame
        // that is no longer Forword, so a turn that got in ahead of the shot would leave the count
        // at 0 here.
        f.BomDistance = f.TurnDistance = 90f;
        w.Step();
        w.Host.StepUntil(() => f.Mode2 != M.Forword, 120);
        Assert.Equal(M.Rotate, f.Mode2);
        Assert.Equal(1, f.BomCount);
    }

    [Theory]
    [InlineData("EnemyF01_AirUL_Prefab", true, 1f)]
    [InlineData("EnemyF01_AirUR_Prefab", false, 1f)]
    [InlineData("EnemyW01_RockL_Prefab", true, 2f)]
    [InlineData("EnemyW01_RockR_Prefab", false, 2f)]
    public void TheUTurnSwingsHalfRoundOnTheSpotToItsSideThenHeadsBack(string field, bool left, float seconds)
    {
        var e = Make<RouteEnemy>(field, new Vector3(0, 0, 5));
        Assert.Equal(left, e.UTurnLeft);
        e.TurnDistance = 50f;
        w.Step();
        w.Host.StepUntil(() => e.Mode2 == M.Rotate, 120);
        // Position and next point are noted in the frame the swing begins; both must still hold
        // later, as the turn neither carries the enemy along nor advances its index.
        var at = e.Transform.Position;
        int next = e.MovePointNext;
        w.Host.StepSeconds(seconds / 2);
        Assert.Equal(at, e.Transform.Position);
        // Half way through an ease-out swing it has turned more than a quarter round, to its side.
        float yaw = RouteAngles.AngleOf(e.Transform.EulerAngles.Y);
        // A steady swing would stand at exactly 90 degrees after half its time, so passing 90
        // proves the ease-out, and the sign proves the side.
        Assert.True(left ? yaw > 90f : yaw < -90f, $"yaw {yaw}");
        // The extra 0.05 s is three frames, so that the swing has surely ended.
        w.Host.StepSeconds(seconds / 2 + 0.05);
        Assert.Equal(M.Back, e.Mode2);
        Assert.True(e.Transform.Forward.Z < -0.99f);
        Assert.Equal(next, e.MovePointNext);
    }

    // A hull passing the camera is drawn see-through there, and opaque at fighting range; the craft never.
    [Theory]
    [InlineData("EnemyF01_AirUL_Prefab")]
    [InlineData("EnemyW01_BaseMC_Prefab")]
    [InlineData("EnemyB02_AirC_Lv1_Prefab")]
    public void AHullAtTheCameraIsDrawnSeeThroughAndOpaqueAtRange(string field)
    {
        var e = Make<EnemyCommon>(field, new Vector3(0, 0, 300));
        w.Step();
        var hulls = e.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(hulls);
        var drawn = new List<SeeThroughDraw>();
        var world = RenderWorld.Of(w.Host.World);

        // The hull put where it is looked at: a fighter's body flies over or under its root, a walker's under it.
        var hullOffset = hulls[0].Transform.Position - e.Transform.Position;
        // No step follows the move, so the enemy cannot fly off before the draws are collected.
        // Here the hull is 310 from the camera, and 12 in the second placing.
        e.Transform.Position = new Vector3(0, 0, 300) - hullOffset;
        SeeThroughPass.Collect(world, cam, drawn);
        Assert.DoesNotContain(drawn, d => d.Faded);

        e.Transform.Position = new Vector3(0, 0, 2) - hullOffset;
        SeeThroughPass.Collect(world, cam, drawn);
        Assert.Contains(drawn, d => d.Faded && hulls.Contains(d.Renderer));
        // Nothing but this enemy's hull may fade; the craft's renderers are checked with inactive
        // ones included.
        Assert.All(drawn.Where(d => d.Faded), d => Assert.Contains(d.Renderer, hulls));
        Assert.All(w.Chara.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.FadesNearCamera));
    }

    [Fact]
    public void TheRouteIndexWrapsWithTheCraftsRouteBothWays()
    {
        var f = Make<EnemyF01>("EnemyF01_CaveDL_Prefab", new Vector3(0, 0, 700));
        // A turn distance far beyond the route keeps the fighter heading forward. Its index and
        // position are set after the first step, since that step sets the index and moves it.
        f.TurnDistance = 10000f;
        w.Step();
        f.MovePointNext = 7;
        f.Transform.Position = new Vector3(0, 0, 700);
        w.Step();
        // The eight points are numbered 0 to 7: reaching 7 going forward leads on to 0, and
        // reaching 0 on the way back leads to 7.
        Assert.Equal(0, f.MovePointNext);
        f.Mode2 = M.Back;
        f.Transform.Position = new Vector3(0, 0, 0);
        w.Step();
        Assert.Equal(7, f.MovePointNext);
    }

    [Fact]
    public void OutOfViewAheadAFighterLivesOnButOnItsWayBackItIsGoneUncounted()
    {
        var f = Make<EnemyF01>("EnemyF01_AirUL_Prefab", new Vector3(0, 0, 5));
        w.Step();
        f.Transform.Position = new Vector3(0, 0, -200);
        w.Step(3);
        Assert.True(f != null);
        f.Mode2 = M.Back;
        w.Step();
        // The variable still holds its reference; comparing with null is true because the engine
        // treats a destroyed object as null. It leaves the destroyed count at 0, while having been
        // met stays counted.
        Assert.True(f == null);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        Assert.Equal((1, 1), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount));
    }

    [Fact]
    public void DuringTheUTurnTheLockScanAndTheDeathStillRun()
    {
        var f = Make<EnemyF01>("EnemyF01_BaseMDR_Prefab", new Vector3(0, 0, 5));
        f.TurnDistance = 40f;
        w.Step();
        w.Host.StepUntil(() => f.Mode2 == M.Rotate, 120);
        // The damage flag is raised in mid-swing, and a single step must be enough for the death,
        // its count and its explosion.
        f.DamageFlg = 1;
        w.Step();
        Assert.True(f == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.NotNull(SceneObject.Find("Explosion(Clone)"));
    }

    [Fact]
    public void TheWalkerStandsASecondAfterItsTurnFiresOnceWithItsShotClipThenWalksBackSlowly()
    {
        var wk = Make<EnemyW01>("EnemyW01_BaseMC_Prefab", new Vector3(0, 0, 5));
        wk.TurnDistance = 30f;
        var clips = wk.Animation!;
        var leg = wk.Transform.Find("EnemyW01/LegL")!;
        w.Step();
        Assert.Equal(EnemyW01.WalkClip, clips.Current);
        // The walk clip moves the legs it names.
        var legAngles = new HashSet<int>();
        // Angles are cut to whole degrees, so more than five different values in twenty frames
        // means a real swing, not jitter.
        for (int i = 0; i < 20; i++) { w.Step(); legAngles.Add((int)leg.LocalEulerAngles.X); }
        Assert.True(legAngles.Count > 5);

        w.Host.StepUntil(() => wk.BomCount == 1, 400);
        Assert.Equal(M.Back, wk.Mode2);
        Assert.Equal(EnemyW01.ShotClip, clips.Current);
        Assert.Equal(EnemyW01.WalkClip, clips.Queued);
        Assert.Single(w.Chara.Transform.Children, c => c.SceneObject.Name == "EnemyBomFire00(Clone)" && c.SceneObject);

        w.Chara.MoveSpeed = 80f; // the way back ignores the craft's speed
        var at = wk.Transform.Position;
        // The stand is timed from the frame of the shot: 0.9 s is still inside the second, and 0.2
        // s more is past it. Then 15 in half a second is 30 a second, half its pace ahead, with
        // nothing of the craft's 80 added.
        w.Host.StepSeconds(0.9);
        Assert.Equal(at, wk.Transform.Position);
        w.Host.StepSeconds(0.2);
        at = wk.Transform.Position;
        w.Step(30);
        Assert.Equal(15f, Vector3.Distance(at, wk.Transform.Position), 0.05f);
        Assert.Equal(1, wk.BomCount);
        Assert.Equal(EnemyW01.WalkClip, clips.Current);
    }

    // A walker overtaking under the camera comes into view through the screen's bottom edge: its hull half
    // in view, its lock point just under the edge, its legs out of view. It is drawn and hit as it is, and
    // the reticle over it locks it at once, since its raised point is on the screen.
    [Fact]
    public void AWalkerCutByTheScreensBottomEdgeIsDrawnHitAndLockedOnceItsRaisedPointIsOnTheScreen()
    {
        // The camera looks along +z from z = -10 with a half-height of 40°: at z = 20 the bottom edge runs
        // at y = -30 tan 40° = -25.2. The body hangs 11 under the root, its lock point 0.72 over the body.
        var wk = Make<EnemyW01>("EnemyW01_RockC_Prefab", new Vector3(0, -15.5f, 20));
        var body = wk.GameObjectEnemyW01!;
        var point = wk.GameObjectLockOn!.Transform.Position;
        // These checks prove the setup before anything runs. The lock point lies at -15.5 - 11 +
        // 0.72 = -25.78, just under the edge at -25.2, and a viewport height below 0 means under
        // the screen.
        Assert.True(cam.WorldToViewportPoint(point).Y < 0f, "the lock point is on the screen");
        Assert.True(cam.WorldToViewportPoint(point + Vector3.UnitY * EnemyW01.LockRadius).Y > 0f, "the raised point is off the screen");
        var feet = EnemyW01.LegNames.Select(n => body.Transform.FindComponent<MeshRenderer>(n)!)
            .SelectMany(r => r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld)));
        Assert.All(feet.Where(v => v.Y < point.Y - 4f), v => Assert.True(cam.WorldToViewportPoint(v).Y < 0f, "the feet are on the screen"));
        Assert.True(cam.Sees(wk.Renderer!.Bounds), "the hull is out of view");
        var reticle = cam.WorldToScreenPoint(point);
        // The reticle is centred on the lock point itself, off the screen, so the aim fits and
        // only the visibility rule decides the lock.
        w.Chara.AimingScreenPosition = new Vector2(reticle.X, reticle.Y);
        w.Chara.AimingScreenDistance = 10f;
        w.Chara.EnemyAimingPrefab = Templates.Load(WeaponTemplates.EnemyAimingPath);

        w.Step();
        Assert.All(body.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsDrawnInWorld, $"{r.SceneObject.Name} is not drawn"));
        Assert.True(body.GetComponent<Collider>() is { Enabled: true }, "the collider is off");
        Assert.True(wk.isLockOn);
        Assert.Equal(1, wk.LockOnCount);
    }

    [Fact]
    public void TheWalkerTakesTwoLaserHitsAndBlowsUpAtItsBody()
    {
        var wk = Make<EnemyW01>("EnemyW01_RockC_Prefab", new Vector3(0, 0, 5));
        Assert.Equal((1, 2), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount));
        var elsewhere = new SceneObject("Other");
        wk.DamageCheck(elsewhere, wk.Transform.Position);
        Assert.True(wk != null);
        // The body's place is noted before the second hit, since the walker is gone after the
        // step; the explosion must appear there and not at the root.
        var body = wk.GameObjectEnemyW01!.Transform.Position;
        wk.DamageCheck(elsewhere, wk.Transform.Position);
        w.Step();
        Assert.True(wk == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(body, SceneObject.Find("Explosion(Clone)")!.Transform.Position);
    }
}
