/*
 * Spawns a bone dragon for the point's enemy type and sets the craft chasing it. Dispatch finds
 * each public routine by name, the enemy type plus "_On", so renaming one breaks the lookup; they
 * differ only in the template they hand to a shared helper.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

// The bone dragons: made at their template's own pose; the craft chases the dragon's main body and the
// point waits until the dragon is dead.
public partial class MovePoint
{
    public const float DragonChaseTime = 1f;

    public void EnemyT02_A_Lv1_On() => Dragon(EnemyPrefab?.EnemyT02_A_Lv1_Prefab);
    public void EnemyT02_B_Lv1_On() => Dragon(EnemyPrefab?.EnemyT02_B_Lv1_Prefab);
    public void EnemyT02_C_Lv1_On() => Dragon(EnemyPrefab?.EnemyT02_C_Lv1_Prefab);
    public void EnemyT02_D_Lv1_On() => Dragon(EnemyPrefab?.EnemyT02_D_Lv1_Prefab);
    public void EnemyT02_A_Lv2_On() => Dragon(EnemyPrefab?.EnemyT02_A_Lv2_Prefab);
    public void EnemyT02_B_Lv2_On() => Dragon(EnemyPrefab?.EnemyT02_B_Lv2_Prefab);
    public void EnemyT02_C_Lv2_On() => Dragon(EnemyPrefab?.EnemyT02_C_Lv2_Prefab);
    public void EnemyT02_D_Lv2_On() => Dragon(EnemyPrefab?.EnemyT02_D_Lv2_Prefab);
    public void EnemyT02_A_Lv3_On() => Dragon(EnemyPrefab?.EnemyT02_A_Lv3_Prefab);
    public void EnemyT02_B_Lv3_On() => Dragon(EnemyPrefab?.EnemyT02_B_Lv3_Prefab);
    public void EnemyT02_C_Lv3_On() => Dragon(EnemyPrefab?.EnemyT02_C_Lv3_Prefab);
    public void EnemyT02_D_Lv3_On() => Dragon(EnemyPrefab?.EnemyT02_D_Lv3_Prefab);

    void Dragon(Template? template)
    {
        // Leaving here changes nothing: the point stays OnNow, a state in which Update does no
        // work.
        if (template is null || MyChara == null) return;
        var o = SceneObject.Instantiate(template);
        var dragon = o.GetComponent<EnemyT02>();
        if (dragon) dragon.MovePoint = this;
        MyChara.MovePointTargetGameObject = o.Transform.FindObject("EnemyT02");
        MyChara.MovePointChaseTime = DragonChaseTime;
        // While this count is not 0, WaitStep returns before its release timer, so the craft is
        // held until the count is back at 0.
        EnemyOnCount += 1;
        PointOnSwitchType = PointOnSwitch.Wait;
    }
}
