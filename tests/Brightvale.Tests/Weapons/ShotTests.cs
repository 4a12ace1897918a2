using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Weapons.Targets;
using Xunit;
using EnemyB01 = Brightvale.Tests.Weapons.Targets.EnemyB01;
using EnemyF02 = Brightvale.Tests.Weapons.Targets.EnemyF02;
using EnemyF05 = Brightvale.Tests.Weapons.Targets.EnemyF05;
using EnemyF06 = Brightvale.Tests.Weapons.Targets.EnemyF06;

namespace Brightvale.Tests.Weapons;

public sealed class ShotTests : IDisposable
{
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    public ShotTests() => Craft.MoveSpeed = 0f;

    public void Dispose() => w.Dispose();

    /// <summary>A vulcan bullet at <paramref name="at"/> travelling along <paramref name="dir"/>, outside the craft's frame.</summary>
    MyCharaBom00 Vulcan(Vector3 at, Vector3 dir)
    {
        var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom00Path), at, Mathx.LookRotation(-dir));
        var b = o.GetComponent<MyCharaBom00>()!;
        b.GameObjectMyChara = w.CraftObject;
        b.MyChara = Craft;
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
        b.GameObjectEnemy = enemy;
        b.GameObjectFree = free;
        return b;
    }

    static SceneObject Collider(string name, Vector3 at, string tag = "Enemy", Transform? parent = null, float radius = 1.5f)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    [Fact]
    public void VulcanOutsideTheCraftsFrameAddsTheCruiseAndSpeedsUpWithDistance()
    {
        Craft.MoveSpeed = 50f;
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step();
        Assert.Equal(150f / 60f, b.Transform.Position.Z, 3);

        b.Transform.Position = new Vector3(0, 0, 300f - (b.MoveSpeed + 50f) / 60f);
        w.Host.Step();
        Assert.Equal(700f, b.MoveSpeed, 1);
    }

    [Fact]
    public void VulcanInTheCraftsFramePicksUpTheFlagWhenShotsAreDetachedAndKeepsIt()
    {
        Craft.MoveSpeed = 60f;
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        b.MyCharaParentFlg = false;
        w.Host.Step();
        Assert.Equal(100f / 60f, b.Transform.Position.Z, 3);
        Craft.BomAtachClearFlg = true;
        w.Host.Step();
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
        b.MoveSpeed = 0f;
        w.Host.Step();
        if (gone) Assert.True(b == null); else Assert.True(b != null);
        Assert.False(w.AnyEffectPlayed);
    }

    [Fact]
    public void LaserPastItsLimitMissesGivesItsLockBackAndShrinksAway()
    {
        var anchor = WeaponsWorld.Anchor("Far", new Vector3(0, 0, 5000));
        Craft.LockOnSet(anchor);
        Assert.Same(anchor, Craft.LockOnMissileSet());
        Params.ComboCount = 4;
        Params.ResultComboMax = 4;
        var b = Laser(new Vector3(0, 0, 2500.5f), Vector3.UnitZ, anchor);
        b.MoveSpeed = 0f;
        w.Host.Step();
        Assert.True(b.isOff);
        Assert.False(b.GetComponent<Collider>()!.Enabled);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(4, Params.ResultComboMax);
        var at = b.Transform.Position;
        w.Host.StepSeconds(0.5);
        Assert.Equal(at, b.Transform.Position);
        Assert.InRange(b.Transform.LocalScale.X, 0.01f, 0.5f);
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
        Assert.Equal(start + 50f, b.AngleSpeed, 2);
        var toTarget = Vector3.Normalize(anchor.Transform.Position - b.Transform.Position);
        Assert.True(Vector3.Dot(b.Transform.Forward, toTarget) > 0.95f);
    }

    public static TheoryData<string, string, int, bool> Rows => new()
    {
        // every collider name a template may use: component class, levels from the collider up to it, multi-hit
        { "EnemyB01_Lv1", "EnemyB01", 0, true }, { "EnemyB01_Lv2", "EnemyB01", 0, true }, { "EnemyB01_Lv3", "EnemyB01", 0, true },
        { "EnemyC01", "EnemyC01", 0, true }, { "EnemyT02_01", "EnemyT02Bone", 0, true },
        { "AsteroidL", "AsteroidL", 0, true }, { "AsteroidL(Clone)", "AsteroidL", 0, true },
        { "BoneA", "Bone", 0, true }, { "BoneB", "Bone", 0, true }, { "BoneC", "Bone", 0, true }, { "BoneD", "Bone", 0, true },
        { "AsteroidS", "AsteroidLSub", 1, true }, { "AsteroidS2", "AsteroidSSub", 1, true },
        { "EnemyB02", "EnemyB02", 1, true }, { "EnemyB03", "EnemyB03", 1, true }, { "EnemyS03", "EnemyS03", 1, true },
        { "EnemyT01B2", "EnemyT01B2", 1, true }, { "EnemyW01", "EnemyW01", 1, true },
        { "EnemyS01", "EnemyS01", 2, true }, { "EnemyS02", "EnemyS02", 2, true }, { "EnemyT01A", "EnemyT01A", 2, true },
        { "EnemyT02_00", "EnemyT02", 3, true },
        { "EnemyF02", "EnemyF02", 0, false }, { "EnemyF02(Clone)", "EnemyF02", 0, false },
        { "EnemyF04_B01", "EnemyF04", 0, false }, { "EnemyF04_B02", "EnemyF04", 0, false }, { "EnemyF04_B03", "EnemyF04", 0, false },
        { "EnemyF04_B01(Clone)", "EnemyF04", 0, false }, { "EnemyF04_B02(Clone)", "EnemyF04", 0, false }, { "EnemyF04_B03(Clone)", "EnemyF04", 0, false },
        { "EnemyF05", "EnemyF05", 0, false }, { "EnemyF05(Clone)", "EnemyF05", 0, false },
        { "EnemyF06", "EnemyF06", 0, false }, { "EnemyF06(Clone)", "EnemyF06", 0, false },
        { "EnemyEye01", "EnemyEye01", 0, false }, { "EnemyEye01(Clone)", "EnemyEye01", 0, false },
        { "EnemyF01", "EnemyF01", 1, false }, { "EnemyF01(Clone)", "EnemyF01", 1, false },
        { "EnemyF03", "EnemyF03", 1, false }, { "EnemyF03(Clone)", "EnemyF03", 1, false },
        { "EnemyF01Tutorial", "EnemyF01Tutorial", 1, false }, { "EnemyF01Tutorial(Clone)", "EnemyF01Tutorial", 1, false },
    };

    [Fact]
    public void TheRowsAboveAreEveryNameTheTableKnowsBesidesTheAncestorSearches()
    {
        var listed = Rows.Select(r => (string)r[0]).ToHashSet();
        var searched = new[] { "EnemyEye00Body", "EnemyT01B1Col", "EnemyW02Col" };
        Assert.Equal(ShotHitTable.Rows.Keys.Except(searched).OrderBy(n => n, StringComparer.Ordinal),
            listed.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void LaserHandsItsHitToWhereTheTableSays(string colliderName, string component, int levels, bool multi)
    {
        var (_, target) = Chain(colliderName, component, levels);
        var b = Laser(Vector3.Zero, Vector3.UnitZ, null);
        w.Host.StepUntil(() => b.isOff, 120);
        Assert.True(b.isOff);
        if (multi)
        {
            var hit = Assert.Single(target.Hits);
            Assert.Null(hit.target);
            Assert.Equal(0, target.DamageFlg);
        }
        else
        {
            Assert.Empty(target.Hits);
            Assert.Equal(1, target.DamageFlg);
        }
        Assert.Equal(1, Params.ResultHomingHitCount);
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
        Assert.Equal(2f * d1 + 50f, b.MoveSpeed, 3);
        w.Host.Step();
        float d2 = b.Transform.Position.Z;
        Assert.Equal(d1 + (2f * d1 + 50f) / 60f, d2, 3);
        Assert.Equal(2f * d2 + 50f, b.MoveSpeed, 3);

        b.Transform.Position = new Vector3(0, 0, 400f);
        w.Host.Step();
        Assert.Equal(2f * b.Transform.Position.Z + 50f, b.MoveSpeed, 2);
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

    /// <summary>A chain: the component's object on top, links below, the collider object at the bottom, at z = 15.</summary>
    static (SceneObject collider, RecordingTarget target) Chain(string colliderName, string component, int levels, string[]? names = null)
    {
        var top = new SceneObject(names?[0] ?? "Holder");
        var target = (RecordingTarget)top.AddComponent(TargetTypes.ByName[component]);
        var t = top.Transform;
        for (int i = 1; i < levels; i++) t = new SceneObject(names is not null && i < names.Length ? names[i] : "Link" + i, t).Transform;
        SceneObject col;
        if (levels == 0)
        {
            top.Name = colliderName;
            top.Tag = "Enemy";
            top.AddComponent<SphereCollider>().Radius = 1.5f;
            col = top;
        }
        else col = Collider(colliderName, Vector3.Zero, parent: t);
        top.Transform.Position = new Vector3(0, 0, 15);
        return (col, target);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void VulcanHandsItsHitToWhereTheTableSays(string colliderName, string component, int levels, bool multi)
    {
        var (col, target) = Chain(colliderName, component, levels);
        Craft.LockOnSet(col);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.StepUntil(() => b == null, 120);
        Assert.True(b == null);
        if (multi)
        {
            var hit = Assert.Single(target.Hits);
            Assert.Null(hit.target);
            Assert.InRange(hit.at.Z, 10f, 15f);
            Assert.Equal(0, target.DamageFlg);
            Assert.Equal(1, Params.LockOnCount);
        }
        else
        {
            Assert.Empty(target.Hits);
            Assert.Equal(1, target.DamageFlg);
            Assert.Equal(0, Params.LockOnCount);
        }
    }

    [Theory]
    [InlineData("EnemyEye00Body", "EnemyEye00", 12, true)]
    [InlineData("EnemyEye00Body", "EnemyEye00", 13, false)]
    [InlineData("EnemyT01B1Col", "EnemyT01B1_Lv3(Clone)", 10, true)]
    [InlineData("EnemyT01B1Col", "EnemyT01B1_Lv1(Clone)", 11, false)]
    public void NearestAncestorSearchGivesUpPastItsLimit(string colliderName, string ancestorName, int levels, bool found)
    {
        var component = colliderName == "EnemyEye00Body" ? "EnemyEye00" : "EnemyT01B1";
        var (col, target) = Chain(colliderName, component, levels, [ancestorName]);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.Equal(found ? 1 : 0, target.Hits.Count);
        Assert.Equal(found, b == null);
        Assert.NotNull(col);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void WalkerBossColliderReachesTheGrandparentOfItsNamedAncestor(int levelsToNamed, bool found)
    {
        // Holder (component) / Link1 / "EnemyW02" / links ... / "EnemyW02Col"
        var names = new[] { "Holder", "Link1", "EnemyW02" };
        var (_, target) = Chain("EnemyW02Col", "EnemyW02", levelsToNamed + 2, names);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.Equal(found ? 1 : 0, target.Hits.Count);
    }

    [Fact]
    public void AComponentMissingWhereTheRowSaysIsIgnoredAndTheBulletFliesOn()
    {
        var ship = new SceneObject("Ship");
        ship.AddComponent<Targets.EnemyS02>();
        var link = new SceneObject("Link", ship.Transform);
        Collider("EnemyS01", Vector3.Zero, parent: link.Transform);
        ship.Transform.Position = new Vector3(0, 0, 15);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.True(b != null);
        Assert.True(b.Transform.Position.Z > 20f);
        Assert.Empty(ship.GetComponent<Targets.EnemyS02>()!.Hits);
    }

    [Fact]
    public void MapTagComesBeforeTheName()
    {
        var ground = Collider("EnemyF02", new Vector3(0, 0, 15), tag: "Map");
        var target = ground.AddComponent<EnemyF02>();
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.StepUntil(() => b == null, 120);
        Assert.Equal(0, target.DamageFlg);
        Assert.Equal(1, w.Played("SeMycharaBom00Explosion"));
        var effect = SceneObject.Find("BomMapEffect(Clone)");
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
        var target = o.AddComponent<EnemyF02>();
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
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
        var target = (RecordingTarget)root.AddComponent(TargetTypes.ByName[component]);
        Collider(component, Vector3.Zero, tag: "Untagged", parent: root.Transform);
        root.Transform.Position = new Vector3(0, 0, 15);
        Behaviour shot = laser ? Laser(Vector3.Zero, Vector3.UnitZ, null) : Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        bool multi = component == "EnemyW01";
        Assert.Equal(hit && multi ? 1 : 0, target.Hits.Count);
        Assert.Equal(hit && !multi ? 1 : 0, target.DamageFlg);
        Assert.Equal(laser && hit ? 1 : 0, Params.ResultHomingHitCount);
        if (!laser) Assert.Equal(hit, shot == null);
    }

    [Fact]
    public void VulcanThatHandedOverAHitIgnoresASecondContactInTheSameFrame()
    {
        var a = Collider("EnemyF05", new Vector3(0, 0, 15)).AddComponent<EnemyF05>();
        var c = Collider("EnemyF06", new Vector3(0, 0.5f, 15)).AddComponent<EnemyF06>();
        Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.Step(40);
        Assert.Equal(1, a.DamageFlg + c.DamageFlg);
    }

    [Fact]
    public void SpentLaserIgnoresASecondContactInTheSameFrame()
    {
        var (_, a) = Chain("EnemyC01", "EnemyC01", 0);
        var second = Collider("EnemyB01_Lv1", new Vector3(0, 0.5f, 15));
        var c = second.AddComponent<EnemyB01>();
        Laser(Vector3.Zero, Vector3.UnitZ, null);
        w.Host.Step(60);
        Assert.Equal(1, a.Hits.Count + c.Hits.Count);
        Assert.Equal(1, Params.ResultHomingHitCount);
    }

    [Fact]
    public void LaserHitsCountTheComboAndAMissEndsIt()
    {
        for (int i = 0; i < 3; i++)
        {
            var (_, t) = Chain("EnemyC01", "EnemyC01", 0);
            var b = Laser(Vector3.Zero, Vector3.UnitZ, null);
            w.Host.StepUntil(() => b.isOff, 120);
            Assert.Single(t.Hits);
            SceneObject.Destroy(t.SceneObject);
            w.Host.Step();
        }
        Assert.Equal((2, 2, 3), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));

        var miss = Laser(new Vector3(0, 0, 2600), Vector3.UnitZ, null);
        w.Host.Step();
        Assert.True(miss.isOff);
        Assert.Equal((-1, 2, 3), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));

        var (_, again) = Chain("EnemyC01", "EnemyC01", 0);
        var next = Laser(Vector3.Zero, Vector3.UnitZ, null);
        w.Host.StepUntil(() => next.isOff, 120);
        Assert.Equal((0, 2, 4), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
    }

    [Fact]
    public void VulcanNeverTouchesTheCombo()
    {
        Params.ComboCount = 3;
        var (_, t) = Chain("EnemyC01", "EnemyC01", 0);
        var b = Vulcan(Vector3.Zero, Vector3.UnitZ);
        w.Host.StepUntil(() => b == null, 120);
        Assert.Single(t.Hits);
        Assert.Equal(3, Params.ComboCount);
        Assert.Equal(0, Params.ResultHomingHitCount);
    }

    [Fact]
    public void LaserOnBThatTouchesMultiHitCReArmsBAndStillCounts()
    {
        var b = WeaponsWorld.Anchor("B", new Vector3(0, 0, 300));
        Craft.LockOnSet(b);
        Assert.Same(b, Craft.LockOnMissileSet());
        var c = ScanDummy.Make<Live.EnemyW01>(new Vector3(0, 0, 15), 5, colliderName: "EnemyW01");
        var laser = Laser(Vector3.Zero, Vector3.UnitZ, b);
        w.Host.StepUntil(() => laser.isOff, 120);
        Assert.Equal(4f, c.Power, 4);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        Assert.Equal(0, Params.ComboCount);
        Assert.Equal(1, w.Played("SeMycharaBom01Explosion"));
    }

    [Fact]
    public void LaserOnBThatKillsOneHitCClearsCsLockAndReArmsB()
    {
        var b = WeaponsWorld.Anchor("B", new Vector3(0, 0, 300));
        var cObj = Collider("EnemyF05(Clone)", new Vector3(0, 0, 15));
        var c = cObj.AddComponent<EnemyF05>();
        Craft.LockOnSet(b);
        Craft.LockOnSet(cObj);
        Assert.Same(b, Craft.LockOnMissileSet());
        var laser = Laser(Vector3.Zero, Vector3.UnitZ, b);
        w.Host.StepUntil(() => laser.isOff, 120);
        Assert.Equal(1, c.DamageFlg);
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
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[0]);
        Assert.Equal(1, w.Played("SeMycharaBom01Explosion"));
        Assert.NotNull(SceneObject.Find("BomMapEffect(Clone)"));
    }
}
