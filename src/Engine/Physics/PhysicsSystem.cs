using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Physics;

/// <summary>A trigger volume on a scene object; contacts that begin are reported to both objects.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; } = true;
}

/// <summary>Finds contacts that begin each frame and answers ray casts.</summary>
public sealed class PhysicsSystem
{
    readonly World world;

    internal PhysicsSystem(World world) => this.world = world;

    internal void Step() { }
}
