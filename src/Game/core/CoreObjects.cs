using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Core;

/// <summary>The scene objects every scene carries: "Params", "Localize" and "SoundController".</summary>
public static class CoreObjects
{
    /// <summary>The screen canvas every scene makes; dialogs open on it unless given another.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>
    /// Adds the three objects at the scene's root; call first in a scene builder so the save is
    /// loaded (Params' creation call) before the scene's other objects are made.
    /// </summary>
    public static void AddTo()
    {
        new SceneObject("Params").AddComponent<Params>();
        new SceneObject("Localize").AddComponent<Localize>();
        SoundController.Create();
    }
}
