using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;

namespace Brightvale.Game.Enemies;

public abstract partial class EnemyCommon
{
    /// <summary>Rammers hurt the craft on contact and then die as a counted kill (a player knows them by their look).</summary>
    public virtual bool RamsCraft => false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RamsCraft || IsEnded || !this || !other || !other.CompareTag(MyChara.CraftTag)) return;
        // Once the flag is up the kill is already on its way; a second touch must not hurt twice.
        if (DamageFlg != 0) return;
        EngineObject.Alive(MyChara)?.DamageCalk();
        DamageFlg = 1;
    }
}
