using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Player;

public class RouteGameFlightTests
{
    [Fact]
    public void GameSceneFliesTheFirstStageTwiceRoundWithinTheClamps()
    {
        CoreFixture.FreshInstall();
        using var log = new LogCapture();
        // Round and round: the loop without its boss.
        using var lap = StageLaps.InPlace(StageLibrary.FirstStage);
        using var host = new HeadlessHost(1280, 720);
        Params.StageNo = 0;
        host.LoadScene(GameScene.Name);
        host.Step(2);
        var craft = SceneObject.FindComponent<MyChara>("MyChara")!;
        var data = StageLibrary.Data(StageLibrary.FirstStage);
        int n = data.Points.Count;
        Assert.Equal(n, craft.MovePointLen);
        Assert.True(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab") != null);
        Assert.Equal(data.Points[0].Position, craft.Transform.Position); // on point 0 in the launch pose
        Assert.True(craft.MoveDisableFlg);

        // The stage's waves fire at the craft; this flight is about the route, so no hit may down it.
        craft.NoDamageFlg = true;
        // The launch sequence hands over the flight and the steering.
        craft.GameStart();
        host.StepUntil(() => !craft.MoveDisableFlg && !craft.InputDisableFlgM, 60 * 20);

        var rng = new Random(6);
        var baseNode = craft.Transform.Find("MyCharaBase")!;
        int passes = 0, last = 0;
        float widest = 0;
        for (int frame = 0; passes < 2 * n; frame++)
        {
            Assert.True(frame < 60 * 60 * 6, $"two laps took too long: shields {Params.ShieldCount}, point {craft.MovePointNow}, state {craft.MovePoint[craft.MovePointNow]?.PointOnSwitchType}");
            // A restless thumb: hard drags that press against the clamps, now and then still.
            if (frame % 3 == 0 && craft.JoySwipe)
            {
                craft.JoySwipe.XMove = (float)(rng.NextDouble() * 2 - 1) * 3f;
                craft.JoySwipe.YMove = (float)(rng.NextDouble() * 2 - 1) * 3f;
            }
            host.Step();
            var off = baseNode.LocalPosition;
            Assert.InRange(off.X, -5f, 5f);
            Assert.InRange(off.Y, -2.3f, 2.3f);
            widest = MathF.Max(widest, MathF.Abs(off.X));
            if (craft.MovePointNow != last)
            {
                Assert.Equal((last + 1) % n, craft.MovePointNow);
                last = craft.MovePointNow;
                passes++;
            }
        }
        Assert.Equal(0, craft.MovePointNow);
        Assert.Equal(5f, widest); // the steering pressed against its clamp and stopped there
        Assert.Empty(log.Errors);
    }
}
