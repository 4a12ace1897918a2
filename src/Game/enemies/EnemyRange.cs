using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player;
using Brightvale.Game.Scenes;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Enemies;

/// <summary>
/// A practice loop for meeting the route enemies without playing a stage: the craft flies a small oval
/// whose points release walker, fighter and mine waves, one after another, while drones of the three
/// flights are launched ahead of it now and then; the craft cannot be shot down.
/// Started as the scene "EnemyRange" (desktop: --scene EnemyRange).
/// </summary>
public class EnemyRange : Behaviour
{
    public const string SceneName = "EnemyRange";
    public const string StageName = "EnemyRange";

    /// <summary>The waves round the loop by point, in pairs a point apart so two kinds meet at once; the rest only carry the route.</summary>
    public static readonly Dictionary<int, string> Waves = new()
    {
        [2] = "EnemyW01_Rock3", [3] = "EnemyF01_Rock",
        [10] = "EnemyF03_RockU", [11] = "EnemyW01_BaseM2",
        [18] = "EnemyF02_BaseL", [19] = "EnemyF01_BaseM",
    };

    [ModuleInitializer]
    internal static void RegisterScene() => SceneManager.Register(SceneName, () => Build(SceneName, StageName, RouteJson, drones: true));

    /// <summary>
    /// A practice flight: the flight scene with the HUD and the stage set-up, the stage of that name
    /// (registered from <paramref name="json"/> the first time), and the range that opens the flight.
    /// </summary>
    internal static EnemyRange Build(string sceneName, string stageName, Func<string> json, bool drones)
    {
        Params.isTutorial = false;
        if (!Templates.Exists(StageLibrary.TemplateFolder + stageName)) StageLibrary.Register(stageName, json());
        FlightScene.Build(tutorial: false, [canvas => WeaponsSceneParts.AddTo(canvas, tutorial: false), StageSceneSetup.AddTo]);
        SceneObject.Instantiate(StageLibrary.TemplateFolder + stageName, new SceneObject("Stage").Transform);
        var range = new SceneObject(sceneName).AddComponent<EnemyRange>();
        range.LaunchesDrones = drones;
        return range;
    }

    /// <summary>Whether drones of the three flights are launched ahead of the craft now and then.</summary>
    public bool LaunchesDrones = true;

    /// <summary>An oval of 24 points, 1200 by 800, under a rock-stage sky.</summary>
    static string RouteJson()
    {
        var sb = new StringBuilder("{\"sky\": \"Rock\", \"floor\": \"None\", \"points\": [");
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            string type = Waves.GetValueOrDefault(i, "Non");
            sb.Append(CultureInfo.InvariantCulture,
                $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{type}\", \"Position\": [{Math.Sin(a) * 600:F1}, 30, {-Math.Cos(a) * 400:F1}], \"MoveSpeed\": 45, \"EnemyOnTime\": 0}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Seconds between two drone launches.</summary>
    public float DroneInterval = 9f;

    protected override void Start() => StartSequence(Open());

    IEnumerator Open()
    {
        // The craft takes its launch pose on its first frame; open the flight after it.
        yield return null;
        var craft = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        if (craft == null) yield break;
        WeaponsRange.OpenForFlight(craft);
        craft.NoDamageFlg = true;
        craft.MoveDisableFlg = false;
        if (!LaunchesDrones) yield break;
        var drones = new[] { EnemyTemplates.EnemyF04_B01Path, EnemyTemplates.EnemyF04_B02Path, EnemyTemplates.EnemyF04_B03Path };
        var wait = WaitSeconds.For(DroneInterval);
        while (craft)
        {
            yield return wait;
            // A bay 260 ahead of the craft; each drone is launched back towards it, a little off to one side.
            var t = craft.Transform;
            for (int i = 0; i < drones.Length; i++)
            {
                var at = t.Position + t.Forward * 260f + t.Right * ((i - 1) * 40f) - t.Up * 20f;
                var heading = Mathx.LookRotation(t.Position + t.Right * ((i - 1) * 25f) - at);
                EnemyF04.Launch(Templates.Load(drones[i]), at, heading, enebleNo: i);
            }
        }
    }
}
