using System.Numerics;
using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// A template: a named builder that makes a fresh object tree each time it is instantiated.
/// Templates stand in for stored prefabs; no model or prefab file exists.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public string Name { get; }
    public string? Path { get; }

    /// <param name="name">The root's name; an instance is named this plus "(Clone)".</param>
    /// <param name="build">Fills the root: children, components, field values, local pose.</param>
    public Template(string name, Action<SceneObject> build, string? path = null)
    {
        Name = name;
        this.build = build;
        Path = path;
    }

    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        Build(root => { if (parent is not null) root.Transform.SetParent(parent, worldPositionStays); });

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(root =>
        {
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        });

    /// <summary>Builds a fresh tree, places it, then runs its creation calls before returning.</summary>
    SceneObject Build(Action<SceneObject> place)
    {
        var world = World.Current;
        world.BeginConstruction();
        try
        {
            var root = new SceneObject(Name + "(Clone)", (Transform?)null, world);
            build(root);
            place(root);
            return root;
        }
        finally { world.EndConstruction(); }
    }

    /// <summary>Builds the template's content into an existing object (used by scene builders).</summary>
    public void BuildInto(SceneObject root) => build(root);

    public override string ToString() => $"Template({Path ?? Name})";
}

/// <summary>Templates registered by resource path ("Prefabs/Ui/DialogStart").</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);
    static readonly List<Action> registrars = new();
    static bool registering;

    /// <summary>Registers a template under a path; the template is named after the last segment.</summary>
    public static Template Register(string path, Action<SceneObject> build)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var t = new Template(name, build, path);
        byPath[path] = t;
        return t;
    }

    /// <summary>A registrar runs (once) before the first lookup, so content can register lazily.</summary>
    public static void AddRegistrar(Action registrar) { lock (registrars) registrars.Add(registrar); }

    static void RunRegistrars()
    {
        if (registering) return;
        Action[] todo;
        lock (registrars) { todo = registrars.ToArray(); registrars.Clear(); }
        if (todo.Length == 0) return;
        registering = true;
        try { foreach (var r in todo) r(); } finally { registering = false; }
    }

    public static bool Exists(string path) { RunRegistrars(); return byPath.ContainsKey(path); }

    /// <summary>The template at a path; a missing one is an error that names the path.</summary>
    public static Template Load(string path)
    {
        RunRegistrars();
        if (byPath.TryGetValue(path, out var t)) return t;
        throw new KeyNotFoundException($"no template registered at \"{path}\"");
    }

    public static Template? TryLoad(string path) { RunRegistrars(); return byPath.GetValueOrDefault(path); }

    public static IEnumerable<string> Paths { get { RunRegistrars(); return byPath.Keys; } }
}
