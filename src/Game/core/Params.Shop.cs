namespace Brightvale.Game;

// Shop purchases and stage progress. The five shop kinds share one routine each for viewing and
// buying; the named operations are thin entry points the shop calls.
public partial class Params
{
    static void ItemView(StatusBlock kind, int No) => kind.SetAndSave(No, StatusView);

    static void ItemBuy(StatusBlock kind, int No) => Save.Together(() =>
    {
        kind.SetAndSave(No, StatusBuy);
        if (No != kind.LastItem) kind.SetAndSave(No + 1, StatusNew);
        CalcLevelUp();
    });

    // Paying and buying are one event: the coins and the item land together.
    static void ItemPayAndBuy(StatusBlock kind, int No, int price) => Save.Together(() =>
    {
        SubCoinCount(price);
        ItemBuy(kind, No);
    });

    public static void SetShieldUnitView(int No) => ItemView(ShieldUnitKind, No);
    public static void SetLockOnUnitView(int No) => ItemView(LockOnUnitKind, No);
    public static void SetHLView(int No) => ItemView(HLKind, No);
    public static void SetLv2View(int No) => ItemView(Lv2Kind, No);
    public static void SetLv3View(int No) => ItemView(Lv3Kind, No);

    // ---- buying: call the (No, price) forms ----
    // A purchase takes the coins and marks the item in one event. The (No, price) forms do both in
    // one batch of the store, so a stop can never keep the coins without the item or the item without
    // paying. The (No) forms only mark the item (no coins change): for a caller that has already
    // taken the coins in a batch of its own, or gives the item for free.

    /// <summary>Pays <paramref name="price"/> coins and buys shield unit <paramref name="No"/>, together. The form the shop calls.</summary>
    public static void CalkShieldUnitBuy(int No, int price) => ItemPayAndBuy(ShieldUnitKind, No, price);
    /// <summary>Pays <paramref name="price"/> coins and buys lock-on unit <paramref name="No"/>, together. The form the shop calls.</summary>
    public static void CalkLockOnUnitBuy(int No, int price) => ItemPayAndBuy(LockOnUnitKind, No, price);
    /// <summary>Pays <paramref name="price"/> coins and buys homing-laser tank <paramref name="No"/>, together. The form the shop calls.</summary>
    public static void CalkHLBuy(int No, int price) => ItemPayAndBuy(HLKind, No, price);
    /// <summary>Pays <paramref name="price"/> coins and buys Lv2 tank <paramref name="No"/>, together. The form the shop calls.</summary>
    public static void CalkLv2Buy(int No, int price) => ItemPayAndBuy(Lv2Kind, No, price);
    /// <summary>Pays <paramref name="price"/> coins and buys Lv3 tank <paramref name="No"/>, together. The form the shop calls.</summary>
    public static void CalkLv3Buy(int No, int price) => ItemPayAndBuy(Lv3Kind, No, price);

    /// <summary>Marks shield unit <paramref name="No"/> bought without paying; to buy, call <see cref="CalkShieldUnitBuy(int, int)"/>.</summary>
    public static void CalkShieldUnitBuy(int No) => ItemBuy(ShieldUnitKind, No);
    /// <summary>Marks lock-on unit <paramref name="No"/> bought without paying; to buy, call <see cref="CalkLockOnUnitBuy(int, int)"/>.</summary>
    public static void CalkLockOnUnitBuy(int No) => ItemBuy(LockOnUnitKind, No);
    /// <summary>Marks homing-laser tank <paramref name="No"/> bought without paying; to buy, call <see cref="CalkHLBuy(int, int)"/>.</summary>
    public static void CalkHLBuy(int No) => ItemBuy(HLKind, No);
    /// <summary>Marks Lv2 tank <paramref name="No"/> bought without paying; to buy, call <see cref="CalkLv2Buy(int, int)"/>.</summary>
    public static void CalkLv2Buy(int No) => ItemBuy(Lv2Kind, No);
    /// <summary>Marks Lv3 tank <paramref name="No"/> bought without paying; to buy, call <see cref="CalkLv3Buy(int, int)"/>.</summary>
    public static void CalkLv3Buy(int No) => ItemBuy(Lv3Kind, No);

    public static void CalcLevelUp()
    {
        LevelNo += 1;
        Save.Int("LevelNo", LevelNo);
    }

    public static void SetShieldUnitNo(int No) => Save.Together(() =>
    {
        ShieldMax = No + 6;
        Save.Int("ShieldMax", ShieldMax);
        ShieldCount = ShieldMax;
        Save.Int("ShieldCount", ShieldCount);
    });

    public static void SetLockOnUnitNo(int No) => Save.Together(() =>
    {
        LockOnMaxLevel = No + 1;
        Save.Int("LockOnMaxLevel", LockOnMaxLevel);
        if (No == 0)
        {
            Lv2Kind.SetAndSave(0, StatusNew);
            EnebleNewIconShopLv2();
        }
        else
        {
            Lv3Kind.SetAndSave(0, StatusNew);
            EnebleNewIconShopLv3();
        }
    });

    public static void SetHLNo(int No) { HomingLaserMax = 250 + 50 * No; Save.Int("HomingLaserMax", HomingLaserMax); }
    public static void SetLv2No(int No) { LockOnLv2Max = 100 + 50 * No; Save.Int("LockOnLv2Max", LockOnLv2Max); }
    public static void SetLv3No(int No) { LockOnLv3Max = 100 + 50 * No; Save.Int("LockOnLv3Max", LockOnLv3Max); }

    // ---- stages ----
    public static void SetStageStatus(int No, StageStatusType Type) => StageBlock.SetAndSave(No, (int)Type);

    /// <summary>At stage clear: stores the results in the stage's slot and opens the next stage.</summary>
    public static void CalcStageLevelUp() => Save.Together(() =>
    {
        int s = StageNo;
        StageResultEnemyOnCount[s] = ResultEnemyOnCount;
        StageResultEnemyPowerCount[s] = ResultEnemyPowerCount;
        StageResultEnemyDestroyCount[s] = ResultEnemyDestroyCount;
        StageResultComboMax[s] = ResultComboMax;
        StageResultRank1[s] = ResultRank1;
        StageResultRank2[s] = ResultRank2;
        foreach (var f in SavedResults) Save.Int(IndexKey(f.Name, s), f.Get()[s]);
        foreach (var f in SavedRanks) Save.String(IndexKey(f.Name, s), f.Get()[s]);

        if (StageStatus[s] == StageStatusType.New)
        {
            SetStageStatus(s, StageStatusType.Cleared);
            StageLevelNo += 1;
            Save.Int("StageLevelNo", StageLevelNo);
            // A restored save can hold any progress number: only a stage slot that exists is opened.
            if (StageLevelNo >= 0 && StageLevelNo <= StageSlots - 1) SetStageStatus(StageLevelNo, StageStatusType.New);
        }
    });
}
