using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The recipe's scratch family (<see cref="EnemyX9"/>) flown as a player meets it: stage 0's place holds a
/// straight route whose third point brings it, and the autopilot flies from the launch, firing or not.
/// </summary>
public class EnemyRecipeTests
{
    const string StageName = "StageAir0_00";
    const int PointNo = 2;
    const float FlightSeconds = 60f;

    sealed record Flight(Vector3 Born, float Lived, bool Seen, bool Gone, int Destroyed, int Appeared, string RootName);

    /// <summary>From the launch until the scratch enemy is gone (or the flight's time is up).</summary>
    static Flight Fly(bool fire)
    {
        CoreFixture.FreshInstall();
        StageLibrary.Replace(StageName, LargeRange.StraightRoute("Day", "Sea", new Dictionary<int, string> { [PointNo] = "EnemyF03_Air" }));
        try
        {
            Params.StageNo = 0;
            UiGame.OpensChargeDialog = true;
            Rand.Seed(0);
            using var host = new HeadlessHost(1280, 720);
            host.LoadScene(GameScene.Name);
            SceneObject.FindObjectsOfType<MovePoint>().Single(p => p.PointNo == PointNo).SceneObject.AddComponent<EnemyX9Point>();
            var craft = SceneObject.Find(MyChara.ObjectName)!.Transform;

            var pilot = new StagePilot(PilotMode.Plain);
            EnemyX9? enemy = null;
            var born = Vector3.Zero;
            float bornAt = -1f;
            string rootName = "";
            for (int frame = 0; frame < 60 * FlightSeconds; frame++)
            {
                pilot.Think(host.World);
                // Once launched, a player who misses takes the hands off: no key, no steering.
                bool handsOff = !fire && pilot.Launched;
                host.Headless.PendingInput = input =>
                {
                    if (!handsOff) pilot.WriteInput(input);
                    else
                    {
                        input.SetKey(Key.Z, false);
                        input.SetKey(Key.X, false);
                        input.SetPointer(Vector2.Zero, false);
                    }
                };
                host.RunFrame();
                if (bornAt < 0f && SceneObject.FindObjectsOfType<EnemyX9>().FirstOrDefault() is { } made)
                {
                    enemy = made;
                    bornAt = Time.Now;
                    born = craft.InverseTransformPoint(made.Transform.Position);
                    rootName = made.SceneObject.Name;
                }
                if (bornAt >= 0f && !EngineObject.Alive(enemy)) break;
            }
            return new Flight(born, bornAt < 0f ? 0f : Time.Now - bornAt, bornAt >= 0f, bornAt >= 0f && !EngineObject.Alive(enemy),
                Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount, rootName);
        }
        finally
        {
            Time.TimeScale = 1f;
            StageLaps.Shipped(StageName);
        }
    }

    [Fact]
    public void ItAppearsAheadBesideTheVulcansStreamAndFallsToTheHeldVulcan()
    {
        var f = Fly(fire: true);

        Assert.True(f.Seen, "the point brought nothing");
        // Ahead of the craft and well off the line the vulcan streams along.
        Assert.True(f.Born.Z > 100f, $"made at {f.Born} in the craft's frame");
        Assert.True(new Vector2(f.Born.X, f.Born.Y).Length() > 25f, $"made at {f.Born} in the craft's frame, in the vulcan's stream");
        // The player has to turn onto it: it outlives the bullets already in the air.
        Assert.True(f.Lived > 0.25f, $"shot down {f.Lived:0.00} s after it came");
        Assert.True(f.Gone && f.Lived < 10f, $"still there {f.Lived:0.0} s after it came");
        Assert.Equal((1, 1), (f.Appeared, f.Destroyed));
        // The instance is named after its template; the hit table knows its collider's own name.
        Assert.Equal("EnemyX9_Air(Clone)", f.RootName);
    }

    [Fact]
    public void OneThatIsMissedLeavesTheViewUncounted()
    {
        var f = Fly(fire: false);

        Assert.True(f.Seen, "the point brought nothing");
        // The craft overtakes it in some 6 s; then it is out of sight and goes.
        Assert.True(f.Gone && f.Lived < 15f, $"still there {f.Lived:0.0} s after it came, long past the craft");
        Assert.Equal((1, 0), (f.Appeared, f.Destroyed));
    }
}
