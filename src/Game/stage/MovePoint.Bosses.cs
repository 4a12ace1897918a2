using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Bosses;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

// The bosses' spawn routines.
public partial class MovePoint
{
    /// <summary>Where the battleship comes in: 800 to the craft's left, 300 ahead, heading to its right.</summary>
    public const float BattleshipLeft = 800f;
    public const float BattleshipAhead = 300f;
    public const float BattleshipChaseTime = 5f;

    public void EnemyS01_Air_Lv1_On() => Battleship(EnemyPrefab?.EnemyS01_Lv1_Prefab);
    public void EnemyS01_Air_Lv2_On() => Battleship(EnemyPrefab?.EnemyS01_Lv2_Prefab);
    public void EnemyS01_Air_Lv3_On() => Battleship(EnemyPrefab?.EnemyS01_Lv3_Prefab);

    void Battleship(Template? template)
    {
        if (template is null || !GameObjectMyChara || MyChara == null) return;
        var c = GameObjectMyChara.Transform;
        var o = SceneObject.Instantiate(template, c.Position - c.Right * BattleshipLeft + c.Forward * BattleshipAhead, Quaternion.Identity);
        var e = c.EulerAngles;
        o.Transform.EulerAngles = new Vector3(e.X, e.Y + 90f, e.Z);
        var ship = o.GetComponent<EnemyS01>();
        if (ship) ship.MovePoint = this;
        MyChara.MovePointTargetGameObject = o;
        MyChara.MovePointChaseTime = BattleshipChaseTime;
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
    }

    /// <summary>Where the attack ship comes in: 600 behind the craft and 60 to its right, with its heading.</summary>
    public const float AttackShipBehind = 600f;
    public const float AttackShipRight = 60f;
    public const float AttackShipLockDelay = 3f;

    public IEnumerator EnemyS02_Air_Lv1_On() => AttackShip(EnemyPrefab?.EnemyS02_Lv1_Prefab);
    public IEnumerator EnemyS02_Air_Lv2_On() => AttackShip(EnemyPrefab?.EnemyS02_Lv2_Prefab);
    public IEnumerator EnemyS02_Air_Lv3_On() => AttackShip(EnemyPrefab?.EnemyS02_Lv3_Prefab);

    IEnumerator AttackShip(Template? template)
    {
        if (template is null || !GameObjectMyChara || MyChara == null) yield break;
        var c = GameObjectMyChara.Transform;
        var o = SceneObject.Instantiate(template, c.Position - c.Forward * AttackShipBehind + c.Right * AttackShipRight, Quaternion.Identity);
        o.Transform.EulerAngles = c.EulerAngles;
        var ship = o.GetComponent<EnemyS02>();
        if (ship) ship.MovePoint = this;
        MyChara.MovePointTargetGameObject = o;
        MyChara.MovePointChaseTime = 5f;
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
        yield return WaitSeconds.For(AttackShipLockDelay);
        // A ship already shot down or dying hands nothing on.
        if (!o || !ship || ship.Mode != EnemyCommon.ModeType.Normal) yield break;
        EnemyS02 = ship;
        ship.LockOnEneble = true;
    }

    /// <summary>
    /// Hands the craft the boss's loop of <paramref name="pairs"/> point pairs (slot i gets the boss's
    /// points at <c>LoopNo[i]</c>; later slots keep what they held) and counts the boss as waited for.
    /// </summary>
    void HandOverLoop(EnemyBoss boss, IBossLoop loop, int pairs, int startPoint)
    {
        if (MyChara == null) return;
        for (int i = 0; i < pairs && i < loop.LoopNo.Length; i++)
        {
            int k = loop.LoopNo[i];
            if (k < 0 || k >= loop.GameObjectPointFrom.Length) continue;
            MyChara.EnemyMovePointFromLookAt[i] = loop.GameObjectPointFromLookAt[k];
            MyChara.EnemyMovePointFrom[i] = loop.GameObjectPointFrom[k];
            MyChara.EnemyMovePointToLookAt[i] = loop.GameObjectPointToLookAt[k];
            MyChara.EnemyMovePointTo[i] = loop.GameObjectPointTo[k];
        }
        MyChara.MovePointTargetGameObject2 = boss.SceneObject;
        MyChara.EnemyMovePointLen = pairs;
        MyChara.EnemyMoveFromTo = false;
        MyChara.EnemyMovePoint = startPoint;
        EnemyOnCount += 1;
    }

    /// <summary>A boss still there and not dying: the later steps of a boss sequence go on only for such a one.</summary>
    static bool Fighting([NotNullWhen(true)] EnemyBoss? boss) => boss && boss.Mode == EnemyCommon.ModeType.Normal && !boss.IsEnded;

    public IEnumerator EnemyW02_Lv1_On() => Walker();
    public IEnumerator EnemyW02_Lv2_On() => Walker();
    public IEnumerator EnemyW02_Lv3_On() => Walker();

    // The walker stands in the stage; the point wakes it. One already dead (or missing) is not waited for.
    IEnumerator Walker()
    {
        if (MyChara != null) MyChara.MovePointChaseTime = 1f;
        var walker = EnemyGameObjectSelect ? EnemyGameObjectSelect.GetComponent<EnemyW02>() : null;
        if (!Fighting(walker))
        {
            ResponsNo = -1;
            PointOnSwitchType = PointOnSwitch.Wait;
            yield break;
        }
        EnemyW02 = walker;
        walker.MovePoint = this;
        HandOverLoop(walker, walker, 2, 0);
        walker.SwitchOn();
        yield return WaitSeconds.For(0.5f);
        ResponsNo = -1;
        PointOnSwitchType = PointOnSwitch.Wait;
    }

    /// <summary>Where the carrier comes in, in the craft's frame, and its heading off the craft's.</summary>
    public static readonly Vector3 CarrierOffset = new(1599f, -76f, -365f);
    public const float CarrierYaw = -58f;
    public const float CarrierRunIn = 4.5f;

    public IEnumerator EnemyS03_Air_Lv1_On() => Carrier(EnemyPrefab?.EnemyS03_Lv1_Prefab);
    public IEnumerator EnemyS03_Air_Lv2_On() => Carrier(EnemyPrefab?.EnemyS03_Lv2_Prefab);
    public IEnumerator EnemyS03_Air_Lv3_On() => Carrier(EnemyPrefab?.EnemyS03_Lv3_Prefab);

    IEnumerator Carrier(Template? template)
    {
        if (template is null || !GameObjectMyChara || MyChara == null) yield break;
        var c = GameObjectMyChara.Transform;
        var o = SceneObject.Instantiate(template, c.Position + c.Right * CarrierOffset.X + c.Up * CarrierOffset.Y + c.Forward * CarrierOffset.Z, Quaternion.Identity);
        var e = c.EulerAngles;
        o.Transform.EulerAngles = new Vector3(e.X, e.Y + CarrierYaw, e.Z);
        MyChara.MovePointChaseTime = 1f;
        var carrier = o.GetComponent<EnemyS03>();
        if (!carrier) yield break;
        EnemyS03 = carrier;
        carrier.MovePoint = this;
        HandOverLoop(carrier, carrier, Bosses.EnemyS03.Pairs, -1);
        yield return RunInThenLoop(carrier, CarrierRunIn, () => carrier.MoveSpeed = 0f, () => carrier.LockOnEneble = true);
    }

    /// <summary>
    /// After the boss's run-in it stops and the craft begins its loop; a second later the boss can be
    /// locked. A boss shot down (or dying) meanwhile: the craft is not handed its loop; the point only
    /// waits for the death to release it.
    /// </summary>
    IEnumerator RunInThenLoop(EnemyBoss boss, float runIn, Action stop, Action lockable)
    {
        yield return WaitSeconds.For(runIn);
        ResponsNo = -1;
        PointOnSwitchType = PointOnSwitch.Wait;
        if (!Fighting(boss) || MyChara == null) yield break;
        stop();
        MyChara.EnemyMovePoint = 0;
        yield return WaitSeconds.For(1f);
        if (Fighting(boss)) lockable();
    }
}
