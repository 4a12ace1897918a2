/*
 * Covers an enemy that rams the craft: one contact costs one shield and counts one kill, however
 * often the colliders report it. The first test lets the physics step find the contact, while the
 * others call the dummy's trigger handler directly to repeat a touch at an exact moment. Shield
 * counts are compared with a value read at the start, and each test gets its own harness.
 */
using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class RamContactTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);

    public void Dispose() => h.Dispose();

    [Fact]
    public void ARammerThatTouchesTheCraftTakesAShieldAndDiesAsAKill()
    {
        int shields = Params.ShieldCount;
        var mesh = h.Craft.GameObjectMyCharaMesh!.Transform;
        var r = RammerDummy.Make(mesh.Position + new Vector3(0, 0.8f, 6f));
        // A step at six units' distance must cost nothing, which ties the later loss to the
        // contact.
        h.Host.Step();
        Assert.Equal(shields, Params.ShieldCount);
        r.Transform.Position = mesh.Position + new Vector3(0, 0.8f, 0);
        h.Host.Step(3);
        Assert.Equal(shields - 1, Params.ShieldCount);
        Assert.True(r == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void ASecondTouchInTheSameFrameHurtsNothingMore()
    {
        int shields = Params.ShieldCount;
        var craftCollider = h.Craft.GameObjectMyCharaMesh!.GetComponent<Collider>()!;
        // Fifty units up, the physics finds no contact of its own, so only the explicit Touch
        // calls count.
        var r = RammerDummy.Make(h.Craft.Transform.Position + new Vector3(0, 50f, 0));
        h.Host.Step();
        r.Touch(craftCollider);
        // Lift the craft's own grace so only the enemy's guard can stop a second hit.
        h.Craft.DamageNowCount = 0;
        r.Touch(craftCollider);
        Assert.Equal(shields - 1, Params.ShieldCount);
        Assert.Equal(1, r.DamageFlg);
    }

    [Theory]
    [InlineData(false)] // killed by its own ram
    [InlineData(true)]  // slipped out of view
    public void ATouchInTheFrameOfItsDeathCountsNothingTwice(bool leaves)
    {
        int shields = Params.ShieldCount;
        var craftCollider = h.Craft.GameObjectMyCharaMesh!.GetComponent<Collider>()!;
        var r = RammerDummy.Make(h.Craft.Transform.Position + new Vector3(0, 50f, 0));
        h.Host.Step();
        r.Leaves = leaves;
        // ReportGone touches this collider from inside the dying step, when a second hit could
        // slip in.
        r.TouchWhenGone = craftCollider;
        if (leaves) r.Transform.Find("Mesh")!.SceneObject.SetActive(false);
        else r.Touch(craftCollider);
        // One shield is already gone here if it rammed, none if it only left view.
        int afterFirst = Params.ShieldCount;
        h.Craft.DamageNowCount = 0;
        h.Host.Step();
        Assert.True(r == null);
        // A destroyed object compares equal to null, but its C# instance and fields can still be
        // read.
        Assert.Equal(1, r!.Reports);
        Assert.Equal(afterFirst, Params.ShieldCount);
        Assert.Equal(leaves ? shields : shields - 1, Params.ShieldCount);
        Assert.Equal(leaves ? 0 : 1, Params.ResultEnemyDestroyCount);
    }
}
