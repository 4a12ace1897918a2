using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;
using RColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// A chunk of rock that flies at the craft: the large asteroid's pieces and the cluster's rocks. It can
/// be shot down (a kill), it hurts the craft on contact and it goes once out of view after homing;
/// each of these ends lowers its owner's count exactly once.
/// </summary>
public abstract class AsteroidChunk : Hazard
{
    public static readonly Vector3 SpinRate = new(20f, 10f, 40f);
    public static readonly RColor FlashColor = new(0f, 3f, 3f, 1f);
    public static readonly RColor RestColor = new(0f, 1.137f, 3f, 1f);

    public SceneObject? GameObjectMyCharaTarget;
    public SceneObject? GameObjectAsteroidL;
    public SceneObject? GameObjectAsteroidS;
    public Vector3 AsteroidSAngle;
    public float AngleSpeed = 1.5f;
    public float MoveSpeed2 = 40f;
    public float TimeCount;

    /// <summary>The owner's count of chunks still out there, lowered once per chunk.</summary>
    void LowerOwnerCount()
    {
        if (!GameObjectAsteroidL) return;
        var owner = GameObjectAsteroidL.GetComponent<IChunkOwner>();
        if (owner is Component c && c) owner.ChunkGone();
    }

    protected override void Awake()
    {
        FindCraftAndSound();
        GameObjectMyCharaTarget = SceneObject.Find("MyCharaTarget1");
        if (GameObjectAsteroidS)
        {
            Renderer = GameObjectAsteroidS.GetComponent<Renderer>();
            AsteroidSAngle = GameObjectAsteroidS.Transform.LocalEulerAngles;
        }
        Power = PowerValue;
        Params.ResultEnemyOnCount += 1;
    }

    /// <summary>Starts the hit flash: bright cyan, fading back in green to the resting glow.</summary>
    public void DamageColor()
    {
        DamageColorTimeCount = 0.2f;
        SetEmission(FlashColor);
    }

    protected override void HitFlash() => DamageColor();

    protected void SetContact(bool on)
    {
        if (!GameObjectAsteroidS) return;
        var c = GameObjectAsteroidS.GetComponent<Collider>();
        if (c) c.Enabled = on;
    }

    /// <summary>Homing on the craft's aim point for 3 s, then straight on; gone once no camera sees it.</summary>
    protected void HomingStep()
    {
        float dt = Time.DeltaTime;
        TimeCount += dt;
        var t = Transform;
        if (TimeCount < 3f && GameObjectMyCharaTarget)
        {
            var to = GameObjectMyCharaTarget.Transform.Position - t.Position;
            if (to.LengthSquared() > 1e-8f)
                t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(to, Mathx.Up), dt * AngleSpeed);
        }
        t.Position += t.Forward * (dt * MoveSpeed2);
        if (!EnemyCommon.InView(Renderer)) LeaveView();
    }

    protected void SpinStep()
    {
        AsteroidSAngle += SpinRate * Time.DeltaTime;
        if (GameObjectAsteroidS) GameObjectAsteroidS.Transform.LocalEulerAngles = AsteroidSAngle;
    }

    protected void FlashStep()
    {
        if (DamageColorTimeCount == 0f) return;
        float t = DamageColorTimeCount - Time.DeltaTime;
        DamageColorTimeCount = t;
        SetEmission(new RColor(0f, (3.75f * t + 0.25f) * 3f, 3f, 1f));
        if (t <= 0f)
        {
            SetEmission(RestColor);
            DamageColorTimeCount = 0f;
        }
    }

    /// <summary>Makes the chunk a child of the craft, keeping where it is: from now on it moves in the craft's frame.</summary>
    protected void JoinCraftFrame()
    {
        if (GameObjectMyChara) Transform.SetParent(GameObjectMyChara.Transform, true);
    }

    void End()
    {
        IsEnded = true;
        LowerOwnerCount();
        SceneObject.Destroy(SceneObject);
    }

    void LeaveView()
    {
        if (IsEnded) return;
        EngineObject.Alive(MyChara)?.LockOnClear(SceneObject);
        End();
    }

    protected override void Break(Vector3 BomPosition)
    {
        Blast();
        Params.ResultEnemyDestroyCount += 1;
        End();
    }

    /// <summary>The chunk's contact with the craft: the craft takes a hit, the chunk is gone, no kill.</summary>
    public void MyCharaDamege()
    {
        if (!this || IsEnded) return;
        EngineObject.Alive(MyChara)?.DamageCalk();
        Blast();
        End();
    }

    void Blast()
    {
        var sound = EngineObject.Alive(SoundController);
        sound?.SeExplosionAsteroid00Play();
        sound?.SeExplosionAsteroid01Play();
        Spawn(ExplosionParticle, Transform.Position);
    }
}

/// <summary>The large asteroid and the cluster: they count their chunks.</summary>
public interface IChunkOwner
{
    void ChunkGone();
}

/// <summary>The contact trigger on a chunk's visible child: tells the chunk above it when the craft touches it.</summary>
public abstract class AsteroidChunkContact : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!this || !other || !other.CompareTag(MyChara.CraftTag)) return;
        var parent = Transform.Parent;
        if (parent is null) return;
        var chunk = parent.SceneObject.GetComponent<AsteroidChunk>();
        if (chunk) chunk.MyCharaDamege();
    }
}
