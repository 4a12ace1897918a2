using System.Numerics;
using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// An object of the scene graph: a name, a tag, an active flag, a transform and an ordered list of
/// components. Made with <c>new SceneObject("Name", parent)</c> or instantiated from a <see cref="Template"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly World World;
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool keepOnLoad;
    internal bool awakeDone;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    public SceneObject(string name, Transform? parent = null) : this(name, parent, World.Current) { }

    public SceneObject(string name, SceneObject? parent) : this(name, parent?.Transform, World.Current) { }

    internal SceneObject(string name, Transform? parent, World world)
    {
        World = world;
        Name = name;
        Transform = new Transform { owner = this };
        components.Add(Transform);
        if (parent is null) world.Roots.Add(this);
        else
        {
            Transform.parent = parent;
            parent.children.Add(Transform);
            // Made under a dying parent: it goes with it.
            if (parent.SceneObject.destroyed) world.Destroy(this);
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || destroyed) return;
        if (now) World.Activated(this); else World.Deactivated(this);
    }

    public ListView<Component> Components => new(components);
    internal List<Component> ComponentList => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>This object's component of that type, added if it has none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new()
    {
        var c = GetComponent<T>();
        return c ? c : AddComponent<T>();
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) World.BehaviourAdded(b);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of that type on this object, in component order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into a list the caller keeps (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>This object's component of that type, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object's component of that type, else the first found below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        return FirstBelow<T>(this, includeInactive);
    }

    static T? FirstBelow<T>(SceneObject o, bool includeInactive) where T : class
    {
        var own = o.GetComponent<T>();
        if (own is not null) return own;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var so = ch[i].SceneObject;
            if (so.destroyed || (!includeInactive && !so.activeSelf)) continue;
            var c = FirstBelow<T>(so, includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponentsInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeSelf)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].SceneObject.CollectComponentsInChildren(list, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"SceneObject({Name})";

    // ---- scene-wide operations ----

    /// <summary>
    /// Finds an active, live object by name anywhere in the scene, or by a path ("Canvas/BossBar":
    /// from a root first, else below any object named like the first segment; "/Canvas/BossBar":
    /// from a root only). Every object on the path must be active.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    /// <summary>The component of that type on the object <see cref="Find"/> finds, or none.</summary>
    public static T? FindComponent<T>(string nameOrPath) where T : class
    {
        var o = Find(nameOrPath);
        return o ? o.GetComponent<T>() : null;
    }

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every live, active component of that type in the scene, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindAll<T>();

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = World.Current.FindAll<T>();
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Destroys an object (with its subtree) or a component; it reads as none at once.</summary>
    public static void Destroy(EngineObject? obj) { if (obj) World.Current.Destroy(obj); }

    /// <summary>Destroys after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!obj) return;
        if (delay <= 0) World.Current.Destroy(obj); else World.Current.DestroyLater(obj, delay);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void KeepOnLoad(SceneObject o) => o.Transform.Root.SceneObject.keepOnLoad = true;

    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
        => template.Instantiate(parent, worldPositionStays);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    public static SceneObject Instantiate(string templatePath, Transform? parent = null, bool worldPositionStays = false)
        => Templates.Load(templatePath).Instantiate(parent, worldPositionStays);

    public static SceneObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Templates.Load(templatePath).Instantiate(position, rotation, parent);
}
