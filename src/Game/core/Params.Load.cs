using Brightvale.Engine.Storage;

namespace Brightvale.Game;

// Loading: every time a scene object carrying Params is created, the save replaces the fields.
public partial class Params
{
    protected override void Awake() => Load();

    /// <summary>Reads the save, sets the first-run defaults and prepares the rewarded video.</summary>
    public static void Load()
    {
        GetPrefsAll();
        FirstRun();
        PrepareRewardedVideo();
    }

    /// <summary>Reads every saved key into its field, in the save's order.</summary>
    public static void GetPrefsAll()
    {
        foreach (var f in SavedBools) f.Set(KeyValueStore.GetInt(f.Key, f.Default ? 1 : 0) != 0);
        foreach (var f in SavedInts) f.Set(KeyValueStore.GetInt(f.Key, f.Default));

        // Values the game never writes past these bounds (an edited or foreign save) are held to
        // them, so the lookups and the lock-on levels stay inside their tables.
        LevelNo = Math.Clamp(LevelNo, 0, 61);
        StageLevelNo = Math.Clamp(StageLevelNo, 0, StageSlots);
        LockOnMaxLevel = Math.Clamp(LockOnMaxLevel, 0, 2);
        LockOnLevel = Math.Clamp(LockOnLevel, 0, 2);

        InputMoveSpeed = KeyValueStore.GetFloat(InputMoveSpeedKey, InputMoveSpeedDefault);

        foreach (var block in SavedStatusBlocks)
            for (int i = 0; i < block.Count; i++)
            {
                // Anything but an exact value name reads as the key's default.
                var text = KeyValueStore.GetString(block.Key(i), "Disable");
                block.Set(i, block.TryParse(text, out var v) ? v : 0);
            }

        foreach (var f in SavedResults)
        {
            var a = f.Get();
            for (int i = 0; i < StageSlots; i++) a[i] = KeyValueStore.GetInt(IndexKey(f.Name, i), 0);
        }
        foreach (var f in SavedRanks)
        {
            var a = f.Get();
            for (int i = 0; i < StageSlots; i++) a[i] = KeyValueStore.GetString(IndexKey(f.Name, i), "");
        }

        RestoreID = KeyValueStore.GetString("RestoreID", "");
        RestorePass = SecretText.Get("RestorePass");
        RestoreDate = KeyValueStore.GetString("RestoreDate", "");
    }

    /// <summary>Before anything was ever saved: open the first item of three shop kinds and stage 0.</summary>
    static void FirstRun()
    {
        if (ShopShieldUnitStatus[0] != ShopShieldUnitStatusType.Disable) return;
        // One batch: a stop part-way must not leave a half-opened shop that never opens the rest.
        Save.Together(() =>
        {
            ShieldUnitKind.SetAndSave(0, StatusNew);
            LockOnUnitKind.SetAndSave(0, StatusNew);
            HLKind.SetAndSave(0, StatusNew);
            SetStageStatus(0, StageStatusType.New);
        });
    }
}
