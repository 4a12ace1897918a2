using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player.Models;

namespace Brightvale.Game.Player;

/// <summary>
/// Templates of the player's shots, the lock marker and the small effects they leave. Everything glows
/// (unlit, additive) so that it reads against any sky at a glance.
/// </summary>
public static class WeaponTemplates
{
    public const string Bom00Path = "Prefabs/Player/MyCharaBom00";
    public const string Bom01Path = "Prefabs/Player/MyCharaBom01";
    public const string EnemyAimingPath = "Prefabs/Player/EnemyAiming";
    public const string BomMapEffectPath = "Prefabs/Effect/BomMapEffect";
    public const string Bom00ExplosionPath = "Prefabs/Effect/Bom00Explosion";
    public const string Bom01ExplosionPath = "Prefabs/Effect/Bom01Explosion";
    public const string ExplosionPath = "Prefabs/Effect/Explosion";

    public static readonly Color VulcanColor = new(1f, 0.85f, 0.3f);
    public static readonly Color VulcanCoreColor = new(1f, 0.5f, 0.05f);
    public static readonly Color LaserColor = new(0.35f, 1f, 0.95f);
    public static readonly Color LaserTrailColor = new(0.6f, 0.4f, 1f);
    public static readonly Color MarkerColor = new(1f, 0.2f, 0.25f);

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(Register);

    // Built once and shared by every shot and marker: a shot is made many times a second, and one mesh
    // uploaded once draws them all. Nothing changes these per instance (a renderer that wants its own
    // material copies it on read).
    static readonly Lazy<Looks> looks = new(() => new Looks());

    sealed class Looks
    {
        public readonly Mesh VulcanBody = Mesh.Capsule(VulcanCoreRadius, 1.6f).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2));
        public readonly Mesh VulcanRim = Mesh.Sphere(VulcanRimRadius, 12, 8);
        public readonly Mesh VulcanGlow = Mesh.Sphere(VulcanGlowRadius, 12, 8);
        public readonly Material Vulcan = Solid(new Color(1f, 0.97f, 0.75f), "Vulcan");
        public readonly Material VulcanRimLook = Solid(VulcanRimColor, "VulcanRim");
        public readonly Material VulcanGlowLook = Glow(VulcanColor * 0.55f, "VulcanGlow");
        public readonly Mesh Laser = Mesh.Sphere(0.35f, 12, 8);
        public readonly Material LaserLook = Glow(LaserColor, "Laser");
        public readonly Mesh MarkerInner = DashedRing(0.42f, 0.06f, 3, 0.7f);
        public readonly Mesh MarkerOuter = DashedRing(0.58f, 0.04f, 4, 0.4f);
        public readonly Material MarkerInnerLook = Solid(MarkerColor, "MarkerInner");
        public readonly Material MarkerOuterLook = Solid(new Color(1f, 0.85f, 0.2f), "MarkerOuter");
    }

    static void Register()
    {
        Templates.Register(BomMapEffectPath, BuildGroundEffect);
        Templates.Register(Bom00ExplosionPath, o => BuildSparks(o, VulcanColor, 10, 0.35f, 7f));
        Templates.Register(Bom01ExplosionPath, o => BuildSparks(o, LaserColor, 24, 0.8f, 14f));
        Templates.Register(ExplosionPath, BuildExplosion);
        Templates.Register(Bom00Path, BuildVulcan);
        Templates.Register(Bom01Path, BuildLaser);
        Templates.Register(EnemyAimingPath, BuildMarker);
    }

    public static Material Glow(Color c, string name)
    {
        var m = new Material(c, name) { Unlit = true, DoubleSided = true, EmissionColor = c };
        m.SetAdditive();
        return m;
    }

    /// <summary>Unlit and opaque: keeps its colour over a bright sky, where additive light washes out.</summary>
    public static Material Solid(Color c, string name) => new(c, name) { Unlit = true, DoubleSided = true, EmissionColor = c };

    /// <summary>The tracer's look: a hot core, a dark rim behind it and a faint warm glow (radii, world units).</summary>
    public const float VulcanHitRadius = 0.4f, VulcanCoreRadius = 0.17f, VulcanRimRadius = 0.28f, VulcanGlowRadius = 0.42f;
    public static readonly Color VulcanRimColor = new(0.35f, 0.05f, 0.02f);

    static void BuildVulcan(SceneObject root)
    {
        root.Layer = ShotEffects.ShotLayer;
        var col = root.AddComponent<SphereCollider>();
        col.Radius = VulcanHitRadius;

        // Seen end-on from behind the craft: it flies along the view through the reticle, so what reads
        // is a bright dot ringed in dark, kept a few pixels wide however far it has gone. The bullet's
        // forward axis points back at the camera, so the rim lies behind the core along -z.
        var l = looks.Value;
        var look = new SceneObject("Look", root.Transform);
        look.Layer = ShotEffects.ShotLayer;
        MeshRenderer.Attach(look, l.VulcanBody, l.Vulcan);
        Parts.Part(look.Transform, "Rim", l.VulcanRim, l.VulcanRimLook, new Vector3(0, 0, -1.1f), default, new Vector3(1f, 1f, 0.3f));
        Parts.Part(look.Transform, "Glow", l.VulcanGlow, l.VulcanGlowLook, Vector3.Zero);
        var tracer = look.AddComponent<TracerGlow>();
        tracer.Radius = VulcanRimRadius;

        var trail = new SceneObject("Trail", root.Transform).AddComponent<TrailRenderer>();
        trail.Time = 0.12f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0f;
        trail.StartColor = VulcanColor;
        trail.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        var bom = root.AddComponent<MyCharaBom00>();
        bom.BomMapEffectPrefab = Templates.Load(BomMapEffectPath);
    }

    static void BuildLaser(SceneObject root)
    {
        root.Layer = ShotEffects.ShotLayer;
        var l = looks.Value;
        MeshRenderer.Attach(root, l.Laser, l.LaserLook);
        var col = root.AddComponent<SphereCollider>();
        col.Radius = 1f;
        var ribbon = root.AddComponent<TrailRenderer>();
        ribbon.Time = 0.45f;
        ribbon.MinVertexDistance = 0.4f;
        ribbon.StartWidth = 0.5f;
        ribbon.EndWidth = 0f;
        ribbon.StartColor = LaserColor;
        ribbon.EndColor = new Color(LaserTrailColor.R, LaserTrailColor.G, LaserTrailColor.B, 0f);

        // Sparks shed along the path: the spiky part of the trail.
        var spiky = new SceneObject("SpikyTrail", root.Transform);
        spiky.Layer = ShotEffects.ShotLayer;
        var ps = spiky.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.RateOverTime = 0f;
        ps.RateOverDistance = 1f;
        ps.StartLifetime = new Vector2(0.35f, 0.6f);
        ps.StartSpeed = new Vector2(0.5f, 2f);
        ps.StartSize = new Vector2(0.5f, 0.9f);
        ps.StartColor = LaserTrailColor;
        ps.StartColor2 = LaserColor;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime = new Vector2(1f, 0.2f);
        ps.MaxParticles = 200;

        var bom = root.AddComponent<MyCharaBom01>();
        bom.BomMapEffectPrefab = Templates.Load(BomMapEffectPath);
    }

    static void BuildMarker(SceneObject root)
    {
        var l = looks.Value;
        var inner = new SceneObject("Aiming00", root.Transform);
        MeshRenderer.Attach(inner, l.MarkerInner, l.MarkerInnerLook);
        var outer = new SceneObject("Aiming01", root.Transform);
        MeshRenderer.Attach(outer, l.MarkerOuter, l.MarkerOuterLook);
        root.AddComponent<EnemyAiming>();
    }

    /// <summary>
    /// A ring in the x-z plane cut into <paramref name="arcs"/> arcs, each filling <paramref name="fill"/>
    /// of its share, so that its spin can be seen.
    /// </summary>
    public static Mesh DashedRing(float radius, float thickness, int arcs, float fill)
    {
        var parts = new List<Mesh.Part>();
        const int stepsPerArc = 8;
        float share = MathF.Tau / arcs;
        for (int a = 0; a < arcs; a++)
        {
            for (int s = 0; s < stepsPerArc; s++)
            {
                float t = a * share + (s + 0.5f) * share * fill / stepsPerArc;
                float len = radius * share * fill / stepsPerArc * 1.05f;
                var box = Mesh.Box(thickness, thickness, len);
                var m = Matrix4x4.CreateRotationY(-t) * Matrix4x4.CreateTranslation(radius * MathF.Cos(t), 0, radius * MathF.Sin(t));
                parts.Add(new Mesh.Part(box, m, Color.White));
            }
        }
        return Mesh.Merge(parts, name: "DashedRing");
    }

    static void BuildSparks(SceneObject root, Color color, int count, float size, float speed)
    {
        ParticleSystem.AddBurstEffect(root, count, color, speed, size, 0.35f);
    }

    static void BuildGroundEffect(SceneObject root)
    {
        var ps = ParticleSystem.AddBurstEffect(root, 14, new Color(1f, 0.7f, 0.35f), 6f, 1.2f, 0.6f);
        ps.Shape = ParticleShape.Hemisphere;
        ps.GravityModifier = 0.5f;
    }

    static void BuildExplosion(SceneObject root)
    {
        ParticleSystem.AddBurstEffect(root, 40, new Color(1f, 0.55f, 0.15f), 18f, 2.2f, 0.9f);
        var core = new SceneObject("Core", root.Transform);
        var flash = ParticleSystem.AddBurstEffect(core, 12, new Color(1f, 0.95f, 0.8f), 5f, 4f, 0.4f);
        flash.Damping = 4f;
    }
}
