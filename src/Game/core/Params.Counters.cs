/*
 * Changes game values held in static fields and writes each change, apart from the combo's, to the
 * save under the key that loading reads back. For the four animated counts, an Add or Sub call
 * alters the real count at once and sets a step size and direction. Each later Calk call then
 * moves the shown number one step and returns it. The real count is therefore right before the
 * display has caught up, and only the real count is saved.
 */
using System.Runtime.CompilerServices;

namespace Brightvale.Game.Core;

// The four counted values (coins and three energies) with a display count that steps towards the
// count, the plain setters, the combo pair, the new marks, the sound switches and the tutorial end.
public partial class Params
{
    const int Stay = 0, Add = 1, Sub = 2;

    // One routine for the four quadruples; the direction enumerations all share Stay/Add/Sub values.
    static void CounterAdd(ref int count, ref int show, ref int div, ref int dir, int add, string key)
    {
        // The step is a tenth of the whole remaining gap, not of this addition, so additions made
        // while the display still runs merge into one run. With count and show at 100, adding 57
        // gives count 157 and step 5: eleven steps reach 155 and the twelfth lands on 157.
        dir = Add;
        count += add;
        div = (count - show) / 10;
        // Integer division gives 0 for a gap of 1 to 9, and a step of 0 would leave the display
        // short of the count for good.
        if (div == 0) div = 1;
        Save.Int(key, count);
    }

    static void CounterSub(ref int count, ref int show, ref int div, ref int dir, int sub, string key)
    {
        dir = Sub;
        count -= sub;
        // The gap is taken as show minus count to keep the step positive, since CounterStep
        // subtracts it. From 30, taking 25 gives step 2, and the thirteenth step would pass 5 and
        // is set to 5.
        div = (show - count) / 10;
        if (div == 0) div = 1;
        Save.Int(key, count);
    }

    /// <summary>
    /// Advances once per call, so the caller's call rate sets the speed of the display; with
    /// direction Stay it just returns the shown number.
    /// </summary>
    static int CounterStep(ref int count, ref int show, ref int div, ref int dir)
    {
        if (dir == Add)
        {
            show += div;
            // The last step may overshoot, so the display is set to the exact count and the run
            // ends.
            if (show >= count) { dir = Stay; show = count; }
        }
        else if (dir == Sub)
        {
            show -= div;
            if (count >= show) { dir = Stay; show = count; }
        }
        return show;
    }

    /// <summary>
    /// Reinterprets the enum field's own storage as an int, so writes through the result change the
    /// field. T must be an int-sized enum numbered like Stay, Add and Sub; the constraint does not
    /// check this.
    /// </summary>
    static ref int Dir<T>(ref T status) where T : struct, Enum => ref Unsafe.As<T, int>(ref status);

    /// <summary>
    /// The key must match the entry in SavedInts, whose setter also levels the show count on
    /// loading.
    /// </summary>
    public static void AddCoinCount(int add) => CounterAdd(ref CoinCount, ref CoinShowCount, ref CoinDiv10, ref Dir(ref CoinStatus), add, "CoinCount");
    public static void SubCoinCount(int sub) => CounterSub(ref CoinCount, ref CoinShowCount, ref CoinDiv10, ref Dir(ref CoinStatus), sub, "CoinCount");
    public static int CalkCoinCount() => CounterStep(ref CoinCount, ref CoinShowCount, ref CoinDiv10, ref Dir(ref CoinStatus));

    public static void AddLockOnLv2Count(int add) => CounterAdd(ref LockOnLv2Count, ref LockOnLv2ShowCount, ref LockOnLv2Div10, ref Dir(ref LockOnLv2Status), add, "LockOnLv2Count");
    public static void SubLockOnLv2Count(int sub) => CounterSub(ref LockOnLv2Count, ref LockOnLv2ShowCount, ref LockOnLv2Div10, ref Dir(ref LockOnLv2Status), sub, "LockOnLv2Count");
    public static int CalkLockOnLv2Count() => CounterStep(ref LockOnLv2Count, ref LockOnLv2ShowCount, ref LockOnLv2Div10, ref Dir(ref LockOnLv2Status));

    public static void AddLockOnLv3Count(int add) => CounterAdd(ref LockOnLv3Count, ref LockOnLv3ShowCount, ref LockOnLv3Div10, ref Dir(ref LockOnLv3Status), add, "LockOnLv3Count");
    public static void SubLockOnLv3Count(int sub) => CounterSub(ref LockOnLv3Count, ref LockOnLv3ShowCount, ref LockOnLv3Div10, ref Dir(ref LockOnLv3Status), sub, "LockOnLv3Count");
    public static int CalkLockOnLv3Count() => CounterStep(ref LockOnLv3Count, ref LockOnLv3ShowCount, ref LockOnLv3Div10, ref Dir(ref LockOnLv3Status));

    public static void AddHomingLaserCount(int add) => CounterAdd(ref HomingLaserCount, ref HomingLaserShowCount, ref HomingLaserDiv10, ref Dir(ref HomingLaserStatus), add, "HomingLaserCount");
    public static void SubHomingLaserCount(int sub) => CounterSub(ref HomingLaserCount, ref HomingLaserShowCount, ref HomingLaserDiv10, ref Dir(ref HomingLaserStatus), sub, "HomingLaserCount");
    public static int CalkHomingLaserCount() => CounterStep(ref HomingLaserCount, ref HomingLaserShowCount, ref HomingLaserDiv10, ref Dir(ref HomingLaserStatus));

    // ---- plain setters: field and key, display state untouched ----
    public static void SetLockOnLevel(int Level) { LockOnLevel = Level; Save.Int("LockOnLevel", Level); }
    /// <summary>
    /// With the direction at Stay, the shown number keeps its old value until the next Add or Sub,
    /// whose step then covers this difference too.
    /// </summary>
    public static void SetLockOnLv2Count(int Level) { LockOnLv2Count = Level; Save.Int("LockOnLv2Count", Level); }
    public static void SetLockOnLv3Count(int Level) { LockOnLv3Count = Level; Save.Int("LockOnLv3Count", Level); }
    public static void SetHomingLaserCount(int Level) { HomingLaserCount = Level; Save.Int("HomingLaserCount", Level); }
    public static void SetShieldCount(int Level) { ShieldCount = Level; Save.Int("ShieldCount", Level); }

    // ---- combo pair (memory only) ----
    public static void SetComboCount(int count) { ComboCount = count; ComboStatus = ComboStatusType.Set; }

    /// <summary>
    /// Reading uses up the Set mark, so a caller that needs to notice a new combo must look at
    /// ComboStatus before this call.
    /// </summary>
    public static int CalkComboCount()
    {
        if (ComboStatus == ComboStatusType.Set) ComboStatus = ComboStatusType.Stay;
        return ComboCount;
    }

    // ---- new marks, switches, tutorial ----
    static void SaveBool(string key, bool value) => Save.Bool(key, value);

    /// <summary>
    /// The Lv2 and Lv3 marks default to false on loading and need switching on; the other shop
    /// marks default to true.
    /// </summary>
    public static void EnebleNewIconShopLv2() { NewIconShopLv2 = true; SaveBool("NewIconShopLv2", true); }
    public static void EnebleNewIconShopLv3() { NewIconShopLv3 = true; SaveBool("NewIconShopLv3", true); }
    /// <summary>
    /// The false has to be stored, because a missing key loads as true and the mark would return.
    /// </summary>
    public static void DisableNewIconShop() { NewIconShop = false; SaveBool("NewIconShop", false); }
    public static void DisableNewIconShopShieldUnit() { NewIconShopShieldUnit = false; SaveBool("NewIconShopShieldUnit", false); }
    public static void DisableNewIconShopLockOnUnit() { NewIconShopLockOnUnit = false; SaveBool("NewIconShopLockOnUnit", false); }
    public static void DisableNewIconShopHL() { NewIconShopHL = false; SaveBool("NewIconShopHL", false); }
    public static void DisableNewIconShopLv2() { NewIconShopLv2 = false; SaveBool("NewIconShopLv2", false); }
    public static void DisableNewIconShopLv3() { NewIconShopLv3 = false; SaveBool("NewIconShopLv3", false); }
    public static void SetSettingBgm(bool Setting) { SettingBgm = Setting; SaveBool("SettingBgm", Setting); }
    public static void SetSettingSe(bool Setting) { SettingSe = Setting; SaveBool("SettingSe", Setting); }
    public static void EnebleTutorialFinish() { TutorialFinish = true; SaveBool("TutorialFinish", true); }
}
