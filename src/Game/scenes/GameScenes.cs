using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;

namespace Brightvale.Game.Scenes;

/// <summary>
/// The flight scenes. Other areas add their objects (screen, HUD, dialogs, template holders) from
/// their own files: an action added to <see cref="GameScene.Extensions"/> or
/// <see cref="TutorialScene.Extensions"/> runs once per load, after the craft and the controls exist,
/// and is given "Canvas".
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public static readonly SceneExtensions Extensions = new();

    public static void Build()
    {
        Params.isTutorial = false;
        FlightScene.Build(tutorial: false, Extensions);
    }
}

public static class TutorialScene
{
    public const string Name = "Tutorial";
    public static readonly SceneExtensions Extensions = new();

    public static void Build()
    {
        Params.isTutorial = true;
        FlightScene.Build(tutorial: true, Extensions);
    }
}

static class FlightScene
{
    // The desktop and the tests run this assembly's module constructor to learn the scenes.
    [ModuleInitializer]
    internal static void Register()
    {
        SceneManager.Register(GameScene.Name, GameScene.Build);
        SceneManager.Register(TutorialScene.Name, TutorialScene.Build);
    }

    public static void Build(bool tutorial, SceneExtensions extensions)
    {
        CoreObjects.AddTo();

        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Flare = !tutorial;

        RenderSettings.Skybox = Sky.Material(tutorial ? SkyStyle.Sunset : SkyStyle.Day);

        new SceneObject("Stage");
        CraftRig.Build(withLaunchAndWarp: !tutorial);
        var canvas = PlayCanvas.Build();

        foreach (var extend in extensions) extend(canvas);
    }
}

/// <summary>
/// What other areas add to a scene, run in layers so that what must draw on top (the game screen's
/// windows and its black veil) comes last whatever order the areas registered in.
/// </summary>
public sealed class SceneExtensions : IEnumerable<Action<SceneObject>>
{
    /// <summary>Layer of the game screen, its dialogs and the veil: above the HUD.</summary>
    public const int ScreenLayer = 100;

    readonly List<(int layer, Action<SceneObject> extend)> items = new();

    public void Add(Action<SceneObject> extend, int layer = 0)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].layer > layer) i--;
        items.Insert(i, (layer, extend));
    }

    public bool Remove(Action<SceneObject> extend) => items.RemoveAll(x => x.extend == extend) > 0;

    public IEnumerator<Action<SceneObject>> GetEnumerator()
    {
        foreach (var (_, extend) in items) yield return extend;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

