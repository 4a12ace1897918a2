using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Stage.Hazards;

namespace Brightvale.Game.Stage;

/// <summary>
/// The stage's air: its distance haze always, and its sky when the stage is made on its own (practice
/// ranges, tests). In the game scene the game screen chooses the sky by stage number and this leaves it alone.
/// </summary>
public sealed class StageSky : Behaviour
{
    /// <summary>The sky the stage file names, or null: then a shipped stage's sky is the game screen's for its number.</summary>
    public string? Kind;
    public string Stage = "";
    public string Floor = "Sea";

    public static SkyStyle StyleOf(string kind) => kind switch
    {
        "Sunset" or "Rock" => SkyStyle.Sunset,
        "Night" or "Base" => SkyStyle.Night,
        "Space" or "Cave" => SkyStyle.Space,
        _ => SkyStyle.Day,
    };

    /// <summary>The sky a stage gets without a game screen: its own, else the one its number has, else day.</summary>
    public static SkyStyle StyleFor(string? kind, string stage)
    {
        if (kind is not null) return StyleOf(kind);
        int n = StageTable.StageNumberOf(stage);
        return n >= 0 ? StageTable.SkyStyleOf(n) : SkyStyle.Day;
    }

    /// <summary>
    /// How far the view goes over each floor. The haze takes the sky's colour; a cave's own dark closes in
    /// sooner, and its glowing crystals show the way through it. It ends beyond the farthest the bone dragon
    /// draws off from the craft (some 2,100, setting off across its cavern), so its lock markers never ring
    /// a dragon the dark has swallowed.
    /// </summary>
    public static Haze HazeOf(string floor) => floor switch
    {
        "Cave" => new Haze(180f, 2400f, new Color(0.04f, 0.035f, 0.045f)),
        "Cloud" => new Haze(250f, 2500f),
        "None" => new Haze(500f, 2900f),
        _ => new Haze(350f, 2700f),
    };

    protected override void Awake()
    {
        RenderSettings.Haze = HazeOf(Floor);
        if (SceneObject.Find("Canvas/UiGame")) return;
        RenderSettings.Skybox = Sky.Material(StyleFor(Kind, Stage));
    }
}

/// <summary>
/// The far landmarks stand round the ground the route covers; a camera that leaves it (a chase runs on
/// as long as the boss lives) carries them out with it, so they keep their distance and it never reaches them.
/// </summary>
public sealed class FarScenery : Behaviour
{
    /// <summary>The middle and the radius of the route's ground, in the parent's frame.</summary>
    public Vector3 Centre;
    public float Radius;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || !cam || Transform.Parent is not { } parent) return;
        var d = parent.InverseTransformPoint(cam.Transform.Position) - Centre;
        d.Y = 0;
        float past = d.Length() - Radius;
        Transform.LocalPosition = past > 0 ? d * (past / d.Length()) : Vector3.Zero;
    }
}

/// <summary>
/// Keeps a floor plane under the camera however far a fight strays from the route: it moves in whole
/// tiles of its texture, so the surface seen stays where it was and only the far edge moves on.
/// </summary>
public sealed class FloorFollow : Behaviour
{
    /// <summary>One tile of the plane's texture, in the parent's frame.</summary>
    public float Tile;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || !cam || Transform.Parent is not { } parent || Tile <= 0) return;
        var at = parent.InverseTransformPoint(cam.Transform.Position);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(at.X / Tile) * Tile, p.Y, MathF.Round(at.Z / Tile) * Tile);
    }
}

// The looks of a stage: floor, landmarks that show speed and turns, and the route marks.
public static partial class StageBuilder
{
    const float FloorSize = 9000f;
    const float CloudTopHeight = -20f;

    /// <summary>The base's ground plane, a child of the scenery.</summary>
    public const string GroundName = "Ground";

    /// <summary>
    /// The height of a floor's surface (the sea, the ground, the cloud tops) that nothing flying should
    /// go under; null for a cave (its rock follows the route) or no floor.
    /// </summary>
    public static float? FloorSurface(string floor) => floor switch
    {
        "Sea" or "Ground" => 0f,
        "Cloud" => CloudTopHeight,
        _ => null,
    };

    /// <summary>The height of the ground plane of the stage standing in the scene; null where it has none.</summary>
    public static float? GroundHeight() => SceneObject.Find(SceneryName + "/" + GroundName) is { } g ? g.Transform.Position.Y : null;

    // Meshes and materials are shared by every stage instance; they never change once made.
    static readonly Lazy<Looks> looks = new(() => new Looks());

    sealed class Looks
    {
        public readonly Surfaces Tex = new();
        public readonly Material Sea, DeepSea, CloudTop, CloudUnder, Ground, CaveRock, RockFace, CloudPuff;
        public readonly Material Stone = Lit(new Color(0.55f, 0.52f, 0.48f));
        public readonly Material TowerBand = Lit(new Color(0.85f, 0.2f, 0.18f));
        public readonly Material White = Lit(new Color(0.95f, 0.95f, 0.95f));
        public readonly Material Grass = Lit(new Color(0.28f, 0.55f, 0.25f));
        public readonly Material Sand = Lit(new Color(0.86f, 0.78f, 0.55f));
        public readonly Material Ring = Glow(new Color(1f, 0.78f, 0.2f));
        public readonly Material Buoy = Glow(new Color(1f, 0.45f, 0.1f));
        public readonly Material Mark = Glow(new Color(0.3f, 0.9f, 1f));
        public readonly Material Crystal = Glow(new Color(0.8f, 0.8f, 0.8f));
        /// <summary>Daylight at the top of a cave's skylight shaft, and the light it lets fall (added to what is behind).</summary>
        public readonly Material Daylight = new(new Color(0.9f, 0.93f, 1f), "StageGlow") { Unlit = true };
        public readonly Material Sunbeam = Beam(new Color(0.6f, 0.64f, 0.56f));
        /// <summary>Vertex-coloured surfaces (landmarks, merged shapes): the colour is in the mesh.</summary>
        public readonly Material Painted = Lit(Color.White);

        public readonly Mesh FloorMesh = Mesh.Plane(FloorSize, FloorSize, 24);
        public readonly Mesh Column = Mesh.Cylinder(5f, 60f, 16);
        public readonly Mesh Band = Mesh.Cylinder(5.3f, 6f, 16);
        public readonly Mesh Cap = Mesh.Cone(6f, 10f, 16);
        public readonly Mesh RingMesh = Mesh.Torus(14f, 1.1f, 40, 10);
        public readonly Mesh Ball = Mesh.Sphere(1f, 18, 12);
        public readonly Mesh Pole = Mesh.Cylinder(0.4f, 8f, 8);
        public readonly Mesh Block = Mesh.Box(1f, 1f, 1f);
        public readonly Mesh MarkMesh = Mesh.Sphere(1.5f, 10, 8);
        public readonly Mesh Boulder = Lumpy(1, 0.3f, 16, 11, Color.White, new Color(0.62f, 0.6f, 0.6f));
        public readonly Mesh CloudBankMesh = CloudBank(2, 7);

        public Looks()
        {
            Sea = Textured(new Color(0.1f, 0.36f, 0.56f), Tex.Sea, 60f);
            DeepSea = Textured(new Color(0.07f, 0.12f, 0.24f), Tex.Sea, 30f);
            // The cloud sea in two layers: breaks in the upper show the shaded lower, breaks in both the sea
            // far below; neither is white, so white craft and yellow tracers stand out against it.
            // The upper layer is drawn first, so the lower one is drawn only in its breaks, and its edges blend
            // over what was drawn before (the sea); the lower layer's own edges, seen only through the breaks
            // and darker, stay cut. The picture's mip chain keeps the breaks as wide far off as near by.
            CloudTop = SoftCutout(Textured(new Color(0.6f, 0.63f, 0.72f), Tex.Cloud, 7f));
            CloudUnder = Textured(new Color(0.36f, 0.4f, 0.52f), Tex.Cloud, 11f);
            CloudUnder.SetRenderingMode(RenderingMode.Cutout);
            CloudUnder.RenderQueue = Material.AlphaTestQueue + 1;
            CloudUnder.MainTextureOffset = new System.Numerics.Vector2(0.37f, 0.61f);
            Tex.Cloud.AlphaCutoff = CloudTop.AlphaCutoff;
            Ground = Textured(new Color(0.3f, 0.33f, 0.34f), Tex.Plates, 70f);
            CaveRock = Textured(Color.White, Tex.Rock, 1f);
            RockFace = Textured(new Color(0.62f, 0.58f, 0.54f), Tex.Rock, 2f);
            CloudPuff = Lit(new Color(0.9f, 0.91f, 0.94f));
        }

        static Material Lit(Color c) => new(c, "Stage");
        static Material Glow(Color c) => new(c, "StageGlow") { EmissionColor = c * 0.6f };

        static Material Beam(Color c)
        {
            var m = new Material(c, "StageBeam") { Unlit = true, DoubleSided = true };
            m.SetAdditive();
            return m;
        }

        /// <summary>Cut out where the picture is clear, its edges blended over about a pixel rather than stepped.</summary>
        static Material SoftCutout(Material m)
        {
            m.SetRenderingMode(RenderingMode.Cutout);
            m.SetInt("_SrcBlend", (int)BlendFactor.SrcAlpha);
            m.SetInt("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
            return m;
        }

        static Material Textured(Color c, Texture2D t, float repeat) => new(c, "Stage")
        {
            MainTexture = t,
            MainTextureScale = new System.Numerics.Vector2(repeat, repeat),
        };
    }

    private static partial void BuildBackdrop(SceneObject scenery, StageData data)
    {
        var l = looks.Value;
        var sky = new SceneObject("Sky", scenery.Transform).AddComponent<StageSky>();
        sky.Kind = data.Sky;
        sky.Stage = data.Name;
        sky.Floor = data.Floor;
        switch (data.Floor)
        {
            case "Sea":
                Floor("Sea", scenery.Transform, l.Sea, 0f);
                break;
            case "Cloud":
                var floor = new SceneObject("CloudFloor", scenery.Transform);
                Floor("Upper", floor.Transform, l.CloudTop, CloudTopHeight);
                Floor("Lower", floor.Transform, l.CloudUnder, -110f);
                Floor("Sea", floor.Transform, l.DeepSea, -420f);
                break;
            case "Ground":
                Floor(GroundName, scenery.Transform, l.Ground, 0f);
                break;
            case "Cave":
                BuildCave(scenery.Transform, data, l);
                return;
        }
        if (Landmarks(data, data.Floor) is { } far)
        {
            var keep = MeshRenderer.Create("Landmarks", scenery.Transform, far, l.Painted).SceneObject.AddComponent<FarScenery>();
            (keep.Centre, keep.Radius) = RouteExtent(data);
        }
    }

    static void Floor(string name, Transform parent, Material m, float height)
    {
        var r = MeshRenderer.Create(name, parent, looks.Value.FloorMesh, m, new Vector3(0, height, 0));
        r.SceneObject.AddComponent<FloorFollow>().Tile = FloorSize / m.MainTextureScale.X;
    }

    private static partial void BuildProp(SceneObject o, StagePropData p) => PropBuilders[p.Kind](o.Transform, looks.Value);

    internal static partial bool CanBuildProp(string kind) => PropBuilders.ContainsKey(kind);

    /// <summary>
    /// Boxes that hold everything a prop of that kind shows, in its own frame before its scale and yaw; a
    /// hollow prop (an arch) keeps one box per part, so what stands inside it stays clear of them; the scale
    /// stretches them along the prop's own axes.
    /// </summary>
    public static IReadOnlyList<Bounds> PropFootprint(string kind) => PropFootprints[kind];

    static Bounds Box(float x0, float y0, float z0, float x1, float y1, float z1) => Bounds.FromMinMax(new(x0, y0, z0), new(x1, y1, z1));

    static Bounds[] Boxes(params Bounds[] b) => b;

    // Every kind's footprint, kept beside its builder below (a test builds each kind and checks its parts lie inside).
    static readonly Dictionary<string, Bounds[]> PropFootprints = new(StringComparer.Ordinal)
    {
        ["EnemyW02_Lv1"] = Boxes(Box(-36, -7, -78, 36, 80, 60)),
        ["EnemyW02_Lv2"] = Boxes(Box(-36, -7, -78, 36, 80, 60)),
        ["EnemyW02_Lv3"] = Boxes(Box(-36, -7, -78, 36, 80, 60)),
        ["EnemyB01_Lv1"] = Boxes(Box(-21, -1, -21, 21, 28, 21)),
        ["EnemyB01_Lv2"] = Boxes(Box(-21, -1, -21, 21, 28, 21)),
        ["EnemyB01_Lv3"] = Boxes(Box(-21, -1, -21, 21, 28, 21)),
        ["EnemyEye00"] = Boxes(Box(-6, -2, -6, 6, 3, 6)),
        ["EnemyT01A"] = Boxes(Box(-8, -5, -9, 8, 9, 15)),
        ["EnemyT01B2"] = Boxes(Box(-12, -8, -145, 12, 15, 25)),
        ["Tower"] = Boxes(Box(-6, 0, -6, 6, 70, 6)),
        ["Arch"] = Boxes(Box(-21, 0, -3, -15, 50, 3), Box(15, 0, -3, 21, 50, 3), Box(-21, 49, -3, 21, 55, 3)),
        ["Ring"] = Boxes(Box(-15.1f, -15.1f, -1.1f, 15.1f, 15.1f, 1.1f)),
        ["Buoy"] = Boxes(Box(-2.5f, -1, -2.5f, 2.5f, 9, 2.5f)),
        ["Island"] = Boxes(Box(-42, -14, -42, 42, 18, 42)),
        ["Rock"] = Boxes(Box(-16, -8, -12, 16, 19, 12)),
        // Round rocks in three crossed boxes, which hold a ball closer than one box round it.
        ["Asteroid"] = Boxes(Box(-15, -11, -11, 15, 11, 11), Box(-11, -15, -11, 11, 15, 11), Box(-11, -11, -15, 11, 11, 15)),
        ["BoneA"] = Boxes(Box(-39, -2, -10, 39, 18, 10)),
        ["BoneB"] = Boxes(Box(-32, -5, -6, 29, 45, 6)),
        ["BoneC"] = Boxes(Box(-8, 0, -33, 8, 19, 32)),
        ["BoneD"] = Boxes(Box(-18, 2, -20, 18, 28, 20)),
        ["Cloud"] = Boxes(Box(-17, -4, -9, 17, 14, 9)),
    };

    // One builder per prop kind; a listed kind missing here fails the stage's validation.
    static readonly Dictionary<string, Action<Transform, Looks>> PropBuilders = new(StringComparer.Ordinal)
    {
        // The walker boss standing in the stage, hidden until a route point shows it.
        ["EnemyW02_Lv1"] = (t, _) => BossTemplates.BuildWalkerProp(t.SceneObject, 0),
        ["EnemyW02_Lv2"] = (t, _) => BossTemplates.BuildWalkerProp(t.SceneObject, 1),
        ["EnemyW02_Lv3"] = (t, _) => BossTemplates.BuildWalkerProp(t.SceneObject, 2),
        // Hatch bases, eye stalks, the ground serpent and the fly-by standing in the stage.
        ["EnemyB01_Lv1"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyB01Path(1)),
        ["EnemyB01_Lv2"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyB01Path(2)),
        ["EnemyB01_Lv3"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyB01Path(3)),
        ["EnemyEye00"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyEye00Path),
        ["EnemyT01A"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyT01APath),
        ["EnemyT01B2"] = (t, _) => LargeTemplates.BuildPlacedProp(t.SceneObject, LargeTemplates.EnemyT01B2Path),
        ["Tower"] = (t, l) =>
        {
            // A sea pillar with red bands: passing them shows the speed.
            MeshRenderer.Create("Column", t, l.Column, l.Stone, new Vector3(0, 30, 0));
            for (int i = 0; i < 3; i++) MeshRenderer.Create("Band", t, l.Band, l.TowerBand, new Vector3(0, 14 + i * 16, 0));
            MeshRenderer.Create("Cap", t, l.Cap, l.White, new Vector3(0, 60, 0));
        },
        ["Arch"] = (t, l) =>
        {
            Part(t, "Left", l.Block, l.Stone, new Vector3(-18, 25, 0), new Vector3(6, 50, 6));
            Part(t, "Right", l.Block, l.Stone, new Vector3(18, 25, 0), new Vector3(6, 50, 6));
            Part(t, "Top", l.Block, l.Stone, new Vector3(0, 52, 0), new Vector3(42, 6, 6));
        },
        ["Ring"] = (t, l) =>
        {
            // A gate standing across the route; the torus lies around y, so stand it up.
            var r = MeshRenderer.Create("Ring", t, l.RingMesh, l.Ring);
            r.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
        },
        ["Buoy"] = (t, l) =>
        {
            Part(t, "Float", l.Ball, l.Buoy, new Vector3(0, 1.5f, 0), new Vector3(2.5f, 2.5f, 2.5f));
            MeshRenderer.Create("Pole", t, l.Pole, l.White, new Vector3(0, 5, 0));
        },
        ["Island"] = (t, l) =>
        {
            Part(t, "Beach", l.Ball, l.Sand, new Vector3(0, -2, 0), new Vector3(42, 8, 42));
            Part(t, "Hill", l.Ball, l.Grass, new Vector3(0, 2, 0), new Vector3(34, 16, 34));
        },
        ["Rock"] = (t, l) => Part(t, "Rock", l.Boulder, l.RockFace, new Vector3(0, 6, 0), new Vector3(14, 12, 10)),
        ["Asteroid"] = (t, l) => AsteroidModel.BuildProp(t.SceneObject, t.GetSiblingIndex()),
        ["BoneA"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneA"),
        ["BoneB"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneB"),
        ["BoneC"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneC"),
        ["BoneD"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneD"),
        // A cloud bank: puffs bright on top, grey-blue beneath.
        ["Cloud"] = (t, l) => Part(t, "Bank", l.CloudBankMesh, l.CloudPuff, Vector3.Zero, new Vector3(8, 16, 8)),
    };

    static void Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var r = MeshRenderer.Create(name, parent, mesh, mat, at);
        r.Transform.LocalScale = scale;
    }

    // The mark is an editing aid: the point removes it when it is created.
    private static partial void BuildMark(SceneObject mark) => MeshRenderer.Attach(mark, looks.Value.MarkMesh, looks.Value.Mark);
}
