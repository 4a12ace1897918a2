/*
 * Drives a large asteroid frame by frame and checks its life from the first hit to its last chunk.
 * Each test makes a HazardRange, takes an asteroid from it, and then reads the asteroid, its eight
 * chunks, the sounds played or the static counters in Params. Most hits are given by calling
 * DamageCheck directly: a null target is a vulcan hit, a scene object is a laser. Three lasers
 * break the asteroid and free its chunks, so the chunk tests begin with them. The other tests move
 * the asteroid to set distances and watch its speed and its drones.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Stage;

public class AsteroidLTests
{
    /// <summary>
    /// DamageCheck is called directly with this point, so it need not lie on the rock, and no test
    /// here checks where an effect appears.
    /// </summary>
    static readonly Vector3 Hit = new(1, 2, 3);

    /// <summary>
    /// A laser takes a whole point and a vulcan hit a tenth, from three points. Lasers leave 2, 1
    /// and then 0. Thirty vulcan hits would use up 3 exactly in decimal arithmetic, but repeated
    /// subtraction in single precision leaves a trace above 0, so the thirty-first hit is the one
    /// that breaks it. Changing the amounts or the number type moves the 31.
    /// </summary>
    [Theory]
    [InlineData(false, 31)]
    [InlineData(true, 3)]
    public void BreaksOnTheHitThatTakesItsLastFloatHitPoint(bool laser, int hits)
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        var target = laser ? a.SceneObject : null;
        for (int i = 0; i < hits - 1; i++) a.DamageCheck(target, Hit);
        Assert.Equal(AsteroidL.ModeType.Normal, a.Mode);
        Assert.True(a.Power > 0f, $"{a.Power} left after {hits - 1} hits");
        Assert.Equal(0, r.Played("SeExplosionAsteroid01"));
        a.DamageCheck(target, Hit);
        // No step runs between the last hit and these checks, so the mode, the colliders, the
        // speed and the sound must all change inside the DamageCheck call itself.
        Assert.Equal(AsteroidL.ModeType.Damage, a.Mode);
        Assert.False(a.GetComponent<Collider>()!.Enabled);
        Assert.All(a.AsteroidLSub, c =>
        {
            Assert.Equal(AsteroidLSub.ModeType.Housya, c!.Mode);
            Assert.True(c.GameObjectAsteroidS!.GetComponent<Collider>()!.Enabled);
        });
        Assert.Equal(AsteroidL.BrokenSpeed, a.MoveSpeed);
        Assert.Equal(1, r.Played("SeExplosionAsteroid01"));
        // Hits that left it standing had the shot's own sound each.
        Assert.Equal(hits - 1, r.Played(laser ? "SeMycharaBom01Explosion" : "SeMycharaBom00Explosion"));
    }

    [Fact]
    public void AHitThatLeavesItStandingFlashesEveryChunk()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        a.DamageCheck(null, Hit);
        Assert.All(a.AsteroidLSub, c =>
        {
            Assert.Equal(0.2f, c!.DamageColorTimeCount);
            Assert.Equal(AsteroidChunk.FlashColor, c.Renderer!.Material.GetColor("_EmissionColor"));
        });
        // Twenty frames are a third of a second at 60 frames a second, longer than the 0.2 s
        // flash, so the count must have stopped at exactly 0 and the resting colour be back.
        r.Step(20);
        Assert.All(a.AsteroidLSub, c =>
        {
            Assert.Equal(0f, c!.DamageColorTimeCount);
            Assert.Equal(AsteroidChunk.RestColor, c.Renderer!.Material.GetColor("_EmissionColor"));
        });
    }

    /// <summary>
    /// The eight enemies are entered in the results when the asteroid is made, before any step, and
    /// the asteroid adds no ninth. The chunks' own colliders stay off until the break, so a shot
    /// meets the whole asteroid first.
    /// </summary>
    [Fact]
    public void ItsChunksCountAsEightEnemiesAndTheWholeAsteroidCannotBeTouched()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        Assert.Equal(8, Params.ResultEnemyOnCount);
        Assert.Equal(0, Params.ResultEnemyPowerCount);
        Assert.All(a.AsteroidLSub, c => Assert.False(c!.GameObjectAsteroidS!.GetComponent<Collider>()!.Enabled));
    }

    /// <summary>
    /// The first two lasers leave it standing and play the laser's hit sound, the third takes the
    /// power to 0 and breaks it. The fourth laser and the vulcan hit must then change nothing:
    /// power stays at 0 instead of going negative, and no further sound is played.
    /// </summary>
    [Fact]
    public void TwoKillingHitsInOneFrameBreakItOnce()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        a.DamageCheck(a.SceneObject, Hit);
        a.DamageCheck(a.SceneObject, Hit);
        a.DamageCheck(a.SceneObject, Hit);
        a.DamageCheck(a.SceneObject, Hit);
        a.DamageCheck(null, Hit);
        Assert.Equal(0f, a.Power);
        Assert.Equal(1, r.Played("SeExplosionAsteroid01"));
        Assert.Equal(2, r.Played("SeMycharaBom01Explosion"));
        Assert.Equal(0, r.Played("SeMycharaBom00Explosion"));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: nothing at stage 5, one pair from 6 up to 11, two
    /// pairs at 12. Math.Min(drones, 2) is what may be out at first, so stage 12 shows 2 now and 4
    /// later.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 4)]
    public void DronesComeByStageNumber(int stage, int drones)
    {
        using var r = new HazardRange(stage);
        var a = r.Asteroid();
        r.Place(a, 330f);
        r.Step();
        Assert.Equal(1, a.F04OnCount);
        Assert.Equal(Math.Min(drones, 2), r.Drones(a));
        r.Flight.Host.StepSeconds(0.9f);
        Assert.Equal(Math.Min(drones, 2), r.Drones(a));
        // The second pair is due about a second after the first: not yet there at 0.9 s, there by
        // 1.1 s.
        r.Flight.Host.StepSeconds(0.2f);
        Assert.Equal(drones, r.Drones(a));
        // Each drone takes its bay's world angles and rides with the asteroid.
        foreach (var c in a.Transform.Children)
            if (c.SceneObject.Name == "HazardDrone(Clone)")
                Assert.Contains(new[] { a.GameObjectEnemyF04L!, a.GameObjectEnemyF04R! },
                    bay => MathF.Abs(Quaternion.Dot(bay.Transform.Rotation, c.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// One pull is a move out to 410, which sets MoveFlg, and back to 290, which clears it so that
    /// the next pull counts anew. Stage 6 sends a single pair, so a higher drone count after a pull
    /// means exactly one launch, and pulls 2 and 4 must add none.
    /// </summary>
    [Fact]
    public void DronesComeOnTheFirstThirdAndFifthPullAway()
    {
        using var r = new HazardRange(6);
        var a = r.Asteroid();
        var launches = new List<int>();
        for (int pull = 1; pull <= 5; pull++)
        {
            int before = r.Drones(a);
            r.Place(a, 410f);
            r.Step();
            Assert.True(a.MoveFlg);
            r.Flight.Host.StepSeconds(1.2f);
            if (r.Drones(a) > before) launches.Add(pull);
            // The way back inside must be seen by a step of its own; otherwise MoveFlg would still
            // be set and the next 410 would start no new pull.
            r.Place(a, 290f);
            r.Step();
            Assert.False(a.MoveFlg);
        }
        Assert.Equal([1, 3, 5], launches);
    }

    [Fact]
    public void AJumpPast400LaunchesRealDronesAndSlowsInTheSameFrame()
    {
        using var r = new HazardRange(6);
        var a = r.Asteroid();
        // The template's own drones this time: sweepers from the two bays, riding with the asteroid.
        a.EnemyF04Prefab = Templates.Load(HazardTemplates.DronePath);
        r.Step();
        // One jump to 450 crosses both the distance that launches drones and the one that slows
        // the asteroid, so a single step has to handle the two together instead of one per frame.
        r.Place(a, 450f);
        r.Step();
        Assert.Equal(1, a.F04OnCount);
        Assert.True(a.MoveFlg);
        var drones = a.GetComponentsInChildren<EnemyF04>(false);
        Assert.Equal(2, drones.Length);
        Assert.All(drones, d => Assert.Equal(2, d.MoveType));
        Assert.Contains(drones, d => Vector3.Distance(d.Transform.Position, a.GameObjectEnemyF04L!.Transform.Position) < 3f);
        Assert.Contains(drones, d => Vector3.Distance(d.Transform.Position, a.GameObjectEnemyF04R!.Transform.Position) < 3f);
        Assert.Equal(1, Tween.Count(a.SceneObject, TweenKind.Value));
        // The slow-down runs for 2 s; the extra tenth lets it finish before the end speed is
        // compared.
        r.Flight.Host.StepSeconds(2.1f);
        Assert.Equal(AsteroidL.BackSpeed, a.MoveSpeed, 3);
    }

    [Fact]
    public void ANewSpeedAnimationStopsTheOneStillRunning()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Place(a, 410f);
        r.Step();
        r.Step(30); // half a second into the 2 s slow-down
        r.Place(a, 290f);
        r.Step();
        Assert.False(a.MoveFlg);
        Assert.Equal(1, Tween.Count(a.SceneObject, TweenKind.Value));
        // Only the speed-up drives the speed now: it rises every frame until it is back at full speed.
        float last = a.MoveSpeed;
        for (int i = 0; i < 130; i++)
        {
            // 350 lies between the two distances that switch the speed, so neither animation is
            // started again while the speed is watched. If the old slow-down were still running,
            // it would pull the speed down in some frame and fail the check below.
            r.Place(a, 350f);
            r.Step();
            Assert.True(a.MoveSpeed >= last, $"speed fell from {last} to {a.MoveSpeed} in frame {i}");
            last = a.MoveSpeed;
        }
        Assert.Equal(AsteroidL.FullSpeed, a.MoveSpeed, 3);
    }

    [Fact]
    public void BrokenWhileSlowingItStopsTheAnimationAndFliesOnAt100()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Place(a, 410f);
        r.Step();
        r.Step(20);
        Assert.True(a.MoveSpeed < AsteroidL.FullSpeed);
        // The third laser breaks it 20 frames into the slow-down. A tween left running would go on
        // writing MoveSpeed and overwrite the broken speed.
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        Assert.Equal(0, Tween.Count(a.SceneObject, TweenKind.Value));
        var p = a.Transform.Position;
        r.Step(30);
        Assert.Equal(AsteroidL.BrokenSpeed, a.MoveSpeed);
        // Thirty frames are half a second, hence half of BrokenSpeed as the distance flown.
        Assert.Equal(AsteroidL.BrokenSpeed * 0.5f, Vector3.Distance(p, a.Transform.Position), 1);
    }

    /// <summary>
    /// The missile was sent at another enemy but meets the asteroid. The hit has to put the other
    /// enemy's slot back from MissileNow to LockOn, or that slot would stay busy, and it still
    /// costs the asteroid a full point, 3 down to 2.
    /// </summary>
    [Fact]
    public void ALaserSentAtAnotherEnemyReArmsItsSlotAndTakesAWholePoint()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        var other = new SceneObject("Other");
        r.Step();
        Assert.True(r.Craft.LockOnSet(other));
        r.Craft.LockOnMissileSet();
        Assert.Equal(MyChara.LockOnType.MissileNow, r.Craft.LockOnTypeTable[0]);
        a.DamageCheck(other, Hit);
        Assert.Equal(MyChara.LockOnType.LockOn, r.Craft.LockOnTypeTable[0]);
        Assert.Equal(2f, a.Power);
        Assert.Equal(1, r.Played("SeMycharaBom01Explosion"));
    }

    [Fact]
    public void ChunksDriftOutFourSecondsThenHomeInTheCraftsFrame()
    {
        using var r = new HazardRange();
        var a = r.Asteroid(120f);
        r.Step();
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        var c = a.AsteroidLSub[0]!;
        var centre = a.GameObjectRolling!.Transform.Position;
        float d0 = Vector3.Distance(c.Transform.Position, centre);
        r.Flight.Host.StepSeconds(2f);
        // The centre is read again because the asteroid moves on; measuring from the old position
        // would mix its own flight into the drift.
        float d1 = Vector3.Distance(c.Transform.Position, a.GameObjectRolling.Transform.Position);
        Assert.Equal(d0 + 120f, d1, 1); // 60 units a second straight out from the centre
        // Together with the first 2 s this makes 4.05 s, just past the four seconds of drifting,
        // when the chunk changes mode and becomes a child of the craft.
        r.Flight.Host.StepSeconds(2.05f);
        Assert.Equal(AsteroidLSub.ModeType.MyCharaGo, c.Mode);
        Assert.Same(r.CraftT, c.Transform.Parent);
    }

    /// <summary>
    /// Three ends meet in one frame: the shot, the touch and leaving the view. The shot comes first
    /// and is the one that counts, so there is one kill, no shield is lost, and the chunk count
    /// falls from 8 to 7 and not to 5.
    /// </summary>
    [Fact]
    public void AChunkShotAndOutOfViewInOneFrameLowersTheCountOnce()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        var c = a.AsteroidLSub[3]!;
        c.Mode = AsteroidLSub.ModeType.MyCharaGo;
        // Behind the camera: the chunk leaves the view in its next step...
        c.Transform.SetParent(r.CraftT, true);
        c.Transform.Position = r.CraftT.Position - r.CraftT.Forward * 500f;
        // ...and a shot kills it and its contact with the craft comes in the same frame.
        int shields = Params.ShieldCount;
        c.DamageCheck(c.SceneObject, Hit);
        c.MyCharaDamege();
        r.Step();
        Assert.Equal(7, a.AsteroidSubCount);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(shields, Params.ShieldCount);
        Assert.False(c);
    }

    [Fact]
    public void AChunkShotDownWhileDriftingIsAKillAndTheLastChunkReleasesThePoint()
    {
        using var r = new HazardRange();
        // A point off the route (never active, so it does not register): only its count is watched.
        var holder = new SceneObject("HoldPoint");
        holder.SetActive(false);
        var point = holder.AddComponent<MovePoint>();
        var a = r.Asteroid();
        a.MovePoint = point;
        // The inactive point counts nothing by itself, so the test enters the asteroid as its one
        // enemy. That 1 must last through seven lost chunks and drop to 0 only with the eighth.
        point.EnemyOnCount = 1;
        r.Step();
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        for (int k = 0; k < 8; k++)
        {
            var c = a.AsteroidLSub[k]!;
            Assert.Equal(AsteroidLSub.ModeType.Housya, c.Mode);
            if (k < 7)
            {
                c.DamageCheck(c.SceneObject, Hit);
                r.Step();
                Assert.Equal(1, point.EnemyOnCount);
                Assert.True(a);
            }
            else
            {
                // The last one touches the craft: gone, the craft hit, no kill.
                c.MyCharaDamege();
                r.Step();
            }
        }
        Assert.Equal(0, point.EnemyOnCount);
        Assert.Equal(7, Params.ResultEnemyDestroyCount);
        Assert.Equal(8, Params.ResultEnemyOnCount);
        // The asteroid outlives its last chunk by a step: the chunk goes first, and the asteroid
        // is removed in the step after.
        r.Step();
        Assert.False(a);
    }

    [Fact]
    public void AChunkTakesTenVulcanHitsOrOneLaser()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        var c = a.AsteroidLSub[1]!;
        for (int i = 0; i < 9; i++) c.DamageCheck(null, Hit);
        Assert.False(c.IsEnded);
        c.DamageCheck(null, Hit);
        Assert.True(c.IsEnded);
        var d = a.AsteroidLSub[2]!;
        d.DamageCheck(d.SceneObject, Hit);
        Assert.True(d.IsEnded);
        Assert.Equal(2, Params.ResultEnemyDestroyCount);
        Assert.Equal(2, r.Played("SeExplosionAsteroid00"));
    }

    /// <summary>
    /// A chunk that touches the craft explodes with the same sound as one shot down, but adds
    /// nothing to the kills. Two steps are needed, one for the chunks and one for the emptied
    /// asteroid.
    /// </summary>
    [Fact]
    public void EightChunksThatAllHitTheCraftAreEightEnemiesAndNoKill()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        r.Step();
        for (int i = 0; i < 3; i++) a.DamageCheck(a.SceneObject, Hit);
        foreach (var c in a.AsteroidLSub) c!.MyCharaDamege();
        r.Step(2);
        Assert.False(a);
        Assert.Equal(8, Params.ResultEnemyOnCount);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        Assert.Equal(8, r.Played("SeExplosionAsteroid00"));
    }

    /// <summary>
    /// A chunk or a small rock is looked up by the child object that carries its collider, yet the
    /// result must be the component that owns the hit points. Renaming a template or its collider
    /// object would break this lookup.
    /// </summary>
    [Fact]
    public void TheShotsFindTheWholeAsteroidAndEachChunkByTheirColliderNames()
    {
        using var r = new HazardRange();
        var a = r.Asteroid();
        var cluster = r.Cluster();
        Assert.Equal("AsteroidL(Clone)", a.SceneObject.Name);
        Assert.True(ShotHitTable.TryResolve(a.SceneObject, out var whole));
        Assert.Same(a, whole.Multi);
        var chunk = a.AsteroidLSub[5]!;
        Assert.True(ShotHitTable.TryResolve(chunk.GameObjectAsteroidS!, out var piece));
        Assert.Same(chunk, piece.Multi);
        var rock = cluster.GameObjectAsteroidSub[7]!.GetComponent<AsteroidSSub>()!;
        Assert.True(ShotHitTable.TryResolve(rock.GameObjectAsteroidS!, out var small));
        Assert.Same(rock, small.Multi);
    }

    [Fact]
    public void HeldVulcanFireBreaksItOnTheThirtyFirstShot()
    {
        using var r = new HazardRange();
        var a = r.Asteroid(90f);
        a.MoveSpeed = 0f; // held in the line of fire
        r.Craft.Joybutton!.ButtonPress = true;
        r.Flight.Host.StepUntil(() => a.Mode == AsteroidL.ModeType.Damage, 60 * 10);
        // Here real shots fly instead of direct calls. Thirty hit sounds and one explosion give
        // the same 31 hits as the direct test.
        Assert.Equal(30, r.Played("SeMycharaBom00Explosion"));
        Assert.Equal(1, r.Played("SeExplosionAsteroid01"));
        Assert.All(a.AsteroidLSub, c => Assert.Equal(AsteroidLSub.ModeType.Housya, c!.Mode));
    }
}
