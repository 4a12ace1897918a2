using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Game;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class RamContactTests : IDisposable
{
    readonly FlightHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void ARammerThatTouchesTheCraftTakesAShieldAndDiesAsAKill()
    {
        int shields = Params.ShieldCount;
        var mesh = h.Craft.GameObjectMyCharaMesh!.Transform;
        var r = RammerDummy.Make(mesh.Position + new Vector3(0, 0.8f, 6f));
        h.Host.Step();
        Assert.Equal(shields, Params.ShieldCount);
        r.Transform.Position = mesh.Position + new Vector3(0, 0.8f, 0);
        h.Host.Step(3);
        Assert.Equal(shields - 1, Params.ShieldCount);
        Assert.True(r == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
    }
}
