using System.Collections;

namespace Brightvale.Game;

/// <summary>
/// A boss: a multi-hit enemy that drives the boss bar and, on its killing hit, stops being hurt or
/// locked and runs its own timed death sequence <see cref="coroutineDamage"/>, started by that name.
/// Every boss class must write that sequence; the compiler holds it to it.
/// </summary>
public abstract class EnemyBoss : EnemyCommon
{
    protected sealed override bool IsMultiHit => true;

    /// <summary>The boss's death: explosions, the counters, the report to its route point, its removal.</summary>
    protected abstract IEnumerator coroutineDamage();

    private protected sealed override void BeginDeathSequence() => StartSequence(nameof(coroutineDamage));
}
