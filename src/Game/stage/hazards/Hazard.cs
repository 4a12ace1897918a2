using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.Player;
using RColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// What the route's hazards (asteroids, their chunks, bones) share: the lookups, the float hit points
/// and the shots' <see cref="DamageCheck"/>. Hazards are never locked; only a shot that touches one
/// hurts it. A class says how it flashes and how it breaks.
/// </summary>
public abstract class Hazard : Behaviour, IMultiHitTarget
{
    public const float VulcanDamage = 0.1f;
    public const float LaserDamage = 1f;

    public SceneObject? GameObjectMyChara;
    public MyChara? MyChara;
    public SoundController? SoundController;
    public Renderer? Renderer;
    public Template? Bom00ExplosionParticle;
    public Template? Bom01ExplosionParticle;
    public Template? ExplosionParticle;
    public float PowerValue = 1f;
    public float Power;
    public float DamageColorTimeCount;

    /// <summary>
    /// Set once the hazard has gone (shot down, touched the craft, left the view) or, for the large
    /// asteroid, broken: a second end in the same frame (the object is removed only at its end) does nothing.
    /// </summary>
    public bool IsEnded { get; protected set; }

    protected void FindCraftAndSound()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        GameObjectMyChara = SceneObject.Find(MyChara.ObjectName);
        MyChara = GameObjectMyChara ? GameObjectMyChara.GetComponent<MyChara>() : null;
    }

    /// <summary>The hit that leaves the hazard standing: its flash.</summary>
    protected abstract void HitFlash();

    /// <summary>The hit that takes the last hit point.</summary>
    protected abstract void Break(Vector3 BomPosition);

    /// <summary>A hit from the player's shots: the laser's target (none for the vulcan) and where it hit.</summary>
    public void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        if (!this || IsEnded) return;
        bool laser = GameObjectMomingTarget;
        // A laser sent at another enemy: that enemy's slot waits for a laser again.
        if (laser && !ReferenceEquals(GameObjectMomingTarget, SceneObject)) EngineObject.Alive(MyChara)?.ReLockOn(GameObjectMomingTarget);
        Power -= laser ? LaserDamage : VulcanDamage;
        if (Power > 0f)
        {
            HitFlash();
            var sound = EngineObject.Alive(SoundController);
            if (laser) sound?.SeMycharaBom01ExplosionPlay();
            else sound?.SeMycharaBom00ExplosionPlay();
            Spawn(laser ? Bom01ExplosionParticle : Bom00ExplosionParticle, BomPosition);
            return;
        }
        Break(BomPosition);
    }

    protected static void Spawn(Template? template, Vector3 at)
    {
        if (template is not null) SceneObject.Instantiate(template, at, Quaternion.Identity);
    }

    protected void SetEmission(RColor c)
    {
        if (Renderer) Renderer.Material.SetColor(Material.EmissionName, c);
    }
}
