using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The drone that larger enemies launch from their bays. Its template picks one of three flights
/// (<see cref="MoveType"/>): 0 climbs 50 units (20 more per wave index) for 1.5 s and then homes;
/// 1 flies out for 0.5 s, detaches and dives at the craft; 2 flies out for 1.5 s, detaches and curves
/// in at double speed. It fires once within 300 units, rams the craft, and is gone the first frame it
/// is out of view.
/// </summary>
public class EnemyF04 : EnemyCommon
{
    public const float LockRadius = 4f;
    public const float ShotRange = 300f;

    public int MoveType;
    public float EnebleNo;
    public SceneObject? GameObjectMyCharaTarget;
    public float AngleSpeed = 1.5f;
    public float MoveSpeed = 50f;
    public float MoveSpeed2 = 100f;
    public float TimeCount;
    public float Distance;
    public int BomCount;
    public Vector3 UpPosition;
    public bool ParentFlg;

    protected override string RendererPath => "EnemyF04Mesh";
    public override bool RamsCraft => true;
    protected override bool LeavesView => true;

    /// <summary>Not lockable in its first quarter second, nor while its mesh is out of view.</summary>
    protected override bool LockGate(int index) => TimeCount > 0.25f && RendererVisible;

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [LockRadius];
    }

    /// <summary>
    /// Creates a drone from a launcher's template at a bay's world pose; with a parent it rides with the
    /// launcher (keeping that pose) until its flight detaches it. The hatch base passes the wave index.
    /// </summary>
    public static EnemyF04? Launch(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, float enebleNo = 0f)
    {
        var o = SceneObject.Instantiate(template, position, rotation);
        if (parent != null) o.Transform.SetParent(parent, true);
        var drone = o.GetComponent<EnemyF04>();
        if (drone != null) drone.EnebleNo = enebleNo;
        return drone;
    }

    // Start, not Awake: a launcher sets EnebleNo and the placement after the template is made.
    protected override void Start()
    {
        string? target = MoveType switch { 0 or 1 => "MyCharaTarget2", 2 => "MyCharaTarget1", _ => null };
        if (target is not null) GameObjectMyCharaTarget = SceneObject.Find(target);
        if (MoveType != 0) return;
        if (GameObjectMyCharaTarget) Transform.LookAt(GameObjectMyCharaTarget.Transform.Position);
        UpPosition = Transform.Position;
        Tween.ValueTo(SceneObject, Tween.Hash(
            "from", UpPosition.Y, "to", UpPosition.Y + 50f + EnebleNo * 20f, "time", 1.5f, "easetype", "easeOutCubic",
            "onupdate", nameof(iTweenUpPosition), "onupdatetarget", SceneObject));
    }

    /// <summary>Step of the climb: straight up in world space.</summary>
    public void iTweenUpPosition(float value)
    {
        UpPosition.Y = value;
        Transform.Position = UpPosition;
    }

    protected override void Motion()
    {
        TimeCount += Time.DeltaTime;
        if (GameObjectMyChara) Distance = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
        bool programmed = MoveType is 0 or 1 or 2;
        if (programmed && Distance < ShotRange && BomCount == 0)
        {
            FireShot(Transform.Position);
            BomCount += 1;
        }

        float dt = Time.DeltaTime;
        var target = GameObjectMyCharaTarget;
        switch (MoveType)
        {
            case 0:
                if (TimeCount > 1.5f)
                {
                    Face(target);
                    Ahead(MoveSpeed, dt);
                }
                break;
            case 1:
                if (TimeCount <= 0.5f) { Ahead(MoveSpeed, dt); break; }
                Detach();
                Face(target);
                Ahead(MoveSpeed, dt);
                Transform.Position -= Transform.Up * (dt * MoveSpeed / 6f);
                break;
            case 2:
                if (TimeCount <= 1.5f) { Ahead(MoveSpeed, dt); break; }
                Detach();
                if (target)
                {
                    var to = Mathx.LookRotation(target.Transform.Position - Transform.Position);
                    Transform.Rotation = Mathx.Slerp(Transform.Rotation, to, dt * AngleSpeed);
                }
                Ahead(MoveSpeed2, dt);
                break;
        }
    }

    void Face(SceneObject? target)
    {
        if (target) Transform.LookAt(target.Transform.Position);
    }

    void Ahead(float speed, float dt) => Transform.Position += Transform.Forward * (dt * speed);

    void Detach()
    {
        if (ParentFlg) return;
        ParentFlg = true;
        Transform.SetParent(null, true);
    }
}
