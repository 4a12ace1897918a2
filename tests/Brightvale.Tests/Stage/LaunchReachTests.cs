using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>The start of a stage: nothing of the scenery stands where the launch deck rises and the camera circles.</summary>
public sealed class LaunchReachTests
{
    [Fact]
    public void EveryPropKindShowsNothingOutsideItsFootprint()
    {
        // Asteroids come in several shapes, one after another by their place in the scenery.
        var kinds = StageData.PropKinds.Concat(Enumerable.Repeat("Asteroid", 4)).ToArray();
        string props = string.Join(", ", kinds.Select((k, i) =>
            $"{{\"kind\": \"{k}\", \"position\": [{i * 400}, 0, 2000], \"yaw\": 30, \"scale\": [1, 2, 1.5]}}"));
        StageLibrary.Replace("StageFootprints", "{\"floor\": \"None\", \"props\": [" + props + "], \"points\": ["
            + "{\"PointNo\": 0, \"EnemyType\": \"Non\", \"Position\": [0, 0, 0]}, {\"PointNo\": 1, \"EnemyType\": \"Non\", \"Position\": [0, 0, 100]}]}");
        using var w = new RouteWorld([], begin: false, stageTemplate: "Prefabs/Stage/StageFootprints");
        var scenery = SceneObject.Find("StageFootprints(Clone)")!.Transform.Find(StageBuilder.SceneryName)!;
        var outside = new List<string>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var boxes = StageBuilder.PropFootprint(kinds[i]);
            var prop = scenery.Find(StageBuilder.PropObjectName(new StagePropData { Kind = kinds[i] }, i))!;
            var renderers = prop.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            Assert.NotEmpty(renderers);
            foreach (var r in renderers)
            {
                // Into the prop's own frame, where the footprint lies before scale and yaw.
                Matrix4x4.Invert(prop.LocalToWorld, out var toProp);
                var m = r.Transform.LocalToWorld * toProp;
                var part = r.SceneObject.Name;
                foreach (var v in r.Mesh!.Vertices)
                {
                    var p = Vector3.Transform(v, m);
                    if (!boxes.Any(f => new Bounds(f.Center, f.Size + new Vector3(0.01f)).Contains(p))) { outside.Add($"{kinds[i]} {part} at {p}"); break; }
                }
            }
        }
        Assert.True(outside.Count == 0, "shown outside the footprint: " + string.Join("; ", outside));
    }

    static string WithProp(string name, string prop)
    {
        var json = StageLibrary.ReadShipped(name);
        int at = json.IndexOf("\"props\": [", StringComparison.Ordinal) + "\"props\": [".Length;
        return json[..at] + "\n  " + prop + "," + json[at..];
    }

    // The start of stage 0 lies at (0, 40, -900); its file's first leg runs off towards +x.
    [Theory]
    [InlineData("{\"kind\": \"Ring\", \"position\": [0, 40, -900], \"yaw\": 90}", true)]
    [InlineData("{\"kind\": \"Ring\", \"position\": [0, 40, -890], \"yaw\": 0}", true)] // its rim crosses the camera's circle
    [InlineData("{\"kind\": \"Buoy\", \"position\": [0, 0, -900]}", true)] // in the shaft, below the deck
    [InlineData("{\"kind\": \"Tower\", \"position\": [10, 0, -910]}", true)]
    [InlineData("{\"kind\": \"Island\", \"position\": [50, -5, -900], \"scale\": [1.5, 1, 1]}", true)] // a big prop's edge counts
    [InlineData("{\"kind\": \"Arch\", \"position\": [0, 20, -900]}", false)] // an arch round the deck keeps its parts clear
    [InlineData("{\"kind\": \"Ring\", \"position\": [0, 40, -860], \"yaw\": 0}", false)]
    [InlineData("{\"kind\": \"Buoy\", \"position\": [0, -10, -900]}", false)] // under the shaft's foot
    [InlineData("{\"kind\": \"Cloud\", \"position\": [0, 70, -900]}", false)] // above the camera
    public void APropWithinTheLaunchDecksReachIsRefused(string prop, bool refused)
    {
        var data = StageData.Parse("StageAir0_00", WithProp("StageAir0_00", prop));
        if (!refused) { StageRules.Check(data); return; }
        var e = Assert.Throws<StageDataException>(() => StageRules.Check(data));
        Assert.Contains("prop #0 (", e.Message);
        Assert.Contains("within the launch deck's reach of point 0", e.Message);
    }

    [Fact]
    public void TheLaunchStaysWithinTheReachTheRuleKeepsClear()
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        var start = f.Craft.Transform.Position;
        var elevator = new[] { f.Craft.GameObjectElevatorBase!, f.Craft.GameObjectElevatorFloor! };
        var outside = new List<string>();
        void Look(string what, Vector3 p)
        {
            if (!StageRules.InLaunchReach(new Bounds(p, Vector3.Zero), start)) outside.Add($"{what} at {p - start}");
        }
        // Every corner of a part's own box, turned as the part stands.
        void LookAt(MeshRenderer r)
        {
            var b = r.Mesh!.Bounds;
            var m = r.Transform.LocalToWorld;
            for (int k = 0; k < 8; k++)
                Look(r.SceneObject.Name, Vector3.Transform(new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X,
                    (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z), m));
        }
        var aim = f.Craft.GameObjectAiming!;
        float t0 = Time.Now;
        f.Craft.GameStart();
        // Until the craft moves off the deck: the camera, the heroine and craft, and the whole elevator.
        while (f.Craft.MoveDisableFlg || Time.Now - t0 < 1f)
        {
            f.Host.Step();
            Look("the camera", f.Craft.Camera!.Transform.Position);
            // The aim mark shows where the shots go, well ahead of the deck, in the way the craft flies off.
            foreach (var r in f.Craft.SceneObject.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled && r.SceneObject.ActiveInHierarchy && !r.Transform.IsChildOf(aim.Transform)) LookAt(r);
            foreach (var o in elevator)
                foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) LookAt(r);
            Assert.True(Time.Now - t0 < 20f, "the craft never moved off the deck");
        }
        Assert.True(outside.Count == 0, "outside the launch deck's reach: " + string.Join("; ", outside.Distinct().Take(12)));
    }

    public static TheoryData<int> StageKinds() => new(Enumerable.Range(0, 6));

    /// <summary>
    /// The ride up of a stage of each kind in the game scene, watched from the start dialog until the
    /// elevator is gone: neither the craft (part by part, as it stands on the deck's pad between the rails)
    /// nor the camera circling outside the shaft comes into the elevator, nor into anything else.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageKinds))]
    public void TheRideUpMeetsNothingOfTheElevatorNorTheStage(int stageNo)
    {
        try
        {
            using var host = Autopilot.Autopilot.Load(stageNo);
            var watch = FlightWatch.InGameScene(Autopilot.Autopilot.Shipped(stageNo));
            var pilot = new StagePilot(PilotMode.Plain);
            var chara = SceneObject.FindComponent<MyChara>("MyChara")!;
            bool gone = false;
            for (int i = 0; i < 60 * 60 && !gone; i++)
            {
                pilot.Think(host.World);
                host.Headless.PendingInput = pilot.WriteInput;
                host.RunFrame();
                watch.Observe();
                gone = pilot.Launched && !chara.GameObjectElevatorFloor && !chara.GameObjectElevatorBase;
            }
            Assert.True(gone, $"stage {stageNo}: the elevator was still there after a minute; {pilot.LaunchState}");
            Assert.True(watch.Contacts.Count == 0, $"stage {stageNo}, {watch.Seconds:0.0} s watched:\n{watch}");
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }
}
