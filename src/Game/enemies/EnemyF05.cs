using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Player;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The looping formation: eight fighters in two waves fly four closed 20-point paths round the craft
/// (the formation hangs below it), and ask the craft to face about each time the whole flight has
/// passed into the other half of its paths. It ends when all eight are shot down.
/// </summary>
public class EnemyF05Master : Behaviour
{
    public static readonly string[] Groups = ["PointDL", "PointDR", "PointUL", "PointUR"];
    public const int Members = 8;
    public const int PathPoints = 20;

    public MovePoint? MovePoint;
    public int EnemyOnCount;
    public Template? EnemyF05Prefab;
    public SceneObject?[] GameObjectEnemy = new SceneObject?[Members];
    public EnemyF05?[] EnemyF05 = new EnemyF05?[Members];
    public MyChara? MyChara;
    public bool LookAtFlg;

    protected override void Awake()
    {
        MyChara = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        EnemyOnCount = Members;
        StartSequence(nameof(Enemy_On));
    }

    IEnumerator Enemy_On()
    {
        Wave(0);
        yield return WaitSeconds.For(0.5f);
        Wave(1);
        yield return WaitSeconds.For(0.5f);
    }

    void Wave(int w)
    {
        if (EnemyF05Prefab is null) return;
        for (int g = 0; g < Groups.Length; g++)
        {
            var group = Transform.Find(Groups[g]);
            var first = Transform.Find(Groups[g] + "/Point00");
            if (group is null || first is null) continue;
            var o = SceneObject.Instantiate(EnemyF05Prefab, first.LocalPosition, Quaternion.Identity);
            var m = o.GetComponent<EnemyF05>();
            if (m)
            {
                m.EnemyF05Master = this;
                m.GameObjectPoint1 = group.SceneObject;
                m.EnemyBomOnDelay = g < 2 ? 0f : 0.25f;
            }
            o.Transform.SetParent(Transform, false);
            int slot = w + 2 * g;
            GameObjectEnemy[slot] = o;
            EnemyF05[slot] = m;
        }
    }

    protected override void Update()
    {
        TurnTest();
        if (EnemyOnCount != 0) return;
        var point = EngineObject.Alive(MovePoint);
        if (point is not null) point.EnemyOnCount = 0;
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Asks the craft to face about once every living member is in the other half of its path.</summary>
    void TurnTest()
    {
        int alive = 0, qualify = 0;
        float sumX = 0f;
        for (int i = 0; i < Members; i++)
        {
            var m = EnemyF05[i];
            if (!GameObjectEnemy[i] || !m || m.IsEnded) continue;
            alive++;
            if (LookAtFlg ? m.PointCount <= 9 : m.PointCount >= 10) qualify++;
            sumX += m.Transform.LocalPosition.X;
        }
        if (alive == 0 || qualify != alive) return;
        bool left = sumX / alive < 0f;
        LookAtFlg = !LookAtFlg;
        // Turning into the other half: a flight on the left turns the craft by +180 the first time.
        if (LookAtFlg) StartSequence(left ? nameof(MovePointRotateYRFlg2) : nameof(MovePointRotateYRFlg1));
        else StartSequence(left ? nameof(MovePointRotateYRFlg1) : nameof(MovePointRotateYRFlg2));
    }

    IEnumerator MovePointRotateYRFlg1()
    {
        yield return WaitSeconds.For(0.5f);
        if (MyChara) MyChara.MovePointRotateYRFlg = 1;
    }

    IEnumerator MovePointRotateYRFlg2()
    {
        yield return WaitSeconds.For(0.5f);
        if (MyChara) MyChara.MovePointRotateYRFlg = 2;
    }

    /// <summary>A member was shot down.</summary>
    public void MemberGone() => EnemyOnCount -= 1;
}

/// <summary>A fighter of the looping formation: flies its group's path, rolls at four points, fires at two.</summary>
public class EnemyF05 : EnemyCommon
{
    public const float ArrivalDistance = 60f;
    public const float LockRadius = 6.5f;

    public EnemyF05Master? EnemyF05Master;
    public SceneObject? GameObjectPoint1;
    public SceneObject?[] GameObjectPoint2 = new SceneObject?[EnemyF05Master.PathPoints];
    public int PointCount;
    public SceneObject? GameObjectEnemyF05Angle;
    public float MoveSpeed = 300f;
    public float AngleSpeed = 4f;
    public float EnemyBomOnDelay;

    protected override string RendererPath => "EnemyF05Angle/EnemyF05Mesh";

    protected override void FindParts()
    {
        GameObjectEnemyF05Angle = Transform.FindObject("EnemyF05Angle");
        LockPoints = [SceneObject];
        LockOnRadii = [LockRadius];
    }

    protected override void Start()
    {
        if (GameObjectPoint1)
            for (int k = 0; k < GameObjectPoint2.Length; k++)
                GameObjectPoint2[k] = GameObjectPoint1.Transform.FindObject($"Point{k:D2}");
        if (Alive(GameObjectPoint2[0]) is { } first) Transform.LocalPosition = first.Transform.LocalPosition;
        PointCount = 1;
        if (Alive(GameObjectPoint2[1]) is { } second) Transform.LookAt(second.Transform.Position, Mathx.Up);
    }

    /// <summary>Roll at a path point: the turn and its time; the sign follows the side of the formation.</summary>
    public static (float Angle, float Time)? RollAt(int pointCount, float localX) => pointCount switch
    {
        2 => (localX < 0f ? -360f : 360f, 2.75f),
        8 => (localX > 0f ? -360f : 360f, 1.75f),
        12 => (localX > 0f ? -360f : 360f, 2.75f),
        18 => (localX < 0f ? -360f : 360f, 1.75f),
        _ => null,
    };

    protected override void Motion()
    {
        var target = GameObjectPoint2[PointCount];
        if (!target) return;
        var to = target.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-6f)
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(to, Mathx.Up), Time.DeltaTime * AngleSpeed);
        Transform.Position += Transform.Forward * (Time.DeltaTime * MoveSpeed);
        if (!(Vector3.Distance(Transform.Position, target.Transform.Position) < ArrivalDistance)) return;
        if (RollAt(PointCount, Transform.LocalPosition.X) is { } roll)
            ValueTween(GameObjectEnemyF05Angle, 0f, roll.Angle, roll.Time, "easeOutCubic", nameof(RotateCurve));
        if (PointCount is 1 or 11) StartSequence(nameof(coroutineBomOn));
        PointCount = PointCount == EnemyF05Master.PathPoints - 1 ? 0 : PointCount + 1;
    }

    public void RotateCurve(float value)
    {
        if (!GameObjectEnemyF05Angle) return;
        var t = GameObjectEnemyF05Angle.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    IEnumerator coroutineBomOn()
    {
        yield return WaitSeconds.For(EnemyBomOnDelay + 0.6f);
        if (!IsEnded) FireShot(Transform.Position);
    }

    protected override void ReportGone() => EngineObject.Alive(EnemyF05Master)?.MemberGone();
}
