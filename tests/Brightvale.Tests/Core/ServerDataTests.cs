/*
 * Checks how SetMorvaneDat turns the CRLF-separated server text into the static fields of
 * Localize. The tests take the built-in text, change single lines by index, parse the result and
 * read the fields back. The stored MorvaneAdCount decides which promoted game is picked, so tests
 * that depend on the pick set or delete it before parsing. Text that is refused must leave both
 * the fields and that count as they were.
 */
using Brightvale.Engine.Storage;
using Xunit;
using L = Brightvale.Game.Core.Localize;

namespace Brightvale.Tests.Core;

public class ServerDataTests
{
    public ServerDataTests() => CoreFixture.FreshInstall();

    static string[] DefaultLines() => L.DefaultServerDat.Split("\r\n");

    [Fact]
    public void BuiltInCopyParsesToItsValues()
    {
        KeyValueStore.DeleteKey("MorvaneAdCount");
        // The array is static and the parser can leave slots unchanged, so a new one makes sure
        // the orders checked below come from this parse.
        L.RewardAdCompany = new L.RewardAdCompanyType[5];
        Assert.True(L.SetMorvaneDat(L.DefaultServerDat));
        for (int l = 0; l < 5; l++)
        {
            Assert.Equal((0, 0, 2, 2, 6, 2), (L.MorvaneDatReviewBonus[l], L.MorvaneDatTwitterBonus[l], L.MorvaneDatAdBonus[l],
                L.MorvaneDatDialogOpen[l], L.MorvaneDatReviewRequest[l], L.MorvaneDatMorvaneAd[l]));
            Assert.Equal(L.RewardAdCompanyType.AdMob_TavrinAds_AppLovin, L.RewardAdCompany[l]);
            Assert.Equal((2, 2, 2), (L.RewardAdAdMobMax[l], L.RewardAdAppLovinMax[l], L.RewardAdTavrinMax[l]));
            Assert.StartsWith("【Quellarine】", L.SocialText[l]);
            Assert.False(string.IsNullOrEmpty(L.MorvaneAdMessage[l]));
        }
        Assert.Equal(4, L.MorvaneAdMax);
        Assert.Equal(DefaultLines()[19], L.MorvaneAdTextuerFile);
        Assert.True(L.IsAppIdName(L.MorvaneAdTextuerFile));
    }

    [Fact]
    public void TheFirstPromotedGameNamesTheLighthouseGirlInEachChineseScript()
    {
        KeyValueStore.DeleteKey("MorvaneAdCount");
        Assert.True(L.SetMorvaneDat(L.DefaultServerDat));
        Assert.StartsWith("和灯塔少女一起", L.MorvaneAdMessage[(int)L.LanguageType.Cn]);
        Assert.StartsWith("和燈塔少女一起", L.MorvaneAdMessage[(int)L.LanguageType.Tw]);
    }

    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(-2, 0, true)]
    public void StoredEntryCountPicksAndWraps(int stored, int entry, bool savedZero)
    {
        // The text has four entries, so 3 picks the last and stays stored, while 4 and -2 are out
        // of range, pick entry 0 and store 0.
        KeyValueStore.SetInt("MorvaneAdCount", stored);
        Assert.True(L.SetMorvaneDat(L.DefaultServerDat));
        // An entry takes seven lines, its name first and then a message per language. Entry 3 has
        // its name at 19 + 21 = 40 and its message for language 1 at 42.
        Assert.Equal(DefaultLines()[19 + 7 * entry], L.MorvaneAdTextuerFile);
        Assert.Equal(DefaultLines()[20 + 7 * entry + 1], L.MorvaneAdMessage[1]);
        // The fallback of -99 tells a missing key from a stored 0.
        Assert.Equal(savedZero ? 0 : stored, KeyValueStore.GetInt("MorvaneAdCount", -99));
    }

    static string Edit(Func<string[], string[]> f) => string.Join("\r\n", f(DefaultLines()));

    [Fact]
    public void DigitsAreReadPerLanguageFromTheSecondBlockOnly()
    {
        // New slots hold the enum's zero value, which is what the third and fourth must still show
        // after the digits 7 and 9.
        L.RewardAdCompany = new L.RewardAdCompanyType[5];
        var text = Edit(l =>
        {
            // The first block is all nines, so reading the wrong block could not give 0 to 4.
            l[1] = " 99999 01234 ReviewBonus";
            l[7] = " 11111 52794 RewardAdCompany";
            return l;
        });
        Assert.True(L.SetMorvaneDat(text));
        Assert.Equal([0, 1, 2, 3, 4], L.MorvaneDatReviewBonus);
        Assert.Equal([L.RewardAdCompanyType.TavrinAds_AppLovin_AdMob, L.RewardAdCompanyType.AppLovin_AdMob_TavrinAds,
            L.RewardAdCompanyType.AdMob_AppLovin_TavrinAds, L.RewardAdCompanyType.AdMob_AppLovin_TavrinAds,
            L.RewardAdCompanyType.TavrinAds_AdMob_AppLovin], L.RewardAdCompany); // 7 and 9 keep the previous order
    }

    public static TheoryData<string, Func<string[], string>> Malformed => new()
    {
        { "bad digit", l => { l[3] = " 22222 22x22 AdBonus"; return string.Join("\r\n", l); } },
        { "short parameter line", l => { l[5] = " 66666 66"; return string.Join("\r\n", l); } },
        { "short file", l => string.Join("\r\n", l[..22]) },
        { "non-integer count", l => { l[17] = "four"; return string.Join("\r\n", l); } },
        { "fractional count", l => { l[17] = "4.0"; return string.Join("\r\n", l); } },
        { "LF line ends", l => string.Join("\n", l) },
        { "empty", _ => "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesLeaveThePreviousDataInPlace(string what, Func<string[], string> make)
    {
        // A bonus of 7 differs from the built-in 2, so a refused text that was applied in part
        // would show in the comparison.
        Assert.True(L.SetMorvaneDat(Edit(l => { l[3] = " 22222 77777 AdBonus"; return l; })));
        var before = (L.MorvaneDatAdBonus[1], L.MorvaneAdMax, L.MorvaneAdTextuerFile, L.SocialText[1]);
        KeyValueStore.SetInt("MorvaneAdCount", 9); // would wrap if the text were taken
        Assert.False(L.SetMorvaneDat(make(DefaultLines())), what);
        Assert.Equal(before, (L.MorvaneDatAdBonus[1], L.MorvaneAdMax, L.MorvaneAdTextuerFile, L.SocialText[1]));
        Assert.Equal(9, KeyValueStore.GetInt("MorvaneAdCount"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void NoEntriesIsAcceptedWithoutEntryLines(string count)
    {
        var text = string.Join("\r\n", DefaultLines()[..17]) + "\r\n" + count + "\r\n";
        Assert.True(L.SetMorvaneDat(text));
        Assert.Equal(0, L.MorvaneAdMax);
        Assert.Equal("", L.MorvaneAdTextuerFile);
        Assert.Equal("", L.MorvaneAdUrl);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("game?x=1")]
    [InlineData("a b")]
    [InlineData("")]
    public void EntryNamesThatAreNotIdentifiersCountAsAbsent(string name)
    {
        // A stored 1 picks the second entry, whose name is at 19 + 7 = 26. A bad name blanks the
        // name and the URL, but the text as a whole is still accepted.
        KeyValueStore.SetInt("MorvaneAdCount", 1);
        Assert.True(L.SetMorvaneDat(Edit(l => { l[26] = name; return l; })));
        Assert.Equal("", L.MorvaneAdTextuerFile);
        Assert.Equal("", L.MorvaneAdUrl);
    }
}
