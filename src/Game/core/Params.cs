using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Core;

/// <summary>
/// The whole game state of the running app, in static fields that every screen reads and writes
/// directly. The scene object carrying this component only triggers the loading (Params.Load.cs);
/// the operations that change and save state live in the other Params.*.cs files.
/// </summary>
public partial class Params : Behaviour
{
    public enum CoinStatusType { Stay = 0, Add = 1, Sub = 2 }
    public enum LockOnLv2StatusType { Stay = 0, Add = 1, Sub = 2 }
    public enum LockOnLv3StatusType { Stay = 0, Add = 1, Sub = 2 }
    public enum HomingLaserStatusType { Stay = 0, Add = 1, Sub = 2 }
    public enum ComboStatusType { Stay = 0, Set = 1 }
    public enum ShopShieldUnitStatusType { Disable = 0, New = 1, View = 2, Buy = 3 }
    public enum ShopLockOnUnitStatusType { Disable = 0, New = 1, View = 2, Buy = 3 }
    public enum ShopHLStatusType { Disable = 0, New = 1, View = 2, Buy = 3 }
    public enum ShopLv2StatusType { Disable = 0, New = 1, View = 2, Buy = 3 }
    public enum ShopLv3StatusType { Disable = 0, New = 1, View = 2, Buy = 3 }
    public enum StageStatusType { Disable = 0, New = 1, Cleared = 2 }
    public enum AutoDialogType { Non = 0, Review = 1, Ad = 2 }
    public enum PresentType { Non = 0, Review = 1, Twitter = 2, Ad = 3 }

    public const int StageSlots = 96;

    // ---- settings ----
    public static bool SettingBgm = true;
    public static bool SettingSe = true;
    public static float InputMoveSpeed = 6.0f;

    // ---- coins ----
    public static int CoinCount;
    public static int CoinShowCount;
    public static int CoinDiv10;
    public static CoinStatusType CoinStatus = CoinStatusType.Stay;

    // ---- progress and counters ----
    public static int LevelNo;
    public static int StageLevelNo;
    public static bool TutorialFinish;
    public static int AutoDialogCount;

    // ---- new marks ----
    public static bool NewIconShop;
    public static bool NewIconShopShieldUnit;
    public static bool NewIconShopLockOnUnit;
    public static bool NewIconShopHL;
    public static bool NewIconShopLv2;
    public static bool NewIconShopLv3;

    // ---- equipment maxima and energies ----
    public static int LockOnMax = 6;
    public static int LockOnMaxLevel;
    public static int LockOnLevel;
    public static int LockOnLv2Max = 50;
    public static int LockOnLv2Count = 50;
    public static int LockOnLv2ShowCount = 50;
    public static int LockOnLv2Div10;
    public static LockOnLv2StatusType LockOnLv2Status = LockOnLv2StatusType.Stay;
    public static int LockOnLv3Max = 50;
    public static int LockOnLv3Count = 50;
    public static int LockOnLv3ShowCount = 50;
    public static int LockOnLv3Div10;
    public static LockOnLv3StatusType LockOnLv3Status = LockOnLv3StatusType.Stay;
    public static int ShieldMax = 5;
    public static int ShieldCount = 5;
    public static int HomingLaserMax = 200;
    public static int HomingLaserCount = 200;
    public static int HomingLaserShowCount = 200;
    public static int HomingLaserDiv10;
    public static HomingLaserStatusType HomingLaserStatus = HomingLaserStatusType.Stay;

    // ---- shop items ----
    public static ShopShieldUnitStatusType[] ShopShieldUnitStatus = new ShopShieldUnitStatusType[5];
    public static ShopLockOnUnitStatusType[] ShopLockOnUnitStatus = new ShopLockOnUnitStatusType[2];
    public static ShopHLStatusType[] ShopHLStatus = new ShopHLStatusType[16];
    public static ShopLv2StatusType[] ShopLv2Status = new ShopLv2StatusType[19];
    public static ShopLv3StatusType[] ShopLv3Status = new ShopLv3StatusType[19];
    public static int ShopShieldUnitNo;
    public static int ShopLockOnUnitNo;
    public static int ShopHLNo;
    public static int ShopLv2No;
    public static int ShopLv3No;

    // ---- stages ----
    public static StageStatusType[] StageStatus = new StageStatusType[StageSlots];
    public static int[] StageResultEnemyOnCount = new int[StageSlots];
    public static int[] StageResultEnemyPowerCount = new int[StageSlots];
    public static int[] StageResultEnemyDestroyCount = new int[StageSlots];
    public static int[] StageResultComboMax = new int[StageSlots];
    public static string[] StageResultRank1 = NewRanks();
    public static string[] StageResultRank2 = NewRanks();

    // ---- the stage being played and the screens (never saved) ----
    public static int TitleStageNo;
    public static int StageNo;
    public static bool isTutorial;
    public static int TutorialType;
    public static int LockOnCount;
    public static int ComboCount;
    public static ComboStatusType ComboStatus = ComboStatusType.Stay;
    public static int ResultEnemyOnCount;
    public static int ResultEnemyPowerCount;
    public static int ResultEnemyDestroyCount;
    public static int ResultComboMax;
    public static int ResultHomingHitCount;
    public static string ResultRank1 = "";
    public static string ResultRank2 = "";
    public static int ResultBonusCoin;
    public static bool isMaskNow;
    public static bool isUiShop;
    public static bool isContinue;
    public static bool isStageClear;
    public static bool isMorvane;
    public static bool isGame;

    /// <summary>The counters of one run of a stage back at their start, as a flight screen opens.</summary>
    public static void ResetSession()
    {
        isStageClear = false;
        LockOnCount = 0;
        ComboCount = -1;
        ResultEnemyOnCount = ResultEnemyPowerCount = ResultEnemyDestroyCount = 0;
        ResultComboMax = ResultHomingHitCount = 0;
    }

    // ---- offers and adverts ----
    public static int PresentMovieType;
    public static int PresentMovieCoin;
    public static PresentType PresentConfirmType = PresentType.Non;
    public static int AdMobRewordPresentOrContinue;
    public static bool AdMobRewardCompletet;
    public static bool AdMobRewardInit;
    public static bool isMorvaneAd;

    // ---- data transfer ----
    public static string RestoreID = "";
    public static string RestoreDate = "";
    public static string RestorePass = "";
    public static string PassText = "";
    public static string ServerData = "";
    public static int isRestoreError;
    /// <summary>
    /// <see cref="isRestoreError"/> for a restore the save could not take (0 invalid ID, 1 wrong
    /// password, 2 expired): nothing was changed, and the backup can be restored once the save takes writes.
    /// </summary>
    public const int RestoreNotSaved = 3;

    // ---- tables ----
    /// <summary>
    /// Coins per progress level, 61 entries (0..60). Indexing holds the level to the table, so
    /// <c>LevelCoin[LevelNo]</c> is safe even at <see cref="LevelNo"/> 61 (every upgrade bought) and
    /// <c>LevelCoin[StageLevelNo + 1]</c> at the last stage.
    /// </summary>
    public static readonly LevelTable LevelCoin = new(Table(61, i => i == 0 ? 200 : 150 + 50 * i));
    public static readonly int[] ShieldUnitPrice = Table(5, i => 300 + 1000 * i);
    public static readonly int[] LockOnUnitPrice = [500, 1500];
    public static readonly int[] HLPrice = Table(16, i => 400 + 200 * i);
    public static readonly int[] Lv2Price = Table(19, i => 600 + 200 * i);
    public static readonly int[] Lv3Price = Table(19, i => 1600 + 200 * i);

    // ---- constants ----
    public const int PresentReviewMultiply = 3;
    public const int PresentTwitterMultiply = 2;
    public const int HomingChargePrice = 1;
    public const int LockOnLv2ChargePrice = 2;
    public const int LockOnLv3ChargePrice = 4;
    public const string DeviceName = "Android";
    public const string SocialFileName = "Social.png";
    public const string MorvaneAdFileName = "MorvaneAd.png";

    // Addresses and identifiers are settings, never built in.
    public static string StoreAppUrl => Brightvale.Engine.Storage.Settings.Current.StoreAppUrl;
    public static string StoreMorvaneUrl => Brightvale.Engine.Storage.Settings.Current.StoreMakerSearchUrl;
    public static string AdMobAppId => Brightvale.Engine.Storage.Settings.Current.AdMob.AppId;
    public static string AdMobRewordId => Brightvale.Engine.Storage.Settings.Current.AdMob.UnitId;

    /// <summary><see cref="LevelCoin"/> at a progress level, the index held to the table (0..60).</summary>
    public static int LevelCoinAt(int level) => LevelCoin[level];

    /// <summary>
    /// A read-only table by progress level whose lookups never fall off either end: a level below 0
    /// reads the first entry, one past the end the last. Levels can run past the table (all 61
    /// upgrades bought gives 61; an edited save more).
    /// </summary>
    public sealed class LevelTable(int[] entries) : IEnumerable<int>
    {
        readonly int[] entries = entries.Length > 0 ? (int[])entries.Clone() : throw new ArgumentException("a level table needs entries", nameof(entries));

        public int Length => entries.Length;

        public int this[int level] => entries[Math.Clamp(level, 0, entries.Length - 1)];

        public IEnumerator<int> GetEnumerator() => ((IEnumerable<int>)entries).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => entries.GetEnumerator();
    }

    static int[] Table(int n, Func<int, int> f)
    {
        var t = new int[n];
        for (int i = 0; i < n; i++) t[i] = f(i);
        return t;
    }

    static string[] NewRanks()
    {
        var r = new string[StageSlots];
        Array.Fill(r, "");
        return r;
    }

    internal static string IndexKey(string name, int index) => name + index.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
}
