using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.Enemies;

/// <summary>
/// What the four enemy shots share: they ride in the craft's frame (the firing enemy parents them to
/// "MyChara"), fly faster on later stages up to a cap, hurt the craft on contact and are gone the first
/// frame their visible part is out of view. The player cannot shoot them down.
/// </summary>
public abstract class EnemyShot : Behaviour
{
    public const float BaseSpeed = 55f;
    public const float SpeedCap = 75f;
    /// <summary>Beyond this distance from the craft a shot rushes in.</summary>
    public const float NearDistance = 100f;

    public Renderer? Renderer;
    public SceneObject? GameObjectMyChara;
    public float MoveSpeed = BaseSpeed;

    bool spent;

    /// <summary>Path below the shot of its visible part.</summary>
    protected virtual string RendererPath => "Particle";

    protected override void Awake()
    {
        Renderer = Transform.FindComponent<Renderer>(RendererPath);
        GameObjectMyChara = SceneObject.Find(MyChara.ObjectName);
    }

    protected override void Start()
    {
        Aim();
        MoveSpeed = StageSpeed(MoveSpeed, Params.StageNo);
    }

    /// <summary>The base speed plus the stage number, never above the cap.</summary>
    public static float StageSpeed(float baseSpeed, int stageNo) => MathF.Min(baseSpeed + stageNo, SpeedCap);

    /// <summary>The creation turn: all but the homing shot face the craft's body once.</summary>
    protected virtual void Aim() => LookAtCraftMesh();

    protected void LookAtCraftMesh()
    {
        var mesh = SceneObject.Find("MyCharaMesh");
        if (mesh) Transform.LookAt(mesh.Transform.Position);
    }

    protected float DistanceToCraft =>
        GameObjectMyChara ? Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position) : 0f;

    protected void Ahead(float speed) => Transform.Position += Transform.Forward * (Time.DeltaTime * speed);

    protected override void Update()
    {
        if (spent) return;
        Fly();
        if (!EnemyCommon.InView(Renderer)) Remove();
    }

    /// <summary>The shot's own motion of this frame.</summary>
    protected abstract void Fly();

    void Remove()
    {
        spent = true;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (spent || !this || !other || !other.CompareTag(MyChara.CraftTag)) return;
        var craft = GameObjectMyChara ? GameObjectMyChara.GetComponent<MyChara>() : null;
        if (craft) craft.DamageCalk();
        Remove();
    }
}

/// <summary>The straight shot: faces the craft once, rushes in at +600 while farther than 100.</summary>
public class EnemyBom00 : EnemyShot
{
    public const float RushSpeed = 600f;

    protected override void Fly() => Ahead(MoveSpeed + (DistanceToCraft > NearDistance ? RushSpeed : 0f));
}

/// <summary>The fire ball: the straight shot in every step, drawn as a flame.</summary>
public class EnemyBomFire01 : EnemyBom00 { }

/// <summary>The homing shot: keeps its creation heading, steers at the craft's body for 2 s, then turns to it once.</summary>
public class EnemyBom01 : EnemyShot
{
    public const float RushSpeed = 100f;
    public const float HomingTime = 2f;

    public SceneObject? GameObjectMyCharaMesh;
    public float AngleSpeed = 2f;
    public float TimeCount;
    public bool MyCharaLookAt;

    protected override string RendererPath => "TrailGlow";

    protected override void Awake()
    {
        base.Awake();
        GameObjectMyCharaMesh = SceneObject.Find("MyCharaMesh");
    }

    protected override void Aim() { }

    protected override void Fly()
    {
        TimeCount += Time.DeltaTime;
        if (GameObjectMyCharaMesh)
        {
            var target = GameObjectMyCharaMesh.Transform.Position;
            if (TimeCount < HomingTime)
                Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(target - Transform.Position), Time.DeltaTime * AngleSpeed);
            else if (!MyCharaLookAt)
            {
                Transform.LookAt(target);
                MyCharaLookAt = true;
            }
        }
        Ahead(MoveSpeed + (DistanceToCraft > NearDistance ? RushSpeed : 0f));
    }
}

/// <summary>The hanging fire ball: faces the craft once, hangs still for half a second, then flies straight.</summary>
public class EnemyBomFire00 : EnemyShot
{
    public const float HangTime = 0.5f;
    public float TimeCount;

    protected override void Fly()
    {
        TimeCount += Time.DeltaTime;
        if (TimeCount >= HangTime) Ahead(MoveSpeed);
    }
}
