/*
 * Builds the shop's words as two kinds of table: arrays read by [language] and grids read by
 * [language, item]. Items makes a row by calling a function with 0, 1, 2 and so on, so numbers in
 * names come from the item's index, and Grid or GridE stacks the rows. Grid takes its width from
 * the Japanese row: a shorter row in another language throws during class initialization, which
 * leaves all of Localize unusable, while extra items are dropped. BuyTitle and LevelTankText use
 * no fields, so it does not matter in which order the partial class's initializers run.
 */
namespace Brightvale.Game.Core;

// Texts of the upgrade shop, its item dialogs and the energy charge.
public partial class Localize
{
    public static readonly string[] ShopText = T("ショップ", "Shop", "商店", "商店", "Tienda");
    public static readonly string[] ShieldUnitText = E("シールドユニット", "Shield unit");
    public static readonly string[] LockOnUnitText = E("ロックオンユニット", "Lock on unit");
    public static readonly string[] HLText = E("ホーミングレーザー\nエネルギータンク", "Homing laser\nenergy tank");
    public static readonly string[] Lv2Text = E("ロックオンLv2\nエネルギータンク", "Lock on Lv2\nenergy tank");
    public static readonly string[] Lv3Text = E("ロックオンLv3\nエネルギータンク", "Lock on Lv3\nenergy tank");
    /// <summary>
    /// The words of HLText on a single line. They are separate literals, so a new name for the tank
    /// has to be entered in both, and in HLName and the purchase title as well.
    /// </summary>
    public static readonly string[] HLText2 = E("ホーミングレーザーエネルギータンク", "Homing laser energy tank");
    public static readonly string[] Lv2Text2 = E("ロックオンLv2エネルギータンク", "Lock on Lv2 energy tank");
    public static readonly string[] Lv3Text2 = E("ロックオンLv3エネルギータンク", "Lock on Lv3 energy tank");
    public static readonly string[] HLChargeText = E("ホーミングレーザー エネルギー補充", "Homing laser replenish energy");
    public static readonly string[] LUSelectText = E("ロックオンユニット選択", "Select lock on unit");
    public static readonly string[] Lv2ChargeText = E("ロックオンLv2 エネルギー補充", "Lock on Lv2 replenish energy");
    public static readonly string[] Lv3ChargeText = E("ロックオンLv3 エネルギー補充", "Lock on Lv3 replenish energy");
    public static readonly string[] ChargeText = E("エネルギー補充", "replenish energy");

    /// <summary>
    /// The index starts at 0 but the shown number at 1: item 0 is "Shield unit1" and item 4 is
    /// "Shield unit5".
    /// </summary>
    public static readonly string[,] ShieldUnitName = GridE(
        Items(5, i => $"シールドユニット{i + 1}"),
        Items(5, i => $"Shield unit{i + 1}"));

    /// <summary>
    /// Item 0 is Lv2 and item 1 is Lv3, so the level is the index plus 2.
    /// DialogUiShopLockOnUnitText keeps the same order, and both have to be changed together.
    /// </summary>
    public static readonly string[,] LockOnUnitName = GridE(
        ["ロックオンLv2ユニット", "ロックオンLv3ユニット"],
        ["Lock on Lv2 unit", "Lock on Lv3 unit"]);

    /// <summary>
    /// Sixteen tanks in steps of 50: k = 0 gives 250 and k = 15 gives 250 + 750 = 1000. Changing
    /// the count moves the largest size, not the smallest.
    /// </summary>
    public static readonly string[,] HLName = GridE(
        Items(16, k => $"ホーミングレーザー\nエネルギータンク {250 + 50 * k}"),
        Items(16, k => $"Homing laser\nenergy tank {250 + 50 * k}"));

    /// <summary>
    /// Starts lower than HLName, so it takes nineteen steps to reach the same top: k = 0 gives 100
    /// and k = 18 gives 100 + 900 = 1000.
    /// </summary>
    public static readonly string[,] Lv2Name = GridE(
        Items(19, k => $"ロックオンLv2\nエネルギータンク {100 + 50 * k}"),
        Items(19, k => $"Lock on Lv2\nenergy tank {100 + 50 * k}"));

    /// <summary>
    /// Repeats the sizes of Lv2Name in a formula of its own, so a change to one does not carry over
    /// to the other.
    /// </summary>
    public static readonly string[,] Lv3Name = GridE(
        Items(19, k => $"ロックオンLv3\nエネルギータンク {100 + 50 * k}"),
        Items(19, k => $"Lock on Lv3\nenergy tank {100 + 50 * k}"));

    // The purchase titles put the language's word for buying before the English item name.
    static string[] BuyTitle(string jpItem, string item) =>
        T($"{jpItem}購入", "Buy " + item, "购买 " + item, "購買 " + item, "Conseguir " + item);

    /// <summary>
    /// Japanese puts the verb last and uses the first argument; the other four share the second.
    /// This gives "シールドユニット購入", "Buy shield unit" and, in Spanish, "Conseguir shield unit".
    /// </summary>
    public static readonly string[] DialogUiShopShieldUnitBuyTitleText = BuyTitle("シールドユニット", "shield unit");
    public static readonly string[] DialogUiShopLockOnUnitBuyTitleText = BuyTitle("ロックオンユニット", "lock on unit");
    public static readonly string[] DialogUiShopHLBuyTitleText = BuyTitle("ホーミングレーザーエネルギータンク", "homing laser energy tank");
    public static readonly string[] DialogUiShopLv2BuyTitleText = BuyTitle("ロックオンLv2エネルギータンク", "lock on Lv2 energy tank");
    public static readonly string[] DialogUiShopLv3BuyTitleText = BuyTitle("ロックオンLv3エネルギータンク", "lock on Lv3 energy tank");

    /// <summary>
    /// Item 0 promises 6 hits and item 4 promises 10, in step with ShieldUnitName, so "Shield
    /// unit1" is the one with 6. The formula only writes words and has to agree with the strength
    /// the shields really have.
    /// </summary>
    public static readonly string[,] DialogUiShopShieldUnitText = Grid(
        Items(5, i => $"{i + 6}回のダメージに耐えられるシールドユニットです。"),
        Items(5, i => $"This is a shield unit that can withstand {i + 6} rounds of damage."),
        Items(5, i => $"这是可以承受{i + 6}次伤害的护盾单元。"),
        Items(5, i => $"這是可以承受{i + 6}次傷害的護盾單元。"),
        Items(5, i => $"Es una unidad de escudo capaz de resistir {i + 6} impactos."));

    public static readonly string[,] DialogUiShopLockOnUnitText = Grid(
        [
            "照準のサイズが1.5倍になります。\n使用にはロックオンLv2エネルギーが必要です。\nロックオンするたびにロックオンLv2エネルギーを消費します。",
            "照準のサイズが2倍になります。\n使用にはロックオンLv3エネルギーが必要です。\nロックオンするたびにロックオンLv3エネルギーを消費します。",
        ],
        [
            "Alignment size increases by 1.5.\nRequires lock on Lv2 energy to use.\nLock on Lv2 energy is consumed every time you lock on.",
            "Alignment size is doubled.\nRequires lock on Lv3 energy to use.\nLock on Lv3 energy is consumed every time you lock on.",
        ],
        [
            "瞄准框的大小变为1.5倍。\n使用时需要锁定Lv2能量。\n每次锁定都会消耗锁定Lv2能量。",
            "瞄准框的大小变为2倍。\n使用时需要锁定Lv3能量。\n每次锁定都会消耗锁定Lv3能量。",
        ],
        [
            "瞄準框的大小變為1.5倍。\n使用時需要鎖定Lv2能量。\n每次鎖定都會消耗鎖定Lv2能量。",
            "瞄準框的大小變為2倍。\n使用時需要鎖定Lv3能量。\n每次鎖定都會消耗鎖定Lv3能量。",
        ],
        [
            "El tamaño de la mira aumenta 1,5 veces.\nNecesita energía de fijación Lv2 para usarse.\nCada fijación consume energía de fijación Lv2.",
            "El tamaño de la mira se duplica.\nNecesita energía de fijación Lv3 para usarse.\nCada fijación consume energía de fijación Lv3.",
        ]);

    /// <summary>
    /// A plain string, so {0} stays as written until the number of shots is put in.
    /// </summary>
    public static readonly string[] DialogUiShopHLText = T(
        "ホーミングレーザーのエネルギータンクです。\nホーミングレーザー{0}発分のエネルギーを補充します。",
        "This is the homing laser energy tank.\nIt replenishes the energy for firing {0} homing lasers.",
        "这是追踪激光的能量罐。\n可补充发射{0}发追踪激光的能量。",
        "這是追蹤雷射的能量罐。\n可補充發射{0}發追蹤雷射的能量。",
        "Es el tanque de energía del láser teledirigido.\nRecarga energía para disparar {0} láseres teledirigidos.");

    /// <summary>
    /// Fills its text in two stages. The level goes in at once, while the doubled braces come out
    /// as a literal {0} for the number of rounds: with lv = 2 the English reads "lock on unit Lv2"
    /// and still holds "{0} rounds". Single braces would put the constant 0 there for good.
    /// </summary>
    static string[] LevelTankText(int lv) => T(
        $"ロックオンユニットLv{lv}を使うためのエネルギータンクです。\n{{0}}回分のエネルギーを補充します。",
        $"This is the energy tank for using the lock on unit Lv{lv}.\nIt replenishes the energy for {{0}} rounds.",
        $"这是使用锁定单元Lv{lv}所需的能量罐。\n可补充{{0}}次锁定的能量。",
        $"這是使用鎖定單元Lv{lv}所需的能量罐。\n可補充{{0}}次鎖定的能量。",
        $"Es el tanque de energía para usar la unidad de fijación Lv{lv}.\nRecarga energía para {{0}} fijaciones.");

    public static readonly string[] DialogUiShopLv2Text = LevelTankText(2);
    public static readonly string[] DialogUiShopLv3Text = LevelTankText(3);

    public static readonly string[] DamageText = E("{0}ダメージ", "{0}damage");

    public static readonly string[] BuyText = T("購入", "Buy", "购买", "購買", "Comprar");
    public static readonly string[] DialogUiShopBuyFinishTitleText = T("購入完了", "Purchased", "购买完成", "購買完成", "Comprado");
    /// <summary>
    /// The item's name goes into {0}. Names from grids such as HLName contain a line break, which
    /// the finished sentence would then carry too.
    /// </summary>
    public static readonly string[] DialogUiShopBuyFinishText = T("{0}を購入しました", "You bought the {0}", "已购买{0}", "已購買{0}", "Has comprado {0}");
    public static readonly string[] DialogUiShopBuyCheckText = T("{0}を購入しますか？", "Buy {0}？", "要购买{0}吗？", "要購買{0}嗎？", "¿Comprar {0}?");
    public static readonly string[] DialogUiShopNoCoinText = T("コインが足りません。", "You do not have enough coins.", "金币不足。", "金幣不足。", "No tienes suficientes monedas.");
}
