/*
 * Checks the queue that brings work onto the thread that steps the frames. Work posted before a
 * frame runs in that frame in posting order, while work posted during the drain waits for the next
 * frame, so a closure that posts again cannot hold a frame up. Each closure notes the frame it ran
 * in, and the tests compare those notes after stepping the host.
 */
using Xunit;

namespace Brightvale.Tests.Engine;

public sealed class MainThreadQueueTests : EngineTestBase
{
    int Frame => Host.World.Clock.FrameCount;

    [Fact]
    public void WorkPostedWhileTheQueueDrainsRunsInTheNextFrame()
    {
        var ran = new List<(string what, int frame)>();
        var queue = Host.World.Dispatch;
        queue.Post(() =>
        {
            ran.Add(("first", Frame));
            queue.Post(() =>
            {
                ran.Add(("posted by first", Frame));
                queue.Post(() => ran.Add(("posted by second", Frame)));
            });
        });
        queue.Post(() => ran.Add(("second", Frame)));
        Host.Step();
        int f = Frame;
        Assert.Equal([("first", f), ("second", f)], ran);
        // The nested post is already counted here, although it runs only in the next step.
        Assert.Equal(1, queue.Pending);
        Host.Step(2);
        Assert.Equal([("first", f), ("second", f), ("posted by first", f + 1), ("posted by second", f + 2)], ran);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void WorkFromAnotherThreadRunsAtTheStartOfTheNextFrame()
    {
        int ranIn = -1, thread = -1;
        var queue = Host.World.Dispatch;
        // Wait returns once the post is made, not once the work has run, so ranIn must still be -1
        // until the step.
        Task.Run(() => queue.Post(() => { ranIn = Frame; thread = Environment.CurrentManagedThreadId; })).Wait();
        Assert.Equal(-1, ranIn);
        Host.Step();
        Assert.Equal(Frame, ranIn);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
