using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

public class ShotShareTests
{
    [Theory]
    [InlineData(1f, "1111111111")]
    [InlineData(0.5f, "0101010101")]
    [InlineData(0.3f, "0001001001")]
    [InlineData(0.6f, "0101101011")]
    public void AnEnemyFiresItsShareOfTheShotsItAsksFor(float share, string fired)
    {
        float credit = 0f;
        var got = string.Concat(Enumerable.Range(0, fired.Length).Select(_ => ShotShare.Due(ref credit, share) ? '1' : '0'));
        Assert.Equal(fired, got);
    }

    [Theory]
    [InlineData("StageAir0_00", 0.3f)]
    [InlineData("StageBase01", 0.5f)]
    [InlineData("StageCave04", 1f)]
    [InlineData("LapStageAir0_00", 1f)] // a route of its own fires every shot
    public void TheShareGoesByTheStage(string name, float share) => Assert.Equal(share, ShotShare.OfStage(name));

    [Fact]
    public void TheFirstStageThinsItsEnemiesShots()
    {
        using var h = new FlightHarness(GameScene.Name, frames: 3);
        ShotShare.Thins = true;
        Assert.Equal(0.3f, ShotShare.Now);
        ShotShare.Thins = false;
        Assert.Equal(1f, ShotShare.Now);
    }
}
