using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Bosses;

/// <summary>
/// A boss that hands the craft a loop of its own point pairs: pair i of the loop is made of the boss's
/// points at index <c>LoopNo[i]</c>. Route points answer the pairs reached through <c>FromAreaOn</c>.
/// </summary>
public interface IBossLoop
{
    int[] LoopNo { get; }
    SceneObject?[] GameObjectPointFrom { get; }
    SceneObject?[] GameObjectPointFromLookAt { get; }
    SceneObject?[] GameObjectPointTo { get; }
    SceneObject?[] GameObjectPointToLookAt { get; }
    void FromAreaOn(int PointNo);
}
