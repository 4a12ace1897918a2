using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>The bone dragon on a test route in the real game scene.</summary>
public class BoneDragonTests
{
    static EnemyT02Bone[] Bones(EnemyT02 d) => d.GetComponentsInChildren<EnemyT02Bone>();

    [Fact]
    public void TheCraftBreaksTheBonesThenTheHeadAndTheStageClearsOnce()
    {
        using var f = new BossFlight("EnemyT02_B_Lv1");
        var d = f.Meet<EnemyT02>();
        var point = f.Craft.MovePoint[2]!;
        Assert.Same(point, d.MovePoint);
        Assert.Equal(1, point.EnemyOnCount);
        Assert.Equal("EnemyT02", f.Craft.MovePointTargetGameObject!.Name);
        Assert.Equal(LargeTemplates.DragonHome, d.Transform.Position);
        // Nine appear: the head with 5 and eight bones with 3 each.
        Assert.Equal(9, Params.ResultEnemyOnCount);
        Assert.Equal(29, Params.ResultEnemyPowerCount);
        // The bot flies straight into the shots; a player would weave.
        Params.ShieldCount = 99;
        f.FightUntilDead(d, maxSeconds: 600);
        Assert.Equal(0, d.BoneCount);
        Assert.Equal(8, Params.ResultEnemyDestroyCount);
        f.Host.StepSeconds(EnemyBoss.DeathTime - 0.1);
        Assert.True(d != null);
        f.Host.StepSeconds(0.2);
        Assert.True(d == null);
        Assert.Equal(9, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(10);
        Assert.Equal(1, BossFlight.StageClears);
    }

    [Fact]
    public void WhileABoneStandsTheHeadIsNeitherLockedNorHurtAndADoubleHitOnABoneLowersTheCountOnce()
    {
        using var f = new BossFlight("EnemyT02_A_Lv2");
        var d = f.Meet<EnemyT02>();
        var bones = Bones(d);
        Assert.Equal(8, bones.Length);
        for (int i = 0; i < 5; i++) d.DamageCheck(null, d.Transform.Position);
        Assert.Equal(5f, d.Power);
        // A bone dies on the 31st vulcan hit: 30 leave a small rest in single precision.
        var first = bones[0];
        for (int i = 0; i < 30; i++) first.DamageCheck(null, first.Transform.Position);
        Assert.True(first.Power > 0f);
        first.DamageCheck(null, first.Transform.Position);
        first.DamageCheck(null, first.Transform.Position);
        Assert.Equal(7, d.BoneCount);
        for (int b = 1; b < 7; b++)
            for (int i = 0; i < 3; i++) bones[b].DamageCheck(bones[b].SceneObject, bones[b].Transform.Position);
        Assert.Equal(1, d.BoneCount);
        // With one bone left the reticle on the head locks nothing.
        f.Craft.AimingScreenDistance = 5000f;
        f.Host.Step(3);
        Assert.False(d.isLockOn);
        for (int i = 0; i < 3; i++) bones[7].DamageCheck(null, bones[7].Transform.Position);
        for (int i = 0; i < 3; i++) bones[7].DamageCheck(bones[7].SceneObject, bones[7].Transform.Position);
        Assert.Equal(0, d.BoneCount);
        Assert.Equal(8, Params.ResultEnemyDestroyCount);
        // Now the head takes hits: five lasers kill it, a sixth in the same frame changes nothing.
        for (int i = 0; i < 5; i++) d.DamageCheck(d.GameObjectHead, d.Transform.Position);
        d.DamageCheck(d.GameObjectHead, d.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, d.Mode);
        Assert.True(f.Craft.NoDamageFlg);
        f.Host.StepSeconds(EnemyBoss.DeathTime + 10);
        Assert.Equal(9, Params.ResultEnemyDestroyCount);
        Assert.Equal(1, BossFlight.StageClears);
    }

    static MeshRenderer HaloOf(Renderer r) => r.Transform.FindComponent<MeshRenderer>(r.SceneObject.Name + LargeTemplates.HaloSuffix)!;

    static void Grey(float expected, Material m, float tol = 1e-3f)
    {
        var c = m.EmissionColor;
        Assert.True(MathF.Abs(c.R - expected) <= tol && c.R == c.G && c.G == c.B && c.A == 1f, $"emission {c}, grey {expected} expected");
    }

    /// <summary>
    /// The bones read in the cavern by their material's colour and a halo round each, not by emission: that
    /// is black until a hit, flashes grey 0.75 and fades to black in 0.2 s, is black at the head's killing
    /// hit and glows up to 0.5 over the 3.5 s of its death; the head and its halo go at 3.85 s.
    /// </summary>
    [Fact]
    public void TheDragonGlowsOnlyWithItsHitFlashAndItsDeathAndItsHeadGoesWithItsHalo()
    {
        using var f = new BossFlight("EnemyT02_A_Lv1");
        var d = f.Meet<EnemyT02>();
        // The skull, the skeleton and the eight shield bones.
        var parts = d.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.Name.StartsWith("EnemyT02", StringComparison.Ordinal) && !r.SceneObject.Name.EndsWith(LargeTemplates.HaloSuffix, StringComparison.Ordinal)).ToList();
        Assert.Equal(10, parts.Count);
        foreach (var r in parts)
        {
            Assert.Equal(Color.Black, r.Material.EmissionColor);
            Assert.Equal(LargeTemplates.DragonBoneTint, r.Material.Color);
            // Round each a halo of added light, wider than the bone by its reach.
            var halo = HaloOf(r);
            Assert.Equal(BlendFactor.One, halo.SharedMaterial.DstBlend);
            var size = halo.Mesh!.Bounds.Size - r.Mesh!.Bounds.Size;
            Assert.True(MathF.Abs(size.X - 2 * LargeTemplates.DragonHaloReach) < 0.5f, $"{r.SceneObject.Name}: halo {size}");
        }

        var bones = Bones(d);
        var shield = bones[0].Renderer!.Material;
        bones[0].DamageCheck(null, bones[0].Transform.Position);
        Grey(0.75f, shield);
        f.Host.Step(6);
        Grey(3.75f * (0.2f - 6f / 60f), shield);
        f.Host.StepSeconds(0.2);
        Grey(0f, shield);

        foreach (var b in bones)
            for (int i = 0; i < 3; i++) b.DamageCheck(b.SceneObject, b.Transform.Position);
        f.Host.Step();
        Assert.Equal(0, d.BoneCount);
        var head = d.Renderer!;
        d.DamageCheck(null, d.Transform.Position);
        Grey(0.75f, head.Material);
        f.Host.StepSeconds(0.5);
        Grey(0f, head.Material);

        for (int i = 0; i < 5; i++) d.DamageCheck(d.GameObjectHead, d.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, d.Mode);
        Grey(0f, head.Material);
        float t0 = Time.Now;
        void To(float seconds) { while (Time.Now - t0 < seconds - 1e-4f) f.Host.Step(); }
        To(1.75f);
        Grey(0.25f, head.Material, 0.005f);
        To(3.5f);
        Grey(0.5f, head.Material, 0.005f);
        To(3.8f);
        Assert.True(head.Enabled && HaloOf(head).Enabled);
        To(3.9f);
        Assert.False(head.Enabled);
        Assert.False(HaloOf(head).Enabled);
        To(5.05f);
        Assert.True(d != null);
        Assert.DoesNotContain(d.GameObjectHead!.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
    }

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 1.6f)]
    [InlineData(2, 1.2f)]
    [InlineData(3, 0f)]
    public void TheHeadFiresEveryIntervalOfItsLevel(int level, float interval)
    {
        using var f = new BossFlight("EnemyT02_C_Lv1");
        var d = f.Meet<EnemyT02>();
        d.Level = level;
        d.BomTimeCount = 0f;
        int made = 0;
        Templates.Replace("Prefabs/Test/CountedDragonShot", _ => made++);
        d.EnemyBomPrefab = Templates.Load("Prefabs/Test/CountedDragonShot");
        f.Host.StepSeconds(6.05);
        Assert.Equal(interval == 0f ? 0 : (int)(6f / interval + 1e-3f), made);
    }

    [Fact]
    public void TheMainBodyFliesTheClosedLoopOfSixteenPoints()
    {
        using var f = new BossFlight("EnemyT02_D_Lv3");
        var d = f.Meet<EnemyT02>();
        var seen = new List<int> { d.PointCount };
        for (int i = 0; i < 60 * 40 && seen.Count < 18; i++)
        {
            f.Host.Step();
            if (d.PointCount != seen[^1]) seen.Add(d.PointCount);
        }
        Assert.Equal(Enumerable.Range(0, 16).Concat([0, 1]), seen);
    }

    /// <summary>
    /// The sub body looks at the craft, so the craft and its camera always lie on the sub body's +z half-axis
    /// from the point the craft chases. Every drawn part, the cage turned any way, keeps clear of that axis by
    /// the camera's distance behind the craft, a little for the near plane and the craft's size, and one
    /// frame's flight of the dragon (the look is turned before the body moves); and none reaches further from
    /// the main body than the cavern allows for.
    /// </summary>
    [Theory]
    [InlineData("EnemyT02_A_Lv1")]
    [InlineData("EnemyT02_D_Lv3")]
    public void TheDrawnDragonSitsBeyondThePointTheCraftChasesAndWithinItsReach(string type)
    {
        using var f = new BossFlight(type);
        var d = f.Meet<EnemyT02>();
        var sub = d.GameObjectEnemyT02Sub!.Transform;
        var circle = d.GameObjectCircle!.Transform;
        float keepOut = CraftRig.CameraOffset.Length() + 1.5f + EnemyT02.CruiseSpeed / 60f;
        float nearest = float.MaxValue, reach = 0f;
        int parts = 0;
        foreach (var r in d.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null) continue;
            parts++;
            bool caged = r.Transform.IsChildOf(circle);
            // A caged part is measured in the cage's frame and may turn any way round the cage's centre.
            var toFrame = r.Transform.LocalToWorld * (Matrix4x4.Invert(caged ? circle.LocalToWorld : sub.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity);
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, toFrame);
                if (caged)
                {
                    float seat = circle.LocalPosition.Length();
                    nearest = MathF.Min(nearest, seat - p.Length());
                    reach = MathF.Max(reach, seat + p.Length());
                }
                else
                {
                    nearest = MathF.Min(nearest, p.Z >= 0f ? new Vector2(p.X, p.Y).Length() : p.Length());
                    reach = MathF.Max(reach, p.Length());
                }
            }
        }
        Assert.True(parts >= 10, $"{parts} drawn parts");
        Assert.True(nearest > keepOut, $"a drawn part comes within {nearest:0.0} of the craft's side of the chased point ({keepOut:0.0} needed)");
        Assert.True(reach <= EnemyT02.BodyReach, $"the drawn dragon reaches {reach:0.0} from its main body ({EnemyT02.BodyReach} allowed)");
    }
}
