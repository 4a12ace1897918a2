using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>
/// The game is killed (SIGKILL) while the charge dialog pays for energy: the coins and the energy
/// land together or not at all, so a kill never spends coins without giving the energy.
/// </summary>
public sealed class ChargeKillTests
{
    const string D = "Canvas/DialogGameStartCharge(Clone)";
    const int Coins = 1000, Energy = 150, Units = 10;

    /// <summary>In the child: the real dialog on the parent's data folder buys 10 homing-laser units.</summary>
    internal static void BuyInChild(bool stopBetweenWrites)
    {
        var folder = DataFolder.Path; // the parent's, before the harness points the store at its own
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true, chargeDialog: true);
        KeyValueStore.Open(folder);
        Params.CoinCount = Params.CoinShowCount = 0;
        Params.AddCoinCount(Coins);
        Params.SetHomingLaserCount(Energy);
        f.Host.StepUntil(() => SceneObject.Find(D) != null, 60);
        f.Host.StepSeconds(2.4);
        // The first key written is paid for; killed before the next one is written.
        int writes = 0;
        if (stopBetweenWrites) Save.BeforeWrite = _ => { if (++writes == 2) StoreChildProcess.Reached("BETWEEN-WRITES"); };
        f.Host.Tap(D + "/Back/AreaHL/Button10");
        StoreChildProcess.Reached(writes == 0 ? "BOUGHT" : "ONE-WRITE-ONLY");
    }

    [Theory]
    [InlineData("kill-between-charge-writes", "BETWEEN-WRITES", false)]
    [InlineData("kill-after-charge", "BOUGHT", true)]
    public void AKilledPurchaseOfEnergyLandsWholeOrNotAtAll(string job, string reached, bool bought)
    {
        using var dir = new StoreTestFolder();
        Assert.Equal(reached, StoreChildProcess.RunAndKill(job, dir.Path));

        KeyValueStore.Open(dir.Path);
        int paid = Units * Params.HomingChargePrice;
        var expected = bought ? (Coins - paid, Energy + Units) : (Coins, Energy);
        Assert.Equal(expected, (KeyValueStore.GetInt("CoinCount", -1), KeyValueStore.GetInt("HomingLaserCount", -1)));
    }
}
