using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player;

/// <summary>
/// A target that soaks up several hits: the player's shots hand it the laser's target (none for the
/// vulcan) and the world position of the hit.
/// </summary>
public interface IMultiHitTarget
{
    void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition);
}

/// <summary>A target that dies from one hit: the shots raise its flag and it dies on its next frame.</summary>
public interface IOneHitTarget
{
    int DamageFlg { get; set; }
}
