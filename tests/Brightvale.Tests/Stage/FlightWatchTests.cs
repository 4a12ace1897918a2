using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The flight watch sees the bodies that are not enemies of the common kind: the fly-by serpent a stage
/// holds among its props and the large asteroid of the rock stages, whole. The craft put into one of them
/// on a built stage is a contact with it.
/// </summary>
public class FlightWatchTests
{
    [Theory]
    [InlineData("StageAir0_03", nameof(EnemyT01B2))]
    [InlineData("StageRock_00", nameof(AsteroidL))]
    public void TheCraftPutIntoABodyOfItsOwnKindIsAContactWithIt(string stageName, string kind)
    {
        StageLaps.Shipped(stageName);
        var stage = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        using var w = BossClearanceTests.BossWorld(stageName, stage, stage.Points[1].PointNo, rig: true);
        var stageRoot = w.Points[0].Transform.Parent!.Parent!;
        Behaviour body;
        if (kind == nameof(AsteroidL))
        {
            var template = SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!.AsteroidL_Prefab!;
            body = SceneObject.Instantiate(template, w.Chara.Transform.Position + new Vector3(0, 0, 600), Quaternion.Identity).GetComponent<AsteroidL>()!;
        }
        else
        {
            // The serpent stands hidden among the props until a point shows it.
            var scenery = stageRoot.Find(StageBuilder.SceneryName)!;
            var serpent = scenery.SceneObject.GetComponentsInChildren<EnemyT01B2>(includeInactive: true).Single();
            for (var t = serpent.Transform; t != scenery; t = t.Parent!) t.SceneObject.SetActive(true);
            body = serpent;
        }
        w.Step();
        var watch = new FlightWatch(stage, stageRoot, w.Chara);
        var part = body.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.Mesh is not null && r.SceneObject.ActiveInHierarchy);
        w.Chara.Transform.Position = Vector3.Transform(part.Mesh!.Bounds.Center, part.Transform.LocalToWorld);
        watch.Observe();
        Assert.Contains(watch.Contacts, c => c.What is { Kind: FlightWatch.ContactKind.LargeEnemy, By: FlightWatch.Part.Craft, How: FlightWatch.Meeting.Inside }
            && c.What.Object.StartsWith(body.SceneObject.Name + "'s ", StringComparison.Ordinal));
    }
}
