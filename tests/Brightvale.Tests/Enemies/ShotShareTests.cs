/*
 * Checks how a stage's shotShare thins enemy fire: the firing pattern, the share each stage
 * carries, the refusal of bad values and the switch that turns thinning on.
 */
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
        // The credit carries over between calls. At 0.3 it grows 0.3, 0.6, 0.9, 1.2, so the fourth
        // shot fires and 0.2 is kept, which brings the next one after three more.
        float credit = 0f;
        var got = string.Concat(Enumerable.Range(0, fired.Length).Select(_ => ShotShare.Due(ref credit, share) ? '1' : '0'));
        Assert.Equal(fired, got);
    }

    [Theory]
    [InlineData("StageAir0_00", 0.2f)]
    [InlineData("StageBase01", 0.6f)]
    [InlineData("StageCave03", 0.85f)]
    [InlineData("StageCave04", 1f)]
    public void TheShareGoesByTheStage(string name, float share) => Assert.Equal(share, StageLibrary.Data(name).ShotShare);

    [Theory]
    [InlineData("0", "outside")]
    [InlineData("1.5", "outside")]
    [InlineData("\"half\"", "not a number")]
    public void AShareOutsideItsRangeIsRefused(string value, string message)
    {
        // The value goes in as raw JSON, so the quoted case arrives as a string.
        var json = "{\"shotShare\": " + value + ", \"points\": [{\"PointNo\": 0, \"EnemyType\": \"Non\", \"Position\": [0, 0, 0]}, {\"PointNo\": 1, \"EnemyType\": \"Non\", \"Position\": [0, 0, 100]}]}";
        var e = Assert.Throws<StageDataException>(() => StageData.Parse("Lap", json));
        Assert.Contains("shotShare", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheFirstStageThinsItsEnemiesShots()
    {
        using var h = new FlightHarness(GameScene.Name, frames: 3);
        ShotShare.Thins = true;
        Assert.Equal(0.2f, ShotShare.Now);
        // With thinning off, the share is 1 even on this stage.
        ShotShare.Thins = false;
        Assert.Equal(1f, ShotShare.Now);
    }
}
