using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// What the stage area adds to the game scene: the template holder "EnemyPrefab", which the route
/// points look up when the game screen instantiates the stage.
/// </summary>
public static class StageSceneSetup
{
    // The scenes are learnt from this assembly's module constructor; the stages join them there.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        StageLibrary.EnsureRegistered();
        GameScene.Extensions.Add(AddTo);
    }

    public static void AddTo(SceneObject canvas)
    {
        var found = SceneObject.Find("EnemyPrefab");
        var holder = found ? found!.GetComponent<EnemyPrefab>() : new SceneObject("EnemyPrefab").AddComponent<EnemyPrefab>();
        if (holder) HazardTemplates.FillHolder(holder!);
    }
}
