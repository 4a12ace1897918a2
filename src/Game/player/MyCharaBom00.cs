using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

/// <summary>The vulcan bullet: flies backwards along its own axis (away from the camera), faster the farther it gets.</summary>
public class MyCharaBom00 : Behaviour
{
    public const float StartSpeed = 100f;
    public const float RemoveDistance = 600f;

    public SceneObject? GameObjectMyChara;
    public MyChara? MyChara;
    public float MoveSpeed = StartSpeed;
    public bool MyCharaParentFlg;
    public Template? BomMapEffectPrefab;

    // Set once the bullet has handed over a hit: it is destroyed at the end of the frame and must not
    // hit a second collider in between.
    bool spent;

    protected override void Update()
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is not null && craft.BomAtachClearFlg) MyCharaParentFlg = true;

        float speed = MoveSpeed + (MyCharaParentFlg && craft is not null ? craft.MoveSpeed : 0f);
        Transform.Position -= Transform.Forward * (speed * Time.DeltaTime);

        // Without the craft there is nothing to measure the range from: the bullet would fly forever.
        if (!GameObjectMyChara) { spent = true; SceneObject.Destroy(SceneObject); return; }
        float d = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
        MoveSpeed = 2f * d + StartSpeed;
        if (d > RemoveDistance) { spent = true; SceneObject.Destroy(SceneObject); }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (spent || !this || !other) return;
        var hitObject = other.SceneObject;
        if (ShotHitTable.TryResolveContact(hitObject, out var hit))
        {
            spent = true;
            if (hit.Multi is { } multi)
                multi.DamageCheck(null, Transform.Position);
            else if (hit.One is { } one)
            {
                EngineObject.Alive(MyChara)?.LockOnClear(hitObject);
                one.DamageFlg = 1;
            }
            SceneObject.Destroy(SceneObject);
        }
        else if (hitObject.CompareTag("Map"))
        {
            spent = true;
            EngineObject.Alive(MyChara)?.SeMycharaBom00ExplosionPlay();
            ShotEffects.GroundEffect(BomMapEffectPrefab, Transform, 10f, 11.5f);
            SceneObject.Destroy(SceneObject);
        }
    }
}

static class ShotEffects
{
    /// <summary>Layer of the player's shots, left out of their own ground rays.</summary>
    public const int ShotLayer = 8;

    /// <summary>
    /// Leaves the ground effect where a ray from <paramref name="back"/> units behind the shot, along its
    /// forward axis, meets a collider, or at the shot itself.
    /// </summary>
    public static void GroundEffect(Template? effect, Transform shot, float back, float length)
    {
        if (effect is null) return;
        var forward = shot.Forward;
        var origin = shot.Position - back * forward;
        var at = Physics.Raycast(origin, forward, length, out var hit, ~(1 << ShotLayer)) ? hit.Point : shot.Position;
        SceneObject.Instantiate(effect, at, Quaternion.Identity);
    }
}
