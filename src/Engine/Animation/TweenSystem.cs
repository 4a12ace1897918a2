using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Animation;

/// <summary>Runs the value animations (move, scale, rotate, value tweens) once a frame on scaled time.</summary>
public sealed class TweenSystem
{
    readonly World world;

    internal TweenSystem(World world) => this.world = world;

    internal void Step() { }

    /// <summary>Stops every tween that animates the object.</summary>
    public void StopAll(SceneObject target) { }

    internal void Purge() { }
}
