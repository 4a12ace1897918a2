using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The laps the carrier boss and the walker boss hand the craft, flown with the game's own craft and camera for
/// a minute and a half: round the carrier the craft keeps well off the hull (it swung over the deck and into the
/// hull, the pale side filling the view), and round the walker the cab shows over the heroine, never behind the
/// craft's own body.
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

    /// <summary>
    /// Round the walker the craft looks at its middle, so the walker stands on the line of sight: its cab (the
    /// domed body) shows over the heroine's head, and no frame has it behind the craft's own drawn parts.
    /// </summary>
    [Fact]
    public void TheWalkersCabShowsOverTheHeroineAllRoundItsLoop()
    {
        using var f = new BossFlight("EnemyW02_Lv1", extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints);
        var walker = f.Meet<EnemyW02>();
        var cab = walker.Renderer as MeshRenderer;
        Assert.NotNull(cab);
        var view = new CraftView(f.Craft);
        var cam = view.Camera;
        int frames = 0, covered = 0;
        for (int frame = 0; frame < LapSeconds * 60; frame++)
        {
            Params.SetShieldCount(Params.ShieldMax);
            f.Host.Step();
            if (f.Craft.EnemyMovePoint < 0 || !cam.Sees(cab!.Bounds)) continue;
            frames++;
            var cabRect = Rect(cam, SightGeometry.Corners(cab.Mesh!.Bounds, cab.Transform.LocalToWorld));
            if (view.CraftParts().Select(c => Rect(cam, c)).Any(r => r.Meets(cabRect))) covered++;
        }
        Assert.True(frames > 60 * 30, $"the cab was in view {frames} frames");
        Assert.True(covered == 0, $"the craft was drawn over the walker's cab in {covered} of {frames} frames");
    }

    readonly record struct ViewRect(float X0, float Y0, float X1, float Y1)
    {
        public bool Meets(ViewRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
    }

    static ViewRect Rect(Camera cam, IEnumerable<Vector3> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var v = cam.WorldToViewportPoint(c);
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        return new ViewRect(x0, y0, x1, y1);
    }
}
