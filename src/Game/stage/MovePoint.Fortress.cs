using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

// The fortress: made 200 behind the craft and off to one side, it runs up for 5 s, then stops and the
// craft loops round it; it can be locked a second later. The point waits until it is dead.
public partial class MovePoint
{
    public const float FortressBehind = 200f;
    public const float FortressRunIn = 5f;

    public IEnumerator EnemyB03_AirU_Lv1_On() => Fortress("U", 1);
    public IEnumerator EnemyB03_AirD_Lv1_On() => Fortress("D", 1);
    public IEnumerator EnemyB03_AirL_Lv1_On() => Fortress("L", 1);
    public IEnumerator EnemyB03_AirR_Lv1_On() => Fortress("R", 1);
    public IEnumerator EnemyB03_AirU_Lv2_On() => Fortress("U", 2);
    public IEnumerator EnemyB03_AirD_Lv2_On() => Fortress("D", 2);
    public IEnumerator EnemyB03_AirL_Lv2_On() => Fortress("L", 2);
    public IEnumerator EnemyB03_AirR_Lv2_On() => Fortress("R", 2);
    public IEnumerator EnemyB03_AirU_Lv3_On() => Fortress("U", 3);
    public IEnumerator EnemyB03_AirD_Lv3_On() => Fortress("D", 3);
    public IEnumerator EnemyB03_AirL_Lv3_On() => Fortress("L", 3);
    public IEnumerator EnemyB03_AirR_Lv3_On() => Fortress("R", 3);

    /// <summary>The fortress's offset by side, along the craft's right and up.</summary>
    public static Vector2 FortressSide(string side) => side switch
    {
        "U" => new(0f, 50f),
        "D" => new(0f, -50f),
        "L" => new(-100f, 0f),
        _ => new(100f, 0f),
    };

    IEnumerator Fortress(string side, int level)
    {
        var template = EnemyPrefab == null ? null : EnemyPrefab.ByName($"EnemyB03_Air{side}_Lv{level}_Prefab");
        if (template is null || !GameObjectMyChara || MyChara == null) yield break;
        var c = GameObjectMyChara.Transform;
        var s = FortressSide(side);
        var o = SceneObject.Instantiate(template, c.Position - c.Forward * FortressBehind + c.Right * s.X + c.Up * s.Y, c.Rotation);
        var fortress = o.GetComponent<EnemyB03>();
        if (!fortress) yield break;
        EnemyB03 = fortress;
        fortress.MovePoint = this;
        MyChara.MovePointChaseTime = 1f;
        HandOverLoop(fortress, fortress, Bosses.EnemyB03.Pairs, -1);
        yield return RunInThenLoop(fortress, FortressRunIn, () => fortress.MoveSpeed = 0f, () => fortress.LockOnEneble = true);
    }
}
