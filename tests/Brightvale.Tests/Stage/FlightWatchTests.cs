using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The flight watch sees the bodies that are not enemies of the common kind: the fly-by serpent a stage
/// holds among its props and the large asteroid of the rock stages, whole. The craft put into one of them
/// on a built stage is a contact with it. And the route's enemies against the camera's sight of the craft:
/// a fighter across it or close before the eye, a carrier's deck right behind the craft.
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

    public enum Where { BehindTheCraft, BetweenCameraAndCraft, BeforeTheEye, WellAside }

    [Theory]
    [InlineData("EnemyB02_AirC_Lv1_Prefab", Where.BehindTheCraft, FlightWatch.Meeting.OnItsHull)]
    [InlineData("EnemyF01_AirUL_Prefab", Where.BetweenCameraAndCraft, FlightWatch.Meeting.HidesCraft)]
    [InlineData("EnemyF03_BaseMU3_Prefab", Where.BeforeTheEye, FlightWatch.Meeting.NearCamera)]
    [InlineData("EnemyF01_AirUL_Prefab", Where.WellAside, null)]
    [InlineData("EnemyB02_AirC_Lv1_Prefab", Where.WellAside, null)]
    public void ARouteEnemyInTheCamerasSightOfTheCraftIsAContact(string template, Where where, FlightWatch.Meeting? expected)
    {
        const string stageName = "StageAir0_01";
        StageLaps.Shipped(stageName);
        var stage = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        using var w = BossClearanceTests.BossWorld(stageName, stage, stage.Points[1].PointNo, rig: true);
        var stageRoot = w.Points[0].Transform.Parent!.Parent!;
        w.Step();
        var view = new CraftView(w.Chara);
        var eye = view.Camera.Transform.Position;
        var craft = view.Craft();
        var middle = craft.Aggregate(Vector3.Zero, (a, c) => a + c) / craft.Length;
        var ahead = Vector3.Normalize(middle - eye);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        var at = where switch
        {
            Where.BehindTheCraft => middle + ahead * 40f,
            Where.BetweenCameraAndCraft => (eye + middle) * 0.5f,
            Where.BeforeTheEye => eye + view.Camera.Transform.Forward * 5f,
            _ => middle + ahead * 80f + side * 80f,
        };
        // The template's root is placed so that its body (its first child) stands there.
        var enemy = SceneObject.Instantiate(Templates.Load(EnemyFamilies.DefaultPath(template)), at, Quaternion.Identity);
        enemy.Transform.Position = at - (enemy.Transform.GetChild(0).Position - at);
        var watch = new FlightWatch(stage, stageRoot, w.Chara);
        watch.Observe();
        string name = enemy.Name + "'s ";
        var met = watch.Contacts.Where(c => c.What.Object.StartsWith(name, StringComparison.Ordinal)
            && c.What.How is FlightWatch.Meeting.OnItsHull or FlightWatch.Meeting.HidesCraft or FlightWatch.Meeting.NearCamera).ToArray();
        if (expected is { } how) Assert.Contains(met, c => c.What.How == how);
        else Assert.True(met.Length == 0, string.Join("\n", met.Select(c => c.ToString())));
    }
}
