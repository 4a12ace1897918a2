using System.Collections;
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The hatch base: a fixed bunker of the base stages. The first time the craft comes within 500 it
/// slides its lid down and sends up <see cref="Level"/> + 4 climbing drones, each climbing 20 higher
/// than the one before; from then on it is gone as soon as it is out of view.
/// </summary>
public class EnemyB01 : EnemyCommon
{
    public const float WakeDistance = 500f;
    public const float LockRadius = 15f;
    public const float LidOpen = -22f;

    public Template? EnemyF04Prefab;
    public SceneObject? GameObjectLockOn;
    public SceneObject? GameObjectEnemyF04;
    public SceneObject? GameObjectEnemyB01Hatch;
    public int F04Count;
    public float Distance;
    public int Level;

    public EnemyB01() => PowerValue = 3f;

    protected override string RendererPath => "EnemyB01Mesh";
    protected override bool IsMultiHit => true;
    protected override bool LeavesView => F04Count != 0;
    protected override bool LockGate(int index) => true;

    protected override void FindParts()
    {
        GameObjectLockOn = Transform.FindObject("LockOn");
        GameObjectEnemyF04 = Transform.FindObject("EnemyF04");
        GameObjectEnemyB01Hatch = Transform.FindObject("EnemyB01Hatch");
        FlashRenderers = [Transform.FindComponent<Renderer>("EnemyB01Hatch")];
        LockPoints = [GameObjectLockOn];
        LockOnRadii = [LockRadius];
    }

    protected override void Motion()
    {
        if (!GameObjectMyChara) return;
        Distance = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
        if (Distance < WakeDistance && F04Count == 0)
        {
            StartSequence(nameof(EnemyF04_On));
            F04Count = 1;
        }
    }

    /// <summary>The lid slides down, the drones leave 0.5 s apart numbered by their place in the wave, the lid closes.</summary>
    public IEnumerator EnemyF04_On()
    {
        ValueTween(GameObjectEnemyB01Hatch, 0f, LidOpen, 0.5f, "easeOutCubic", nameof(iTweenHachPosition));
        yield return WaitSeconds.For(0.25f);
        for (int i = 0; i < Level + 4; i++)
        {
            if (EnemyF04Prefab is not null && GameObjectEnemyF04)
                EnemyF04.Launch(EnemyF04Prefab, GameObjectEnemyF04.Transform.Position, Quaternion.Identity, null, i);
            yield return WaitSeconds.For(0.5f);
        }
        yield return WaitSeconds.For(1f);
        ValueTween(GameObjectEnemyB01Hatch, LidOpen, 0f, 0.5f, "easeOutCubic", nameof(iTweenHachPosition));
    }

    public void iTweenHachPosition(float value)
    {
        if (GameObjectEnemyB01Hatch) GameObjectEnemyB01Hatch.Transform.LocalPosition = new Vector3(0f, value, 0f);
    }
}
