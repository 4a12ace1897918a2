using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

// The two fighter formations' spawn routines.
public partial class MovePoint
{
    /// <summary>The looping formation hangs below the craft, aligned with it; the craft follows its turn requests.</summary>
    public void EnemyF05_Air_On()
    {
        if (EnemyPrefab == null || EnemyPrefab.EnemyF05_Air_Prefab is not { } t || !GameObjectMyChara || MyChara == null) return;
        var o = SceneObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var f = o.GetComponent<EnemyF05Master>();
        if (f) f.MovePoint = this;
        MyChara.MovePointRotateYRGameObject = o;
        o.Transform.SetParent(GameObjectMyChara.Transform, false);
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
    }

    /// <summary>The banking formation starts 4 behind the craft with its heading; the craft chases it.</summary>
    public void EnemyF06_Air_On()
    {
        if (EnemyPrefab == null || EnemyPrefab.EnemyF06_Air_Prefab is not { } t || !GameObjectMyChara || MyChara == null) return;
        var c = GameObjectMyChara.Transform;
        var o = SceneObject.Instantiate(t, c.Position - c.Forward * 4f, Quaternion.Identity);
        o.Transform.EulerAngles = c.EulerAngles;
        var f = o.GetComponent<EnemyF06Master>();
        if (f) f.MovePoint = this;
        MyChara.MovePointTargetGameObject = o;
        MyChara.MovePointChaseTime = 1f;
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
    }
}
