/*
 * Drives the counters, purchases and stage progress of the static class Params and compares both
 * its fields and the saved keys in KeyValueStore with expected numbers. Params keeps its state in
 * static members that outlive a test, so the constructor installs a fresh game before each case;
 * the starting values used below come from there. A counter has two halves: Add and Sub calls
 * change the count, and repeated Calk calls move the shown value towards it until the status is
 * back at Stay.
 */
using Brightvale.Engine.Storage;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

public class ParamsCounterTests
{
    public ParamsCounterTests() => CoreFixture.FreshInstall();

    /// <summary>
    /// Asks moving before each step, so a counter already at rest gives an empty list. The guard
    /// ends a counter that never settles after 1000 steps; the test then fails on its step count
    /// and does not hang.
    /// </summary>
    static List<int> StepAll(Func<int> step, Func<bool> moving)
    {
        var shown = new List<int>();
        for (int guard = 0; moving() && guard < 1000; guard++) shown.Add(step());
        return shown;
    }

    /// <summary>
    /// The expected numbers follow from a step of a tenth of the added amount, whole coins, at
    /// least 1. Adding 25 to 100 steps by 2: twelve steps reach 124 and the thirteenth stops at 125
    /// instead of 126. Adding 7 steps by 1, and adding 0 still takes one step before the status
    /// rests.
    /// </summary>
    [Theory]
    [InlineData(100, 25, 13, 102)]
    [InlineData(0, 1000, 10, 100)]
    [InlineData(40, 0, 1, 40)]
    [InlineData(0, 7, 7, 1)]
    [InlineData(0, 150, 10, 15)]
    public void CoinDisplayStepsLandExactlyOnTheCount(int start, int add, int steps, int first)
    {
        P.CoinCount = P.CoinShowCount = start;
        P.AddCoinCount(add);
        var shown = StepAll(P.CalkCoinCount, () => P.CoinStatus != P.CoinStatusType.Stay);
        Assert.Equal(steps, shown.Count);
        Assert.Equal(first, shown[0]);
        Assert.Equal(start + add, shown[^1]);
        Assert.All(shown, v => Assert.True(v <= start + add));
        Assert.Equal(start + add, KeyValueStore.GetInt("CoinCount"));
    }

    /// <summary>
    /// After the addition the shown value is 50 and the count 100; the subtraction makes the count
    /// 70. The step is a tenth of the 20 between them, but negative. The shown 50 already lies
    /// below 70, so a downward step has nothing left to cross and lands on the count at once.
    /// </summary>
    [Fact]
    public void SubtractionDuringAnAdditionEndsAtTheCountInOneStep()
    {
        P.CoinCount = P.CoinShowCount = 50;
        P.AddCoinCount(50);
        P.SubCoinCount(30);
        Assert.Equal(-2, P.CoinDiv10);
        Assert.Equal(70, P.CalkCoinCount());
        Assert.Equal(P.CoinStatusType.Stay, P.CoinStatus);
    }

    /// <summary>
    /// The discard arm of the switch below takes any name it does not list, so a name added here
    /// without its own arm would run the homing-laser case again.
    /// </summary>
    public static TheoryData<string> Members => new() { "LockOnLv2", "LockOnLv3", "HomingLaser" };

    [Theory]
    [MemberData(nameof(Members))]
    public void EnergyCountersStepLikeCoins(string member)
    {
        (Action<int> add, Action<int> sub, Func<int> step, Func<int> count, string key) m = member switch
        {
            "LockOnLv2" => (P.AddLockOnLv2Count, P.SubLockOnLv2Count, P.CalkLockOnLv2Count, () => P.LockOnLv2Count, "LockOnLv2Count"),
            "LockOnLv3" => (P.AddLockOnLv3Count, P.SubLockOnLv3Count, P.CalkLockOnLv3Count, () => P.LockOnLv3Count, "LockOnLv3Count"),
            _ => (P.AddHomingLaserCount, P.SubHomingLaserCount, P.CalkHomingLaserCount, () => P.HomingLaserCount, "HomingLaserCount"),
        };
        int start = m.count();
        m.add(123);
        int last = 0;
        // Twenty steps are more than either change needs: 123 moves by 12 and lands on the
        // eleventh step, 23 moves by 2 and lands on the twelfth. The surplus calls show that a
        // settled counter keeps returning its count. The additions also pass the fresh maximum,
        // which does not cap them.
        for (int i = 0; i < 20; i++) last = m.step();
        Assert.Equal(start + 123, last);
        m.sub(23);
        for (int i = 0; i < 20; i++) last = m.step();
        Assert.Equal(start + 100, last);
        Assert.Equal(start + 100, KeyValueStore.GetInt(m.key));
    }

    /// <summary>
    /// The coins are exactly the sum of the prices, so the balance of 0 at the end proves that each
    /// purchase took its own price. Finding New at the top of each turn proves that the previous
    /// purchase opened the next tank. The maximum grows from 200 by 50 a tank, 250 after tank 0 and
    /// 1000 after tank 15.
    /// </summary>
    [Fact]
    public void PurchaseChainThroughTheHomingLaserTanks()
    {
        P.AddCoinCount(P.HLPrice.Sum());
        for (int no = 0; no < 16; no++)
        {
            Assert.Equal(P.ShopHLStatusType.New, P.ShopHLStatus[no]);
            P.SetHLView(no);
            Assert.Equal("View", KeyValueStore.GetString($"ShopHLStatus{no:D3}"));
            Assert.True(P.Purchase(ShopItemKind.HL, no));
            Assert.Equal(250 + 50 * no, P.HomingLaserMax);
        }
        Assert.All(P.ShopHLStatus, s => Assert.Equal(P.ShopHLStatusType.Buy, s));
        Assert.Equal(16, P.LevelNo);
        Assert.Equal(1000, P.HomingLaserMax);
        Assert.Equal(1000, KeyValueStore.GetInt("HomingLaserMax"));
        Assert.Equal(0, P.CoinCount);
        // Tank 15 is the last, so buying it must not write a status for a next one.
        Assert.False(KeyValueStore.HasKey("ShopHLStatus016"));
    }

    [Fact]
    public void LockOnUnitsOpenTheLevelTanks()
    {
        P.CalkLockOnUnitBuy(0);
        P.SetLockOnUnitNo(0);
        Assert.Equal(1, P.LockOnMaxLevel);
        Assert.Equal(P.ShopLockOnUnitStatusType.New, P.ShopLockOnUnitStatus[1]);
        Assert.Equal(P.ShopLv2StatusType.New, P.ShopLv2Status[0]);
        Assert.True(P.NewIconShopLv2);
        Assert.Equal(1, KeyValueStore.GetInt("NewIconShopLv2"));
        P.CalkLockOnUnitBuy(1);
        P.SetLockOnUnitNo(1);
        Assert.Equal(2, P.LockOnMaxLevel);
        Assert.Equal(P.ShopLv3StatusType.New, P.ShopLv3Status[0]);
        Assert.True(P.NewIconShopLv3);
        Assert.Equal(2, P.LevelNo);
    }

    [Fact]
    public void ShieldUnitRefillsShields()
    {
        // Starting at 1 tells a refill from an increase: growing by the 3 that the maximum gains
        // would give 4, not 8. The item number alone decides the maximum, as units 0 and 1 were
        // not bought here.
        P.ShieldCount = 1;
        P.SetShieldUnitNo(2);
        Assert.Equal((8, 8), (P.ShieldMax, P.ShieldCount));
        Assert.Equal((8, 8), (KeyValueStore.GetInt("ShieldMax"), KeyValueStore.GetInt("ShieldCount")));
    }

    [Fact]
    public void StageClearOpensTheNextStageAndAReplayOnlyOverwritesResults()
    {
        P.StageLevelNo = 4;
        P.StageStatus[4] = P.StageStatusType.New;
        P.StageNo = 4;
        (P.ResultEnemyOnCount, P.ResultEnemyPowerCount, P.ResultEnemyDestroyCount, P.ResultComboMax, P.ResultRank1, P.ResultRank2) = (40, 90, 38, 12, "S", "AA");
        P.CalcStageLevelUp();
        Assert.Equal(P.StageStatusType.Cleared, P.StageStatus[4]);
        Assert.Equal(P.StageStatusType.New, P.StageStatus[5]);
        Assert.Equal(5, P.StageLevelNo);
        Assert.Equal(("S", 38, "New"), (KeyValueStore.GetString("StageResultRank1004"), KeyValueStore.GetInt("StageResultEnemyDestroyCount004"), KeyValueStore.GetString("StageStatus005")));

        (P.ResultEnemyDestroyCount, P.ResultRank1) = (3, "C");
        // StageNo is still 4 while StageLevelNo is already 5, which makes this a replay. The worse
        // result replaces the better one, and the level does not advance again.
        P.CalcStageLevelUp();
        Assert.Equal((3, "C", 5), (P.StageResultEnemyDestroyCount[4], P.StageResultRank1[4], P.StageLevelNo));
        Assert.Equal(P.StageStatusType.Cleared, P.StageStatus[4]);
    }

    /// <summary>
    /// Slot 95 is the last of 96. The level still rises to 96, but there is no slot 96 to mark as
    /// New.
    /// </summary>
    [Fact]
    public void ClearingAtLevel95OpensNoFurtherSlot()
    {
        P.StageLevelNo = 95;
        P.StageNo = 95;
        P.StageStatus[95] = P.StageStatusType.New;
        P.CalcStageLevelUp();
        Assert.Equal(96, P.StageLevelNo);
        Assert.Equal(P.StageStatusType.Cleared, P.StageStatus[95]);
    }

    [Fact]
    public void SettersAndMarksSaveTheirKeys()
    {
        P.SetSettingBgm(false);
        P.SetSettingSe(false);
        P.DisableNewIconShop();
        P.EnebleTutorialFinish();
        P.SetLockOnLevel(2);
        P.SetShieldCount(3);
        Assert.Equal((0, 0, 0, 1, 2, 3), (KeyValueStore.GetInt("SettingBgm"), KeyValueStore.GetInt("SettingSe"),
            KeyValueStore.GetInt("NewIconShop"), KeyValueStore.GetInt("TutorialFinish"), KeyValueStore.GetInt("LockOnLevel"), KeyValueStore.GetInt("ShieldCount")));
        // Reading the keys back shows that the setters reached the store and not just the fields.
        P.Load();
        Assert.False(P.SettingBgm || P.SettingSe || P.NewIconShop);
        Assert.True(P.TutorialFinish);
    }

    [Fact]
    public void ComboPair()
    {
        P.SetComboCount(7);
        Assert.Equal(P.ComboStatusType.Set, P.ComboStatus);
        Assert.Equal(7, P.CalkComboCount());
        Assert.Equal(P.ComboStatusType.Stay, P.ComboStatus);
    }
}
