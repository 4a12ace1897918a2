using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Stage;

/// <summary>
/// Sets the sky of the stage's kind when the stage is made on its own; in the game scene the game
/// screen chooses the sky by stage number and this leaves it alone.
/// </summary>
public sealed class StageSky : Behaviour
{
    public string Kind = "Air";

    public static SkyStyle StyleOf(string kind) => kind switch
    {
        "Sunset" or "Rock" => SkyStyle.Sunset,
        "Night" or "Base" => SkyStyle.Night,
        "Cave" => SkyStyle.Space,
        _ => SkyStyle.Day,
    };

    protected override void Awake()
    {
        if (SceneObject.Find("Canvas/UiGame")) return;
        RenderSettings.Skybox = Sky.Material(StyleOf(Kind));
    }
}

// The looks of a stage: floor, landmarks that show speed and turns, and the route marks.
public static partial class StageBuilder
{
    const float FloorSize = 9000f;

    // Meshes and materials are shared by every stage instance; they never change once made.
    static readonly Lazy<Looks> looks = new(() => new Looks());

    sealed class Looks
    {
        public readonly Material Sea = Lit(new Color(0.08f, 0.32f, 0.52f));
        public readonly Material CloudFloor = Lit(new Color(0.92f, 0.94f, 0.98f));
        public readonly Material Stone = Lit(new Color(0.55f, 0.52f, 0.48f));
        public readonly Material TowerBand = Lit(new Color(0.85f, 0.2f, 0.18f));
        public readonly Material White = Lit(new Color(0.95f, 0.95f, 0.95f));
        public readonly Material Grass = Lit(new Color(0.28f, 0.55f, 0.25f));
        public readonly Material Sand = Lit(new Color(0.86f, 0.78f, 0.55f));
        public readonly Material Ring = Glow(new Color(1f, 0.78f, 0.2f));
        public readonly Material Buoy = Glow(new Color(1f, 0.45f, 0.1f));
        public readonly Material Mark = Glow(new Color(0.3f, 0.9f, 1f));
        public readonly Material Cloud = new(new Color(1f, 1f, 1f, 0.85f), "StageCloud") { Unlit = true };

        public readonly Mesh FloorMesh = Mesh.Plane(FloorSize, FloorSize, 24);
        public readonly Mesh Column = Mesh.Cylinder(5f, 60f, 16);
        public readonly Mesh Band = Mesh.Cylinder(5.3f, 6f, 16);
        public readonly Mesh Cap = Mesh.Cone(6f, 10f, 16);
        public readonly Mesh RingMesh = Mesh.Torus(14f, 1.1f, 40, 10);
        public readonly Mesh Ball = Mesh.Sphere(1f, 18, 12);
        public readonly Mesh Pole = Mesh.Cylinder(0.4f, 8f, 8);
        public readonly Mesh Block = Mesh.Box(1f, 1f, 1f);
        public readonly Mesh MarkMesh = Mesh.Sphere(1.5f, 10, 8);

        public Looks() => Cloud.SetRenderingMode(RenderingMode.Fade);

        static Material Lit(Color c) => new(c, "Stage");
        static Material Glow(Color c) => new(c, "StageGlow") { EmissionColor = c * 0.6f };
    }

    private static partial void BuildBackdrop(SceneObject scenery, StageData data)
    {
        var l = looks.Value;
        var sky = new SceneObject("Sky", scenery.Transform);
        sky.AddComponent<StageSky>().Kind = data.Sky;
        if (data.Floor == "None") return;
        var floor = new SceneObject(data.Floor == "Cloud" ? "CloudFloor" : "Sea", scenery.Transform);
        floor.Transform.LocalPosition = new Vector3(0, data.Floor == "Cloud" ? -20f : 0f, 0);
        MeshRenderer.Attach(floor, l.FloorMesh, data.Floor == "Cloud" ? l.CloudFloor : l.Sea);
    }

    private static partial void BuildProp(SceneObject o, StagePropData p) => PropBuilders[p.Kind](o.Transform, looks.Value);

    internal static partial bool CanBuildProp(string kind) => PropBuilders.ContainsKey(kind);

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
        ["Rock"] = (t, l) => Part(t, "Rock", l.Ball, l.Stone, new Vector3(0, 6, 0), new Vector3(14, 12, 10)),
        ["Asteroid"] = (t, l) => AsteroidModel.BuildProp(t.SceneObject, t.GetSiblingIndex()),
        ["BoneA"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneA"),
        ["BoneB"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneB"),
        ["BoneC"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneC"),
        ["BoneD"] = (t, l) => BoneModel.Build(t.SceneObject, "BoneD"),
        ["Cloud"] = (t, l) =>
        {
            Part(t, "Puff0", l.Ball, l.Cloud, Vector3.Zero, new Vector3(10, 5, 8));
            Part(t, "Puff1", l.Ball, l.Cloud, new Vector3(9, -1, 2), new Vector3(7, 4, 6));
            Part(t, "Puff2", l.Ball, l.Cloud, new Vector3(-8, -1, -2), new Vector3(8, 4, 6));
        },
    };

    static void Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var r = MeshRenderer.Create(name, parent, mesh, mat, at);
        r.Transform.LocalScale = scale;
    }

    // The mark is an editing aid: the point removes it when it is created.
    private static partial void BuildMark(SceneObject mark) => MeshRenderer.Attach(mark, looks.Value.MarkMesh, looks.Value.Mark);
}
