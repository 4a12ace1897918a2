/*
 * Checks what Params.Load makes of the store: first-run defaults, a repeated load, values of the
 * wrong type or out of range, and shop chains whose next item became unreadable. The usual path is
 * to write keys straight into KeyValueStore, call Load, and compare the static fields of Params
 * and the keys afterwards. An unreadable key costs just its own value, and Load writes New for a
 * shop item without which nothing further in its chain could be bought. Tests that watch warnings
 * subscribe to the static Log.Written and must unsubscribe again, since it outlives them.
 */
using Brightvale.Engine.Storage;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

public class ParamsStoreTests
{
    public ParamsStoreTests() => CoreFixture.FreshInstall();

    [Fact]
    public void FreshInstallHasFirstRunDefaultsAndSavesTheFourOpenings()
    {
        Assert.Equal(5.0f, P.InputMoveSpeed);
        Assert.Equal(P.ShopShieldUnitStatusType.New, P.ShopShieldUnitStatus[0]);
        Assert.Equal(P.ShopLockOnUnitStatusType.New, P.ShopLockOnUnitStatus[0]);
        Assert.Equal(P.ShopHLStatusType.New, P.ShopHLStatus[0]);
        Assert.Equal(P.StageStatusType.New, P.StageStatus[0]);
        Assert.Equal(P.StageStatusType.Disable, P.StageStatus[1]);
        // These two kinds stay closed on a first run because buying lock-on units 0 and 1 opens
        // them.
        Assert.All(P.ShopLv2Status, s => Assert.Equal(P.ShopLv2StatusType.Disable, s));
        Assert.All(P.ShopLv3Status, s => Assert.Equal(P.ShopLv3StatusType.Disable, s));
        Assert.Equal((0, 5, 5, 200, 200, 50, 50, 50, 50), (P.CoinCount, P.ShieldCount, P.ShieldMax, P.HomingLaserCount, P.HomingLaserMax,
            P.LockOnLv2Count, P.LockOnLv2Max, P.LockOnLv3Count, P.LockOnLv3Max));
        Assert.True(P.NewIconShop && P.NewIconShopHL && !P.NewIconShopLv2 && !P.NewIconShopLv3);
        // The fallback text "absent" tells a key that was never written from one that holds an
        // empty text.
        foreach (var key in (string[])["ShopShieldUnitStatus000", "ShopLockOnUnitStatus000", "ShopHLStatus000", "StageStatus000"])
            Assert.Equal("New", KeyValueStore.GetString(key, "absent"));
        // Statuses that are merely the default are not saved, so a fresh store holds no key for
        // the second unit.
        Assert.False(KeyValueStore.HasKey("ShopShieldUnitStatus001"));
        Assert.Equal("", P.StageResultRank1[7]);
        Assert.Equal(P.StageStatusType.Disable, P.StageStatus[7]);
    }

    [Fact]
    public void SecondLoadDoesNotRepeatFirstRunNorAttachTwice()
    {
        var ads = new FakeAdverts();
        // Clearing the flag makes the next Load attach its advert handlers again, this time with
        // the fake in place. The fake has to exist before that Load for its request to be counted.
        P.AdMobRewardInit = false;
        P.Load();
        Assert.True(P.AdMobRewardInit);
        P.SetShieldUnitView(0);
        P.Load();
        Assert.Equal(P.ShopShieldUnitStatusType.View, P.ShopShieldUnitStatus[0]); // not reopened as New
        Assert.Equal(2, ads.AdMob.LoadCount); // a video is requested on every load
        // attached once: one reward notification sets the flag, one close asks for exactly one more video
        using var host = new Brightvale.Engine.Hosting.HeadlessHost();
        // Two loads have asked for two videos so far. One attached handler makes the close ask for
        // a third; a handler attached twice would bring the count to 4. The host is stepped before
        // the check so that the notification can be handled.
        ads.AdMob.Close();
        host.Step();
        Assert.Equal(3, ads.AdMob.LoadCount);
    }

    /// <summary>
    /// Load sets the shown value to the count but leaves the status at Add, so one more step still
    /// runs. With no distance left it returns 500 and sets Stay, and the display does not move.
    /// </summary>
    [Fact]
    public void LoadSetsDisplayCountsAndALeftoverDirectionEndsWithoutChange()
    {
        P.AddCoinCount(500);
        P.CoinShowCount = 10;
        P.Load();
        Assert.Equal(500, P.CoinShowCount);
        Assert.Equal(P.CoinStatusType.Add, P.CoinStatus);
        Assert.Equal(500, P.CalkCoinCount());
        Assert.Equal(P.CoinStatusType.Stay, P.CoinStatus);
    }

    /// <summary>
    /// Item 3 suits the refused texts because it is not the first unbought tank. Item 0 is, so Load
    /// does not put item 3 on sale and the plain default 0 stays visible.
    /// </summary>
    [Theory]
    [InlineData("ShopHLStatus003", "Buy", 3)]       // exact name
    [InlineData("ShopHLStatus003", "buy", 0)]       // case differs: default
    [InlineData("ShopHLStatus003", "3", 0)]         // a number is not a value name
    [InlineData("ShopHLStatus003", "New, View", 0)] // combined names refused
    [InlineData("ShopHLStatus003", "Cleared", 0)]   // a name of another enumeration
    public void StatusTextsReadByExactNameOnly(string key, string text, int expected)
    {
        KeyValueStore.SetString(key, text);
        P.Load();
        Assert.Equal(expected, (int)P.ShopHLStatus[3]);
    }

    // A played save: the first item of three kinds bought and the first stage cleared.
    static readonly (string Key, string Value)[] Played =
        [("ShopShieldUnitStatus000", "Buy"), ("ShopLockOnUnitStatus000", "Buy"), ("ShopHLStatus000", "Buy"), ("StageStatus000", "Cleared")];

    [Theory]
    [InlineData("ShopShieldUnitStatus000", "an integer")]
    [InlineData("ShopShieldUnitStatus000", "no value name")]
    [InlineData("ShopShieldUnitStatus000", "deleted")]
    [InlineData("StageStatus000", "no value name")]
    [InlineData("CoinCount", "a text")]
    [InlineData("SettingBgm", "a float")]
    [InlineData("InputMoveSpeed", "NaN")]
    [InlineData("StageResultRank1005", "a line break")]
    public void OneUnreadableKeyTakesItsOwnDefaultAloneAndRunsNoFirstRun(string key, string how)
    {
        foreach (var (k, v) in Played) KeyValueStore.SetString(k, v);
        // These saved values differ from the defaults (0 coins, music on, speed 5), so a value
        // that fell back can be told from one that was kept.
        KeyValueStore.SetInt("CoinCount", 4000);
        KeyValueStore.SetInt("SettingBgm", 0);
        KeyValueStore.SetString("StageResultRank1005", "AA");
        KeyValueStore.SetFloat("InputMoveSpeed", 7.5f);
        // This load settles the played save before the damage is done. Whatever it writes or logs
        // itself is therefore neither in the key list taken below nor among the collected
        // warnings.
        P.Load();
        // One key is damaged per case. Wrong types are not converted: the text "4000" does not
        // count as 4000 coins, and a float 0 does not switch the music off.
        switch (how)
        {
            case "an integer": KeyValueStore.SetInt(key, 3); break;
            case "no value name": KeyValueStore.SetString(key, "Bought"); break;
            case "deleted": KeyValueStore.DeleteKey(key); break;
            case "a text": KeyValueStore.SetString(key, "4000"); break;
            case "a float": KeyValueStore.SetFloat(key, 0f); break;
            case "NaN": KeyValueStore.SetFloat(key, float.NaN); break;
            case "a line break": KeyValueStore.SetString(key, "A\r\nA"); break;
        }
        // All status keys in block order, with "absent" for a missing one. Entry 0 is the first
        // shield unit because its block comes first, and the correction of before[0] below relies
        // on that.
        var before = P.SavedStatusBlocks.SelectMany(b => Enumerable.Range(0, b.Count).Select(i => KeyValueStore.GetString(b.Key(i), "absent"))).ToList();
        var warnings = new List<string>();
        void OnLog(string level, string text) { if (level == "warning") warnings.Add(text); }
        Brightvale.Engine.Hosting.Log.Written += OnLog;
        try { P.Load(); }
        finally { Brightvale.Engine.Hosting.Log.Written -= OnLog; }

        // no key was written but a reopened first shield unit, and every other value stays as saved
        bool shield = key == "ShopShieldUnitStatus000";
        if (shield) before[0] = "New";
        Assert.Equal(before, P.SavedStatusBlocks.SelectMany(b => Enumerable.Range(0, b.Count).Select(i => KeyValueStore.GetString(b.Key(i), "absent"))).ToList());
        Assert.Equal(shield ? P.ShopShieldUnitStatusType.New : P.ShopShieldUnitStatusType.Buy, P.ShopShieldUnitStatus[0]);
        Assert.Equal(P.ShopLockOnUnitStatusType.Buy, P.ShopLockOnUnitStatus[0]);
        Assert.Equal(P.ShopHLStatusType.Buy, P.ShopHLStatus[0]);
        // A damaged stage falls back to Disable and is not reopened as shop items are. A first run
        // would have made it New, so this also shows that none took place.
        Assert.Equal(key == "StageStatus000" ? P.StageStatusType.Disable : P.StageStatusType.Cleared, P.StageStatus[0]);
        Assert.Equal(key == "CoinCount" ? 0 : 4000, P.CoinCount);
        Assert.Equal(key == "SettingBgm", P.SettingBgm);
        Assert.Equal(key == "InputMoveSpeed" ? 5.0f : 7.5f, P.InputMoveSpeed);
        Assert.Equal(key == "StageResultRank1005" ? "" : "AA", P.StageResultRank1[5]);

        // a missing key is no fault; an unreadable one is named in one line, a reopened item in another
        var reopened = warnings.Where(l => l.Contains("on sale again")).ToList();
        warnings.RemoveAll(reopened.Contains);
        if (how == "deleted") Assert.Empty(warnings);
        else Assert.Contains(key, Assert.Single(warnings));
        if (shield) Assert.Contains(key, Assert.Single(reopened));
        else Assert.Empty(reopened);
    }

    /// <summary>
    /// Lv2 tanks go on sale with lock-on unit 0 and Lv3 tanks with unit 1. In the last two rows
    /// that unit is not bought, so the damaged tank is rightly closed and must stay so.
    /// </summary>
    public static TheoryData<string, string[], ShopItemKind, int, bool> DamagedChains => new()
    {
        // what, keys bought, kind, its first item not bought (damaged), on sale again
        { "the first shield unit", [], ShopItemKind.ShieldUnit, 0, true },
        { "the third shield unit", ["ShopShieldUnitStatus000", "ShopShieldUnitStatus001"], ShopItemKind.ShieldUnit, 2, true },
        { "the first lock-on unit", [], ShopItemKind.LockOnUnit, 0, true },
        { "the second homing-laser tank", ["ShopHLStatus000"], ShopItemKind.HL, 1, true },
        { "the first Lv2 tank after lock-on unit 0", ["ShopLockOnUnitStatus000"], ShopItemKind.Lv2, 0, true },
        { "the first Lv3 tank after lock-on unit 1", ["ShopLockOnUnitStatus000", "ShopLockOnUnitStatus001"], ShopItemKind.Lv3, 0, true },
        { "the first Lv2 tank before any lock-on unit", [], ShopItemKind.Lv2, 0, false },
        { "the first Lv3 tank with lock-on unit 0 only", ["ShopLockOnUnitStatus000"], ShopItemKind.Lv3, 0, false },
    };

    [Theory]
    [MemberData(nameof(DamagedChains))]
    public void ADamagedFirstItemNotYetBoughtGoesOnSaleAgainSoNoChainCloses(string what, string[] bought, ShopItemKind kind, int item, bool reopens)
    {
        _ = what;
        foreach (var k in bought) KeyValueStore.SetString(k, "Buy");
        // Puts the first lock-on unit and the first homing-laser tank on sale where the row did
        // not buy them. It has to run before the damage, which in the lock-on row overwrites one
        // of these same keys.
        foreach (var (block, i) in new[] { (P.LockOnUnitKind, 0), (P.HLKind, 0) })
            if (!bought.Contains(block.Key(i))) KeyValueStore.SetString(block.Key(i), "New");
        // The kind's number serves as the index, so the order of SavedStatusBlocks must match the
        // values of ShopItemKind.
        var block0 = P.SavedStatusBlocks[(int)kind];
        KeyValueStore.SetString(block0.Key(item), "\u0000garbled");
        var warnings = new List<string>();
        void OnLog(string level, string text) { if (level == "warning" && text.Contains("on sale again")) warnings.Add(text); }
        Brightvale.Engine.Hosting.Log.Written += OnLog;
        try
        {
            P.Load();
            Assert.Equal(reopens ? 1 : 0, P.ShopStatus(kind, item));
            // A closed kind has nothing to buy, so the test ends here; the finally block still
            // unsubscribes.
            if (!reopens) { Assert.DoesNotContain(warnings, l => l.Contains(block0.Key(item))); return; }
            Assert.Equal("New", KeyValueStore.GetString(block0.Key(item)));
            Assert.Contains(block0.Key(item), Assert.Single(warnings));
            if (item < block0.LastItem) Assert.Equal(0, P.ShopStatus(kind, item + 1)); // only the first is reopened

            // the chain goes on: it can be bought and opens the next; a later load has nothing to say
            P.AddCoinCount(10000);
            Assert.True(P.Purchase(kind, item));
            // Looks one item further without a bound, so a row must not name the last item of its
            // kind.
            Assert.Equal(1, P.ShopStatus(kind, item + 1));
            P.Load();
            Assert.Single(warnings);
        }
        finally { Brightvale.Engine.Hosting.Log.Written -= OnLog; }
    }

    /// <summary>
    /// Load moves an out-of-range counter to the nearer bound instead of resetting it: 75 becomes
    /// 61 and -4 becomes 0. The 61 equals the number of items in the five price tables, 5 + 2 + 16
    /// + 19 + 19.
    /// </summary>
    [Theory]
    [InlineData("LevelNo", 75, 61)]
    [InlineData("LevelNo", -4, 0)]
    [InlineData("StageLevelNo", 500, 96)]
    [InlineData("LockOnLevel", 7, 2)]
    [InlineData("LockOnMaxLevel", -1, 0)]
    public void LoadedCountersAreBounded(string key, int stored, int expected)
    {
        KeyValueStore.SetInt(key, stored);
        P.Load();
        int actual = key switch
        {
            "LevelNo" => P.LevelNo,
            "StageLevelNo" => P.StageLevelNo,
            "LockOnLevel" => P.LockOnLevel,
            _ => P.LockOnMaxLevel,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The table has indexes 0 to 60 while LevelNo may reach 61, so even the highest valid level
    /// needs the index held. Level 0 pays 200, and from level 1 on the value is 150 + 50 * level,
    /// which gives 250 at level 2 and 3150 at level 60.
    /// </summary>
    [Theory]
    [InlineData(-5, 200)]
    [InlineData(0, 200)]
    [InlineData(2, 250)]
    [InlineData(60, 3150)]
    [InlineData(61, 3150)]
    [InlineData(400, 3150)]
    public void LevelCoinLookupsHoldTheIndexToTheTable(int level, int coins)
    {
        Assert.Equal(61, P.LevelCoin.Length);
        Assert.Equal(coins, P.LevelCoin[level]); // the plain lookup the screens use is safe itself
        Assert.Equal(coins, P.LevelCoinAt(level));
        Assert.Equal(61, P.LevelCoin.Length);
        // Enumerates the table without its indexer and compares the total with the formula, 100700
        // coins. An entry changed by one of the lookups above would show here.
        Assert.Equal(P.LevelCoin.Sum(), Enumerable.Range(0, 61).Sum(i => i == 0 ? 200 : 150 + 50 * i));
    }

    [Fact]
    public void TablesHoldTheirValues()
    {
        Assert.Equal([300, 1300, 2300, 3300, 4300], P.ShieldUnitPrice);
        Assert.Equal([500, 1500], P.LockOnUnitPrice);
        // Length, first and last price pin each of the three longer tables; from end to end they
        // rise by 200 an item on average.
        Assert.Equal((16, 400, 3400), (P.HLPrice.Length, P.HLPrice[0], P.HLPrice[15]));
        Assert.Equal((19, 600, 4200), (P.Lv2Price.Length, P.Lv2Price[0], P.Lv2Price[18]));
        Assert.Equal((19, 1600, 5200), (P.Lv3Price.Length, P.Lv3Price[0], P.Lv3Price[18]));
    }
}
