using Brightvale.Engine.Storage;
using Xunit;
using L = Brightvale.Game.Core.Localize;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

/// <summary>
/// The keys of one event land together: a store that fails part-way through the event's writes
/// leaves every key as it was.
/// </summary>
public sealed class BatchFailureTests : IDisposable
{
    public BatchFailureTests() => CoreFixture.FreshInstall();

    public void Dispose() => Save.BeforeWrite = null;

    sealed class DiskGone() : IOException("the disk went away");

    /// <summary>Counts the key writes of <paramref name="run"/> without failing any.</summary>
    static int WritesOf(Action run)
    {
        int n = 0;
        Save.BeforeWrite = _ => n++;
        try { run(); }
        finally { Save.BeforeWrite = null; }
        return n;
    }

    /// <summary>Makes the write number <paramref name="at"/> (from 1) fail.</summary>
    static void FailAt(int at)
    {
        int seen = 0;
        Save.BeforeWrite = _ => { if (++seen == at) throw new DiskGone(); };
    }

    /// <summary>The whole saved game as the keys hold it, credentials included.</summary>
    static string SavedState()
    {
        P.Load();
        return P.GetRestoreData() + "|" + P.RestoreID + "|" + P.RestorePass + "|" + P.RestoreDate;
    }

    static void PlayedSave()
    {
        P.AddCoinCount(5000);
        Assert.True(P.Purchase(ShopItemKind.ShieldUnit, 0));
        P.SetRestoreData("ID-1", "old-pass", "2026/01/02");
    }

    public static TheoryData<double> PartWay => new() { 0.0, 0.5, 1.0 };

    [Theory]
    [MemberData(nameof(PartWay))]
    public void APurchaseThatFailsPartWayChangesNoKey(double where)
    {
        // first on a copy of the save, to learn how many writes the purchase makes
        PlayedSave();
        int writes = WritesOf(() => P.Purchase(ShopItemKind.LockOnUnit, 0));
        Assert.True(writes >= 3, $"a purchase writes coins, the item and the next item ({writes})");
        CoreFixture.FreshInstall();
        PlayedSave();
        var before = SavedState();

        FailAt(1 + (int)Math.Round(where * (writes - 1)));
        Assert.Throws<DiskGone>(() => P.Purchase(ShopItemKind.LockOnUnit, 0));
        Save.BeforeWrite = null;
        Assert.Equal(before, SavedState());
    }

    [Theory]
    [MemberData(nameof(PartWay))]
    public void ARestoreThatFailsPartWayChangesNoKeyNorField(double where)
    {
        // a text from another, further played save
        P.AddCoinCount(91234);
        P.LevelNo = 30;
        P.StageLevelNo = 12;
        for (int s = 0; s < 12; s++) P.StageStatus[s] = P.StageStatusType.Cleared;
        var reply = "new-pass\r\n2026/04/01\r\n" + P.GetRestoreData();

        CoreFixture.FreshInstall();
        PlayedSave();
        var before = SavedState();
        P.ServerData = reply;
        int writes = WritesOf(() => Assert.True(P.SetRestoreData()));
        Assert.True(writes > 700, $"a restore writes every saved key ({writes})");
        CoreFixture.FreshInstall();
        PlayedSave();

        FailAt(1 + (int)Math.Round(where * (writes - 1)));
        P.ServerData = reply;
        Assert.False(P.SetRestoreData()); // "not applied", as every other failure
        Save.BeforeWrite = null;
        Assert.Equal(5000 - P.ShieldUnitPrice[0], P.CoinCount); // memory still holds the old save, too
        Assert.Equal(before, SavedState());
    }

    [Fact]
    public void ARestoreTheStoreRefusesReturnsNotAppliedAndChangesNothing()
    {
        P.AddCoinCount(91234);
        P.LevelNo = 30;
        var reply = "new-pass\r\n2026/04/01\r\n" + P.GetRestoreData();
        CoreFixture.FreshInstall();
        PlayedSave();
        var before = SavedState();
        using var host = new Brightvale.Engine.Hosting.HeadlessHost(); // the notice goes to this world
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1"); // the file refuses the restore's batch
        try
        {
            P.ServerData = reply;
            Assert.False(P.SetRestoreData());
            Assert.Equal(5000 - P.ShieldUnitPrice[0], P.CoinCount);
            Assert.Equal(before, SavedState());
        }
        finally { KeyValueStore.Close(); } // the next test opens the save afresh
    }

    [Fact]
    public void LoadingFinishesAfterAFailedWriteAndPlayGoesOnFromMemory()
    {
        using var host = new Brightvale.Engine.Hosting.HeadlessHost();
        KeyValueStore.DeleteAll();
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1"); // the first run's writes will fail
        try
        {
            P.AdMobRewardCompletet = true;
            P.Load();
            Assert.False(P.AdMobRewardCompletet); // the last loading step ran
            Assert.Equal(P.ShopShieldUnitStatusType.New, P.ShopShieldUnitStatus[0]);
            Assert.Equal(P.StageStatusType.New, P.StageStatus[0]);
            Assert.True(KeyValueStore.SavingFailed);
            Assert.Equal(Brightvale.Engine.Hosting.Notices.Words(Brightvale.Engine.Hosting.SaveNotice.CannotSave), Assert.Single(Brightvale.Engine.Hosting.Notices.Showing));

            // the next scene's load and a purchase read what was played
            P.AddCoinCount(2000);
            Assert.True(P.Purchase(ShopItemKind.ShieldUnit, 0));
            P.Load();
            Assert.Equal((1700, P.ShopShieldUnitStatusType.Buy), (P.CoinCount, P.ShopShieldUnitStatus[0]));
            Assert.Single(Brightvale.Engine.Hosting.Notices.Showing);
        }
        finally { KeyValueStore.Close(); }
    }

    [Fact]
    public void FirstRunOpensAllFourOrNone()
    {
        var keys = (string[])["ShopShieldUnitStatus000", "ShopLockOnUnitStatus000", "ShopHLStatus000", "StageStatus000"];
        KeyValueStore.DeleteAll();
        FailAt(3);
        Assert.Throws<DiskGone>(P.Load);
        Save.BeforeWrite = null;
        Assert.All(keys, k => Assert.False(KeyValueStore.HasKey(k), k));

        P.Load(); // the next start opens them all
        Assert.All(keys, k => Assert.Equal("New", KeyValueStore.GetString(k, "absent")));
    }

    [Fact]
    public void CrossPromotionMovesBlinkAndEntryTogether()
    {
        P.isMorvaneAd = true;
        P.StageLevelNo = 5;
        Array.Fill(L.MorvaneDatMorvaneAd, 0);
        Array.Fill(L.MorvaneDatDialogOpen, 2);
        L.MorvaneAdMax = 4;
        KeyValueStore.SetInt("MorvaneAdBlink", 1);
        KeyValueStore.SetInt("MorvaneAdCount", 2);
        FailAt(2);
        Assert.Throws<DiskGone>(() => P.CheckMorvaneAd());
        Save.BeforeWrite = null;
        Assert.Equal((1, 2), (KeyValueStore.GetInt("MorvaneAdBlink"), KeyValueStore.GetInt("MorvaneAdCount")));
        Assert.True(P.CheckMorvaneAd());
        Assert.Equal((0, 3), (KeyValueStore.GetInt("MorvaneAdBlink"), KeyValueStore.GetInt("MorvaneAdCount")));
    }
}
