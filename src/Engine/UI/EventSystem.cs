using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.UI;

/// <summary>Turns pointer input into down, up, click and drag events on the topmost UI element.</summary>
public sealed class EventSystem
{
    readonly World world;

    internal EventSystem(World world) => this.world = world;

    internal void Process() { }
}
