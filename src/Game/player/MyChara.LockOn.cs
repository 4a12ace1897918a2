using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;

namespace Brightvale.Game.Player;

// The lock table: the anchors that the reticle has locked for the homing lasers, packed from slot 0.
public partial class MyChara
{
    /// <summary>The table never grows past this, whatever the stored maximum says.</summary>
    public const int LockOnSlots = 6;

    public LockOnType[] LockOnTypeTable = new LockOnType[LockOnSlots];
    public SceneObject?[] LockOnGameObjectEnemy = new SceneObject?[LockOnSlots];

    /// <summary>Slots in use by every operation: the stored maximum, kept within the table.</summary>
    static int LiveSlots => Math.Clamp(Params.LockOnMax, 0, LockOnSlots);

    private partial void LockOnStartUp() => AimingLvSet();

    /// <summary>Asks for a lock on an anchor; true when it was granted.</summary>
    public bool LockOnSet(SceneObject anchor)
    {
        PurgeDeadLocks();
        if (!anchor || Params.LockOnCount >= LiveSlots) return false;

        var marker = SceneObject.Instantiate(EnemyAimingPrefab!, anchor.Transform, false);
        var aiming = marker.GetComponent<EnemyAiming>();
        if (aiming != null) aiming.GameObjectEnemy = anchor;

        LockOnTypeTable[Params.LockOnCount] = LockOnType.LockOn;
        LockOnGameObjectEnemy[Params.LockOnCount] = anchor;
        Params.LockOnCount += 1;

        EngineObject.Alive(SoundController)?.SeLockonPlay();
        SpendLockOnEnergy();
        return true;
    }

    // Lv1 is free. A level whose energy is used up (or was already gone) falls back, and an energy
    // never goes below 0.
    static void SpendLockOnEnergy()
    {
        switch (Params.LockOnLevel)
        {
            case 1:
                if (Params.LockOnLv2Count > 0) Params.LockOnLv2Count -= 1;
                if (Params.LockOnLv2Count <= 0) Params.LockOnLevel = 0;
                break;
            case 2:
                if (Params.LockOnLv3Count > 0) Params.LockOnLv3Count -= 1;
                if (Params.LockOnLv3Count <= 0)
                {
                    Params.LockOnLevel = 1;
                    if (Params.LockOnLv2Count <= 0) Params.LockOnLevel = 0;
                }
                break;
        }
    }

    /// <summary>Hands the first waiting lock to a laser, or none when no lock waits.</summary>
    public SceneObject? LockOnMissileSet()
    {
        PurgeDeadLocks();
        if (Params.LockOnCount == 0) return null;
        int n = LiveSlots;
        for (int i = 0; i < n; i++)
        {
            if (LockOnTypeTable[i] != LockOnType.LockOn) continue;
            LockOnTypeTable[i] = LockOnType.MissileNow;
            return LockOnGameObjectEnemy[i];
        }
        return null;
    }

    /// <summary>Makes an anchor's lock wait for a laser again.</summary>
    public void ReLockOn(SceneObject? anchor)
    {
        PurgeDeadLocks();
        int i = SlotOf(anchor);
        if (i >= 0) LockOnTypeTable[i] = LockOnType.LockOn;
    }

    /// <summary>Frees an anchor's slot, closing the gap.</summary>
    public void LockOnClear(SceneObject? anchor)
    {
        PurgeDeadLocks();
        int i = SlotOf(anchor);
        if (i >= 0)
        {
            LockOnTypeTable[i] = LockOnType.Empty;
            LockOnGameObjectEnemy[i] = null;
            Params.LockOnCount -= 1;
        }
        int n = LiveSlots;
        for (int j = 0; j < n - 1; j++)
        {
            if (LockOnGameObjectEnemy[j]) continue;
            LockOnTypeTable[j] = LockOnTypeTable[j + 1];
            LockOnGameObjectEnemy[j] = LockOnGameObjectEnemy[j + 1];
            LockOnTypeTable[j + 1] = LockOnType.Empty;
            LockOnGameObjectEnemy[j + 1] = null;
        }
    }

    int SlotOf(SceneObject? anchor)
    {
        if (!anchor) return -1;
        int n = LiveSlots;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(LockOnGameObjectEnemy[i], anchor)) return i;
        return -1;
    }

    /// <summary>
    /// An anchor destroyed without a release would hold its slot for the rest of the stage and jam
    /// homing lock-on. Such slots are dropped, the table packed in order and the count made to match.
    /// </summary>
    void PurgeDeadLocks()
    {
        int n = LiveSlots, live = 0;
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            var a = LockOnGameObjectEnemy[i];
            bool alive = a && LockOnTypeTable[i] != LockOnType.Empty;
            if (!alive)
            {
                if (a is not null || LockOnTypeTable[i] != LockOnType.Empty) changed = true;
                continue;
            }
            if (live != i)
            {
                LockOnTypeTable[live] = LockOnTypeTable[i];
                LockOnGameObjectEnemy[live] = a;
                changed = true;
            }
            live++;
        }
        if (!changed && live == Params.LockOnCount) return;
        for (int i = live; i < LockOnSlots; i++) { LockOnTypeTable[i] = LockOnType.Empty; LockOnGameObjectEnemy[i] = null; }
        Params.LockOnCount = live;
    }

    /// <summary>Shows the two rings of the lock-on level in use and hides the others.</summary>
    public void AimingLvSet()
    {
        int level = Params.LockOnLevel;
        if (level < 0 || level > 2) return;
        SetRings(GameObjectLv1Aiming00, GameObjectLv1Aiming01, level == 0);
        SetRings(GameObjectLv2Aiming00, GameObjectLv2Aiming01, level == 1);
        SetRings(GameObjectLv3Aiming00, GameObjectLv3Aiming01, level == 2);
    }

    static void SetRings(SceneObject? a, SceneObject? b, bool shown)
    {
        Show(a, shown);
        Show(b, shown);
    }
}
