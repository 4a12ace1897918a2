/*
 * Times one flight of stage 0 and ends in Assert.Fail, so the runner shows the result and wall
 * time as the failure message.
 */
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Autopilot;

public class AutopilotProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var r = Autopilot.Fly(0, 120f);
        output.WriteLine(r + $" wall {sw.ElapsedMilliseconds} ms");
        Assert.Fail(r.ToString() + $" wall {sw.ElapsedMilliseconds} ms");
    }
}
