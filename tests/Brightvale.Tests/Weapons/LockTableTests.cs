/*
 * Checks the craft's lock-on table, the energy a lock spends, the reticle rings and the marker
 * drawn over a locked enemy. The table tests lock anchors through LockOnSet, move slots between
 * Empty, LockOn (waiting for a missile) and MissileNow (handed to one) with LockOnMissileSet,
 * ReLockOn and LockOnClear, then compare the slots. Level, energies and lock count live in the
 * static Params, so a test sets the ones it depends on before its first lock. Tests about the HUD,
 * destroyed anchors or marker movement also step the host, because those effects appear when a
 * frame runs.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;
using static Brightvale.Game.Player.MyChara.LockOnType;

namespace Brightvale.Tests.Weapons;

public sealed class LockTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the locks of
    /// another, and Dispose runs after each one.
    /// </summary>
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    public void Dispose() => w.Dispose();

    SceneObject[] Anchors(int n) => Enumerable.Range(0, n).Select(i => WeaponsWorld.Anchor("A" + i, new Vector3(i, 0, 30))).ToArray();

    /// <summary>
    /// ToArray makes a snapshot, so a value read before a later call on the table does not change
    /// with it.
    /// </summary>
    MyChara.LockOnType[] Types => Craft.LockOnTypeTable.ToArray();

    [Fact]
    public void FullTableRefusesWithNoMarkerSoundOrEnergy()
    {
        Params.LockOnLevel = 1;
        var a = Anchors(7);
        for (int i = 0; i < 6; i++) Assert.True(Craft.LockOnSet(a[i]));
        // Taken after the six granted locks, which at level 1 spend energy themselves, so the
        // later comparison measures the refused seventh lock alone.
        int sounds = w.Played("SeLockon"), lv2 = Params.LockOnLv2Count;
        var table = Craft.LockOnGameObjectEnemy.ToArray();

        Assert.False(Craft.LockOnSet(a[6]));

        Assert.Equal(6, Params.LockOnCount);
        Assert.Equal(table, Craft.LockOnGameObjectEnemy);
        Assert.Equal(lv2, Params.LockOnLv2Count);
        Assert.Equal(sounds, w.Played("SeLockon"));
        // The marker is a child of its anchor, so a refused lock must leave the anchor without a
        // child of that name.
        Assert.Null(a[6].Transform.Find("EnemyAiming(Clone)"));
        Assert.Equal(6, sounds);
    }

    [Fact]
    public void GrantedLockPutsAMarkerOnTheAnchorAndFillsTheNextSlot()
    {
        var a = Anchors(2);
        Craft.LockOnSet(a[0]);
        Assert.True(Craft.LockOnSet(a[1]));
        var marker = a[1].Transform.Find("EnemyAiming(Clone)");
        Assert.NotNull(marker);
        Assert.Same(a[1], marker.SceneObject.GetComponent<EnemyAiming>()!.GameObjectEnemy);
        Assert.Equal([LockOn, LockOn, Empty, Empty, Empty, Empty], Types);
        Assert.Same(a[1], Craft.LockOnGameObjectEnemy[1]);
        Assert.Equal(2, Params.LockOnCount);
    }

    /// <summary>
    /// Level 0 spends nothing, level 1 spends Lv2 energy and level 2 spends Lv3 energy. When the
    /// spent energy reaches 0 the level falls to the next one that still has energy: (2, 5, 1)
    /// falls to 1, but (2, 0, 1) falls straight to 0 because Lv2 is empty too. A level outside 0 to
    /// 2, such as 5, still grants the lock and changes nothing.
    /// </summary>
    [Theory]
    // level, Lv2 energy, Lv3 energy -> level, Lv2, Lv3 after one lock
    [InlineData(0, 7, 7, 0, 7, 7)]
    [InlineData(1, 5, 7, 1, 4, 7)]
    [InlineData(1, 1, 7, 0, 0, 7)]
    [InlineData(2, 5, 3, 2, 5, 2)]
    [InlineData(2, 5, 1, 1, 5, 0)]
    [InlineData(2, 0, 1, 0, 0, 0)]
    // Already empty energies (they should not happen in flight): nothing goes below 0 and the level falls.
    [InlineData(1, 0, 7, 0, 0, 7)]
    [InlineData(2, 3, 0, 1, 3, 0)]
    [InlineData(2, 0, 0, 0, 0, 0)]
    [InlineData(5, 3, 3, 5, 3, 3)]
    public void EachLockSpendsTheEnergyOfItsLevel(int level, int lv2, int lv3, int levelAfter, int lv2After, int lv3After)
    {
        Params.LockOnLevel = level; Params.LockOnLv2Count = lv2; Params.LockOnLv3Count = lv3;
        Assert.True(Craft.LockOnSet(Anchors(1)[0]));
        Assert.Equal((levelAfter, lv2After, lv3After), (Params.LockOnLevel, Params.LockOnLv2Count, Params.LockOnLv3Count));
    }

    [Fact]
    public void Lv3RunningOutFallsToLv2WhoseEnergyTheNextLockSpends()
    {
        // One unit of Lv3 energy: the first lock takes it from 1 to 0 and drops the level to 1, so
        // the second lock takes Lv2 from 5 to 4.
        Params.LockOnLevel = 2; Params.LockOnLv2Count = 5; Params.LockOnLv3Count = 1;
        var a = Anchors(3);
        Craft.LockOnSet(a[0]);
        Assert.Equal(1, Params.LockOnLevel);
        Craft.LockOnSet(a[1]);
        Assert.Equal((1, 4, 0), (Params.LockOnLevel, Params.LockOnLv2Count, Params.LockOnLv3Count));
    }

    [Fact]
    public void ClearingAMiddleSlotPacksTheRestInOrder()
    {
        var a = Anchors(3);
        foreach (var x in a) Craft.LockOnSet(x);
        Assert.Same(a[0], Craft.LockOnMissileSet());
        // Puts A back to waiting. The next call hands out A again rather than B, because the
        // search starts from the front of the table.
        Craft.ReLockOn(a[0]);
        Assert.Same(a[0], Craft.LockOnMissileSet());
        Assert.Same(a[1], Craft.LockOnMissileSet());
        Craft.ReLockOn(a[0]);
        // A LockOn, B MissileNow, C LockOn
        Assert.Equal([LockOn, MissileNow, LockOn, Empty, Empty, Empty], Types);

        Craft.LockOnClear(a[1]);

        // The types must move together with the anchors. If only the anchors were packed, C would
        // land in slot 1 and inherit B's MissileNow, and no missile would be sent at it.
        Assert.Equal([LockOn, LockOn, Empty, Empty, Empty, Empty], Types);
        Assert.Equal(new SceneObject?[] { a[0], a[2], null, null, null, null }, Craft.LockOnGameObjectEnemy);
        Assert.Equal(2, Params.LockOnCount);
    }

    [Fact]
    public void MissileSetTakesTheFirstWaitingLockAndThenNone()
    {
        var a = Anchors(2);
        Craft.LockOnSet(a[0]); Craft.LockOnSet(a[1]);
        Assert.Same(a[0], Craft.LockOnMissileSet());
        Assert.Same(a[1], Craft.LockOnMissileSet());
        Assert.Equal(MissileNow, Craft.LockOnTypeTable[1]);
        // Both slots are MissileNow by now; a lock already handed out is not offered twice, so the
        // answer is null although the table holds two anchors.
        Assert.Null(Craft.LockOnMissileSet());
    }

    [Fact]
    public void AnEmptyTableHandsOutNothing() => Assert.Null(Craft.LockOnMissileSet());

    [Fact]
    public void ReLockOnMakesALockWaitAgain()
    {
        var a = Anchors(2);
        Craft.LockOnSet(a[0]); Craft.LockOnSet(a[1]);
        Craft.LockOnMissileSet(); Craft.LockOnMissileSet();
        Craft.ReLockOn(a[1]);
        Assert.Equal([MissileNow, LockOn], Types[..2]);
        // A comes first but is still MissileNow, so the search passes over it and returns B.
        Assert.Same(a[1], Craft.LockOnMissileSet());
    }

    [Fact]
    public void UnknownOrMissingAnchorsChangeNothing()
    {
        var a = Anchors(2);
        Craft.LockOnSet(a[0]);
        // Slot 0 is put in MissileNow so that a ReLockOn matching the wrong slot would show up as
        // LockOn.
        Craft.LockOnMissileSet();
        Craft.ReLockOn(a[1]);
        // Free slots hold null, so a plain search for null would match slot 1; the Empty checked
        // below shows that it is not re-armed.
        Craft.ReLockOn(null);
        Craft.LockOnClear(a[1]);
        Craft.LockOnClear(null);
        Assert.Equal([MissileNow, Empty], Types[..2]);
        Assert.Equal(1, Params.LockOnCount);
    }

    [Fact]
    public void AnAnchorDestroyedWithoutReleaseFreesItsSlot()
    {
        var a = Anchors(7);
        for (int i = 0; i < 6; i++) Craft.LockOnSet(a[i]);
        // Destroyed without LockOnClear, so the table still refers to the dead anchor until a
        // later table call drops it.
        SceneObject.Destroy(a[2]);
        w.Host.Step();

        // The table was full; the dead slot no longer holds a place.
        Assert.True(Craft.LockOnSet(a[6]));
        Assert.Equal(6, Params.LockOnCount);
        Assert.Equal(new SceneObject?[] { a[0], a[1], a[3], a[4], a[5], a[6] }, Craft.LockOnGameObjectEnemy);

        SceneObject.Destroy(a[0]);
        SceneObject.Destroy(a[6]);
        w.Host.Step();
        // LockOnMissileSet also drops dead anchors before it searches: A0 and A6 go, the count
        // falls from 6 to 4, and A1 moves to the front and is handed out.
        Assert.Same(a[1], Craft.LockOnMissileSet());
        Assert.Equal(4, Params.LockOnCount);
        Assert.Equal([MissileNow, LockOn, LockOn, LockOn, Empty, Empty], Types);
    }

    [Fact]
    public void AStoredMaximumAboveSixIsTakenAsSix()
    {
        // The table has six slots, so a larger maximum must not let a seventh lock through.
        Params.LockOnMax = 9;
        var a = Anchors(7);
        for (int i = 0; i < 6; i++) Assert.True(Craft.LockOnSet(a[i]));
        Assert.False(Craft.LockOnSet(a[6]));
        Params.LockOnMax = 3;
        WeaponsWorld.ResetParams();
    }

    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    public void AimingLvSetShowsOnlyTheRingsOfTheLevel(int level, bool lv1, bool lv2, bool lv3)
    {
        var rings = GiveReticle();
        Params.LockOnLevel = level;
        Craft.AimingLvSet();
        // The rings come in pairs, one pair per level, so each expected flag appears twice. The
        // AimingTop objects are outside this list and stay active at every level tested.
        Assert.Equal(new[] { lv1, lv1, lv2, lv2, lv3, lv3 }, rings.Select(r => r.ActiveSelf));
        Assert.All(new[] { Craft.GameObjectLv1AimingTop, Craft.GameObjectLv2AimingTop, Craft.GameObjectLv3AimingTop }, t => Assert.True(t!.ActiveSelf));
    }

    [Fact]
    public void AimingLvSetWithAnUnknownLevelLeavesTheRings()
    {
        var rings = GiveReticle();
        // Level 1 is shown first to give the rings a known pattern; without it, unchanged rings
        // could not be told from freshly set ones.
        Params.LockOnLevel = 1;
        Craft.AimingLvSet();
        Params.LockOnLevel = 3;
        Craft.AimingLvSet();
        Assert.Equal([false, false, true, true, false, false], rings.Select(r => r.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 2, false, false, true)]
    [InlineData(2, 1, false, true, false)]
    [InlineData(1, 0, true, false, false)]
    public void ALevelChangeSeenByTheHudSwitchesTheReticle(int from, int to, bool lv1, bool lv2, bool lv3)
    {
        var rings = GiveReticle();
        Params.LockOnLevel = from;
        Craft.AimingLvSet();
        var canvas = new SceneObject("Canvas");
        Game.GameScreen.Hud.AddLockOn(canvas.Transform);
        // Lets the HUD see the starting level first, so that the assignment below counts as a
        // change.
        w.Host.Step(2);
        Params.LockOnLevel = to;
        w.Host.Step();
        Assert.Equal(new[] { lv1, lv1, lv2, lv2, lv3, lv3 }, rings.Select(r => r.ActiveSelf));
    }

    [Fact]
    public void TheHudLeavesTheReticleAloneWhileTheLevelStays()
    {
        var rings = GiveReticle();
        Params.LockOnLevel = 1;
        Craft.AimingLvSet();
        var canvas = new SceneObject("Canvas");
        Game.GameScreen.Hud.AddLockOn(canvas.Transform);
        w.Host.Step();
        // Somebody else shows other rings; without a level change the HUD must not undo it.
        foreach (var r in rings) r.SetActive(true);
        // Changes a value other than the level. Reapplying level 1 would hide four of the six
        // rings, so all six still showing proves that the HUD left them alone.
        Params.LockOnLv2Count -= 1;
        w.Host.Step(2);
        Assert.All(rings, r => Assert.True(r.ActiveSelf));
    }

    [Fact]
    public void MarkerRingsTurnAtAHundredDegreesASecondInOppositeSensesEvenWithoutTheAnchor()
    {
        var anchor = WeaponsWorld.Anchor("Enemy", new Vector3(0, 0, 40));
        Craft.LockOnSet(anchor);
        var marker = anchor.Transform.FindComponent<EnemyAiming>("EnemyAiming(Clone)")!;
        w.Host.StepSeconds(0.5);
        var scratch = new SceneObject("Scratch").Transform;
        void Expect(Transform ring, float xDegrees)
        {
            scratch.LocalEulerAngles = new Vector3(xDegrees, 90f, 90f);
            // Rotations are compared instead of Euler angles, since several angle triples describe
            // one rotation. A quaternion and its negative are the same rotation too, hence the
            // absolute value; 0.99999 allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(scratch.LocalRotation, ring.LocalRotation)) > 0.99999f,
                $"{ring.SceneObject.Name} at {ring.LocalEulerAngles}, expected x {xDegrees}");
        }
        void Check()
        {
            float t = Brightvale.Engine.Timing.Time.Now;
            // The angle follows the global clock, not the time since the lock: at t = 0.5 the two
            // rings stand at -50 and +50 degrees.
            Expect(marker.GameObjectAiming00!.Transform, -100f * t);
            Expect(marker.GameObjectAiming01!.Transform, 100f * t);
        }
        Check();
        var before = marker.GameObjectAiming00!.Transform.LocalRotation;
        marker.GameObjectEnemy = null;
        w.Host.StepSeconds(0.3);
        Check();
        // In 0.3 seconds a ring turns 30 degrees, which gives a dot product of cos 15, about
        // 0.966. A ring that stopped when the anchor was cleared would give 1.
        Assert.True(MathF.Abs(Quaternion.Dot(before, marker.GameObjectAiming00.Transform.LocalRotation)) < 0.99f);
    }

    /// <summary>
    /// Builds a reticle with Lv1, Lv2 and Lv3 groups, assigns its parts to the craft and returns
    /// the six rings in level order; the assertions rely on that order.
    /// </summary>
    SceneObject[] GiveReticle()
    {
        var aim = new SceneObject("Aiming");
        // The first part of a level creates the group and the next two find it again. Alive turns
        // a missing group into a plain null, which the ?? operator needs.
        SceneObject N(string lv, string name) => new(name, (EngineObject.Alive(aim.Transform.Find(lv)) ?? new SceneObject(lv, aim.Transform).Transform));
        Craft.GameObjectLv1Aiming00 = N("Lv1", "Aiming00"); Craft.GameObjectLv1Aiming01 = N("Lv1", "Aiming01"); Craft.GameObjectLv1AimingTop = N("Lv1", "AimingTop");
        Craft.GameObjectLv2Aiming00 = N("Lv2", "Aiming00"); Craft.GameObjectLv2Aiming01 = N("Lv2", "Aiming01"); Craft.GameObjectLv2AimingTop = N("Lv2", "AimingTop");
        Craft.GameObjectLv3Aiming00 = N("Lv3", "Aiming00"); Craft.GameObjectLv3Aiming01 = N("Lv3", "Aiming01"); Craft.GameObjectLv3AimingTop = N("Lv3", "AimingTop");
        return [Craft.GameObjectLv1Aiming00, Craft.GameObjectLv1Aiming01, Craft.GameObjectLv2Aiming00, Craft.GameObjectLv2Aiming01, Craft.GameObjectLv3Aiming00, Craft.GameObjectLv3Aiming01];
    }

    [Fact]
    public void MarkerShrinksFromFiftyAndFacesTheScreenOverTheAnchor()
    {
        // Turns the camera away from the default rotation, so a marker that merely kept its
        // initial rotation would fail the facing check.
        w.CameraObject.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var anchor = WeaponsWorld.Anchor("Enemy", new Vector3(10, 5, 60));
        Craft.LockOnSet(anchor);
        var marker = anchor.Transform.Find("EnemyAiming(Clone)")!;
        w.Host.Step();
        Assert.Equal(50f, marker.LocalScale.X, 3);
        w.Host.StepSeconds(0.45);
        Assert.Equal(Vector3.One, marker.LocalScale);

        anchor.Transform.Position = new Vector3(-30, -8, 45);
        // The marker is a child of the anchor, yet one step after the anchor moves it must again
        // stand 7 units from the camera on the line to the anchor, not at a fixed offset from its
        // parent.
        w.Host.Step();
        var cam = w.CameraObject.Transform;
        Assert.Equal(7f, Vector3.Distance(cam.Position, marker.Position), 3);
        var towards = Vector3.Normalize(anchor.Transform.Position - cam.Position);
        Assert.True(Vector3.Distance(cam.Position + towards * 7f, marker.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(cam.Rotation, marker.Rotation) > 0.9999f || Quaternion.Dot(cam.Rotation, marker.Rotation) < -0.9999f);
    }
}
