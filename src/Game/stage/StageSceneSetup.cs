using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Scenes;

namespace Brightvale.Game.Stage;

/// <summary>
/// What the stage area adds to the game scene: the template holder "EnemyPrefab", filled from the
/// family table, which the route points look up when the game screen instantiates the stage.
/// </summary>
public static class StageSceneSetup
{
    // The scenes are learnt from this assembly's module constructor; the stages join them there.
    [ModuleInitializer]
    internal static void Register() => GameScene.Extensions.Add(AddTo);

    public static void AddTo(SceneObject canvas)
    {
        if (SceneObject.Find("EnemyPrefab")) return;
        EnemyFamilies.FillHolder(new SceneObject("EnemyPrefab").AddComponent<EnemyPrefab>());
    }
}
