using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;

namespace Brightvale.Game.Enemies;

/// <summary>Templates of the enemies built here.</summary>
public static partial class EnemyTemplates
{
    public const string EnemyF01TutorialPath = "Prefabs/Enemy/EnemyF01Tutorial";

    // Drones, by flight: climber, diver, sweeper. Launchers take one of these (or register their own look
    // through RegisterDrone) into their EnemyF04Prefab field.
    public const string EnemyF04_B01Path = EnemyFamilies.TemplateFolder + "EnemyF04_B01";
    public const string EnemyF04_B02Path = EnemyFamilies.TemplateFolder + "EnemyF04_B02";
    public const string EnemyF04_B03Path = EnemyFamilies.TemplateFolder + "EnemyF04_B03";

    // Enemy shots; an enemy template names one in EnemyBomPrefab.
    public const string EnemyBom00Path = EnemyFamilies.TemplateFolder + "EnemyBom00";
    public const string EnemyBomFire01Path = EnemyFamilies.TemplateFolder + "EnemyBomFire01";
    public const string EnemyBom01Path = EnemyFamilies.TemplateFolder + "EnemyBom01";
    public const string EnemyBomFire00Path = EnemyFamilies.TemplateFolder + "EnemyBomFire00";

    public static readonly Color EnemyShotColor = new(1f, 0.25f, 0.45f);
    public static readonly Color FireColor = new(1f, 0.55f, 0.1f);
    public static readonly Color HomingColor = new(0.75f, 0.35f, 1f);

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(Register);

    static void Register()
    {
        Templates.Register(EnemyF01TutorialPath, BuildTutorialTarget);
        RegisterShots();
        RegisterRouteEnemies();
        RegisterDrone(EnemyF04_B01Path, 0, new Color(0.55f, 0.6f, 0.7f), new Color(1f, 0.3f, 0.2f));
        RegisterDrone(EnemyF04_B02Path, 1, new Color(0.7f, 0.55f, 0.3f), new Color(1f, 0.85f, 0.2f));
        RegisterDrone(EnemyF04_B03Path, 2, new Color(0.35f, 0.5f, 0.45f), new Color(0.3f, 1f, 0.6f));
    }

    /// <summary>
    /// Registers a drone template: root "EnemyF04_B0n" (the last segment of the path, one of the three
    /// names the player's shots know) with the trigger collider, the tag "Enemy" and <see cref="EnemyF04"/>
    /// of that flight; child "EnemyF04Mesh" is what is seen. It fires <paramref name="shotPath"/> (the
    /// straight shot unless given).
    /// </summary>
    public static Template RegisterDrone(string path, int moveType, Color hull, Color glow, string shotPath = EnemyBom00Path) =>
        Templates.Register(path, root =>
        {
            root.Tag = "Enemy";
            root.AddComponent<SphereCollider>().Radius = DroneScale * 1.7f;
            var mesh = new SceneObject("EnemyF04Mesh", root.Transform);
            mesh.Transform.LocalScale = new Vector3(DroneScale);
            MeshRenderer.Attach(mesh, EnemyModels.Drone(hull, glow), new Material(Color.White, "Drone"));
            var drone = root.AddComponent<EnemyF04>();
            drone.MoveType = moveType;
            drone.EnemyBomPrefab = Templates.Load(shotPath);
            drone.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
        });

    /// <summary>Drawn size of the drone model (built at a 3-unit span).</summary>
    public const float DroneScale = 2.2f;

    static void RegisterShots()
    {
        Templates.Register(EnemyBom00Path, root => BuildShot<EnemyBom00>(root, "Particle", EnemyModels.ShotBall(0.7f), EnemyShotColor, 0.12f));
        Templates.Register(EnemyBomFire01Path, root => BuildShot<EnemyBomFire01>(root, "Particle", EnemyModels.Flame(0.9f), FireColor, 0.2f));
        Templates.Register(EnemyBom01Path, root => BuildShot<EnemyBom01>(root, "TrailGlow", EnemyModels.Dart(0.55f), HomingColor, 0.6f));
        Templates.Register(EnemyBomFire00Path, root => BuildShot<EnemyBomFire00>(root, "Particle", EnemyModels.Flame(1.4f), FireColor, 0.3f));
    }

    /// <summary>
    /// A shot: the visible part (whose view decides removal), opaque in the shot's colour so it reads
    /// against a bright sky, a soft additive halo round it, a trail behind it, the collider.
    /// </summary>
    static void BuildShot<T>(SceneObject root, string visible, Mesh mesh, Color colour, float trailTime) where T : EnemyShot, new()
    {
        root.AddComponent<SphereCollider>().Radius = 1.2f;
        var part = new SceneObject(visible, root.Transform);
        MeshRenderer.Attach(part, mesh, WeaponTemplates.Solid(colour, typeof(T).Name));
        var halo = new SceneObject("Halo", part.Transform);
        halo.Transform.LocalScale = new Vector3(1.7f);
        MeshRenderer.Attach(halo, mesh, WeaponTemplates.Glow(colour.WithAlpha(0.5f), typeof(T).Name + "Halo"));
        var trail = new SceneObject("Trail", root.Transform).AddComponent<TrailRenderer>();
        trail.Time = trailTime;
        trail.StartWidth = 1.1f;
        trail.EndWidth = 0f;
        trail.StartColor = colour;
        trail.EndColor = colour.WithAlpha(0f);
        root.AddComponent<T>();
    }

    /// <summary>A small dart fighter: swept wings, a glowing canopy and tail fin, nose along +z.</summary>
    public static Mesh FighterMesh(Color hull, Color wing, Color glow)
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Cone(0.55f, 3.2f, 10).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2)), Matrix4x4.CreateTranslation(0, 0, -1.2f), hull),
            new(Mesh.Box(4.2f, 0.12f, 1.2f), Matrix4x4.CreateTranslation(0, 0, -0.9f), wing),
            new(Mesh.Box(0.12f, 0.9f, 0.8f), Matrix4x4.CreateTranslation(0, 0.45f, -1.1f), wing),
            new(Mesh.Sphere(0.32f, 10, 6), Matrix4x4.CreateScale(1f, 0.7f, 1.6f) * Matrix4x4.CreateTranslation(0, 0.3f, 0.2f), glow),
            new(Mesh.Box(0.25f, 0.25f, 0.6f), Matrix4x4.CreateTranslation(-1.9f, 0, -0.6f), glow),
            new(Mesh.Box(0.25f, 0.25f, 0.6f), Matrix4x4.CreateTranslation(1.9f, 0, -0.6f), glow),
        };
        return Mesh.Merge(parts, name: "Fighter");
    }

    /// <summary>
    /// The fighter model is built at a 4-unit span; at the 40-60 units where targets sit it came out a
    /// few pixels tall, so the visible body is drawn this much larger (the lock point stays the rig).
    /// </summary>
    public const float FighterScale = 2.5f;

    static void BuildTutorialTarget(SceneObject root)
    {
        // Root: the component, travelling in the craft's frame. Rig "EnemyF01Tutorial": the banking body,
        // the lock point and the collider the shots recognise. Mesh below it.
        var rig = new SceneObject("EnemyF01Tutorial", root.Transform);
        rig.Tag = "Enemy";
        var col = rig.AddComponent<SphereCollider>();
        col.Radius = 2.2f * FighterScale;
        var mesh = new SceneObject("EnemyF01Mesh", rig.Transform);
        // Faces the craft: the target flies ahead of it, nose back towards the player.
        mesh.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        mesh.Transform.LocalScale = new Vector3(FighterScale);
        var material = new Material(new Color(1f, 1f, 1f), "TutorialTarget");
        MeshRenderer.Attach(mesh, FighterMesh(new Color(0.95f, 0.55f, 0.15f), new Color(0.3f, 0.3f, 0.36f), new Color(1f, 0.9f, 0.3f)), material);

        var enemy = root.AddComponent<EnemyF01Tutorial>();
        enemy.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }
}
