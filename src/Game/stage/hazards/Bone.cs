using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using RColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// A breakable bone standing in a cave stage. It counts among the stage's enemies from the stage's
/// creation on; with its default 0.1 hit points any hit shatters it, counted as a kill. It never
/// moves, fires or hurts the craft.
/// </summary>
public class Bone : Hazard
{
    public static readonly string[] Names = ["BoneA", "BoneB", "BoneC", "BoneD"];

    public Bone() => PowerValue = 0.1f;

    protected override void Awake()
    {
        FindCraftAndSound();
        Renderer = GetComponent<Renderer>();
        Power = PowerValue;
        Params.ResultEnemyOnCount += 1;
    }

    protected override void Update()
    {
        if (DamageColorTimeCount == 0f) return;
        float t = MathF.Max(0f, DamageColorTimeCount - Time.DeltaTime);
        DamageColorTimeCount = t;
        float g = 3.75f * t;
        SetEmission(new RColor(g, g, g, 1f));
    }

    protected override void HitFlash()
    {
        DamageColorTimeCount = 0.2f;
        SetEmission(new RColor(0.75f, 0.75f, 0.75f, 1f));
    }

    protected override void Break(Vector3 BomPosition)
    {
        IsEnded = true;
        EngineObject.Alive(SoundController)?.SeExplosionCrystalPlay();
        Spawn(ExplosionParticle, Transform.Position);
        Params.ResultEnemyDestroyCount += 1;
        SceneObject.Destroy(SceneObject);
    }
}
