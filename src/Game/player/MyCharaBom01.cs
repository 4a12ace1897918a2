/*
 * Steers a homing shot each frame, speeds it up with distance from the craft and settles what it
 * touches. A hit, the ground or too great a range leads to LaserEnd, which sets isOff so that
 * Update and OnTriggerEnter do nothing more, and the object is destroyed when the shrink tween
 * calls back. Hits raise the combo count shared in Params; ground and range misses reset it.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;

namespace Brightvale.Game.Player;

/// <summary>The homing laser: turns towards its locked anchor (or a free aim point) and speeds up as it goes.</summary>
public class MyCharaBom01 : Behaviour
{
    public const float StartSpeed = 50f;
    public const float MissDistance = 2500f;

    public SceneObject? GameObjectMyChara;
    public MyChara? MyChara;
    public SceneObject? GameObjectEnemy;
    public SceneObject? GameObjectFree;
    public float AngleSpeed = 4f;
    public float MoveSpeed = StartSpeed;
    public bool MyCharaParentFlg;
    public Template? BomMapEffectPrefab;
    public bool isOff;

    protected override void Start()
    {
        var trail = Transform.FindComponent<ParticleSystem>("SpikyTrail");
        var craft = EngineObject.Alive(MyChara);
        // Decided once at the start: a craft faster than 10 halves the trail's density, and a
        // missing craft counts as slow.
        if (trail is not null) trail.RateOverDistance = craft is not null && craft.MoveSpeed > 10f ? 1f : 2f;
    }

    protected override void Update()
    {
        if (isOff) return;
        // Without the craft there is no range to miss at: the laser would fly for ever.
        if (!GameObjectMyChara) { SceneObject.Destroy(SceneObject); return; }
        float dt = Time.DeltaTime;

        // A destroyed enemy falls back to the free point; with neither, the laser flies straight
        // on.
        var target = GameObjectEnemy ? GameObjectEnemy : GameObjectFree ? GameObjectFree : null;
        if (target is not null)
        {
            var dir = target.Transform.Position - Transform.Position;
            // A target at the laser's own position gives no direction to look in. The turn covers
            // a share of the remaining angle: 0.08 at AngleSpeed 4 and a 0.02 second frame,
            // reaching the cap of 1 after about 0.46 seconds as AngleSpeed grows.
            if (dir.LengthSquared() > 1e-12f)
                Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(dir, Mathx.Up), MathF.Min(1f, dt * AngleSpeed));
        }

        var craft = EngineObject.Alive(MyChara);
        // Latched: once seen, the craft's speed stays added even if the craft lowers its flag
        // again.
        if (craft is not null && craft.BomAtachClearFlg) MyCharaParentFlg = true;
        float speed = MoveSpeed + (MyCharaParentFlg && craft is not null ? craft.MoveSpeed : 0f);
        Transform.Position += Transform.Forward * (speed * dt);

        float d = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
        // Takes effect next frame; 100 units away gives 250.
        MoveSpeed = 2f * d + StartSpeed;
        if (d > MissDistance)
        {
            if (craft) craft.ReLockOn(GameObjectEnemy);
            LaserEnd();
            Params.ComboCount = -1;
        }
        AngleSpeed += 100f * dt;
    }

    /// <summary>The laser is spent: no more motion or hits, it shrinks away in a second.</summary>
    void LaserEnd()
    {
        var col = GetComponent<Collider>();
        if (col is not null) col.Enabled = false;
        isOff = true;
        ValueTween(SceneObject, 1, 0, 1, "easeOutCubic", nameof(iTweenScaling), nameof(iTweenCallbackScaling));
    }

    public void iTweenScaling(float value) => Transform.LocalScale = new Vector3(value);

    public void iTweenCallbackScaling() => SceneObject.Destroy(SceneObject);

    static void CountHit()
    {
        // After a miss the count is -1, so the first hit brings it to 0 and only the second to 1.
        Params.ComboCount += 1;
        Params.ResultHomingHitCount += 1;
        if (Params.ComboCount > Params.ResultComboMax) Params.ResultComboMax = Params.ComboCount;
    }

    public void MultiLockOnClear()
    {
        LaserEnd();
        CountHit();
    }

    public void SingleLockOnClear(SceneObject OtherGameObject)
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft) craft.LockOnClear(OtherGameObject);
        // Something else got in the way, so the enemy aimed at is handed back for locking.
        if (craft && !ReferenceEquals(OtherGameObject, GameObjectEnemy)) craft.ReLockOn(GameObjectEnemy);
        LaserEnd();
        CountHit();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isOff || !this || !other) return;
        var hitObject = other.SceneObject;
        if (ShotHitTable.TryResolveContact(hitObject, out var hit))
        {
            if (hit.Multi is { } multi)
            {
                // Turns a destroyed enemy into a plain null before it is passed to DamageCheck.
                var aimedAt = GameObjectEnemy ? GameObjectEnemy : null;
                MultiLockOnClear();
                multi.DamageCheck(aimedAt, Transform.Position);
            }
            else if (hit.One is { } one)
            {
                SingleLockOnClear(hitObject);
                one.DamageFlg = 1;
            }
        }
        else if (hitObject.CompareTag("Map"))
        {
            EngineObject.Alive(MyChara)?.SeMycharaBom01ExplosionPlay();
            EngineObject.Alive(MyChara)?.ReLockOn(GameObjectEnemy);
            LaserEnd();
            // The ray starts 5 units behind the laser and reaches 1.5 units past it.
            ShotEffects.GroundEffect(BomMapEffectPrefab, Transform, 5f, 6.5f);
            Params.ComboCount = -1;
        }
    }
}
