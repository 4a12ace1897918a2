/*
 * Covers the text that carries a save to another device: GetRestoreData writes it from the fields
 * of Params, and SetRestoreData reads it back out of ServerData behind two leading reply lines.
 * Most tests fill the fields with VariedSave, split the text into lines, change some, install a
 * fresh game and restore. A restore is all or nothing: it returns false and leaves fields and keys
 * alone, or sets both. Line numbers are positions in the text, so adding or moving a saved field
 * shifts the indexes used here.
 */
using System.Globalization;
using Brightvale.Engine.Storage;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

public class RestoreTextTests
{
    public RestoreTextTests() => CoreFixture.FreshInstall();

    /// <summary>
    /// Sets fields in memory and saves nothing, which is enough because the text is written from
    /// the fields. The values differ from a fresh install, so a field that was not restored shows
    /// up in the comparison.
    /// </summary>
    static void VariedSave()
    {
        P.SettingBgm = false;
        P.NewIconShopLv3 = true;
        P.TutorialFinish = true;
        P.LevelNo = 23;
        P.StageLevelNo = 17;
        P.CoinCount = 98765;
        P.AutoDialogCount = 1;
        P.LockOnMax = 4;
        P.LockOnMaxLevel = 2;
        P.LockOnLevel = 1;
        P.LockOnLv2Max = 350;
        P.LockOnLv2Count = 120;
        P.LockOnLv3Max = 100;
        P.LockOnLv3Count = 99;
        P.ShieldMax = 9;
        P.ShieldCount = 2;
        P.HomingLaserMax = 600;
        P.HomingLaserCount = 444;
        P.InputMoveSpeed = 6.5f;
        // The numbers run 1, 2, 3, 0, 1. Item 0 gets 1, which is New, so the first unbought item
        // is on sale and a later Load has nothing to reopen; a reopened item would break the
        // comparison after the reload.
        for (int i = 0; i < 5; i++) P.ShopShieldUnitStatus[i] = (P.ShopShieldUnitStatusType)((i + 1) % 4);
        P.ShopLockOnUnitStatus[0] = P.ShopLockOnUnitStatus[1] = P.ShopLockOnUnitStatusType.Buy;
        for (int i = 0; i < 16; i++) P.ShopHLStatus[i] = (P.ShopHLStatusType)((i + 1) % 4);
        // Both tank chains open, every item before the one on sale bought.
        for (int i = 0; i < 18; i++) P.ShopLv2Status[i] = P.ShopLv2StatusType.Buy;
        P.ShopLv2Status[18] = P.ShopLv2StatusType.View;
        for (int i = 0; i < 3; i++) P.ShopLv3Status[i] = P.ShopLv3StatusType.Buy;
        P.ShopLv3Status[3] = P.ShopLv3StatusType.New;
        // Seventeen cleared stages and stage 17 as New agree with StageLevelNo 17. Each result
        // list follows its own formula, so two lists swapped in the text would not compare equal.
        for (int s = 0; s < 96; s++)
        {
            P.StageStatus[s] = s < 17 ? P.StageStatusType.Cleared : s == 17 ? P.StageStatusType.New : P.StageStatusType.Disable;
            P.StageResultEnemyOnCount[s] = s * 3;
            P.StageResultEnemyPowerCount[s] = s * 7 + 1;
            P.StageResultEnemyDestroyCount[s] = s * 2;
            P.StageResultComboMax[s] = s % 9;
            P.StageResultRank1[s] = s < 17 ? P.RankNames[1 + s % 6] : "";
            // The shift by 2 gives a cleared stage two different rank positions, so reading one
            // rank list in place of the other is noticed.
            P.StageResultRank2[s] = s < 17 ? P.RankNames[1 + (s + 2) % 6] : "";
        }
    }

    /// <summary>
    /// Joining copies the content of the arrays. A reference to a live array would change along
    /// with it, and the comparison would then check the array against itself.
    /// </summary>
    static object[] Snapshot() =>
    [
        P.SettingBgm, P.SettingSe, P.NewIconShop, P.NewIconShopShieldUnit, P.NewIconShopLockOnUnit, P.NewIconShopHL,
        P.NewIconShopLv2, P.NewIconShopLv3, P.TutorialFinish, P.LevelNo, P.StageLevelNo, P.CoinCount, P.AutoDialogCount,
        P.LockOnMax, P.LockOnMaxLevel, P.LockOnLevel, P.LockOnLv2Max, P.LockOnLv2Count, P.LockOnLv3Max, P.LockOnLv3Count,
        P.ShieldMax, P.ShieldCount, P.HomingLaserMax, P.HomingLaserCount, P.InputMoveSpeed,
        string.Join(",", P.ShopShieldUnitStatus), string.Join(",", P.ShopLockOnUnitStatus), string.Join(",", P.ShopHLStatus),
        string.Join(",", P.ShopLv2Status), string.Join(",", P.ShopLv3Status), string.Join(",", P.StageStatus),
        string.Join(",", P.StageResultEnemyOnCount), string.Join(",", P.StageResultEnemyPowerCount),
        string.Join(",", P.StageResultEnemyDestroyCount), string.Join(",", P.StageResultComboMax),
        string.Join(",", P.StageResultRank1), string.Join(",", P.StageResultRank2),
    ];

    /// <summary>
    /// The reader expects two lines ahead of the text, so line n of the text is line n + 2 of the
    /// reply.
    /// </summary>
    static string Reply(string text) => "secret\r\n2026/04/01\r\n" + text;

    [Fact]
    public void RoundTripThroughAFreshStoreRestoresEveryField()
    {
        VariedSave();
        var text = P.GetRestoreData();
        var before = Snapshot();
        var lines = text.Split("\r\n");
        // The 763 lines are 30 single lines, 61 shop statuses, 96 stage statuses, 4 * 96 results
        // and 2 * 96 ranks. The split yields one more, empty piece after the last line end.
        Assert.Equal(764, lines.Length); // 763 lines, each ended by CR LF
        Assert.Equal("", lines[^1]);
        // Once the CR LF pairs are removed, a line feed that remains would be a stray one inside a
        // value.
        Assert.DoesNotContain('\n', text.Replace("\r\n", ""));

        CoreFixture.FreshInstall();
        P.ServerData = Reply(text);
        Assert.True(P.SetRestoreData());
        Assert.Equal(before, Snapshot());
        // The shown values must equal the counts straight after a restore, or the displays would
        // still have to count up to them.
        Assert.Equal((P.CoinCount, P.LockOnLv2Count, P.LockOnLv3Count, P.HomingLaserCount),
            (P.CoinShowCount, P.LockOnLv2ShowCount, P.LockOnLv3ShowCount, P.HomingLaserShowCount));

        // and the keys hold it: a reload gives the same state
        P.Load();
        Assert.Equal(before, Snapshot());
        Assert.Equal(6.5f, KeyValueStore.GetFloat("InputMoveSpeed"));
    }

    [Fact]
    public void FreshGameTextHasTheKnownLines()
    {
        var lines = P.GetRestoreData().Split("\r\n");
        // Indexes from 0: 91 and 92 are the first two stage statuses, 12 the coins, 15 LockOnMax
        // and 29 the speed, written as "5" without a decimal part.
        Assert.Equal(("New", "Disable", "0", "6", "5"), (lines[91], lines[92], lines[12], lines[15], lines[29]));
        Assert.Equal("False", lines[2]);
        // The 192 rank lines, 571 to 762, are empty in a game without results.
        Assert.All(lines[571..763], l => Assert.Equal("", l));
    }

    [Fact]
    public void TheReservedLineBooleansAndEmptyRanksRead()
    {
        VariedSave();
        var lines = P.GetRestoreData().Split("\r\n");
        // The restore must succeed whatever this line says; the text itself carries "False" here.
        lines[2] = "True";        // reserved
        lines[0] = "false";       // only "False" is false
        lines[1] = "0";
        lines[571] = "";          // an empty rank
        CoreFixture.FreshInstall();
        P.ServerData = Reply(string.Join("\r\n", lines));
        Assert.True(P.SetRestoreData());
        Assert.Equal(98765, P.CoinCount);
        // VariedSave had the music off, so seeing it on proves that "false" in lower case was read
        // as true; the sound reads "0" as true in the same way.
        Assert.True(P.SettingBgm && P.SettingSe);
        Assert.Equal("", P.StageResultRank1[0]);
    }

    [Fact]
    public void RanksWithNulsAndLoneSurrogatesRestoreAndReloadAsTheyCame()
    {
        VariedSave();
        var lines = P.GetRestoreData().Split("\r\n");
        // Texts that storage easily spoils: a NUL in the middle, at the end or throughout, and
        // surrogate halves kept apart by 700 letters. Plain UTF-8 encoding would replace such a
        // half with another character. None of them holds a line break, so the line count stays
        // right.
        string[] odd = [new string('A', 520) + "\0" + new string('B', 80), "S\0", "\uD83D" + new string('C', 700) + "\uDE80", new string('\0', 600)];
        for (int i = 0; i < odd.Length; i++) lines[571 + i] = odd[i];
        CoreFixture.FreshInstall();
        P.ServerData = Reply(string.Join("\r\n", lines));
        Assert.True(P.SetRestoreData());
        var memory = P.GetRestoreData();

        // The file holds what memory holds: a new process reads the same texts back.
        var folder = KeyValueStore.Folder!;
        // The folder is read before the store closes. Closing and opening it again makes the
        // following Load work from the file and not from values still held in memory.
        KeyValueStore.Close();
        KeyValueStore.Open(folder);
        P.Load();
        Assert.Equal(odd, P.StageResultRank1[..odd.Length]);
        Assert.Equal(memory, P.GetRestoreData());
    }

    // Text lines (from 1) of a count and of its repeat; the repeat is never read.
    public static TheoryData<int, int, string> Repeats => new()
    {
        { 13, 14, "CoinCount" },
        { 20, 21, "LockOnLv2Count" },
        { 23, 24, "LockOnLv3Count" },
        { 28, 29, "HomingLaserCount" },
    };

    /// <summary>
    /// Looks up a public static int field by its name, so renaming such a field in Params breaks
    /// these cases at run time and not at compile time.
    /// </summary>
    static int Count(string field) => (int)typeof(P).GetField(field)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Repeats))]
    public void ADifferingRepeatLineIsNotRead(int line, int repeat, string field)
    {
        VariedSave();
        var lines = P.GetRestoreData().Split("\r\n");
        // Taken before the loop, because FreshInstall replaces the field on every turn.
        int expected = Count(field);
        Assert.Equal(lines[line - 1], lines[repeat - 1]); // written twice
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), lines[line - 1]);
        // A different number, a negative one and a text that is no number: the last would fail the
        // restore if the line were parsed at all.
        foreach (var other in (string[])["5", "-1", "not a number"])
        {
            lines[repeat - 1] = other;
            CoreFixture.FreshInstall();
            P.ServerData = Reply(string.Join("\r\n", lines));
            Assert.True(P.SetRestoreData(), $"repeat line {repeat} \"{other}\"");
            Assert.Equal(expected, Count(field));
        }
    }

    /// <summary>
    /// Indexes count from 0. Loading pulls an out-of-range counter to its bound, but a restore
    /// refuses it: a stored LevelNo of 75 loads as 61, while a text with 62 is rejected whole.
    /// Several faults sit behind many good lines, so the reader has to check the entire text before
    /// it applies the first value.
    /// </summary>
    public static TheoryData<string, Func<string[], string>> Broken => new()
    {
        { "cut after reply line 600", l => string.Join("\r\n", l[..599]) + "\r\n" },
        { "LF line ends", l => string.Join("\n", l) },
        { "a stray LF inside", l => { l[40] = "Buy\nNew"; return string.Join("\r\n", l); } },
        { "misspelt status", l => { l[95] = "Cleard"; return string.Join("\r\n", l); } },
        { "status in lower case", l => { l[33] = "buy"; return string.Join("\r\n", l); } },
        { "status as a number", l => { l[33] = "3"; return string.Join("\r\n", l); } },
        { "bad integer", l => { l[12] = "12a"; return string.Join("\r\n", l); } },
        { "group separator", l => { l[12] = "1,000"; return string.Join("\r\n", l); } },
        { "bad float", l => { l[29] = "fast"; return string.Join("\r\n", l); } },
        { "NaN speed", l => { l[29] = "NaN"; return string.Join("\r\n", l); } },
        { "zero speed", l => { l[29] = "0"; return string.Join("\r\n", l); } },
        { "LevelNo 62", l => { l[10] = "62"; return string.Join("\r\n", l); } },
        { "StageLevelNo 97", l => { l[11] = "97"; return string.Join("\r\n", l); } },
        { "LockOnMaxLevel 3", l => { l[16] = "3"; return string.Join("\r\n", l); } },
        { "LockOnLevel 3", l => { l[17] = "3"; return string.Join("\r\n", l); } },
        { "infinite speed", l => { l[29] = "Infinity"; return string.Join("\r\n", l); } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenRepliesChangeNoFieldAndNoKey(string what, Func<string[], string> breakIt)
    {
        VariedSave();
        var text = P.GetRestoreData().Split("\r\n");
        CoreFixture.FreshInstall();
        // The 77 coins make the state differ from both a fresh game and the text. A failed restore
        // that reset the fields or applied a part would therefore show.
        P.AddCoinCount(77);
        var before = Snapshot();
        var keysBefore = P.GetRestoreData();
        P.ServerData = Reply(breakIt(text));
        Assert.False(P.SetRestoreData(), what);
        Assert.Equal(before, Snapshot());
        // The snapshot covers the fields; this reload covers the keys, so one written before the
        // fault was found would change the text compared next.
        P.Load();
        Assert.Equal(keysBefore, P.GetRestoreData());
    }

    // Values the game can hold or load (coins spent below zero, an energy above its maximum, an
    // edited save) and ranks it does not write: a backup of them must restore.
    public static TheoryData<string, int, string, Func<string>> Accepted => new()
    {
        { "negative coins", 12, "-1", () => P.CoinCount.ToString(CultureInfo.InvariantCulture) },
        { "LockOnMax 7", 15, "7", () => P.LockOnMax.ToString(CultureInfo.InvariantCulture) },
        { "LockOnMax 0", 15, "0", () => P.LockOnMax.ToString(CultureInfo.InvariantCulture) },
        { "LockOnLevel over max level", 17, "2", () => $"{P.LockOnMaxLevel}/{P.LockOnLevel}" },
        { "Lv2 max off the shop's steps", 18, "125", () => P.LockOnLv2Max.ToString(CultureInfo.InvariantCulture) },
        { "Lv2 count over max", 19, "351", () => P.LockOnLv2Count.ToString(CultureInfo.InvariantCulture) },
        { "shield max 11", 24, "11", () => P.ShieldMax.ToString(CultureInfo.InvariantCulture) },
        { "shield count over max", 25, "10", () => P.ShieldCount.ToString(CultureInfo.InvariantCulture) },
        { "homing max 1050", 26, "1050", () => P.HomingLaserMax.ToString(CultureInfo.InvariantCulture) },
        { "negative result", 200, "-3", () => P.StageResultEnemyOnCount[13].ToString(CultureInfo.InvariantCulture) },
        { "unknown rank", 575, "SSS", () => P.StageResultRank1[4] },
        { "rank of any text", 700, " 名 ", () => P.StageResultRank2[33] },
    };

    /// <summary>
    /// Here line is an index from 0, unlike the repeat cases, which count from 1. Index 200 is the
    /// 14th line of the first result list, which starts at 187, hence StageResultEnemyOnCount[13].
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void ValuesTheGameCanHoldRestoreAsTheyAre(string what, int line, string value, Func<string> field)
    {
        VariedSave();
        var text = P.GetRestoreData().Split("\r\n");
        text[line] = value;
        CoreFixture.FreshInstall();
        P.ServerData = Reply(string.Join("\r\n", text));
        Assert.True(P.SetRestoreData(), what);
        var expected = what == "LockOnLevel over max level" ? "2/2" : value;
        Assert.Equal(expected, field());
        // Load must keep these values too. Bounding one of them there would make a restored game
        // change at its next start.
        P.Load();
        Assert.Equal(expected, field());
    }

    [Fact]
    public void GermanLocaleWritesAndReadsInvariantNumbers()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format has a decimal comma and groups digits with points, so a writer
            // that followed the current culture would give "6,5" for the speed.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            P.InputMoveSpeed = 6.5f;
            P.CoinCount = 1234567;
            var lines = P.GetRestoreData().Split("\r\n");
            Assert.Equal("6.5", lines[29]);
            Assert.Equal("1234567", lines[12]);
            lines[29] = "7,25"; // an older text written with a comma
            P.ServerData = "p\r\nd\r\n" + string.Join("\r\n", lines);
            Assert.True(P.SetRestoreData());
            // The comma counts as a decimal point in the speed line. Default invariant parsing
            // would take it for a group separator and read 725. Integer lines get no such
            // leniency: "1,000" coins are refused.
            Assert.Equal(7.25f, P.InputMoveSpeed);
            // In a custom date format the slash stands for the culture's own separator, a point in
            // German, so the slashes here show that the date is formatted independently of the
            // culture.
            Assert.Equal("2026/03/14", GameClock.TransferDate);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The speed is written in its shortest form, without trailing zeros and without the digits
    /// that widening 0.1f to double would add.
    /// </summary>
    [Theory]
    [InlineData(5.0f, "5")]
    [InlineData(6.5f, "6.5")]
    [InlineData(0.1f, "0.1")]
    public void FloatLineForm(float v, string text)
    {
        P.InputMoveSpeed = v;
        Assert.Equal(text, P.GetRestoreData().Split("\r\n")[29]);
    }

    [Fact]
    public void CredentialsAreSavedAndReloaded()
    {
        // This overload stores the three credentials; it shares its name with the parameterless
        // one that reads ServerData, but restores no game state.
        P.SetRestoreData("ABC123", "pw-9", "2026/05/01");
        // Emptying the fields first means that the values compared below can come from nowhere but
        // the store.
        P.RestoreID = P.RestorePass = P.RestoreDate = "";
        P.Load();
        Assert.Equal(("ABC123", "pw-9", "2026/05/01"), (P.RestoreID, P.RestorePass, P.RestoreDate));
        Assert.True(KeyValueStore.IsProtected("RestorePass"));
        // GetString returns the password's entry as stored, which must not contain the readable
        // text, while Load above still recovered it.
        Assert.DoesNotContain("pw-9", KeyValueStore.GetString("RestorePass"));
        KeyValueStore.SetString("RestorePass", "plain-old"); // an older save in the clear is still read
        P.Load();
        Assert.Equal("plain-old", P.RestorePass);
        // the credentials are not part of the transfer text
        Assert.DoesNotContain("pw-9", P.GetRestoreData());
    }
}
