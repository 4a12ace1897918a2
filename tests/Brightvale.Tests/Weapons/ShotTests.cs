/*
 * Flies real vulcan bullets and homing lasers through a WeaponsWorld and checks their speed, their
 * removal, whom they hit and what a hit or miss does to locks, combo and counters. The Vulcan and
 * Laser helpers instantiate a shot template and fill in its fields, which has to happen before the
 * host is stepped; the steps then move the shot and deliver its contacts. ShotHitTable, which
 * turns a collider into the enemy it belongs to, is also tested directly on object chains built by
 * Chain, without flying a shot. Locks are held by the craft, while combo and result counts are in
 * the static Params.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Enemies;
using Xunit;
using static Brightvale.Tests.Weapons.Targets;

namespace Brightvale.Tests.Weapons;

public sealed class ShotTests : IDisposable
{
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    /// <summary>
    /// A detached vulcan adds the craft's cruise speed to its own, so the cruise is zeroed here and
    /// the shots move at their own speed. Tests about the cruise set it again.
    /// </summary>
    public ShotTests() => Craft.MoveSpeed = 0f;

    public void Dispose() => w.Dispose();

    /// <summary>A vulcan bullet at <paramref name="at"/> travelling along <paramref name="dir"/>, outside the craft's frame.</summary>
    MyCharaBom00 Vulcan(Vector3 at, Vector3 dir)
    {
        // The bullet flies along its own backward axis, so it is turned to look against dir. The
        // laser below flies forward and looks along dir.
        var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom00Path), at, Mathx.LookRotation(-dir));
        var b = o.GetComponent<MyCharaBom00>()!;
        b.GameObjectMyChara = w.CraftObject;
        b.MyChara = Craft;
        // Marks the bullet as already detached, so it adds the cruise from its first step without
        // waiting for BomAtachClearFlg.
        b.MyCharaParentFlg = true;
        return b;
    }

    MyCharaBom01 Laser(Vector3 at, Vector3 dir, SceneObject? enemy, SceneObject? free = null)
    {
        var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom01Path), at, Mathx.LookRotation(dir));
        var b = o.GetComponent<MyCharaBom01>()!;
        b.GameObjectMyChara = w.CraftObject;
        b.MyChara = Craft;
        b.MyCharaParentFlg = true;
        // The enemy may be null: the laser then flies without a lock, and a hit hands over null as
        // its target.
        b.GameObjectEnemy = enemy;
        b.GameObjectFree = free;
        return b;
    }

    [Fact]
    public void VulcanOutsideTheCraftsFrameAddsTheCruiseAndSpeedsUpWithDistance()
    {
        Craft.MoveSpeed = 50f;
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step();
        // The launch speed of 100 plus the cruise of 50 gives 150 units a second, so one step of
        // 1/60 second covers 2.5 units.
        Assert.Equal(150f / 60f, b.Transform.Position.Z, 3);

        // Starts one step's travel short of 300, so the move ends at 300 and the speed measured
        // there is 700. MoveSpeed is read from the bullet because the first step may already have
        // changed it.
        b.Transform.Position = new Vector3(0, 0, 300f - (b.MoveSpeed + 50f) / 60f);
        w.Host.Step();
        Assert.Equal(700f, b.MoveSpeed, 1);
    }

    [Fact]
    public void VulcanInTheCraftsFramePicksUpTheFlagWhenShotsAreDetachedAndKeepsIt()
    {
        Craft.MoveSpeed = 60f;
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        // Back inside the craft's frame: the cruise of 60 must not be added, so the step covers
        // 100/60, about 1.67 units, and not 160/60.
        b.MyCharaParentFlg = false;
        w.Host.Step();
        Assert.Equal(100f / 60f, b.Transform.Position.Z, 3);
        Craft.BomAtachClearFlg = true;
        w.Host.Step();
        // The craft's flag is up for a single step. The bullet must have latched it by then, or it
        // would fall back into the craft's frame here.
        Craft.BomAtachClearFlg = false;
        w.Host.Step();
        Assert.True(b.MyCharaParentFlg);
    }

    [Theory]
    [InlineData(599.9f, false)]
    [InlineData(600.1f, true)]
    public void VulcanFarFromTheCraftVanishesSilently(float distance, bool gone)
    {
        var b = Vulcan(new Vector3(0, 0, distance), Vector3.UnitX);
        // Without speed the first step leaves the bullet where it was put, so the distances stay
        // just on either side of 600.
        b.MoveSpeed = 0f;
        w.Host.Step();
        // The variable still holds the object after its removal; the engine's == reports a
        // destroyed component as null, so these checks use the operator and not Assert.Null.
        if (gone) Assert.True(b == null); else Assert.True(b != null);
        Assert.False(w.AnyEffectPlayed);
    }

    [Fact]
    public void LaserPastItsLimitMissesGivesItsLockBackAndShrinksAway()
    {
        var anchor = WeaponsWorld.Anchor("Far", new Vector3(0, 0, 5000));
        Craft.LockOnSet(anchor);
        // Hands the lock to a missile, leaving it MissileNow; finding LockOn again after the miss
        // then proves that the laser gave it back.
        Assert.Same(anchor, Craft.LockOnMissileSet());
        Params.ComboCount = 4;
        Params.ResultComboMax = 4;
        var b = Laser(new Vector3(0, 0, 2500.5f), Vector3.UnitZ, anchor);
        b.MoveSpeed = 0f;
        w.Host.Step();
        Assert.True(b.isOff);
        Assert.False(b.GetComponent<Collider>()!.Enabled);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        // A miss sets the combo to -1, not 0, so that the next hit brings it to 0. The best combo
        // so far stays at 4.
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(4, Params.ResultComboMax);
        var at = b.Transform.Position;
        w.Host.StepSeconds(0.5);
        Assert.Equal(at, b.Transform.Position);
        Assert.InRange(b.Transform.LocalScale.X, 0.01f, 0.5f);
        // The shrinking takes longer than the first half second, and the object is gone after 1.1
        // seconds in all.
        w.Host.StepSeconds(0.6);
        Assert.True(b == null);
    }

    [Fact]
    public void LaserSteersToItsTargetAndTurnsFasterAsItFlies()
    {
        var anchor = WeaponsWorld.Anchor("Side", new Vector3(40, 0, 40));
        var b = Laser(Vector3.Zero, Vector3.UnitZ, anchor);
        float start = b.AngleSpeed;
        w.Host.Step(30);
        // Thirty steps are half a second, so the turning speed grows by 100 a second.
        Assert.Equal(start + 50f, b.AngleSpeed, 2);
        var toTarget = Vector3.Normalize(anchor.Transform.Position - b.Transform.Position);
        // The target starts 45 degrees to the side, a dot product of about 0.71; 0.95 means the
        // laser now points within about 18 degrees of it.
        Assert.True(Vector3.Dot(b.Transform.Forward, toTarget) > 0.95f);
    }

    /// <summary>
    /// Level 0 means that the component sits on the collider object itself, 1 on its parent, and so
    /// on. A multi-hit row expects the enemy in hit.Multi, any other in hit.One. MemberData needs
    /// this member public and static.
    /// </summary>
    public static TheoryData<string, Type, int, bool> Rows => new()
    {
        // every collider name a template may use: component class, levels from the collider up to it, multi-hit
        { "EnemyB01_Lv1", typeof(EnemyB01), 0, true }, { "EnemyB01_Lv2", typeof(EnemyB01), 0, true }, { "EnemyB01_Lv3", typeof(EnemyB01), 0, true },
        { "EnemyC01", typeof(EnemyC01), 0, true }, { "EnemyT02_01", typeof(EnemyT02Bone), 0, true },
        { "AsteroidL", typeof(AsteroidL), 0, true }, { "AsteroidL(Clone)", typeof(AsteroidL), 0, true },
        { "BoneA", typeof(Bone), 0, true }, { "BoneB", typeof(Bone), 0, true }, { "BoneC", typeof(Bone), 0, true }, { "BoneD", typeof(Bone), 0, true },
        { "AsteroidS", typeof(AsteroidLSub), 1, true }, { "AsteroidS2", typeof(AsteroidSSub), 1, true },
        { "EnemyB02", typeof(EnemyB02), 1, true }, { "EnemyB03", typeof(EnemyB03), 1, true }, { "EnemyS03", typeof(EnemyS03), 1, true },
        { "EnemyT01B2", typeof(EnemyT01B2), 1, true }, { "EnemyW01", typeof(EnemyW01), 1, true },
        { "EnemyS01", typeof(EnemyS01), 2, true }, { "EnemyS02", typeof(EnemyS02), 2, true }, { "EnemyT01A", typeof(EnemyT01A), 2, true },
        { "EnemyT02_00", typeof(EnemyT02), 3, true },
        { "EnemyF02", typeof(EnemyF02), 0, false }, { "EnemyF02(Clone)", typeof(EnemyF02), 0, false },
        { "EnemyF04_B01", typeof(EnemyF04), 0, false }, { "EnemyF04_B02", typeof(EnemyF04), 0, false }, { "EnemyF04_B03", typeof(EnemyF04), 0, false },
        { "EnemyF04_B01(Clone)", typeof(EnemyF04), 0, false }, { "EnemyF04_B02(Clone)", typeof(EnemyF04), 0, false }, { "EnemyF04_B03(Clone)", typeof(EnemyF04), 0, false },
        { "EnemyF05", typeof(EnemyF05), 0, false }, { "EnemyF05(Clone)", typeof(EnemyF05), 0, false },
        { "EnemyF06", typeof(EnemyF06), 0, false }, { "EnemyF06(Clone)", typeof(EnemyF06), 0, false },
        { "EnemyEye01", typeof(EnemyEye01), 0, false }, { "EnemyEye01(Clone)", typeof(EnemyEye01), 0, false },
        { "EnemyF01", typeof(EnemyF01), 1, false }, { "EnemyF01(Clone)", typeof(EnemyF01), 1, false },
        { "EnemyF03", typeof(EnemyF03), 1, false }, { "EnemyF03(Clone)", typeof(EnemyF03), 1, false },
        { "EnemyF01Tutorial", typeof(EnemyF01Tutorial), 1, false }, { "EnemyF01Tutorial(Clone)", typeof(EnemyF01Tutorial), 1, false },
        // the recipe's scratch family, added by the tests themselves
        { EnemyX9Templates.ColliderName, typeof(EnemyX9), 1, false },
    };

    [Fact]
    public void TheRowsAboveAreEveryNameTheTableKnowsBesidesTheAncestorSearches()
    {
        var listed = Rows.Select(r => (string)r[0]).ToHashSet();
        // These three are resolved by climbing to an ancestor with a given name, so no fixed level
        // count fits them; the two ancestor tests further down cover them.
        var searched = new[] { "EnemyEye00Body", "EnemyT01B1Col", "EnemyW02Col" };
        // A name added to the hit table without a row here, or the reverse, fails this test.
        // Sorting both sides makes the order of the entries irrelevant.
        Assert.Equal(ShotHitTable.Rows.Keys.Except(searched).OrderBy(n => n, StringComparer.Ordinal),
            listed.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachNameLeadsToItsEnemyWhereTheTableSays(string colliderName, Type component, int levels, bool multi)
    {
        var (col, target) = Chain(colliderName, component, levels);
        Assert.True(ShotHitTable.TryResolveContact(col, out var hit));
        Assert.Equal(multi ? ShotHitTable.HitKind.MultiHit : ShotHitTable.HitKind.OneHit, hit.Kind);
        Assert.Same(target, multi ? hit.Multi : hit.One);
        // A resolved hit fills one of the two fields and leaves the other null.
        Assert.Null(multi ? hit.One : hit.Multi);
    }

    // What a shot does with each kind of hit; the turret and the rammer stand for their kinds.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void EachShotHandsItsHitOverAsTheKindSays(bool laser, bool multi)
    {
        var at = new Vector3(0, 0, 15);
        RecordingTurret? turret = null;
        EnemyCommon target;
        if (multi) target = turret = Turret(at);
        else target = HeldStill<EnemyF02>(Collider("EnemyF02", at));
        if (laser)
        {
            var l = Laser(Vector3.Zero, Vector3.UnitZ, null);
            // Waits for isOff rather than for removal, because a spent laser can stay in the scene
            // for a while. The limit of 120 steps, two seconds, keeps a miss from looping forever.
            w.Host.StepUntil(() => l.isOff, 120);
            Assert.True(l.isOff);
            Assert.Equal(1, Params.ResultHomingHitCount);
        }
        else
        {
            // Locks the target itself, so that the count at the end shows whether the hit released
            // that lock.
            Craft.LockOnSet(target.SceneObject);
            var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
            w.Host.StepUntil(() => b == null, 120);
            Assert.True(b == null);
            Assert.Equal(0, Params.ResultHomingHitCount);
        }
        if (turret is not null)
        {
            var hit = Assert.Single(turret.Hits);
            Assert.Null(hit.target);
            // The vulcan hands over where it met the ball, between its launch and the ball's centre.
            if (!laser) Assert.InRange(hit.at.Z, 10f, 15f);
            // A multi-hit enemy gets the hit through the recorded call and its DamageFlg stays 0;
            // a one-hit enemy has the flag raised instead.
            Assert.Equal(0, turret.DamageFlg);
        }
        else Assert.Equal(1, target.DamageFlg);
        // The vulcan lets go of a one-hit enemy's lock as it kills it; a multi-hit one keeps it.
        if (!laser) Assert.Equal(multi ? 1 : 0, Params.LockOnCount);
    }

    [Fact]
    public void HomingLaserStartsAtFiftyThenRunsAtTwiceItsDistancePlusFifty()
    {
        var b = Laser(Vector3.Zero, Vector3.UnitZ, null);
        Assert.Equal(50f, b.MoveSpeed);
        w.Host.Step();
        // The first move uses the launch speed; the new speed is measured after that move.
        float d1 = b.Transform.Position.Z;
        Assert.Equal(50f / 60f, d1, 3);
        // With the craft at the origin, the first step covers 50/60 = 0.833 units, which gives a
        // speed of 51.67. The second step uses that speed to reach 1.694 and leaves 53.39.
        Assert.Equal(2f * d1 + 50f, b.MoveSpeed, 3);
        w.Host.Step();
        float d2 = b.Transform.Position.Z;
        Assert.Equal(d1 + (2f * d1 + 50f) / 60f, d2, 3);
        Assert.Equal(2f * d2 + 50f, b.MoveSpeed, 3);

        b.Transform.Position = new Vector3(0, 0, 400f);
        w.Host.Step();
        Assert.Equal(2f * b.Transform.Position.Z + 50f, b.MoveSpeed, 2);
        // From 400 the step adds about 0.9 units at the old speed, so the new speed is near 852;
        // the range confirms that the distance really entered the formula.
        Assert.InRange(b.MoveSpeed, 850f, 900f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShotWithoutTheCraftIsRemoved(bool laser)
    {
        Behaviour b;
        if (laser)
        {
            var l = Laser(Vector3.Zero, Vector3.UnitZ, null, WeaponsWorld.Anchor("Free", new Vector3(0, 0, 40)));
            // Only the object reference is cleared, before the first step, while MyChara stays
            // set; the missing GameObjectMyChara alone must be enough to remove the shot.
            l.GameObjectMyChara = null;
            b = l;
        }
        else
        {
            var v = Vulcan(Vector3.Zero, Vector3.UnitZ);
            v.GameObjectMyChara = null;
            b = v;
        }
        w.Host.Step(2);
        Assert.True(b == null);
    }

    /// <summary>
    /// A chain: the component's object on top, links below, the collider object at the bottom. It is left
    /// inactive, so the real enemy on top never wakes: the table reads only names, tags and classes.
    /// </summary>
    static (SceneObject collider, Component target) Chain(string colliderName, Type component, int levels, string[]? names = null)
    {
        var top = new SceneObject(names?[0] ?? "Holder");
        // Has to come before AddComponent, since a component added to an active object would wake
        // at once.
        top.SetActive(false);
        var target = top.AddComponent(component);
        var t = top.Transform;
        for (int i = 1; i < levels; i++) t = new SceneObject(names is not null && i < names.Length ? names[i] : "Link" + i, t).Transform;
        SceneObject col;
        if (levels == 0)
        {
            // With no levels the top object is the collider as well, so the collider's name
            // replaces any name given for the top.
            top.Name = colliderName;
            top.Tag = "Enemy";
            top.AddComponent<SphereCollider>().Radius = 1.5f;
            col = top;
        }
        else col = Collider(colliderName, Vector3.Zero, parent: t);
        return (col, target);
    }

    /// <summary>
    /// The climb has a limit for each collider name: 12 levels for EnemyEye00Body and 10 for
    /// EnemyT01B1Col. One level more and the contact stays unresolved, with hit.Multi null.
    /// </summary>
    [Theory]
    [InlineData("EnemyEye00Body", "EnemyEye00", 12, true)]
    [InlineData("EnemyEye00Body", "EnemyEye00", 13, false)]
    [InlineData("EnemyT01B1Col", "EnemyT01B1_Lv3(Clone)", 10, true)]
    [InlineData("EnemyT01B1Col", "EnemyT01B1_Lv1(Clone)", 11, false)]
    public void NearestAncestorSearchGivesUpPastItsLimit(string colliderName, string ancestorName, int levels, bool found)
    {
        var component = colliderName == "EnemyEye00Body" ? typeof(EnemyEye00) : typeof(EnemyT01B1);
        // The single name goes to the top object, which also carries the component, so levels is
        // exactly the distance the search has to climb.
        var (col, target) = Chain(colliderName, component, levels, [ancestorName]);
        Assert.Equal(found, ShotHitTable.TryResolveContact(col, out var hit));
        Assert.Same(found ? target : null, hit.Multi);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void WalkerBossColliderReachesTheGrandparentOfItsNamedAncestor(int levelsToNamed, bool found)
    {
        // Holder (component) / Link1 / "EnemyW02" / links ... / "EnemyW02Col"
        var names = new[] { "Holder", "Link1", "EnemyW02" };
        // The named object sits two below the holder, hence the + 2. With 9 the collider is 11
        // levels below the component: 9 up to EnemyW02, then 2 more to its grandparent. At 10 the
        // named object is out of reach.
        var (col, target) = Chain("EnemyW02Col", typeof(EnemyW02), levelsToNamed + 2, names);
        Assert.Equal(found, ShotHitTable.TryResolveContact(col, out var hit));
        Assert.Same(found ? target : null, hit.Multi);
    }

    [Fact]
    public void AComponentMissingWhereTheRowSaysIsIgnoredAndTheBulletFliesOn()
    {
        // A cruiser's collider, two levels below a holder that is a turret, not the cruiser its row names.
        var ship = new SceneObject("Ship");
        var turret = HeldStill<RecordingTurret>(ship);
        var link = new SceneObject("Link", ship.Transform);
        Collider("EnemyS01", Vector3.Zero, parent: link.Transform);
        ship.Transform.Position = new Vector3(0, 0, 15);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.True(b != null);
        // The ball is at 15, so a bullet beyond 20 has passed through it instead of stopping
        // short.
        Assert.True(b.Transform.Position.Z > 20f);
        Assert.Empty(turret.Hits);
    }

    [Fact]
    public void MapTagComesBeforeTheName()
    {
        var ground = Collider("EnemyF02", new Vector3(0, 0, 15), tag: "Map");
        // The ground piece has both the name and the component of a real enemy, so its Map tag is
        // the one thing that keeps the hit from reaching EnemyF02.
        var target = HeldStill<EnemyF02>(ground);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.StepUntil(() => b == null, 120);
        Assert.Equal(0, target.DamageFlg);
        Assert.Equal(1, w.Played("SeMycharaBom00Explosion"));
        var effect = SceneObject.Find("BomMapEffect(Clone)");
        // The far side is the centre at 15 plus the radius of 1.5, hence 16.5; a ray cast forward
        // from the bullet would have met the near side at 13.5.
        Assert.NotNull(effect);
        // The ray starts ahead of the bullet and runs back through it: it meets the ball's far side.
        Assert.Equal(16.5f, effect.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("MyChara")]
    public void OtherTagsAreIgnored(string tag)
    {
        var o = Collider("EnemyF02", new Vector3(0, 0, 15), tag: tag);
        var target = HeldStill<EnemyF02>(o);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        // At 100 units a second or more, 30 steps carry the bullet at least 50 units, well past
        // the ball at 15.
        w.Host.Step(30);
        Assert.Equal(0, target.DamageFlg);
        Assert.True(b != null);
    }

    // A template that tags only its root, with the class, and hangs its collider untagged below it.
    [Theory]
    [InlineData("EnemyW01", false, "Enemy", true)]
    [InlineData("EnemyW01", true, "Enemy", true)]
    [InlineData("EnemyF01", false, "Enemy", true)]
    [InlineData("EnemyF01", true, "Enemy", true)]
    [InlineData("EnemyW01", false, "Untagged", false)]
    [InlineData("EnemyF01", true, "Untagged", false)]
    [InlineData("EnemyW01", false, "Map", false)]
    public void AnUntaggedColliderIsHitWhenTheEnemyItLeadsToBearsTheTag(string component, bool laser, string rootTag, bool hit)
    {
        var root = new SceneObject(component + "(Clone)") { Tag = rootTag };
        bool multi = component == "EnemyW01";
        // The walker takes hit points off, the fighter raises its flag: each as the real class does.
        EnemyCommon target = multi ? HeldStill<EnemyW01>(root) : HeldStill<EnemyF01>(root);
        // The collider hangs one level below the root, as the table rows for both names say. It
        // has no tag of its own, so the root's tag decides.
        Collider(component, Vector3.Zero, tag: "Untagged", parent: root.Transform);
        root.Transform.Position = new Vector3(0, 0, 15);
        Behaviour shot = laser ? Laser(Vector3.Zero, Vector3.UnitZ, null) : Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        // The two kinds show damage differently, so each check also demands that the other sign is
        // absent: no power lost by a fighter, no flag raised on a walker.
        Assert.Equal(hit && multi, target.Power < target.PowerValue);
        Assert.Equal(hit && !multi ? 1 : 0, target.DamageFlg);
        Assert.Equal(laser && hit ? 1 : 0, Params.ResultHomingHitCount);
        // Left out for the laser, whose hit is already shown by the homing count above.
        if (!laser) Assert.Equal(hit, shot == null);
    }

    [Fact]
    public void VulcanThatHandedOverAHitIgnoresASecondContactInTheSameFrame()
    {
        var a = HeldStill<EnemyF05>(Collider("EnemyF05", new Vector3(0, 0, 15)));
        // Half a unit from the first ball, so the two overlap and the bullet can touch both in one
        // step. The sum is checked because the order of the contacts does not matter.
        var c = HeldStill<EnemyF06>(Collider("EnemyF06", new Vector3(0, 0.5f, 15)));
        Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.Equal(1, a.DamageFlg + c.DamageFlg);
    }

    [Fact]
    public void SpentLaserIgnoresASecondContactInTheSameFrame()
    {
        var a = Turret(new Vector3(0, 0, 15));
        var c = Turret(new Vector3(0, 0.5f, 15));
        Laser(Vector3.Zero, Vector3.UnitZ, null);
        w.Host.Step(60);
        // One hit in total, and the homing count agrees: the second contact neither damages the
        // other turret nor counts again.
        Assert.Equal(1, a.Hits.Count + c.Hits.Count);
        Assert.Equal(1, Params.ResultHomingHitCount);
    }

    [Fact]
    public void LaserHitsCountTheComboAndAMissEndsIt()
    {
        for (int i = 0; i < 3; i++)
        {
            var t = Turret(new Vector3(0, 0, 15));
            var b = Laser(Vector3.Zero, Vector3.UnitZ, null);
            w.Host.StepUntil(() => b.isOff, 120);
            Assert.Single(t.Hits);
            // Without this the old turret would still stand in the path and could take the next
            // laser's hit.
            SceneObject.Destroy(t.SceneObject);
            w.Host.Step();
        }
        // The combo starts at -1 and grows by one per hit, so three hits give 2, while the homing
        // count gives 3.
        Assert.Equal((2, 2, 3), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));

        var miss = Laser(new Vector3(0, 0, 2600), Vector3.UnitZ, null);
        w.Host.Step();
        Assert.True(miss.isOff);
        Assert.Equal((-1, 2, 3), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));

        Turret(new Vector3(0, 0, 15));
        var next = Laser(Vector3.Zero, Vector3.UnitZ, null);
        w.Host.StepUntil(() => next.isOff, 120);
        // The first hit after the miss brings the combo from -1 to 0, which leaves the best at 2;
        // the homing count carries on to 4.
        Assert.Equal((0, 2, 4), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
    }

    [Fact]
    public void VulcanNeverTouchesTheCombo()
    {
        // A value other than the starting one, so both an increase and a reset to -1 would show.
        Params.ComboCount = 3;
        var t = Turret(new Vector3(0, 0, 15));
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.StepUntil(() => b == null, 120);
        Assert.Single(t.Hits);
        Assert.Equal(3, Params.ComboCount);
        Assert.Equal(0, Params.ResultHomingHitCount);
    }

    [Fact]
    public void LaserOnBThatTouchesMultiHitCReArmsBAndStillCounts()
    {
        // B stands far behind C on the same line, so the laser locked on B runs into C first.
        var b = WeaponsWorld.Anchor("B", new Vector3(0, 0, 300));
        Craft.LockOnSet(b);
        Assert.Same(b, Craft.LockOnMissileSet());
        var c = Turret(new Vector3(0, 0, 15));
        var laser = Laser(Vector3.Zero, Vector3.UnitZ, b);
        w.Host.StepUntil(() => laser.isOff, 120);
        // C is told that the laser was meant for B. The hit still takes one point of power off C,
        // and B's lock goes back to waiting because its missile is spent.
        Assert.Same(b, Assert.Single(c.Hits).target);
        Assert.Equal(c.PowerValue - 1f, c.Power, 4);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        Assert.Equal(0, Params.ComboCount);
        Assert.Equal(1, w.Played("SeMycharaBom01Explosion"));
    }

    [Fact]
    public void LaserOnBThatKillsOneHitCClearsCsLockAndReArmsB()
    {
        var b = WeaponsWorld.Anchor("B", new Vector3(0, 0, 300));
        var cObj = Collider("EnemyF05(Clone)", new Vector3(0, 0, 15));
        var c = HeldStill<EnemyF05>(cObj);
        Craft.LockOnSet(b);
        Craft.LockOnSet(cObj);
        // B was locked first, so it is the one handed out; C's lock stays waiting in slot 1.
        Assert.Same(b, Craft.LockOnMissileSet());
        var laser = Laser(Vector3.Zero, Vector3.UnitZ, b);
        w.Host.StepUntil(() => laser.isOff, 120);
        Assert.Equal(1, c.DamageFlg);
        // Killing C removes C's lock, so the count falls from 2 to 1. B keeps slot 0 and waits for
        // another missile.
        Assert.Equal(1, Params.LockOnCount);
        Assert.Same(b, Craft.LockOnGameObjectEnemy[0]);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
    }

    [Fact]
    public void LaserOnTheGroundGivesItsLockBackAndEndsTheCombo()
    {
        var b = WeaponsWorld.Anchor("B", new Vector3(0, 0, 300));
        Craft.LockOnSet(b);
        Craft.LockOnMissileSet();
        Params.ComboCount = 2;
        Collider("Rock", new Vector3(0, 0, 15), tag: "Map", radius: 3f);
        var laser = Laser(Vector3.Zero, Vector3.UnitZ, b);
        w.Host.StepUntil(() => laser.isOff, 120);
        // Hitting the ground counts as a miss for the combo, which drops from 2 to -1, although
        // the explosion sound and the map effect still play.
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        Assert.Equal(1, w.Played("SeMycharaBom01Explosion"));
        Assert.NotNull(SceneObject.Find("BomMapEffect(Clone)"));
    }
}
