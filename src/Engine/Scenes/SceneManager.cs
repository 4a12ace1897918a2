using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a builder that makes its root objects. Loading one happens at the end
/// of the frame: every object of the old scene is destroyed (with its sequences and tweens) except
/// those kept with <see cref="SceneObject.KeepOnLoad"/>, and the time scale returns to 1.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    public static void Register(string name, Action build) => builders[name] = build;

    public static bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>The registered scene names, in order.</summary>
    public static string[] Names => builders.Keys.Order(StringComparer.Ordinal).ToArray();

    internal static Action Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"no scene registered as \"{name}\"");

    /// <summary>Loads the scene at the end of the current frame; an unknown name is logged and the scene stays.</summary>
    public static void Load(string name) => World.Current.RequestScene(name);

    public static string Active => World.Current.SceneName;
}
