using Xunit;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;

namespace Brightvale.Tests.Stage;

public partial class RouteSceneryTests
{
    // A chase, a hold or a fight looks along the craft's coasting way every few frames against every prop it passes
    // near; a look makes nothing, so a steady frame of a chase allocates nothing. Point 0 held as a wave's point holds
    // the craft: it flies on past point 1 through the first leg's props, looked along as in a chase.
    [Fact]
    public void LookingAlongAHeldCraftsWayMakesNothing()
    {
        var (w, _) = Bare("StageAir0_04");
        using var _ = w;
        w.Points[0].PointType = PointMode.MoveAllDestroyNext;
        w.Host.StepSeconds(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.StepSeconds(20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, w.Chara.MovePointNow);
        Assert.Equal(0, bytes);
    }
}
