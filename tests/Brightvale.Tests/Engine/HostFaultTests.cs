/*
 * Checks how a headless host treats an exception thrown by a behaviour: by default it leaves Step,
 * and with rethrowErrors false it is logged and the host runs on. Both tests load a scene holding
 * one Faulty object, and both depend on the static World.RethrowErrors, which a host changes for
 * its own lifetime.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Engine;

public class HostFaultTests
{
    sealed class Faulty : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("faulty update");
    }

    static void LoadFaulty(HeadlessHost host, string scene)
    {
        SceneManager.Register(scene, () => new SceneObject("Faulty").AddComponent<Faulty>());
        host.LoadScene(scene);
    }

    [Fact]
    public void AFaultInGameCodeFailsTheFrameOfAHeadlessHostMadeWithNoOptions()
    {
        // Starts from the opposite setting, so the exception can only come through if the host's
        // constructor turns rethrowing on.
        World.RethrowErrors = false;
        using var host = new HeadlessHost();
        LoadFaulty(host, nameof(AFaultInGameCodeFailsTheFrameOfAHeadlessHostMadeWithNoOptions));

        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("faulty update", e.Message);
    }

    [Fact]
    public void AHostMadeToLogFaultsLogsThemAndRunsOnAndItsEndPutsLoggingBack()
    {
        using var log = new LogCapture();
        using (var host = new HeadlessHost(rethrowErrors: false))
        {
            LoadFaulty(host, nameof(AHostMadeToLogFaultsLogsThemAndRunsOnAndItsEndPutsLoggingBack));
            host.Step(2);
            // Two steps give two errors, so the behaviour is still updated after its first fault.
            Assert.Equal(2, log.Errors.Count(t => t.Contains("faulty update", StringComparison.Ordinal)));
        }
        Assert.False(World.RethrowErrors);
    }
}
