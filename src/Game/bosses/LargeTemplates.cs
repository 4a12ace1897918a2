/*
 * Registers and builds the templates of the carriers, hatch bases, eye stalks and the shot a stalk
 * fires. The module initializer hands RegisterLarge to Templates, which files one builder under
 * each path. A builder receives an empty root, hangs colliders, meshes and named marker objects on
 * it, then adds the enemy component and sets its level and effect templates. Paths are the link
 * between the parts: a builder loads what it needs through Templates by path, and BuildPlacedProp
 * does the same to stand an enemy under a stage prop.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

// Templates of the carriers, the hatch bases and the eye stalks.
public static partial class LargeTemplates
{
    public const string EnemyEye00Path = EnemyFamilies.TemplateFolder + "EnemyEye00";
    public const string EnemyEye01Path = EnemyFamilies.TemplateFolder + "EnemyEye01";
    /// <summary>
    /// Levels in paths run from 1 to 3, while the components' Level runs from 0 to 2, so
    /// "EnemyB01_Lv3" carries Level 2.
    /// </summary>
    public static string EnemyB01Path(int level) => EnemyFamilies.TemplateFolder + $"EnemyB01_Lv{level}";

    /// <summary>
    /// Where the carrier's body sits in its template, by variant: a pair 70 to either side and 30 below, a
    /// single one 45 to the right and 30 below. Each is made where the craft is and overtakes it along the
    /// craft's line: right under it, or a pair 50 out level with it, the camera behind the craft showed the
    /// craft standing on a deck as it steered out to one or turned back onto the route.
    /// </summary>
    public static readonly Dictionary<string, Vector3> CarrierSide = new(StringComparer.Ordinal)
    {
        ["C"] = new(45f, -30f, 0f), ["L"] = new(-70f, -30f, 0f), ["R"] = new(70f, -30f, 0f),
    };

    /// <summary>
    /// The runtime calls this on its own when the assembly's module is first used, so no scene has
    /// to name this class to have its templates known.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterLargeTemplates() => Templates.AddRegistrar(RegisterLarge);

    static void RegisterLarge()
    {
        // Two kinds, three levels and three sides give 18 carriers. Kind "Air", side "L" and level
        // 2 give "EnemyB02_AirL_Lv2_Prefab", built with Level 1 and its body at (-70, -30, 0).
        foreach (var kind in new[] { "Air", "Rock" })
            for (int lv = 1; lv <= 3; lv++)
                foreach (var (side, at) in CarrierSide)
                {
                    // A fresh local for each pass: the lambda would otherwise capture the loop's
                    // single lv, and a builder run after the loop would read 4.
                    int level = lv - 1;
                    string k = kind;
                    Templates.Register(EnemyFamilies.DefaultPath($"EnemyB02_{kind}{side}_Lv{lv}_Prefab"), root => BuildCarrier(root, k, at, level));
                }
        for (int lv = 1; lv <= 3; lv++)
        {
            int level = lv - 1;
            Templates.Register(EnemyB01Path(lv), root => BuildHatchBase(root, level));
        }
        Templates.Register(EnemyEye01Path, BuildEyeShot);
        Templates.Register(EnemyEye00Path, BuildEyeStalk);
    }

    /// <summary>
    /// An enemy standing in a stage: made under its prop (which a route point may hold hidden) and named
    /// as its template, the name the player's shots know it by.
    /// </summary>
    public static SceneObject BuildPlacedProp(SceneObject prop, string path)
    {
        var o = SceneObject.Instantiate(Templates.Load(path), prop.Transform, false);
        // Keeps what follows the last slash; a path without one gives index -1, plus 1 is 0, so
        // the whole path becomes the name.
        o.Name = path[(path.LastIndexOf('/') + 1)..];
        return o;
    }

    static void Part(SceneObject o, Mesh mesh, string material) => MeshRenderer.Attach(o, mesh, new Material(Color.White, material));

    /// <summary>
    /// The root stays on the line of flight and carries the EnemyB02 component, while the body, set
    /// aside by the variant's offset, holds the tag, the collider and all the visible parts. Moving
    /// the root therefore moves everything and keeps the offset.
    /// </summary>
    static void BuildCarrier(SceneObject root, string kind, Vector3 at, int level)
    {
        // Any kind but "Rock" gets the grey hull with the blue glow.
        bool rock = kind == "Rock";
        var hull = rock ? new Color(0.62f, 0.5f, 0.32f) : new Color(0.6f, 0.64f, 0.7f);
        var glow = rock ? new Color(0.4f, 1f, 0.45f) : new Color(0.35f, 0.75f, 1f);
        var body = new SceneObject("EnemyB02", root.Transform);
        body.Transform.LocalPosition = at;
        body.Tag = "Enemy";
        var col = body.AddComponent<BoxCollider>();
        col.Size = new Vector3(22f, 14f, 62f);
        Part(new SceneObject("EnemyB02Mesh", body.Transform), LargeModels.CarrierHull(hull, glow), "EnemyB02");
        // Hatch, lock-on point and heal glow are siblings under the body, so the hatch's scale of
        // 2 does not stretch the others. The heal glows sit at z -30, just inside the end of the
        // 62 long collider, which reaches -31.
        for (int i = 1; i <= 2; i++)
        {
            var hatch = new SceneObject($"EnemyB02Hatch{i}", body.Transform);
            hatch.Transform.LocalPosition = new Vector3(0f, 4.4f, i == 1 ? 8f : -4f);
            hatch.Transform.LocalScale = new Vector3(2f);
            Part(hatch, LargeModels.Hatch(new Color(hull.R * 0.8f, hull.G * 0.8f, hull.B * 0.8f), glow), "EnemyB02Hatch");
            var lockOn = new SceneObject($"LockOn{i}", body.Transform);
            lockOn.Transform.LocalPosition = new Vector3(0f, 2f, i == 1 ? 18f : -18f);
            var heal = new SceneObject($"HealBlue{i}", body.Transform);
            heal.Transform.LocalPosition = new Vector3(i == 1 ? -9f : 9f, -1f, -30f);
            heal.Transform.LocalScale = new Vector3(2.2f, 2.2f, 5f);
            MeshRenderer.Attach(heal, EnemyModels.ShotBall(1f), WeaponTemplates.Glow(glow.WithAlpha(0.6f), "EnemyB02Heal"));
        }
        // A bare marker with no mesh or collider: only its place and its tilt of -40 degrees
        // matter.
        var bay = new SceneObject("EnemyF04", body.Transform);
        bay.Transform.LocalPosition = new Vector3(0f, 6f, 2f);
        bay.Transform.LocalEulerAngles = new Vector3(-40f, 0f, 0f);

        var c = root.AddComponent<EnemyB02>();
        c.Level = level;
        c.EnemyF04Prefab = Templates.Load(EnemyTemplates.EnemyF04_B02Path);
        LargeParticles(c);
        c.ExplosionParticle1 = Templates.Load(BossTemplates.BossExplosionPath);
        c.ExplosionParticle2 = Templates.Load(BossTemplates.BossExplosionLastPath);
    }

    /// <summary>
    /// Sets the three effects held by EnemyCommon, for the carrier, the hatch base and the stalk
    /// alike. The eye shot sets only ExplosionParticle, for itself.
    /// </summary>
    static void LargeParticles(EnemyCommon e)
    {
        e.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        e.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
        e.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }

    static void BuildHatchBase(SceneObject root, int level)
    {
        // The root is the collider the shots know by name ("EnemyB01_Lv1" .. "_Lv3"), so it keeps that name.
        root.Tag = "Enemy";
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(26f, 26f, 26f);
        // Raised by half its height, the box spans y 0 to 26, so a base placed at floor level
        // stands on the floor. Both markers below, at 18 and 22, lie inside it.
        col.Center = new Vector3(0f, 13f, 0f);
        var wall = new Color(0.5f, 0.52f, 0.5f);
        var glow = new Color(1f, 0.3f, 0.2f);
        Part(new SceneObject("EnemyB01Mesh", root.Transform), LargeModels.BaseTower(wall, glow), "EnemyB01");
        Part(new SceneObject("EnemyB01Hatch", root.Transform), LargeModels.BaseLid(new Color(0.35f, 0.38f, 0.36f), glow), "EnemyB01Hatch");
        new SceneObject("LockOn", root.Transform).Transform.LocalPosition = new Vector3(0f, 18f, 0f);
        new SceneObject("EnemyF04", root.Transform).Transform.LocalPosition = new Vector3(0f, 22f, 0f);
        var b = root.AddComponent<EnemyB01>();
        b.Level = level;
        b.EnemyF04Prefab = Templates.Load(EnemyTemplates.EnemyF04_B01Path);
        LargeParticles(b);
    }

    static void BuildEyeStalk(SceneObject root)
    {
        var flesh = new Color(0.55f, 0.3f, 0.5f);
        var ring = new Color(0.85f, 0.5f, 0.35f);
        Part(new SceneObject("EnemyEye00Mesh", root.Transform), LargeModels.StalkMound(new Color(0.4f, 0.3f, 0.22f), new Color(0.3f, 0.2f, 0.25f)), "EnemyEye00");
        var rig = new SceneObject("EnemyEye00Rig", root.Transform);
        var parent = rig.Transform;
        // Each segment is the child of the one before, so offsets add up and turning one carries
        // all those above it. The first sits at the rig's origin and segment k at 2.2 * (k - 1),
        // which puts segment 10 at 19.8.
        for (int k = 1; k <= EnemyEye00.Segments; k++)
        {
            var seg = new SceneObject("EnemyEye00Body", parent);
            seg.Transform.LocalPosition = new Vector3(0f, k == 1 ? 0f : 2.2f, 0f);
            seg.Tag = "Enemy";
            // Neighbours are 2.2 apart and two radii make 2.8, so the spheres overlap and a
            // straight stalk has no gap between them.
            seg.AddComponent<SphereCollider>().Radius = 1.4f;
            // The last segment gets no stalk mesh but keeps its tag and collider.
            if (k < EnemyEye00.Segments) Part(seg, LargeModels.StalkSegment(k, flesh, ring), "EnemyEye00Body");
            // The eye is tied to segment 10 itself, not to the Segments count, so changing that
            // count does not move it along. It has no collider of its own; the segment's sphere
            // covers it.
            if (k == 10)
            {
                var eye = new SceneObject("EnemyEye01", seg.Transform);
                Part(eye, LargeModels.Eye(new Color(0.95f, 0.92f, 0.85f), new Color(0.9f, 0.15f, 0.1f)), "EnemyEye01");
            }
            parent = seg.Transform;
        }
        var s = root.AddComponent<EnemyEye00>();
        s.EnemyBomPrefab = Templates.Load(EnemyEye01Path);
        s.OnSmokeParticle = Templates.Load(BossTemplates.BossExplosionPath);
        LargeParticles(s);
    }

    static void BuildEyeShot(SceneObject root)
    {
        root.Tag = "Enemy";
        root.AddComponent<SphereCollider>().Radius = 1.2f;
        var colour = new Color(0.6f, 1f, 0.25f);
        var mesh = new SceneObject("EnemyEye01Mesh", root.Transform);
        MeshRenderer.Attach(mesh, EnemyModels.ShotBall(0.8f), WeaponTemplates.Solid(colour, "EnemyEye01"));
        // Child of the ball, so it follows the ball and is drawn as the same mesh at 1.7 times the
        // size.
        var halo = new SceneObject("Halo", mesh.Transform);
        halo.Transform.LocalScale = new Vector3(1.7f);
        MeshRenderer.Attach(halo, EnemyModels.ShotBall(0.8f), WeaponTemplates.Glow(colour.WithAlpha(0.5f), "EnemyEye01Halo"));
        var e = root.AddComponent<EnemyEye01>();
        e.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }
}
