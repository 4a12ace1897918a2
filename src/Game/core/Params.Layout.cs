using System.Globalization;

namespace Brightvale.Game.Core;

// One description of every saved field, in the order the save is read, written and transferred.
// Loading, the data-transfer text and the restore all walk these tables, so the orders cannot drift.
public partial class Params
{
    internal sealed record BoolField(string Key, Func<bool> Get, Action<bool> Set, bool Default);

    /// <summary>
    /// An integer field; <see cref="Repeated"/> marks the ones the transfer text writes twice.
    /// <see cref="Min"/> and <see cref="Max"/> bound the values that index tables: loading holds a
    /// stored value to them and the restore refuses a text outside them, so every state the game
    /// can hold writes a text that it can restore.
    /// </summary>
    internal sealed record IntField(string Key, Func<int> Get, Action<int> Set, int Default, bool Repeated = false,
        int Min = int.MinValue, int Max = int.MaxValue);

    internal static readonly BoolField[] SavedBools =
    [
        new("SettingBgm", () => SettingBgm, v => SettingBgm = v, true),
        new("SettingSe", () => SettingSe, v => SettingSe = v, true),
        new("NewIconShop", () => NewIconShop, v => NewIconShop = v, true),
        new("NewIconShopShieldUnit", () => NewIconShopShieldUnit, v => NewIconShopShieldUnit = v, true),
        new("NewIconShopLockOnUnit", () => NewIconShopLockOnUnit, v => NewIconShopLockOnUnit = v, true),
        new("NewIconShopHL", () => NewIconShopHL, v => NewIconShopHL = v, true),
        new("NewIconShopLv2", () => NewIconShopLv2, v => NewIconShopLv2 = v, false),
        new("NewIconShopLv3", () => NewIconShopLv3, v => NewIconShopLv3 = v, false),
        new("TutorialFinish", () => TutorialFinish, v => TutorialFinish = v, false),
    ];

    internal static readonly IntField[] SavedInts =
    [
        new("LevelNo", () => LevelNo, v => LevelNo = v, 0, Min: 0, Max: 61),
        new("StageLevelNo", () => StageLevelNo, v => StageLevelNo = v, 0, Min: 0, Max: StageSlots),
        new("CoinCount", () => CoinCount, v => { CoinCount = v; CoinShowCount = v; }, 0, Repeated: true),
        new("AutoDialogCount", () => AutoDialogCount, v => AutoDialogCount = v, 0),
        new("LockOnMax", () => LockOnMax, v => LockOnMax = v, 6),
        new("LockOnMaxLevel", () => LockOnMaxLevel, v => LockOnMaxLevel = v, 0, Min: 0, Max: 2),
        new("LockOnLevel", () => LockOnLevel, v => LockOnLevel = v, 0, Min: 0, Max: 2),
        new("LockOnLv2Max", () => LockOnLv2Max, v => LockOnLv2Max = v, 50),
        new("LockOnLv2Count", () => LockOnLv2Count, v => { LockOnLv2Count = v; LockOnLv2ShowCount = v; }, 50, Repeated: true),
        new("LockOnLv3Max", () => LockOnLv3Max, v => LockOnLv3Max = v, 50),
        new("LockOnLv3Count", () => LockOnLv3Count, v => { LockOnLv3Count = v; LockOnLv3ShowCount = v; }, 50, Repeated: true),
        new("ShieldMax", () => ShieldMax, v => ShieldMax = v, 5),
        new("ShieldCount", () => ShieldCount, v => ShieldCount = v, 5),
        new("HomingLaserMax", () => HomingLaserMax, v => HomingLaserMax = v, 200),
        new("HomingLaserCount", () => HomingLaserCount, v => { HomingLaserCount = v; HomingLaserShowCount = v; }, 200, Repeated: true),
    ];

    internal const string InputMoveSpeedKey = "InputMoveSpeed";
    internal const float InputMoveSpeedDefault = 5.0f;

    /// <summary>A steering speed the craft can use; loading replaces any other with the default, the restore refuses it.</summary>
    internal static bool IsUsableSpeed(float v) => float.IsFinite(v) && v > 0;

    /// <summary>A rank the transfer text can carry: any text without a line break.</summary>
    internal static bool IsCarriedRank(string r) => r.AsSpan().IndexOfAny('\r', '\n') < 0;

    /// <summary>A status array saved one value name per index.</summary>
    internal abstract class StatusBlock(string name, int count, int lastItem)
    {
        public string Name { get; } = name;
        public int Count { get; } = count;
        /// <summary>Index of the kind's last item; buying it opens nothing further.</summary>
        public int LastItem { get; } = lastItem;
        public string Key(int i) => IndexKey(Name, i);
        public abstract int Get(int i);
        public abstract void Set(int i, int value);
        public abstract string NameOf(int value);
        /// <summary>Exact value name only: no numbers, no case folding, no combined names.</summary>
        public abstract bool TryParse(string text, out int value);
        public void SetAndSave(int i, int value)
        {
            Set(i, value);
            Save.String(Key(i), NameOf(value));
        }
    }

    sealed class StatusBlock<T>(string name, Func<T[]> array, int lastItem) : StatusBlock(name, array().Length, lastItem)
        where T : struct, Enum
    {
        static readonly string[] names = Enum.GetNames<T>();
        static readonly T[] values = Enum.GetValues<T>();

        public override int Get(int i) => Convert.ToInt32(array()[i], CultureInfo.InvariantCulture);
        public override void Set(int i, int value) => array()[i] = (T)Enum.ToObject(typeof(T), value);
        public override string NameOf(int value) => Enum.GetName(typeof(T), value) ?? names[0];

        public override bool TryParse(string text, out int value)
        {
            for (int k = 0; k < names.Length; k++)
                if (string.Equals(names[k], text, StringComparison.Ordinal))
                {
                    value = Convert.ToInt32(values[k], CultureInfo.InvariantCulture);
                    return true;
                }
            value = 0;
            return false;
        }
    }

    internal const int StatusDisable = 0, StatusNew = 1, StatusView = 2, StatusBuy = 3, StageCleared = 2;

    // Shop kinds first (in shop order), then the stages.
    internal static readonly StatusBlock ShieldUnitKind = new StatusBlock<ShopShieldUnitStatusType>("ShopShieldUnitStatus", () => ShopShieldUnitStatus, 4);
    internal static readonly StatusBlock LockOnUnitKind = new StatusBlock<ShopLockOnUnitStatusType>("ShopLockOnUnitStatus", () => ShopLockOnUnitStatus, 1);
    internal static readonly StatusBlock HLKind = new StatusBlock<ShopHLStatusType>("ShopHLStatus", () => ShopHLStatus, 15);
    internal static readonly StatusBlock Lv2Kind = new StatusBlock<ShopLv2StatusType>("ShopLv2Status", () => ShopLv2Status, 18);
    internal static readonly StatusBlock Lv3Kind = new StatusBlock<ShopLv3StatusType>("ShopLv3Status", () => ShopLv3Status, 18);
    internal static readonly StatusBlock StageBlock = new StatusBlock<StageStatusType>("StageStatus", () => StageStatus, StageSlots - 1);

    internal static readonly StatusBlock[] SavedStatusBlocks = [ShieldUnitKind, LockOnUnitKind, HLKind, Lv2Kind, Lv3Kind, StageBlock];

    internal sealed record IntArrayField(string Name, Func<int[]> Get);
    internal sealed record TextArrayField(string Name, Func<string[]> Get);

    internal static readonly IntArrayField[] SavedResults =
    [
        new("StageResultEnemyOnCount", () => StageResultEnemyOnCount),
        new("StageResultEnemyPowerCount", () => StageResultEnemyPowerCount),
        new("StageResultEnemyDestroyCount", () => StageResultEnemyDestroyCount),
        new("StageResultComboMax", () => StageResultComboMax),
    ];

    internal static readonly TextArrayField[] SavedRanks =
    [
        new("StageResultRank1", () => StageResultRank1),
        new("StageResultRank2", () => StageResultRank2),
    ];

    /// <summary>Ranks the stage clear gives; a stage never cleared has the empty text.</summary>
    internal static readonly string[] RankNames = ["", "S", "AAA", "AA", "A", "B", "C"];
}
