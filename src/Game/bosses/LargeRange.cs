using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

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

    [ModuleInitializer]
    internal static void RegisterScenes()
    {
        SceneManager.Register(SerpentSceneName, BuildSerpentRange);
        SceneManager.Register(DragonSceneName, BuildDragonRange);
        SceneManager.Register(FortressSceneName, BuildFortressRange);
        SceneManager.Register(SceneName, BuildLauncherRange);
        foreach (var (scene, type) in BossScenes) SceneManager.Register(scene, () => BuildBossRange(scene, type));
    }

    /// <summary>
    /// One practice flight per stage boss and the fortress's run-in, each brought in at point 2 by its
    /// route point as a stage does. The walker stands in the stage, shown from point 1, 300 beyond its point.
    /// </summary>
    public static readonly Dictionary<string, string> BossScenes = new(StringComparer.Ordinal)
    {
        ["BattleshipRange"] = "EnemyS01_Air_Lv1", ["AttackShipRange"] = "EnemyS02_Air_Lv1", ["CarrierRange"] = "EnemyS03_Air_Lv1",
        ["WalkerRange"] = "EnemyW02_Lv1", ["FortressRunRange"] = "EnemyB03_AirU_Lv1",
    };

    const string WalkerProp = "Walker";

    static void BuildBossRange(string scene, string type) => EnemyRange.Build(scene, scene, () => BossRangeRoute(type), drones: false);

    /// <summary>
    /// The flying bosses' flights go this high over the sea: the carrier's hull and the craft's loop round
    /// it reach some 300 below the craft, the battleships' roll and dive some 150.
    /// </summary>
    public const float BossRangeHeight = 340f;

    /// <summary>The route of a boss's practice flight; the walker's stays low, it stands on the floor.</summary>
    internal static string BossRangeRoute(string type)
    {
        bool walker = type.StartsWith("EnemyW02", StringComparison.Ordinal);
        // The walker faces the craft's approach, as it stands in the stages.
        string[] props = walker ? [Prop(type, new Vector3(0f, 0f, 700f), WalkerProp, yaw: 180f)] : [];
        var shows = walker ? new Dictionary<int, string> { [1] = WalkerProp } : null;
        var selects = walker ? new Dictionary<int, string> { [2] = WalkerProp } : null;
        // The attack ship is met at the speed the stages give its point.
        var speeds = type.StartsWith("EnemyS02", StringComparison.Ordinal) ? new Dictionary<int, float> { [2] = AttackShipFightSpeed } : null;
        return StraightRoute("Air", "Sea", new Dictionary<int, string> { [2] = type }, props, shows, selects: selects,
            height: walker ? StraightRouteHeight : BossRangeHeight, speeds: speeds);
    }

    /// <summary>
    /// The craft's speed over an attack ship's fight (its point's leg speed in every stage that has one). The ship
    /// runs out from the craft and wheels back at it at the craft's speed and more, and the craft chases it: at
    /// the slow legs the stages had (55 to 146) a pitch either was given came back half as large again every 20 s,
    /// until a long fight took both down through the floor; from about 295 it dies away (from 300 a slow machine's
    /// frames take the craft into the ship's close passes).
    /// </summary>
    public const float AttackShipFightSpeed = 295f;

    static void BuildLauncherRange()
    {
        EnemyRange.Build(SceneName, SceneName, LauncherRoute, drones: false);
    }

    /// <summary>The launcher flight's route: eye stalks on the water either side, hatch bases further on.</summary>
    internal static string LauncherRoute()
    {
        var props = new List<string>();
        for (int i = 0; i < 4; i++) props.Add(Prop("EnemyEye00", new Vector3(i % 2 == 0 ? -28f : 28f, 0f, 420f + i * 90f)));
        for (int lv = 1; lv <= 3; lv++) props.Add(Prop($"EnemyB01_Lv{lv}", new Vector3((lv - 2) * 90f, 0f, 1500f + lv * 60f)));
        return StraightRoute("Air", "Sea", LauncherPoints, props: props);
    }

    static string Prop(string kind, Vector3 at, string name = "", float yaw = 0f) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"kind\": \"{kind}\"{(name.Length > 0 ? $", \"name\": \"{name}\"" : "")}, \"position\": [{at.X}, {at.Y}, {at.Z}], \"yaw\": {yaw}}}");

    public const string SerpentSceneName = "SerpentRange";

    /// <summary>The serpent flight: a ground serpent beside the route, a fly-by shown at point 1, the serpent boss at point 4.</summary>
    public static readonly Dictionary<int, string> SerpentPoints = new() { [4] = "EnemyT01_Air_Lv2" };

    public const string FortressSceneName = "FortressRange";

    /// <summary>The fortress standing ahead over the route, lockable; the flight passes beside it.</summary>
    static void BuildFortressRange()
    {
        EnemyRange.Build(FortressSceneName, FortressSceneName, () => StraightRoute("Air", "Cloud", new Dictionary<int, string>()), drones: false);
        var o = SceneObject.Instantiate(Templates.Load("Prefabs/Enemy/EnemyB03_AirU_Lv2"), new Vector3(160f, 70f, 1100f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f));
        var fortress = o.GetComponent<EnemyB03>();
        if (!fortress) return;
        fortress.MoveSpeed = 0f;
        fortress.LockOnEneble = true;
    }

    public const string DragonSceneName = "DragonRange";
    public static readonly Dictionary<int, string> DragonPoints = new() { [2] = "EnemyT02_A_Lv1" };

    static void BuildDragonRange() => EnemyRange.Build(DragonSceneName, DragonSceneName, DragonRoute, drones: false);

    internal static string DragonRoute() => StraightRoute("Night", "Sea", DragonPoints, height: CoilRangeHeight);

    static void BuildSerpentRange() => EnemyRange.Build(SerpentSceneName, SerpentSceneName, SerpentRoute, drones: false);

    internal static string SerpentRoute()
    {
        // The fly-by is held back by point 1, as a stage holds it: it crosses when the craft gets there.
        string[] props = [Prop("EnemyT01A", new Vector3(-60f, 0f, 420f)), Prop("EnemyT01B2", new Vector3(-260f, CoilRangeHeight + 30f, 520f), "FlyBy", yaw: 82f)];
        return StraightRoute("Air", "Sea", SerpentPoints, props, new Dictionary<int, string> { [1] = "FlyBy" }, height: CoilRangeHeight);
    }

    /// <summary>The serpent's and the dragon's practice flights go this high: their bodies coil some 80 below the craft.</summary>
    public const float CoilRangeHeight = 120f;

    public const float StraightRouteHeight = 40f;

    /// <summary>A straight route of 30 points, 200 apart along +z at <paramref name="height"/>.</summary>
    /// <param name="props">Props of the stage, as JSON objects.</param>
    /// <param name="shows">The named prop each point holds hidden until the craft gets there.</param>
    /// <param name="selects">The named prop each point hands its spawn routine (a walker standing in the stage).</param>
    public static string StraightRoute(string sky, string floor, IReadOnlyDictionary<int, string> types,
        IReadOnlyList<string>? props = null, IReadOnlyDictionary<int, string>? shows = null, float speed = 45f,
        IReadOnlyDictionary<int, string>? selects = null, float height = StraightRouteHeight, IReadOnlyDictionary<int, float>? speeds = null)
    {
        var sb = new StringBuilder($"{{\"sky\": \"{sky}\", \"floor\": \"{floor}\", \"props\": [{string.Join(", ", props ?? [])}], \"points\": [");
        for (int i = 0; i < 30; i++)
        {
            string enable = shows is not null && shows.TryGetValue(i, out var n) ? $", \"enable\": \"{n}\"" : "";
            if (selects is not null && selects.TryGetValue(i, out var m)) enable += $", \"select\": \"{m}\"";
            sb.Append(CultureInfo.InvariantCulture,
                $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{types.GetValueOrDefault(i, "Non")}\", \"Position\": [0, {height}, {i * 200}], \"MoveSpeed\": {speeds?.GetValueOrDefault(i, speed) ?? speed}, \"EnemyOnTime\": 0{enable}}}");
        }
        return sb.Append("]}").ToString();
    }
}
