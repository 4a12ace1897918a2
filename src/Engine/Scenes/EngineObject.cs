using System.Diagnostics.CodeAnalysis;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null through
/// <c>==</c>, <c>!=</c> and the bool conversion, so every holder of a reference sees it gone
/// from the moment Destroy is called. Trap: <c>x is null</c>, <c>x is not null</c>, <c>x?.Member</c>
/// and <c>x ?? y</c> bypass the overloaded operators and see a destroyed object as alive;
/// engine and game code test liveness with <c>== null</c>, <c>!= null</c> or <c>if (x)</c>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once Destroy was called on this object (or, for a component, on its owner).</summary>
    public virtual bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Returns the reference while it is alive, else null, so <c>?.</c> can follow safely.</summary>
    public static T? Alive<T>(T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
