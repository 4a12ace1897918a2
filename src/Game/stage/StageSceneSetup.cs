using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// What the stage area adds to the game scene: the template holder "EnemyPrefab", and the stage
/// itself under "Stage" while no game screen ("Canvas/UiGame") is there to load it.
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
        if (!SceneObject.Find("EnemyPrefab")) new SceneObject("EnemyPrefab").AddComponent<EnemyPrefab>();
        var stage = SceneObject.Find("Stage");
        if (stage && stage!.GetComponent<StageAutoLoad>() == null) stage.AddComponent<StageAutoLoad>();
    }
}

/// <summary>
/// Loads the stage of <c>Params.StageNo</c> under "Stage" when the scene is made, unless the game
/// screen is there to do it. The route is then registered before the craft's first frame.
/// </summary>
public sealed class StageAutoLoad : Behaviour
{
    protected override void Awake()
    {
        if (SceneObject.Find("Canvas/UiGame")) return;
        var path = StageLibrary.TemplatePath(Params.StageNo);
        if (!Templates.Exists(path))
        {
            Log.Warning($"stage {Params.StageNo} ({path}) is not authored yet; flying {StageLibrary.FirstStage}");
            path = StageLibrary.TemplateFolder + StageLibrary.FirstStage;
        }
        SceneObject.Instantiate(path, Transform);
    }
}
