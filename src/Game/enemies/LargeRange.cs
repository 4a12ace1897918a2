using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// Practice flights for meeting the large enemies without playing a stage: a straight route whose points
/// release them, with the fixed ones (hatch bases, eye stalks) standing beside it. The craft cannot be
/// shot down. Desktop: --scene LargeRange.
/// </summary>
public static class LargeRange
{
    public const string SceneName = "LargeRange";

    /// <summary>What the points of the launcher flight release, by point.</summary>
    public static readonly Dictionary<int, string> LauncherPoints = new() { [1] = "EnemyB02_Air2_Lv2", [6] = "EnemyB02_Rock1_Lv3" };

#pragma warning disable CA2255 // the scenes are known as soon as the game assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterScenes()
    {
        SceneManager.Register(SerpentSceneName, BuildSerpentRange);
        SceneManager.Register(DragonSceneName, BuildDragonRange);
        SceneManager.Register(SceneName, BuildLauncherRange);
    }

    static void BuildLauncherRange()
    {
        EnemyRange.Build(SceneName, SceneName, () => StraightRoute("Air", "Sea", LauncherPoints), drones: false);
        EnemyTemplates.RegisterLarge();
        var stage = SceneObject.Find("Stage")!.Transform;
        // Eye stalks on the water either side of the route, hatch bases further on.
        for (int i = 0; i < 4; i++)
            Place(EnemyTemplates.EnemyEye00Path, stage, new Vector3(i % 2 == 0 ? -28f : 28f, 0f, 420f + i * 90f), "EnemyEye00");
        for (int lv = 1; lv <= 3; lv++)
            Place(EnemyTemplates.EnemyB01Path(lv), stage, new Vector3((lv - 2) * 90f, 0f, 1500f + lv * 60f), $"EnemyB01_Lv{lv}");
    }

    public const string SerpentSceneName = "SerpentRange";

    /// <summary>The serpent flight: a ground serpent beside the route, a fly-by shown at point 1, the serpent boss at point 4.</summary>
    public static readonly Dictionary<int, string> SerpentPoints = new() { [4] = "EnemyT01_Air_Lv2" };

    public const string DragonSceneName = "DragonRange";
    public static readonly Dictionary<int, string> DragonPoints = new() { [2] = "EnemyT02_A_Lv1" };

    static void BuildDragonRange() =>
        EnemyRange.Build(DragonSceneName, DragonSceneName, () => StraightRoute("Night", "Sea", DragonPoints), drones: false);

    static void BuildSerpentRange()
    {
        EnemyRange.Build(SerpentSceneName, SerpentSceneName, () => StraightRoute("Air", "Sea", SerpentPoints), drones: false);
        EnemyTemplates.RegisterSerpents();
        var stage = SceneObject.Find("Stage")!.Transform;
        Place(EnemyTemplates.EnemyT01APath, stage, new Vector3(-60f, 0f, 420f), "EnemyT01A");
        var fly = Place(EnemyTemplates.EnemyT01B2Path, stage, new Vector3(-260f, 70f, 520f), "EnemyT01B2");
        fly.Transform.Rotation = Brightvale.Engine.Maths.Mathx.LookRotation(new Vector3(1f, 0f, 0.15f));
        // Held back by point 1 as a stage would hold it: it crosses when the craft gets there.
        var point = stage.FindComponent<MovePoint>("Route/MovePoint001");
        if (point)
        {
            fly.SetActive(false);
            point.EnemyGameObjectEneble = fly;
        }
    }

    /// <summary>Puts a fixed enemy into the stage under the name the player's shots know it by.</summary>
    public static SceneObject Place(string path, Transform stage, Vector3 at, string name)
    {
        var o = SceneObject.Instantiate(Templates.Load(path), at, Quaternion.Identity);
        o.Transform.SetParent(stage, true);
        o.Name = name;
        return o;
    }

    /// <summary>A straight route of 30 points, 200 apart along +z at height 40.</summary>
    public static string StraightRoute(string sky, string floor, IReadOnlyDictionary<int, string> types, float speed = 45f)
    {
        var sb = new StringBuilder($"{{\"sky\": \"{sky}\", \"floor\": \"{floor}\", \"points\": [");
        for (int i = 0; i < 30; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{types.GetValueOrDefault(i, "Non")}\", \"Position\": [0, 40, {i * 200}], \"MoveSpeed\": {speed}, \"EnemyOnTime\": 0}}");
        return sb.Append("]}").ToString();
    }
}
