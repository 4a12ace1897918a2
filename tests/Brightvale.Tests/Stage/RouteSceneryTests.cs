using System.Text.RegularExpressions;
using Brightvale.Tests.Support;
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
        string bare = "Bare" + stageName;
        // The route alone: with every point empty nothing holds the craft, and it comes round past the halt.
        string json = StageLaps.Cruising(EnemyType().Replace(StageLibrary.ReadShipped(stageName), "\"EnemyType\": \"Non\""))
            .Replace($"\"name\": \"{stageName}\"", $"\"name\": \"{bare}\"", StringComparison.Ordinal);
        StageLibrary.Replace(bare, json);
        var stage = StageData.Parse(bare, json);
        using var w = new RouteWorld([], stageTemplate: StageLibrary.TemplateFolder + bare, rig: true);
        var view = new CraftView(w.Chara);
        var scenery = new SceneryWatch(stage, w);

        var inside = new Dictionary<string, (float First, int Frames)>();
        int passes = 0, last = 0;
        float t = 0f;
        w.Driver.AfterFrame = c =>
        {
            if (c.MovePointNow != last) { last = c.MovePointNow; passes++; }
            t += 1f / 60f;
            // The launch deck's own rig stands round point 0 until the craft is off it.
            if (t < 1f) return;
            var eye = view.Eye();
            var craft = view.Craft();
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
