namespace Brightvale.Game.Core;

/// <summary>The five kinds of shop item, always in this order (hub buttons, saved data, transfer text).</summary>
public enum ShopItemKind { ShieldUnit, LockOnUnit, HL, Lv2, Lv3 }

// Shop purchases and stage progress. The five shop kinds share one routine each for viewing and
// buying; the named operations are thin entry points.
public partial class Params
{
    static void ItemView(StatusBlock kind, int No) => kind.SetAndSave(No, StatusView);

    static void ItemBuy(StatusBlock kind, int No) => Save.Together(() =>
    {
        kind.SetAndSave(No, StatusBuy);
        if (No != kind.LastItem) kind.SetAndSave(No + 1, StatusNew);
        CalcLevelUp();
    });

    static (StatusBlock block, int[] prices, Action<int> effect) KindOf(ShopItemKind kind) => kind switch
    {
        ShopItemKind.ShieldUnit => (ShieldUnitKind, ShieldUnitPrice, SetShieldUnitNo),
        ShopItemKind.LockOnUnit => (LockOnUnitKind, LockOnUnitPrice, SetLockOnUnitNo),
        ShopItemKind.HL => (HLKind, HLPrice, SetHLNo),
        ShopItemKind.Lv2 => (Lv2Kind, Lv2Price, SetLv2No),
        _ => (Lv3Kind, Lv3Price, SetLv3No),
    };

    /// <summary>
    /// The one way the shop buys: pays the item's price once, marks it bought, opens the next item,
    /// counts the level and applies the item's effect, all in one batch of the store, so a stop at
    /// any point leaves either no purchase or the whole of it. False, changing nothing, when the item
    /// does not exist, is still locked ("Disable") or bought already, or the coins do not cover its price.
    /// </summary>
    public static bool Purchase(ShopItemKind kind, int No)
    {
        if (!CanPurchase(kind, No)) return false;
        var (block, prices, effect) = KindOf(kind);
        Save.Together(() =>
        {
            SubCoinCount(prices[No]);
            ItemBuy(block, No);
            effect(No);
        });
        return true;
    }

    /// <summary>Whether <see cref="Purchase"/> would buy the item now: it exists, is offered (new or seen) and the coins cover it.</summary>
    public static bool CanPurchase(ShopItemKind kind, int No)
    {
        var (block, prices, _) = KindOf(kind);
        if (No < 0 || No > block.LastItem) return false;
        int status = block.Get(No);
        return status != StatusDisable && status != StatusBuy && CoinCount >= prices[No];
    }

    public static void SetShieldUnitView(int No) => ItemView(ShieldUnitKind, No);
    public static void SetLockOnUnitView(int No) => ItemView(LockOnUnitKind, No);
    public static void SetHLView(int No) => ItemView(HLKind, No);
    public static void SetLv2View(int No) => ItemView(Lv2Kind, No);
    public static void SetLv3View(int No) => ItemView(Lv3Kind, No);

    /// <summary>The status of a shop item as its number (Disable 0, New 1, View 2, Buy 3).</summary>
    public static int ShopStatus(ShopItemKind kind, int No) => KindOf(kind).block.Get(No);

    // ---- marking an item bought without paying; the shop buys with Purchase ----
    /// <summary>Marks shield unit <paramref name="No"/> bought, opens the next and counts the level; no coins change.</summary>
    public static void CalkShieldUnitBuy(int No) => ItemBuy(ShieldUnitKind, No);
    /// <summary>Marks lock-on unit <paramref name="No"/> bought, opens the next and counts the level; no coins change.</summary>
    public static void CalkLockOnUnitBuy(int No) => ItemBuy(LockOnUnitKind, No);
    /// <summary>Marks homing-laser tank <paramref name="No"/> bought, opens the next and counts the level; no coins change.</summary>
    public static void CalkHLBuy(int No) => ItemBuy(HLKind, No);
    /// <summary>Marks Lv2 tank <paramref name="No"/> bought, opens the next and counts the level; no coins change.</summary>
    public static void CalkLv2Buy(int No) => ItemBuy(Lv2Kind, No);
    /// <summary>Marks Lv3 tank <paramref name="No"/> bought, opens the next and counts the level; no coins change.</summary>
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
