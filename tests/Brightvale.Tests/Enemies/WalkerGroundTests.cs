using System.Globalization;
using System.Numerics;
using System.Text;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Stage;
using Brightvale.Tests.Support;
using Xunit;
using M = Brightvale.Game.Enemies.RouteEnemy.ModeType2;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// A wave of three walkers on a small stage of its own, its route rising and falling between 22 and 40 over
/// the floor, flown by the craft's own rig (its camera sees them, so they live their whole walk): the roots
/// keep to the route points, and over the base's ground the drawn walkers stand on its plates in every frame
/// of the walk ahead, the turn, the stand and the walk back; over no floor they hang under their path. Either
/// way every drawn part and the collider are on from the frame a walker is made: they walk up from behind the
/// camera and come into view through the screen's bottom edge, drawn and hit all the way.
/// </summary>
public class WalkerGroundTests
{
    static readonly float[] Heights = [22, 30, 40, 30, 22, 26, 34, 40, 28, 22, 30, 36, 24, 22, 30, 26];

    static string Stage(string floor, string wave)
    {
        var sb = new StringBuilder($"{{\"sky\": \"Base\", \"floor\": \"{floor}\", \"points\": [");
        for (int i = 0; i < Heights.Length; i++)
        {
            string type = i == 1 ? wave : "Non";
            sb.Append(CultureInfo.InvariantCulture,
                $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{type}\", \"Position\": [{(i % 2) * 12}, {Heights[i]}, {i * 100}], \"MoveSpeed\": 40, \"EnemyOnTime\": 0}}");
        }
        return sb.Append("]}").ToString();
    }

    [Theory]
    [InlineData("Ground", "EnemyW01_BaseM3")]
    [InlineData("None", "EnemyW01_Rock3")]
    public void TheRootsKeepToTheRouteWhileTheDrawnWalkersStandOnTheGroundOrHangWhereThereIsNone(string floor, string wave)
    {
        WeaponTemplatesFixture.Ensure();
        string name = "StageWalkerGround" + floor;
        StageLibrary.Replace(name, Stage(floor, wave));
        using var w = new RouteWorld([], stageTemplate: StageLibrary.TemplateFolder + name, rig: true, extra: () =>
            EnemyFamilies.FillHolder(SceneObject.Find("EnemyPrefab")!.GetComponent<EnemyPrefab>()!));
        bool ground = floor == "Ground";
        float? groundHeight = StageBuilder.GroundHeight();
        Assert.Equal(ground ? 0f : null, groundHeight);

        var seen = new Dictionary<EnemyW01, HashSet<M>>();
        for (int frame = 0; frame < 60 * 30 && (seen.Count < 3 || seen.Keys.Any(k => k)); frame++)
        {
            w.Step();
            foreach (var e in SceneObject.FindObjectsOfType<EnemyW01>())
            {
                if (!e) continue;
                if (!seen.TryGetValue(e, out var modes)) seen[e] = modes = [];
                modes.Add(e.Mode2);
                var root = e.Transform.Position;
                var body = e.GameObjectEnemyW01!.Transform;
                foreach (var r in body.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
                    Assert.True(r.IsDrawnInWorld, $"{e.SceneObject.Name}'s {r.SceneObject.Name} is not drawn in {e.Mode2}");
                Assert.True(body.SceneObject.GetComponent<Collider>() is { Enabled: true }, $"{e.SceneObject.Name}'s collider is off in {e.Mode2}");
                // The root flies the route's own heights, whatever the floor (it steers to its points late, so it
                // swings a little past a crest or a dip).
                Assert.InRange(root.Y, Heights.Min() - 3f, Heights.Max() + 3f);
                // "EnemyW01_BaseML(Clone)": the member is the letter before the clone mark.
                float side = EnemyTemplates.WalkerMembers[e.SceneObject.Name[^("(Clone)".Length + 1)].ToString()].Side;
                if (ground)
                {
                    float feet = FlightWatch.Feet(e.GameObjectEnemyW01!)!.Value;
                    Assert.True(MathF.Abs(feet) <= FlightWatch.WalkerFooting, $"{e.SceneObject.Name} in {e.Mode2}: its feet at {feet:0.00} over the plates, its root at {root.Y:0.0}");
                    Assert.True(Vector3.Dot(body.Up, Vector3.UnitY) > 0.9999f, $"{e.SceneObject.Name} leans");
                    // Under its root, beside the shared path by its member's side.
                    Assert.Equal(MathF.Abs(side), Vector2.Distance(new(root.X, root.Z), new(body.Position.X, body.Position.Z)), 0.01f);
                }
                else
                {
                    var hang = e.Transform.TransformPoint(new Vector3(side, -EnemyTemplates.WalkerDepth["Rock"], 0));
                    Assert.True(Vector3.Distance(hang, body.Position) < 0.01f, $"{e.SceneObject.Name} stands at {body.Position}, not under its path at {hang}");
                }
            }
        }
        Assert.Equal(3, seen.Count);
        // Every one walked ahead, turned, and walked back until it was gone.
        foreach (var (e, modes) in seen)
        {
            Assert.True(e == null);
            Assert.Equal([M.Forword, M.Rotate, M.Back], modes.Order());
        }
    }
}
