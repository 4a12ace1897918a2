using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Bosses;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

/// <summary>
/// A route point of a stage. It registers with the craft when its stage is instantiated; once the
/// craft switches it <c>On</c> it changes the cruise speed, shows or removes its objects, waits its
/// delay, runs what its enemy type selects and, where that holds the craft, releases it one second
/// after everything it waited for is gone.
/// </summary>
public partial class MovePoint : Behaviour
{
    public int PointNo;
    public PointOnSwitch PointOnSwitchType = PointOnSwitch.Stay;
    public Point PointType;
    public float MoveSpeed = 50f;
    public float SpeedChangeTime = 1f;
    public Enemy EnemyType;
    public float EnemyOnTime = 1.5f;
    public float EnemyOnTimeCount;
    public float OffTimeCount;
    public int EnemyOnCount;
    public int EnemyPointOn;
    public EnemyB03? EnemyB03;
    public EnemyS02? EnemyS02;
    public EnemyS03? EnemyS03;
    public EnemyW02? EnemyW02;
    public int ResponsNo = -1;
    public SceneObject? EnemyGameObjectEneble;
    public SceneObject? EnemyGameObjectDestroy;
    public SceneObject? EnemyGameObjectSelect;
    public SceneObject? GameObjectMyChara;
    public MyChara? MyChara;
    public EnemyPrefab? EnemyPrefab;
    public SoundController? SoundController;

    protected override void Awake()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        GameObjectMyChara = SceneObject.Find(MyChara.ObjectName);
        if (GameObjectMyChara) MyChara = GameObjectMyChara.GetComponent<MyChara>();
        EnemyPrefab = SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab");

        if (MyChara == null)
            Log.Error($"route point {PointNo} ('{SceneObject.Name}'): no craft \"MyChara\" in the scene; the point is not on the route");
        else if (PointNo < 0 || PointNo >= MyChara.MovePoint.Length)
            Log.Error($"route point {PointNo} ('{SceneObject.Name}'): PointNo outside 0 to {MyChara.MovePoint.Length - 1}; the point is not on the route");
        else
        {
            MyChara.GameObjectMovePoint[PointNo] = SceneObject;
            MyChara.MovePoint[PointNo] = this;
            MyChara.MovePointLen++;
        }

        var mark = Transform.Find("MarkObject");
        if (mark != null) SceneObject.Destroy(mark.SceneObject);
        Show(EnemyGameObjectEneble, false);
        PointType = PointTypeOf(EnemyType);
    }

    protected override void Update()
    {
        switch (PointOnSwitchType)
        {
            case PointOnSwitch.On: OnStep(); break;
            case PointOnSwitch.Wait: WaitStep(); break;
        }
    }

    void OnStep()
    {
        if (EnemyOnTimeCount == 0f && MyChara != null && MoveSpeed != MyChara.MoveSpeed && !MyChara.MoveSpeedChangeFlg)
        {
            MyChara.MoveSpeedChangeFlg = true;
            ValueTween(SceneObject, MyChara.MoveSpeed, MoveSpeed, SpeedChangeTime, "easeOutCubic",
                nameof(iTweenMyCharaMoveSpeed), nameof(iTweenMyCharaMoveSpeedFinish));
        }

        Show(EnemyGameObjectEneble, true);
        if (EnemyGameObjectDestroy) SceneObject.Destroy(EnemyGameObjectDestroy);

        EnemyOnTimeCount += Time.DeltaTime;
        if (EnemyOnTimeCount > EnemyOnTime)
        {
            PointOnSwitchType = PointOnSwitch.OnNow;
            Dispatch();
        }
    }

    void Dispatch()
    {
        switch (DispatchOf(EnemyType))
        {
            case DispatchKind.Non:
                Non_On();
                break;
            case DispatchKind.Nothing:
                break;
            case DispatchKind.BossMusic:
                if (SoundController) SoundController.BgmBossPlay();
                break;
            case DispatchKind.Immediate:
            case DispatchKind.Sequence:
            {
                var name = RoutineNameOf(EnemyType);
                var owner = RoutineOwner(name);
                if (owner == null) { ReportMissing(name); break; }
                if (DispatchOf(EnemyType) == DispatchKind.Immediate) MethodCache.Call(owner, name);
                else owner.StartSequence(name);
                break;
            }
        }
    }

    /// <summary>
    /// The behaviour that carries the spawn routine of that name: the point itself, else another
    /// behaviour on the point's own object (a kind's routines may live in a class of their own).
    /// </summary>
    Behaviour? RoutineOwner(string name)
    {
        if (MethodCache.Find(GetType(), name) is not null) return this;
        foreach (var b in SceneObject.GetComponents<Behaviour>())
            if (!ReferenceEquals(b, this) && MethodCache.Find(b.GetType(), name) is not null) return b;
        return null;
    }

    void ReportMissing(string routine) =>
        Log.Warning($"route point {PointNo}: no spawn routine {routine} yet; the point stays OnNow");

    void WaitStep()
    {
        if (ResponsNo != -1)
        {
            IBossLoop? boss = EnemyType switch
            {
                >= Enemy.EnemyB03_AirU_Lv1 and <= Enemy.EnemyB03_AirR_Lv3 => EngineObject.Alive(EnemyB03),
                >= Enemy.EnemyW02_Lv1 and <= Enemy.EnemyW02_Lv3 => EngineObject.Alive(EnemyW02),
                >= Enemy.EnemyS03_Air_Lv1 and <= Enemy.EnemyS03_Air_Lv3 => EngineObject.Alive(EnemyS03),
                _ => null,
            };
            boss?.FromAreaOn(ResponsNo);
            ResponsNo = -1;
        }

        if (EnemyOnCount != 0) return;

        OffTimeCount += Time.DeltaTime;
        if (OffTimeCount > 1.0f)
        {
            // One flag for every point: a late release from a point already passed frees the craft from
            // whatever hold point it is at by then.
            if (MyChara != null) MyChara.MovePointNextFlg = true;
            EnemyOnTimeCount = 0f;
            OffTimeCount = 0f;
            PointOnSwitchType = PointOnSwitch.Stay;
        }
    }

    /// <summary>The routine of <c>Non</c>: counters back to 0, the point idle again.</summary>
    public void Non_On()
    {
        EnemyOnTimeCount = 0f;
        OffTimeCount = 0f;
        PointOnSwitchType = PointOnSwitch.Stay;
    }

    /// <summary>Step of the speed change.</summary>
    public void iTweenMyCharaMoveSpeed(float value)
    {
        if (MyChara != null) MyChara.MoveSpeed = value;
    }

    /// <summary>End of the speed change.</summary>
    public void iTweenMyCharaMoveSpeedFinish()
    {
        if (MyChara != null) MyChara.MoveSpeedChangeFlg = false;
    }
}
