using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Stage;

// The carriers: one from the centre template, or a pair from the left and right ones, made at the
// point with no rotation. The point keeps no hold on them and does not wait for them.
public partial class MovePoint
{
    public void EnemyB02_Air1_Lv1_On() => Carriers("Air", 1, false);
    public void EnemyB02_Air2_Lv1_On() => Carriers("Air", 1, true);
    public void EnemyB02_Air1_Lv2_On() => Carriers("Air", 2, false);
    public void EnemyB02_Air2_Lv2_On() => Carriers("Air", 2, true);
    public void EnemyB02_Air1_Lv3_On() => Carriers("Air", 3, false);
    public void EnemyB02_Air2_Lv3_On() => Carriers("Air", 3, true);
    public void EnemyB02_Rock1_Lv1_On() => Carriers("Rock", 1, false);
    public void EnemyB02_Rock2_Lv1_On() => Carriers("Rock", 1, true);
    public void EnemyB02_Rock1_Lv2_On() => Carriers("Rock", 2, false);
    public void EnemyB02_Rock2_Lv2_On() => Carriers("Rock", 2, true);
    public void EnemyB02_Rock1_Lv3_On() => Carriers("Rock", 3, false);
    public void EnemyB02_Rock2_Lv3_On() => Carriers("Rock", 3, true);

    void Carriers(string kind, int level, bool pair)
    {
        if (EnemyPrefab == null) return;
        foreach (var side in pair ? new[] { "L", "R" } : ["C"])
            if (EnemyPrefab.ByName($"EnemyB02_{kind}{side}_Lv{level}_Prefab") is { } t)
                SceneObject.Instantiate(t, Transform.Position, Quaternion.Identity);
    }
}
