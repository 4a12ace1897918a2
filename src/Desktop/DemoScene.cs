/*
 * Builds a scene wholly in code and leaves its motion to small nested behaviours. Register hands
 * Build to SceneManager under Name; Build sets the shared RenderSettings, creates the objects,
 * then runs the ExtraContent actions, which must be in the list by then. From there each behaviour
 * works through its own Update: Spin and BurstEvery advance from the state the last update left,
 * while Orbit and ScrollTexture compute their result afresh from Time.Now.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Desktop;

/// <summary>
/// A small scene to check the window: a sky, the sun with its flare, lit and glowing meshes, a looping
/// particle fountain, repeated explosion bursts and a trail. Other parts add their own content
/// (a canvas with text and a button) through <see cref="ExtraContent"/>.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Run at the end of the demo scene's build, in order.</summary>
    public static readonly List<Action> ExtraContent = new();

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        RenderSettings.Skybox = Sky.Material(SkyStyle.Sunset);
        RenderSettings.AmbientLight = new Color(0.42f, 0.38f, 0.5f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 3.2f, -11);
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;

        var sunObj = new SceneObject("Directional Light");
        sunObj.Transform.EulerAngles = new Vector3(40, 35, 0); // from behind the viewer, upper left
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.9f, 0.75f);
        sun.Intensity = 1.1f;
        sun.Flare = true;

        var ground = MeshRenderer.Create("Ground", null, Mesh.Plane(40, 40, 4),
            new Material("Ground") { MainTexture = Texture2D.Checker(256, 16, new Color(0.32f, 0.36f, 0.42f), new Color(0.24f, 0.27f, 0.33f)), MainTextureScale = new Vector2(4, 4) });
        // Slightly below zero, so the ground does not share a plane with the cone and the other
        // shapes that reach down to y = 0.
        ground.Transform.Position = new Vector3(0, -0.01f, 0);

        var root = new SceneObject("Exhibits");
        root.AddComponent<Spin>().DegreesPerSecond = 20;
        // For the box, capsule and cylinder y is half the height (1.4 gives 0.7), and for the
        // sphere its radius, so they stand on the ground; the torus floats.
        var parts = new (string name, Mesh mesh, Color color, Vector3 at)[]
        {
            ("Box", Mesh.Box(1.4f, 1.4f, 1.4f), new Color(0.9f, 0.35f, 0.3f), new Vector3(-3.2f, 0.7f, 0)),
            ("Sphere", Mesh.Sphere(0.85f), new Color(0.3f, 0.6f, 0.95f), new Vector3(-1.1f, 0.85f, 1.4f)),
            ("Cone", Mesh.Cone(0.8f, 1.8f), new Color(0.95f, 0.8f, 0.3f), new Vector3(1.1f, 0, 1.4f)),
            ("Capsule", Mesh.Capsule(0.5f, 2f), new Color(0.4f, 0.85f, 0.5f), new Vector3(3.2f, 1f, 0)),
            ("Torus", Mesh.Torus(0.8f, 0.25f), new Color(0.85f, 0.5f, 0.95f), new Vector3(1.1f, 1.1f, -1.6f)),
            ("Cylinder", Mesh.Cylinder(0.6f, 1.5f), new Color(0.9f, 0.9f, 0.92f), new Vector3(-1.1f, 0.75f, -1.6f)),
        };
        foreach (var (name, mesh, color, at) in parts)
        {
            // Each exhibit gets its own material, and turns with the root as well as by itself: 20
            // + 45 = 65 degrees a second for an upright one.
            var r = MeshRenderer.Create(name, root.Transform, mesh, new Material(color, name), at);
            r.SceneObject.AddComponent<Spin>().DegreesPerSecond = 45;
        }
        // Found by the name given in the table above; renaming that entry makes this null and the
        // next line throws.
        var torus = SceneObject.Find("Torus")!;
        torus.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        var glow = torus.GetComponent<MeshRenderer>()!;
        glow.Material.EmissionColor = new Color(0.35f, 0.1f, 0.45f);

        // A see-through shell and a scrolled stripe band.
        var shell = new Material(new Color(0.5f, 0.8f, 1f, 0.35f), "Shell");
        shell.SetRenderingMode(RenderingMode.Fade);
        MeshRenderer.Create("Shell", null, Mesh.Sphere(1.3f), shell, new Vector3(0, 1.3f, 0));
        // The tube has no caps, so its inner wall is in view and needs DoubleSided.
        var band = new Material(new Color(1f, 0.75f, 0.4f, 1f), "Band") { Unlit = true, DoubleSided = true, MainTexture = Texture2D.Streaks(64, 64, 10, 3) };
        band.SetAdditive();
        MeshRenderer.Create("Band", null, Mesh.Cylinder(2f, 0.5f, 32, caps: false), band, new Vector3(0, 0.3f, 0))
            .SceneObject.AddComponent<ScrollTexture>().Speed = new Vector2(0.3f, 0);

        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 0.2f, 0);
        // Pitched the opposite way to the sun's downward 40, so the forward axis points straight
        // up.
        fountain.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var fx = fountain.AddComponent<ParticleSystem>();
        // At 60 a second and lives of 1.2 to 1.6 seconds, about 72 to 96 particles are alive at
        // once.
        fx.RateOverTime = 60;
        fx.StartSpeed = new Vector2(4, 6);
        fx.StartLifetime = new Vector2(1.2f, 1.6f);
        fx.StartSize = new Vector2(0.25f, 0.4f);
        fx.StartColor = new Color(1f, 0.8f, 0.3f);
        fx.StartColor2 = new Color(1f, 0.4f, 0.2f);
        fx.GravityModifier = 0.6f;
        fx.ShapeAngle = 12;
        fx.ShapeRadius = 0.1f;
        fx.SimulationSpace = ParticleSpace.World;
        fx.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1, 1, 1, 0)));
        fx.SizeOverLifetime = new Vector2(1f, 0.4f);

        var bursts = new SceneObject("Bursts");
        bursts.AddComponent<BurstEvery>();

        var orbiter = MeshRenderer.Create("Orbiter", null, Mesh.Sphere(0.18f, 12, 8), new Material(Color.White, "Orbiter") { EmissionColor = new Color(0.3f, 0.9f, 1f) });
        orbiter.SceneObject.AddComponent<Orbit>();
        var trail = orbiter.SceneObject.AddComponent<TrailRenderer>();
        // At Orbit's 1.6 radians a second, 0.8 seconds of trail covers 1.28 radians, about a fifth
        // of the circle.
        trail.Time = 0.8f;
        trail.StartWidth = 0.3f;
        trail.StartColor = new Color(0.3f, 0.9f, 1f, 1f);
        trail.EndColor = new Color(0.1f, 0.3f, 1f, 0f);

        // Last, so that an action can find the objects made above. An action must not add to the
        // list, as changing it during the loop throws.
        foreach (var extra in ExtraContent) extra();
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 30;
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    sealed class Orbit : Behaviour
    {
        protected override void Update()
        {
            // A lap takes 2π / 1.6, about 3.9 seconds; the height swings between 1.6 and 2.8 twice
            // in each.
            float t = Time.Now * 1.6f;
            Transform.Position = new Vector3(MathF.Cos(t) * 4.2f, 2.2f + MathF.Sin(t * 2f) * 0.6f, MathF.Sin(t) * 4.2f);
        }
    }

    sealed class ScrollTexture : Behaviour
    {
        public Vector2 Speed;
        MeshRenderer? r;
        protected override void Start() => r = GetComponent<MeshRenderer>();
        protected override void Update()
        {
            if (r == null) return;
            // Written to the shared material, so anything else drawn with it would scroll too; the
            // band has its own.
            r.SharedMaterial.MainTextureOffset = Speed * Time.Now;
        }
    }

    /// <summary>Sets off a one-shot explosion somewhere around the exhibits every half second.</summary>
    sealed class BurstEvery : Behaviour
    {
        float next;
        int n;
        protected override void Update()
        {
            if (Time.Now < next) return;
            // Counted from now, not from the missed time, so a long frame delays the next burst
            // instead of causing several in a row. As next starts at zero, the first burst comes
            // at once.
            next = Time.Now + 0.5f;
            n++;
            var o = new SceneObject("ExplosionParticle");
            // A step of 2.4 radians, about 137 degrees, puts successive bursts far apart. For n =
            // 1 the burst is near x = -4.1, y = 2.3, z = 4.0, in the blue of case 1, since n % 3
            // picks both height and colour.
            float a = n * 2.4f;
            o.Transform.Position = new Vector3(MathF.Cos(a) * 5.5f, 1.5f + (n % 3) * 0.8f, MathF.Sin(a) * 3f + 2f);
            var colour = (n % 3) switch { 0 => new Color(1f, 0.6f, 0.2f), 1 => new Color(0.4f, 0.8f, 1f), _ => new Color(1f, 0.3f, 0.6f) };
            ParticleSystem.AddBurstEffect(o, 40, colour, speed: 7f, size: 0.5f, lifetime: 0.9f).Renderer.RenderMode = ParticleRenderMode.Stretched;
        }
    }
}
