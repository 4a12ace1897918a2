using System.Text.RegularExpressions;
using Brightvale.Engine.Rendering;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every shipped route flown once round with nothing on it, the game's own craft rig and camera: in no
/// frame may the camera (its position and near-plane rectangle) or the craft be inside a prop of the
/// stage. The fights are held to the same rule by <see cref="BossSightTests"/>.
/// </summary>
public partial class RouteSceneryTests
{
    [GeneratedRegex("\"EnemyType\": \"\\w+\"")]
    private static partial Regex EnemyType();

    public static TheoryData<string> ShippedStages() => new(StageLibrary.ShippedNames().Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheCraftFliesItsRouteClearOfTheScenery(string stageName)
    {
        // The route alone: with every point empty nothing holds the craft.
        string bare = "Bare" + stageName;
        string json = EnemyType().Replace(StageLibrary.ReadShipped(stageName), "\"EnemyType\": \"Non\"")
            .Replace($"\"name\": \"{stageName}\"", $"\"name\": \"{bare}\"", StringComparison.Ordinal);
        StageLibrary.Replace(bare, json);
        var stage = StageData.Parse(bare, json);
        using var w = new RouteWorld([], stageTemplate: StageLibrary.TemplateFolder + bare, rig: true);
        var chara = w.Chara;
        var camera = chara.Transform.FindComponent<Camera>("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle/CameraRotateLoop/CameraVibration/Main Camera Game")!;
        var reticle = chara.Transform.FindObject("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Aiming")!.Transform;
        var craftParts = chara.Transform.FindObject("MyCharaBase")!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !r.Transform.IsChildOf(reticle)).ToArray();
        var scenery = new SceneryWatch(stage, w.Points[0].Transform.Parent!.Parent!.Find("Scenery")!);

        var inside = new Dictionary<string, (float First, int Frames)>();
        int passes = 0, last = 0;
        float t = 0f;
        w.Driver.AfterFrame = c =>
        {
            if (c.MovePointNow != last) { last = c.MovePointNow; passes++; }
            t += 1f / 60f;
            // The launch deck's own rig stands round point 0 until the craft is off it.
            if (t < 1f) return;
            var eye = BossSightTests.NearPlane(camera);
            var craft = craftParts.Where(r => r.Mesh is not null && r.SceneObject.ActiveInHierarchy)
                .SelectMany(r => BossSightTests.Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld)).ToArray();
            foreach (var (part, points) in new[] { ("camera", eye), ("craft", craft) })
                foreach (var name in scenery.Inside(points))
                {
                    string what = $"the {part} inside {name}";
                    inside[what] = inside.TryGetValue(what, out var s) ? (s.First, s.Frames + 1) : (t, 1);
                }
        };
        w.Host.StepUntil(() => passes >= w.Points.Count, 60 * 60 * 8);
        Assert.True(inside.Count == 0, $"{stageName}: " + string.Join("; ", inside.Select(k => $"{k.Key} in {k.Value.Frames} frames from {k.Value.First:0.0} s")));
    }
}
