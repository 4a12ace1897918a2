/*
 * Checks when the game offers the player something: a review request, a present for a review or
 * post, a rewarded advert or a cross promotion. Each test sets the server digits, level, stored
 * keys and clock, then calls one of the Check methods of Params or the advert counters of Localize
 * and looks at both the answer and what was stored. The Check methods change state as they answer,
 * by moving counters and dates, so the number and order of calls matter. The clock stands at 12:30
 * on 14 March 2026 unless a test moves it, which gives the day key 20260314 and the hour key
 * 2026031412.
 */
using Brightvale.Engine.Storage;
using Xunit;
using L = Brightvale.Game.Core.Localize;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

public class OfferTests
{
    readonly FakeAdverts ads;

    public OfferTests()
    {
        CoreFixture.FreshInstall();
        // Read only after FreshInstall, which installs a new set of fakes; an earlier reference
        // would steer networks the game no longer uses.
        ads = CoreFixture.Ads;
    }

    /// <summary>
    /// Sets the server digits the offers depend on. Every entry of each array gets the same value,
    /// so the outcome does not hang on which entry the game reads.
    /// </summary>
    static void Digits(int review, int twitter, int ad, int dialogOpen, int reviewRequest)
    {
        Array.Fill(L.MorvaneDatReviewBonus, review);
        Array.Fill(L.MorvaneDatTwitterBonus, twitter);
        Array.Fill(L.MorvaneDatAdBonus, ad);
        Array.Fill(L.MorvaneDatDialogOpen, dialogOpen);
        Array.Fill(L.MorvaneDatReviewRequest, reviewRequest);
    }

    [Fact]
    public void AutoDialogCountsReturnsThenAsksOncePerDay()
    {
        // With the dialog digit at 2, the first return only counts to 1 and the second reaches 2,
        // asks, stores the date and sets the counter back to 0.
        Digits(0, 0, 2, 2, 6);
        P.StageLevelNo = 8;
        Assert.Equal(P.AutoDialogType.Non, P.CheckAutoDialogType());
        Assert.Equal(1, KeyValueStore.GetInt("AutoDialogCount"));
        Assert.Equal(P.AutoDialogType.Review, P.CheckAutoDialogType());
        Assert.Equal(0, P.AutoDialogCount);
        Assert.Equal("20260314", KeyValueStore.GetString("ReviewRequestDate"));
        // Moves the counter from 0 to 1, so that the next call reaches the limit and is refused by
        // the date, not by the counter.
        P.CheckAutoDialogType();
        Assert.Equal(P.AutoDialogType.Non, P.CheckAutoDialogType()); // same day
        CoreFixture.At(CoreFixture.Noon.AddDays(1));
        P.CheckAutoDialogType();
        Assert.Equal(P.AutoDialogType.Review, P.CheckAutoDialogType());
        KeyValueStore.SetInt("ReviewRequestFinish", 1);
        // A new day rules out the date as the reason, which leaves the finish flag to explain the
        // refusal.
        CoreFixture.At(CoreFixture.Noon.AddDays(2));
        P.CheckAutoDialogType();
        Assert.Equal(P.AutoDialogType.Non, P.CheckAutoDialogType());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithDialogOpenZeroOrOneEveryReturnGoesOn(int dialogOpen)
    {
        Digits(0, 0, 2, dialogOpen, 6);
        P.StageLevelNo = 8; // away from the review level, so the counter is in play
        for (int day = 0; day < 3; day++)
        {
            CoreFixture.At(CoreFixture.Noon.AddDays(day));
            // the first return of each day asks at once; the others reach the test and find it asked today
            Assert.Equal(P.AutoDialogType.Review, P.CheckAutoDialogType());
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, KeyValueStore.GetInt("AutoDialogCount", -1));
            for (int again = 0; again < 2; again++)
            {
                Assert.Equal(P.AutoDialogType.Non, P.CheckAutoDialogType());
                Assert.Equal(0, KeyValueStore.GetInt("AutoDialogCount", -1)); // counted and reset: it went on
            }
        }
    }

    [Theory]
    // review digit, level, review-request level, finish, date key, expected
    [InlineData(0, 6, 6, 0, null, P.AutoDialogType.Review)]    // at the level: no waiting for the counter
    [InlineData(0, 5, 6, 0, null, P.AutoDialogType.Non)]       // below the level
    [InlineData(3, 6, 6, 0, null, P.AutoDialogType.Non)]       // review is a present instead
    [InlineData(0, 6, 6, 1, null, P.AutoDialogType.Non)]       // already reviewed
    [InlineData(0, 6, 6, 0, "20260314", P.AutoDialogType.Non)] // asked today
    [InlineData(0, 6, 6, 0, "20260313", P.AutoDialogType.Review)]
    public void AutoDialogTable(int review, int level, int request, int finish, string? date, P.AutoDialogType expected)
    {
        // The dialog digit of 2 means that a single call away from the request level counts to 1
        // and stops there, so Review can only come from being at the level.
        Digits(review, 0, 2, 2, request);
        P.StageLevelNo = level;
        KeyValueStore.SetInt("ReviewRequestFinish", finish);
        if (date != null) KeyValueStore.SetString("ReviewRequestDate", date);
        Assert.Equal(expected, P.CheckAutoDialogType());
        Assert.Equal(level == request ? 0 : 1, KeyValueStore.GetInt("AutoDialogCount")); // counted only away from the level
    }

    /// <summary>
    /// A digit is the lowest level at which its present is offered: 3 gives Review at level 3 but
    /// not at 2, and 0 turns it off even at level 9. Review comes first; Twitter gets its turn once
    /// the review is finished or was asked for today.
    /// </summary>
    [Theory]
    // review, twitter, level, finish, review date, twitter date, twitter hour, expected
    [InlineData(3, 0, 3, 0, null, null, null, P.PresentType.Review)]
    [InlineData(3, 0, 2, 0, null, null, null, P.PresentType.Non)]
    [InlineData(3, 2, 3, 1, null, null, null, P.PresentType.Twitter)]
    [InlineData(3, 2, 3, 0, "20260314", null, null, P.PresentType.Twitter)]
    [InlineData(0, 2, 3, 0, null, "20260314", null, P.PresentType.Non)]     // posted today
    [InlineData(0, 2, 3, 0, null, null, "2026031412", P.PresentType.Non)]   // offered this hour
    [InlineData(0, 2, 3, 0, null, null, "2026031411", P.PresentType.Twitter)]
    [InlineData(0, 0, 9, 0, null, null, null, P.PresentType.Non)]
    public void PresentTable(int review, int twitter, int level, int finish, string? rdate, string? tdate, string? thour, P.PresentType expected)
    {
        Digits(review, twitter, 2, 2, 6);
        P.StageLevelNo = level;
        KeyValueStore.SetInt("ReviewRequestFinish", finish);
        if (rdate != null) KeyValueStore.SetString("ReviewRequestDate", rdate);
        if (tdate != null) KeyValueStore.SetString("TwitterDate", tdate);
        if (thour != null) KeyValueStore.SetString("TwitterHour", thour);
        Assert.Equal(expected, P.CheckPresentType());
    }

    [Fact]
    public void EnergyChargeWithEnoughCoinsAnswersNonWithoutPreparing()
    {
        // One hour behind the clock, so the count of 5 belongs to a past hour. It is cleared even
        // though the first answer is Non.
        KeyValueStore.SetString("AdHour", "2026031411");
        KeyValueStore.SetInt("AdHourCount", 5);
        P.HomingLaserCount = 150; P.LockOnLv2Count = 40; P.LockOnLv3Count = 45; // refill 50 + 20 + 20
        // Exactly the price of the refill, 50 + 20 + 20 = 90, which still counts as enough; 89
        // below is one coin short and brings the advert.
        P.CoinCount = 90;
        ads.AdMob.Loaded = true;
        Assert.Equal(P.PresentType.Non, P.CheckPresentMovieType(1));
        Assert.Equal(1, P.PresentMovieType);
        // Being able to pay settles the answer before any network is set up, so nothing has been
        // initialised or loaded yet.
        Assert.False(ads.AppLovin.Initialized);
        Assert.Equal(0, ads.AppLovin.LoadCount);
        Assert.Equal(0, KeyValueStore.GetInt("AdHourCount", -1)); // the hour changed
        P.CoinCount = 89;
        Assert.Equal(P.PresentType.Ad, P.CheckPresentMovieType(1));
        Assert.True(ads.AppLovin.Initialized);
        Assert.Equal(1, ads.AppLovin.LoadCount);
        Assert.Equal("DialogPresent(Clone)", ads.AppLovin.Listener);
    }

    /// <summary>
    /// A count below the digit passes and a count equal to it refuses. Type 1, the energy charge,
    /// ignores the count, yet a digit of 0 refuses it as well.
    /// </summary>
    [Theory]
    // hour count in this hour, ad digit, type, expected (AdMob ready, counts 0)
    [InlineData(1, 2, 2, P.PresentType.Ad)]
    [InlineData(2, 2, 2, P.PresentType.Non)]   // hourly limit reached
    [InlineData(9, 2, 1, P.PresentType.Ad)]    // not for the energy charge
    [InlineData(0, 0, 1, P.PresentType.Non)]   // an hourly limit of 0 refuses
    public void AdvertHourlyLimit(int hourCount, int adDigit, int type, P.PresentType expected)
    {
        Digits(0, 0, adDigit, 2, 6);
        KeyValueStore.SetString("AdHour", "2026031412");
        KeyValueStore.SetInt("AdHourCount", hourCount);
        ads.AdMob.Loaded = true;
        P.StageLevelNo = 3; // LevelCoin 300
        P.HomingLaserCount = 100; // a refill costs more than the coins owned
        Assert.Equal(expected, P.CheckPresentMovieType(type));
        // Half of the level's 300 coins, and set whatever the answer was, since the refused rows
        // expect it too.
        Assert.Equal(150, P.PresentMovieCoin);
    }

    [Fact]
    public void HourIsTheClockHour()
    {
        Digits(0, 0, 1, 2, 6);
        ads.AppLovin.Ready = true;
        CoreFixture.At(new DateTime(2026, 3, 14, 10, 59, 0));
        // Taken from the clock after it was moved, so the stored key is that of ten o'clock and
        // the count of 1 uses up the limit of 1. One minute later the hour key differs and
        // counting starts again; no full sixty minutes have to pass.
        KeyValueStore.SetString("AdHour", GameClock.Hour);
        KeyValueStore.SetInt("AdHourCount", 1);
        Assert.Equal(P.PresentType.Non, P.CheckPresentMovieType(2));
        CoreFixture.At(new DateTime(2026, 3, 14, 11, 0, 0));
        Assert.Equal(P.PresentType.Ad, P.CheckPresentMovieType(2));
    }

    [Fact]
    public void OddLevelCoinPaysHalfRoundedDown()
    {
        P.StageLevelNo = 61; // beyond the table: held to entry 60, 3150
        // The answer is ignored, because only the coin amount matters here: 3150 / 2 = 1575.
        P.CheckPresentMovieType(2);
        Assert.Equal(1575, P.PresentMovieCoin);
    }

    [Fact]
    public void NetworkCountersResetOnANewDayAndRotate()
    {
        Array.Fill(L.RewardAdAdMobMax, 2);
        Array.Fill(L.RewardAdAppLovinMax, 2);
        Array.Fill(L.RewardAdTavrinMax, 0);
        ads.AdMob.Loaded = ads.AppLovin.Ready = true;
        // Each call records one view, so two reach the limit of 2 and the check then refuses
        // AdMob.
        L.SetAdMobCount();
        L.SetAdMobCount();
        Assert.False(L.CheckAdMobCount());
        Assert.True(L.CheckTavrinCount()); // limit 0 never refuses
        Assert.Equal(("20260314", 2), (KeyValueStore.GetString("RewardAdAdMobDate"), KeyValueStore.GetInt("RewardAdAdMobCount")));
        L.CheckAllCount();
        Assert.Equal(2, L.RewardAdAdMobCount); // same day, AppLovin still usable

        CoreFixture.At(CoreFixture.Noon.AddDays(1));
        // The stored date is now yesterday's, so the count goes back to 0 although AppLovin still
        // has views left.
        L.CheckAllCount();
        Assert.Equal(0, L.RewardAdAdMobCount);
        Assert.Equal(0, KeyValueStore.GetInt("RewardAdAdMobCount", -1));
        Assert.Equal("20260314", KeyValueStore.GetString("RewardAdAdMobDate")); // date moves only with a view

        Array.Fill(L.RewardAdTavrinMax, 2);
        // Two views each fill all three networks on the same day, so this reset comes from none
        // being left, not from a change of date.
        L.SetAdMobCount(); L.SetAdMobCount(); L.SetAppLovinCount(); L.SetAppLovinCount(); L.SetTavrinCount(); L.SetTavrinCount();
        L.CheckAllCount();
        Assert.Equal((0, 0, 0), (L.RewardAdAdMobCount, L.RewardAdAppLovinCount, L.RewardAdTavrinCount));
    }

    [Fact]
    public void NoUsableNetworkStartsTheCountsAgain()
    {
        Array.Fill(L.RewardAdAdMobMax, 2);
        Array.Fill(L.RewardAdAppLovinMax, 2);
        Array.Fill(L.RewardAdTavrinMax, 2);
        // AppLovin and Tavrin have views left but are not ready, and a network that is not ready
        // does not count as usable. With AdMob full none remains, so its count restarts on the
        // same day.
        ads.AdMob.Loaded = true;
        L.SetAdMobCount(); L.SetAdMobCount(); // AdMob full, the others not ready
        L.CheckAllCount();
        Assert.Equal(0, L.RewardAdAdMobCount);
    }

    [Fact]
    public void CrossPromotionRotatesEntries()
    {
        P.isMorvaneAd = true;
        P.StageLevelNo = 2;
        Array.Fill(L.MorvaneDatMorvaneAd, 2);
        Array.Fill(L.MorvaneDatDialogOpen, 2);
        L.MorvaneAdMax = 4;
        // The last of four entries, 0 to 3. The first call below only counts towards the dialog
        // digit of 2; the second shows the promotion and moves the entry from 3 to 4, which wraps
        // to 0.
        KeyValueStore.SetInt("MorvaneAdCount", 3);
        Assert.False(P.CheckMorvaneAd());
        Assert.True(P.CheckMorvaneAd());
        Assert.Equal(0, KeyValueStore.GetInt("MorvaneAdCount", -1));
        P.isMorvaneAd = false;
        Assert.False(P.CheckMorvaneAd());
    }

    [Theory]
    [InlineData(-7, 4, 1)]            // counts as 0, so the next entry is 1
    [InlineData(-1, 1, 0)]            // a single entry wraps to 0
    [InlineData(int.MinValue, 4, 1)]
    public void ANegativeCrossPromotionCountCountsAsZero(int stored, int max, int saved)
    {
        P.isMorvaneAd = true;
        P.StageLevelNo = 2;
        Array.Fill(L.MorvaneDatMorvaneAd, 0);
        // With a digit of 1 the first call already shows the promotion, so one call is enough to
        // see the entry move.
        Array.Fill(L.MorvaneDatDialogOpen, 1);
        L.MorvaneAdMax = max;
        KeyValueStore.SetInt("MorvaneAdCount", stored);
        Assert.True(P.CheckMorvaneAd());
        // Traced for -7 with four entries: held to 0, then 0 + 1 = 1. With one entry the 1 equals
        // the maximum and wraps to 0. The default of -99 shows up a key that was not written.
        Assert.Equal(saved, KeyValueStore.GetInt("MorvaneAdCount", -99));
        Assert.Equal(0, KeyValueStore.GetInt("MorvaneAdBlink", -99));
    }
}
