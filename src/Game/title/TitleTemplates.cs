using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>Creates a screen or dialog template under a canvas of the title's screens.</summary>
public static class TitleTemplates
{
    /// <summary>
    /// Instantiates <paramref name="path"/> under <paramref name="parent"/> keeping its local placement.
    /// A template that is not part of this build is logged once per request and nothing opens.
    /// </summary>
    public static SceneObject? Open(string path, SceneObject? parent)
    {
        if (!parent) return null;
        if (!Templates.Exists(path))
        {
            Log.Info($"title: \"{path}\" is not part of this build");
            return null;
        }
        return DialogBase.Open(path, parent!.Transform);
    }
}
