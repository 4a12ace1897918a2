using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The scratch family of the recipe "A new enemy" (docs/architecture.md), written as a new family's
/// files are, so the recipe's example builds and flies (<see cref="EnemyRecipeTests"/>). A one-hit
/// fighter that drifts on along the craft's heading, slower than the craft.
/// </summary>
public class EnemyX9 : EnemyCommon
{
    public const float Speed = 20f;

    protected override string RendererPath => "EnemyX9Mesh";

    // By default an enemy stays until it is shot down, so one the player missed would stay, unseen, to the stage's end.
    protected override bool LeavesView => true;

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [3f];
    }

    protected override void Motion() => Transform.Position += Transform.Forward * (Time.DeltaTime * Speed);
}
