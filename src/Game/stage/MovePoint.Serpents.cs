using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

// The serpent boss: made 50 behind and 30 above the craft, with its rotation; the craft chases it and
// the point waits until it is dead.
public partial class MovePoint
{
    public const float SerpentBehind = 50f;
    public const float SerpentAbove = 30f;
    public const float SerpentChaseTime = 2f;

    public void EnemyT01_Air_Lv1_On() => SerpentBoss(EnemyPrefab?.EnemyT01_B1_Lv1_Prefab);
    public void EnemyT01_Air_Lv2_On() => SerpentBoss(EnemyPrefab?.EnemyT01_B1_Lv2_Prefab);
    public void EnemyT01_Air_Lv3_On() => SerpentBoss(EnemyPrefab?.EnemyT01_B1_Lv3_Prefab);

    void SerpentBoss(Template? template)
    {
        if (template is null || !GameObjectMyChara || MyChara == null) return;
        var c = GameObjectMyChara.Transform;
        var o = SceneObject.Instantiate(template, c.Position - c.Forward * SerpentBehind + c.Up * SerpentAbove, c.Rotation);
        var serpent = o.GetComponent<EnemyT01B1>();
        if (serpent) serpent.MovePoint = this;
        MyChara.MovePointTargetGameObject = o;
        MyChara.MovePointChaseTime = SerpentChaseTime;
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
    }
}
