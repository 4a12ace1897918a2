/*
 * Registers the recipes for three boss death effects and for two boss ships at three levels each,
 * stored in Templates under string paths. Register must have run before those paths are loaded.
 * The ship builders hang the mesh, hit boxes, lock points, muzzles and light under one "Angle"
 * node, using the small helpers here. They then add the boss component to the root, set its level
 * and let TakeEffects load the effect templates by path.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>Templates of the bosses and their death effects.</summary>
public static partial class BossTemplates
{
    /// <summary>
    /// These paths are both the keys Register stores under and the keys TakeEffects loads by.
    /// </summary>
    public const string BossExplosionPath = "Prefabs/Effect/BossExplosion";
    public const string BossExplosionLinePath = "Prefabs/Effect/BossExplosionLine";
    public const string BossExplosionLastPath = "Prefabs/Effect/BossExplosionLast";

    static readonly Color HealColor = new(0.3f, 0.6f, 1f);
    static readonly Color PodColor = new(1f, 0.35f, 0.2f);

    /// <summary>
    /// Static, so the registration holds for the whole run and not for one scene.
    /// </summary>
    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        // The bosses borrow their shot, EnemyBom00Path, from EnemyTemplates, so its registration
        // is asked for here and callers need not do it first.
        EnemyTemplates.Register();
        Templates.Register(BossExplosionPath, o =>
        {
            ParticleSystem.AddBurstEffect(o, 50, new Color(1f, 0.55f, 0.15f), 60f, 22f, 1.2f);
            // Damping is set on what the second call returns, so it slows the "Core" burst and
            // leaves the outer burst alone.
            ParticleSystem.AddBurstEffect(new SceneObject("Core", o.Transform), 12, new Color(1f, 0.95f, 0.8f), 20f, 40f, 0.5f).Damping = 4f;
        });
        Templates.Register(BossExplosionLastPath, o =>
        {
            ParticleSystem.AddBurstEffect(o, 120, new Color(1f, 0.5f, 0.1f), 160f, 45f, 2f);
            ParticleSystem.AddBurstEffect(new SceneObject("Core", o.Transform), 30, new Color(1f, 0.95f, 0.85f), 60f, 90f, 0.8f).Damping = 3f;
        });
        // The effects are registered ahead of the ships because the ship builders load these paths
        // through TakeEffects.
        Templates.Register(BossExplosionLinePath, BuildBurningTrail);
        for (int lv = 1; lv <= 3; lv++)
        {
            // The copy inside the loop body gives each lambda its own value. A captured lv would
            // be shared, and a builder run after the loop would see 4. The paths count from 1 and
            // the levels from 0: "EnemyS01_Lv3_Prefab" is built with level 2.
            int level = lv - 1;
            Templates.Register(EnemyFamilies.DefaultPath($"EnemyS01_Lv{lv}_Prefab"), root => BuildBattleship(root, level));
            Templates.Register(EnemyFamilies.DefaultPath($"EnemyS02_Lv{lv}_Prefab"), root => BuildAttackShip(root, level));
        }
    }

    // Fire and smoke that keep pouring from the wreck while it burns, carried with it.
    static void BuildBurningTrail(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        // With lifetimes of 1 to 2 s, 40 particles a second keep between 40 and 80 alive at once.
        ps.RateOverTime = 40f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 20f;
        ps.StartSpeed = new Vector2(4f, 15f);
        ps.StartSize = new Vector2(15f, 35f);
        ps.StartLifetime = new Vector2(1f, 2f);
        ps.StartColor = new Color(1f, 0.45f, 0.1f);
        // The gradient ends at alpha 0, so a particle has faded out when its life ends and does
        // not pop away.
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(0.2f, 0.2f, 0.2f, 0f));
        ps.SizeOverLifetime = new Vector2(0.6f, 1.5f);
        // Particles already released stay where they are while the emitter moves on, and this is
        // what draws the trail. In local space the whole cloud would ride along with the wreck.
        ps.SimulationSpace = ParticleSpace.World;
    }

    /// <summary>Fills the death-effect and hit-effect fields every boss shares.</summary>
    static void TakeEffects(EnemyBoss boss)
    {
        boss.ExplosionParticle1 = Templates.Load(BossExplosionPath);
        boss.ExplosionLineParticle = Templates.Load(BossExplosionLinePath);
        boss.ExplosionParticle2 = Templates.Load(BossExplosionLastPath);
        // EnemyCommon.HitEffects spawns the Bom00 burst for a vulcan hit and the Bom01 burst for a
        // laser hit.
        boss.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        boss.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
        // LaunchShot instantiates this template; while it is null the boss fires nothing and plays
        // no shot sound.
        boss.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
    }

    /// <summary>A trigger box named as the shots expect, under <paramref name="parent"/>.</summary>
    static SceneObject Collider(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var c = new SceneObject(name, parent) { Tag = "Enemy" };
        c.Transform.LocalPosition = at;
        c.AddComponent<BoxCollider>().Size = size;
        return c;
    }

    /// <summary>A lock point with its glowing pod, so the player sees where the laser locks.</summary>
    static SceneObject LockPoint(Transform parent, string name, Vector3 at, float radius = 9f)
    {
        var p = new SceneObject(name, parent);
        p.Transform.LocalPosition = at;
        // The pod is a child of the lock point, so it disappears with the point when EnemyCommon
        // destroys the points at the killing hit. The radius sizes the pod's look alone; the lock
        // test reads LockOnRadii.
        var pod = new SceneObject("Pod", p.Transform);
        MeshRenderer.Attach(pod, BossModels.Pod(radius, PodColor), WeaponTemplates.Solid(PodColor, "BossPod"));
        return p;
    }

    /// <summary>
    /// The position is local to the parent, so a muzzle placed under the "Angle" node swings with
    /// the body as it rolls or banks.
    /// </summary>
    static SceneObject Node(Transform parent, string name, Vector3 at)
    {
        var n = new SceneObject(name, parent);
        n.Transform.LocalPosition = at;
        return n;
    }

    static void HealLight(Transform parent, Vector3 at, float radius)
    {
        var heal = Node(parent, "HealBlue", at);
        MeshRenderer.Attach(heal, BossModels.HealLight(radius), WeaponTemplates.Glow(HealColor.WithAlpha(0.7f), "HealBlue"));
    }

    // Root "EnemyS01Lv<n>": the component. "EnemyS01Angle": the rolling body with the mesh, the
    // seven colliders "EnemyS01" (grandchildren of the root), four lock points, two guns and the light.
    static void BuildBattleship(SceneObject root, int level)
    {
        // Everything solid or visible hangs below this node, so turning it tilts mesh, hit boxes,
        // lock points and muzzles together while the root keeps its own heading.
        var angle = new SceneObject("EnemyS01Angle", root.Transform);
        var mesh = new SceneObject("EnemyS01Mesh", angle.Transform);
        // Register passes 0 to 2, and the last arm takes 2. Within this builder the level changes
        // the hull colour and boss.Level; the layout stays the same.
        var hull = level switch { 0 => new Color(0.8f, 0.82f, 0.86f), 1 => new Color(0.85f, 0.7f, 0.55f), _ => new Color(0.7f, 0.62f, 0.85f) };
        MeshRenderer.Attach(mesh, BossModels.Battleship(hull, new Color(0.5f, 0.52f, 0.58f), new Color(1f, 0.6f, 0.2f)), new Material(Color.White, "EnemyS01"));
        var box = new Vector3(60f, 40f, 46f);
        // The centres run from z -110 to 140 in steps of 50. Each box is 46 deep, which leaves 4
        // units between neighbours and covers the hull from -133 to 163.
        for (int i = 0; i < 6; i++) Collider(angle.Transform, "EnemyS01", new Vector3(0, 0, -110f + i * 50f), box);
        // The tower box spans y 20 to 100, so it stands exactly on the hull boxes, whose top is at
        // y 20.
        Collider(angle.Transform, "EnemyS01", new Vector3(0, 60f, -42f), new Vector3(34f, 80f, 54f));
        LockPoint(angle.Transform, "LockOnUD0", new Vector3(0, 70f, -40f));
        LockPoint(angle.Transform, "LockOnUD1", new Vector3(0, 20f, 120f));
        LockPoint(angle.Transform, "LockOnUD2", new Vector3(-34f, 0, -20f));
        LockPoint(angle.Transform, "LockOnUD3", new Vector3(34f, 0, -20f));
        // The hull boxes reach 30 to each side, so muzzles at 32 sit just outside them.
        Node(angle.Transform, "BomPoint1", new Vector3(-32f, 6f, 106f));
        Node(angle.Transform, "BomPoint2", new Vector3(32f, 6f, 106f));
        HealLight(angle.Transform, new Vector3(0, 150f, -45f), 6f);
        // The component comes after the nodes because EnemyCommon.Awake searches below the root
        // for its renderer, its parts and the mesh renderers.
        var boss = root.AddComponent<EnemyS01>();
        boss.Level = level;
        TakeEffects(boss);
    }

    // Root: the component. "EnemyS02Angle": the banking body with the mesh, nine colliders "EnemyS02",
    // four lock points, the two broadside guns on the wing tips and the light.
    static void BuildAttackShip(SceneObject root, int level)
    {
        var angle = new SceneObject("EnemyS02Angle", root.Transform);
        var mesh = new SceneObject("EnemyS02Mesh", angle.Transform);
        var hull = level switch { 0 => new Color(0.85f, 0.85f, 0.9f), 1 => new Color(0.9f, 0.75f, 0.5f), _ => new Color(0.85f, 0.55f, 0.6f) };
        MeshRenderer.Attach(mesh, BossModels.AttackShip(hull, new Color(0.45f, 0.5f, 0.6f), new Color(0.3f, 0.9f, 1f)), new Material(Color.White, "EnemyS02"));
        // The step equals the box depth of 55, so the seven boxes touch and form an unbroken hull
        // from z -187.5 to 197.5.
        for (int i = 0; i < 7; i++) Collider(angle.Transform, "EnemyS02", new Vector3(0, 0, -160f + i * 55f), new Vector3(44f, 30f, 55f));
        // The wing boxes mirror each other and span 30 to 80 sideways, so a change to one side
        // needs the same change on the other.
        Collider(angle.Transform, "EnemyS02", new Vector3(-55f, -4f, -70f), new Vector3(50f, 24f, 110f));
        Collider(angle.Transform, "EnemyS02", new Vector3(55f, -4f, -70f), new Vector3(50f, 24f, 110f));
        LockPoint(angle.Transform, "LockOnUD0", new Vector3(0, 20f, 90f));
        LockPoint(angle.Transform, "LockOnUD1", new Vector3(0, 20f, -100f));
        LockPoint(angle.Transform, "LockOnUD2", new Vector3(-60f, 0, -60f));
        LockPoint(angle.Transform, "LockOnUD3", new Vector3(60f, 0, -60f));
        // At 72 the muzzles lie near the wing boxes' outer edge of 80.
        Node(angle.Transform, "BomPoint1", new Vector3(-72f, 0, -20f));
        Node(angle.Transform, "BomPoint2", new Vector3(72f, 0, -20f));
        HealLight(angle.Transform, new Vector3(0, 30f, -150f), 6f);
        var boss = root.AddComponent<EnemyS02>();
        boss.Level = level;
        TakeEffects(boss);
    }
}
