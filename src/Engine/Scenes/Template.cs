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

    /// <summary>
    /// Builds a fresh instance named after the template plus "(Clone)", as the parent's last child,
    /// keeping the template's local pose (or its world pose when asked). The creation calls of the
    /// instance run after the builder, before this returns; inside another builder they wait for the
    /// outermost one to end.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
        => Make(parent, worldPositionStays, false, default, default);

    /// <summary>Builds an instance under the parent and puts it at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Make(parent, false, true, position, rotation);

    SceneObject Make(Transform? parent, bool worldPositionStays, bool place, Vector3 position, Quaternion rotation)
    {
        var world = World.Current;
        world.BeginConstruction();
        SceneObject? root = null;
        try
        {
            root = new SceneObject(Name + "(Clone)", (Transform?)null, world);
            build(root);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            if (place)
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
        }
        catch
        {
            // A half-built instance would hold broken references; it goes before anything wakes.
            if (root is not null) world.Destroy(root);
            throw;
        }
        finally { world.EndConstruction(); }
        return root;
    }

    /// <summary>Builds the template's content into an existing object (used by scene builders).</summary>
    public void BuildInto(SceneObject root) => build(root);

    public override string ToString() => $"Template({Path ?? Name})";
}

/// <summary>
/// Templates registered by resource path ("Prefabs/Ui/DialogStart"). Content registers in one way: a
/// module initialiser hands <see cref="AddRegistrar"/> the method that registers its templates, and the
/// registrars run once, before the first look-up. A path is registered once; a second registration is an
/// error, and a test that stands a template in for another says so with <see cref="Replace"/>.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);
    static readonly Queue<Action> registrars = new();

    /// <summary>Registers a template under a path; the template is named after the last segment.</summary>
    /// <exception cref="InvalidOperationException">The path is registered already.</exception>
    public static Template Register(string path, Action<SceneObject> build)
    {
        // The pending registrars first, so a path taken twice is caught here whichever came first.
        RunRegistrars();
        if (byPath.ContainsKey(path)) throw new InvalidOperationException($"a template is registered at \"{path}\" already");
        return byPath[path] = Make(path, build);
    }

    /// <summary>Puts a template in place of the one registered at a path, or registers it (tests' stand-ins).</summary>
    public static Template Replace(string path, Action<SceneObject> build)
    {
        RunRegistrars();
        return byPath[path] = Make(path, build);
    }

    static Template Make(string path, Action<SceneObject> build) => new(path[(path.LastIndexOf('/') + 1)..], build, path);

    /// <summary>A registrar runs (once) before the first lookup, so content can register lazily.</summary>
    public static void AddRegistrar(Action registrar) { lock (registrars) registrars.Enqueue(registrar); }

    // Each registrar is taken off the queue before it runs, so one that looks a template up while
    // registering runs the rest first and none runs twice.
    static void RunRegistrars()
    {
        while (true)
        {
            Action next;
            lock (registrars)
            {
                if (registrars.Count == 0) return;
                next = registrars.Dequeue();
            }
            next();
        }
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
