using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

// Loading: every time a scene object carrying Params is created, the save replaces the fields.
public partial class Params
{
    protected override void Awake() => Load();

    /// <summary>Reads the save, sets the first-run defaults and prepares the rewarded video.</summary>
    public static void Load()
    {
        GetPrefsAll();
        FirstRun();
        ReopenShopChains();
        PrepareRewardedVideo();
    }

    /// <summary>
    /// Reads every saved key into its field, in the save's order. A value that cannot be read
    /// (another type, a status that is no value name, a rank with a line break, an unusable speed)
    /// takes that key's default alone; the keys are named in one logged line and none is written.
    /// Integers that index tables are held to their bounds.
    /// </summary>
    public static void GetPrefsAll()
    {
        var unreadable = new List<string>();
        bool Read<T>(string key, bool found, ref T value, T fallback)
        {
            if (found) return true;
            if (KeyValueStore.HasKey(key)) unreadable.Add(key);
            value = fallback;
            return false;
        }

        foreach (var f in SavedBools)
        {
            bool ok = KeyValueStore.TryGetInt(f.Key, out var v);
            f.Set(Read(f.Key, ok, ref v, f.Default ? 1 : 0) ? v != 0 : f.Default);
        }
        foreach (var f in SavedInts)
        {
            Read(f.Key, KeyValueStore.TryGetInt(f.Key, out var v), ref v, f.Default);
            f.Set(Math.Clamp(v, f.Min, f.Max));
        }

        bool speedOk = KeyValueStore.TryGetFloat(InputMoveSpeedKey, out var speed) && IsUsableSpeed(speed);
        Read(InputMoveSpeedKey, speedOk, ref speed, InputMoveSpeedDefault);
        InputMoveSpeed = speed;

        foreach (var block in SavedStatusBlocks)
            for (int i = 0; i < block.Count; i++)
            {
                // Anything but an exact value name reads as the key's default.
                int v = 0;
                Read(block.Key(i), KeyValueStore.TryGetString(block.Key(i), out var text) && block.TryParse(text, out v), ref v, 0);
                block.Set(i, v);
            }

        foreach (var f in SavedResults)
        {
            var a = f.Get();
            for (int i = 0; i < StageSlots; i++)
            {
                var key = IndexKey(f.Name, i);
                Read(key, KeyValueStore.TryGetInt(key, out a[i]), ref a[i], 0);
            }
        }
        foreach (var f in SavedRanks)
        {
            var a = f.Get();
            for (int i = 0; i < StageSlots; i++)
            {
                var key = IndexKey(f.Name, i);
                Read(key, KeyValueStore.TryGetString(key, out a[i]) && IsCarriedRank(a[i]), ref a[i], "");
            }
        }

        RestoreID = KeyValueStore.GetString("RestoreID", "");
        RestorePass = SecretText.Get("RestorePass");
        RestoreDate = KeyValueStore.GetString("RestoreDate", "");

        if (unreadable.Count > 0)
        {
            const int Named = 8;
            var names = string.Join(", ", unreadable.Take(Named)) + (unreadable.Count > Named ? $" and {unreadable.Count - Named} more" : "");
            Log.Warning($"save: {unreadable.Count} stored value(s) could not be read and take their defaults: {names}");
        }
    }

    /// <summary>True when none of the saved fields has a key: nothing was ever saved.</summary>
    static bool NothingSaved() =>
        !SavedBools.Any(f => KeyValueStore.HasKey(f.Key))
        && !SavedInts.Any(f => KeyValueStore.HasKey(f.Key))
        && !KeyValueStore.HasKey(InputMoveSpeedKey)
        && !SavedStatusBlocks.Any(b => Enumerable.Range(0, b.Count).Any(i => KeyValueStore.HasKey(b.Key(i))))
        && !SavedResults.Any(f => Enumerable.Range(0, StageSlots).Any(i => KeyValueStore.HasKey(IndexKey(f.Name, i))))
        && !SavedRanks.Any(f => Enumerable.Range(0, StageSlots).Any(i => KeyValueStore.HasKey(IndexKey(f.Name, i))));

    /// <summary>
    /// Before anything was ever saved: open the first item of three shop kinds and stage 0. A save
    /// with one unreadable or missing key is not a first run: reopening would undo purchases.
    /// </summary>
    static void FirstRun()
    {
        if (!NothingSaved()) return;
        // One batch: a stop part-way must not leave a half-opened shop that never opens the rest.
        Save.Together(() =>
        {
            ShieldUnitKind.SetAndSave(0, StatusNew);
            LockOnUnitKind.SetAndSave(0, StatusNew);
            HLKind.SetAndSave(0, StatusNew);
            SetStageStatus(0, StageStatusType.New);
        });
    }

    /// <summary>
    /// Each shop kind with whether its first item is on sale at all: the Lv2 and Lv3 tanks open
    /// with lock-on units 0 and 1.
    /// </summary>
    static IEnumerable<(StatusBlock Kind, bool FirstOpen)> ShopChains() =>
    [
        (ShieldUnitKind, true),
        (LockOnUnitKind, true),
        (HLKind, true),
        (Lv2Kind, LockOnUnitKind.Get(0) == StatusBuy),
        (Lv3Kind, LockOnUnitKind.Get(1) == StatusBuy),
    ];

    /// <summary>
    /// A damaged store never closes a shop chain for good: where the first item of a kind that is not
    /// bought reads Disable although every item before it is bought (or it is the kind's first, and
    /// the kind is open), that item goes on sale again as New, saved, with one logged line.
    /// </summary>
    static void ReopenShopChains()
    {
        var reopened = new List<string>();
        Save.Together(() =>
        {
            foreach (var (kind, firstOpen) in ShopChains())
            {
                int i = 0;
                while (i <= kind.LastItem && kind.Get(i) == StatusBuy) i++;
                if (i > kind.LastItem || kind.Get(i) != StatusDisable || (i == 0 && !firstOpen)) continue;
                kind.SetAndSave(i, StatusNew);
                reopened.Add(kind.Key(i));
            }
        });
        if (reopened.Count > 0)
            Log.Warning($"save: shop item(s) {string.Join(", ", reopened)} read as not on sale although the items before them are bought; on sale again");
    }
}
