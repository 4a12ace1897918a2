using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The lap the carrier boss hands the craft, flown with the game's own craft and camera for a minute and a half:
/// the craft keeps well off the hull (it swung over the deck and into the hull, the pale side filling the view).
/// </summary>
public class BossLapTests
{
    const float LapSeconds = 90f;

    /// <summary>How far off the carrier's drawn hull the craft keeps all round its lap.</summary>
    const float CarrierRoom = 80f;

    [Theory]
    [InlineData("EnemyS03_Air_Lv1")]
    [InlineData("EnemyS03_Air_Lv3")]
    public void TheCraftKeepsWellOffTheCarriersHullAllRoundItsLap(string type)
    {
        using var f = new BossFlight(type);
        var carrier = f.Meet<EnemyS03>();
        var hull = carrier.Renderer as MeshRenderer;
        Assert.NotNull(hull);
        var view = new CraftView(f.Craft);
        float nearest = float.MaxValue;
        int legs = 0;
        for (int frame = 0; frame < LapSeconds * 60; frame++)
        {
            Params.SetShieldCount(Params.ShieldMax);
            f.Host.Step();
            if (f.Craft.EnemyMovePoint < 0) continue;
            legs = Math.Max(legs, f.Craft.EnemyMovePoint);
            Assert.True(Matrix4x4.Invert(hull!.Transform.LocalToWorld, out var toLocal));
            foreach (var p in view.Craft().Concat(view.Eye()))
            {
                var q = Vector3.Transform(p, toLocal);
                foreach (var b in hull.Mesh!.PartBounds) nearest = MathF.Min(nearest, Vector3.Distance(q, Vector3.Clamp(q, b.Min, b.Max)));
            }
        }
        Assert.True(legs >= 4, $"the craft flew only {legs} pairs of the lap");
        Assert.True(nearest >= CarrierRoom, $"the craft or the camera came {nearest:0.0} from the carrier's hull ({CarrierRoom} kept at the least)");
    }
}
