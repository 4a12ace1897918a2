using System.Reflection;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Input;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Engine.Hosting;

/// <summary>
/// Everything that lives for one run of the game: the scene graph, the clocks, input, and the
/// systems the frame steps. One world is current at a time; the static facades (Time, Screen,
/// SceneObject.Find, Scenes) read it. Tests make a fresh world per test.
/// </summary>
public sealed class World
{
    static World? current;

    public static World Current => current ?? throw new InvalidOperationException("no world: start a host first");
    public static bool HasCurrent => current is not null;

    internal readonly List<SceneObject> Roots = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<SceneObject> pendingAwake = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    int constructionDepth;
    bool behavioursDirty;

    public readonly TimeState Clock = new();
    public readonly InputState Input = new();
    public readonly SequenceRunner Sequences;
    public readonly TweenSystem Tweens;
    public readonly PhysicsSystem Physics;
    public readonly EventSystem Ui;
    public readonly MainThreadQueue Dispatch = new();

    /// <summary>Name of the loaded scene.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Counts scene loads, so per-scene settings (sky, ambient light) know when to start afresh.</summary>
    public int SceneLoads { get; private set; }
    string? requestedScene;

    /// <summary>Raised after a scene has been built and woken (the host hooks drawing caches here).</summary>
    public event Action<string>? SceneLoaded;

    public World()
    {
        Sequences = new SequenceRunner(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsSystem(this);
        Ui = new EventSystem(this);
        current = this;
    }

    /// <summary>Makes this world the current one (for tests that keep two).</summary>
    public void MakeCurrent() => current = this;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    // ---- construction and activation ----

    internal void BeginConstruction() => constructionDepth++;

    internal void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Wake what was built; objects instantiated inside these calls are woken inside their own instantiate.
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var o in batch) WakeTree(o);
        }
    }

    internal void ObjectCreated(SceneObject o)
    {
        if (constructionDepth > 0 && o.Transform.parent is null) pendingAwake.Add(o);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        var t = b.GetType();
        b.runOrder = t.GetCustomAttribute<RunOrderAttribute>()?.Order ?? 0;
        b.hasUpdate = Overrides(t, nameof(Behaviour.Update));
        b.hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        if (constructionDepth > 0) return; // woken when construction ends
        if (b.SceneObject.ActiveInHierarchy) Wake(b);
    }

    static readonly Dictionary<(Type, string), bool> overrideCache = new();

    static bool Overrides(Type t, string method)
    {
        if (overrideCache.TryGetValue((t, method), out var r)) return r;
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        r = m is not null && m.DeclaringType != typeof(Behaviour);
        overrideCache[(t, method)] = r;
        return r;
    }

    void WakeTree(SceneObject o)
    {
        if (o.destroyed || !o.ActiveInHierarchy) return;
        WakeActive(o);
    }

    /// <summary>Awake (first time) and OnEnable for every behaviour of an active subtree, parents first.</summary>
    void WakeActive(SceneObject o)
    {
        if (o.destroyed || !o.ActiveSelf) return;
        o.awakeDone = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed) Wake(b);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) WakeActive(ch[i].SceneObject);
    }

    void Wake(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            InsertBehaviour(b);
            b.Awake();
            if (b.IsDestroyed) return;
        }
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) { b.OnEnable(); QueueStart(b); }
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.started || b.queuedStart || !b.awoken) return;
        b.queuedStart = true;
        pendingStart.Add(b);
    }

    void InsertBehaviour(Behaviour b)
    {
        b.inList = true;
        int i = behaviours.Count;
        while (i > 0 && behaviours[i - 1].runOrder > b.runOrder) i--;
        behaviours.Insert(i, b);
    }

    internal void Activated(SceneObject o)
    {
        if (constructionDepth > 0) return;
        WakeActive(o);
    }

    internal void Deactivated(SceneObject o) => Sleep(o);

    void Sleep(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b && b.awoken && !b.destroyed)
            {
                Sequences.StopAll(b);
                if (b.Enabled) b.OnDisable();
            }
        foreach (var ch in o.Transform.children)
            if (ch.SceneObject.ActiveSelf) Sleep(ch.SceneObject);
    }

    // ---- finding ----

    internal SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in Roots)
            {
                if (r.destroyed || !r.ActiveSelf || r.Name != first) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var r in Roots)
        {
            var f = FindActive(r, nameOrPath);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (o.destroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindActive(ch[i].SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        SceneObject? hit = null;
        foreach (var r in Roots) { Walk(r); if (hit is not null) break; }
        return hit;

        void Walk(SceneObject o)
        {
            if (hit is not null || o.destroyed || !o.ActiveSelf) return;
            if (o.Tag == tag) { hit = o; return; }
            foreach (var ch in o.Transform.children) Walk(ch.SceneObject);
        }
    }

    internal T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots) list.AddRange(r.GetComponentsInChildren<T>());
        return list.ToArray();
    }

    /// <summary>Visits every live object of the scene (active or not), parents first.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (int i = 0; i < Roots.Count; i++) Visit(Roots[i]);
        void Visit(SceneObject o)
        {
            if (o.destroyed) return;
            visit(o);
            var ch = o.Transform.children;
            for (int i = 0; i < ch.Count; i++) Visit(ch[i].SceneObject);
        }
    }

    // ---- destroying ----

    internal void Destroy(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is Transform t) obj = t.SceneObject;
        if (obj is SceneObject o) MarkDead(o);
        else if (obj is Component c)
        {
            c.destroyed = true;
            c.OnDetached();
        }
        destroyQueue.Add(obj);
    }

    void MarkDead(SceneObject o)
    {
        if (o.destroyed) return;
        o.destroyed = true;
        foreach (var c in o.Components) c.OnDetached();
        foreach (var ch in o.Transform.children) MarkDead(ch.SceneObject);
        Tweens.StopAll(o);
    }

    internal void DestroyLater(EngineObject obj, float delay) => delayedDestroys.Add((obj, Clock.TimeAsDouble + delay));

    void FlushDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Clock.TimeAsDouble + 1e-9 >= at) { delayedDestroys.RemoveAt(i); Destroy(obj); }
        }
        if (destroyQueue.Count == 0) return;
        // OnDestroy may destroy more; loop until quiet.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) Remove(obj);
        }
        behavioursDirty = true;
    }

    void Remove(EngineObject obj)
    {
        if (obj is SceneObject o)
        {
            CallOnDestroy(o);
            var p = o.Transform.parent;
            if (p is not null) p.children.Remove(o.Transform); else Roots.Remove(o);
        }
        else if (obj is Component c)
        {
            if (c is Behaviour b && b.awoken) b.OnDestroy();
            var comps = (List<Component>)c.SceneObject.Components;
            comps.Remove(c);
        }
    }

    static void CallOnDestroy(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Log.Error($"OnDestroy of {o.Name}: {e}"); } }
        foreach (var ch in o.Transform.children) CallOnDestroy(ch.SceneObject);
    }

    // ---- scenes ----

    /// <summary>Asks for a scene load; it happens at the end of this frame.</summary>
    public void RequestScene(string name)
    {
        if (!SceneManager.Exists(name)) throw new KeyNotFoundException($"no scene registered as \"{name}\"");
        requestedScene = name;
    }

    /// <summary>Loads a scene now (used by hosts before the first frame and at the end of a frame).</summary>
    public void LoadSceneNow(string name)
    {
        var builder = SceneManager.Get(name);
        foreach (var r in Roots.ToArray())
            if (!r.keepOnLoad) Destroy(r);
        FlushDestroys();
        Sequences.Purge();
        Tweens.Purge();
        // A load always resumes normal time: pause lives in the scene that set it.
        Clock.TimeScale = 1f;
        SceneName = name;
        SceneLoads++;
        BeginConstruction();
        try { builder(); }
        finally { EndConstruction(); }
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of game logic; the backend has written input already.</summary>
    public void Step(float unscaledDt)
    {
        current = this;
        Clock.Advance(unscaledDt);
        Dispatch.Drain();
        Ui.Process();
        RunStarts();
        for (int i = 0, n = behaviours.Count; i < n && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.hasUpdate && b.IsActiveAndEnabled) Safe(b, 0);
        }
        Sequences.Step();
        Tweens.Step();
        for (int i = 0, n = behaviours.Count; i < n && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.hasLateUpdate && b.IsActiveAndEnabled) Safe(b, 1);
        }
        Physics.Step();
        Sequences.EndOfFrame();
        FlushDestroys();
        if (behavioursDirty) { behaviours.RemoveAll(b => b.IsDestroyed); pendingStart.RemoveAll(b => b.IsDestroyed); behavioursDirty = false; }
        if (requestedScene is not null)
        {
            var s = requestedScene;
            requestedScene = null;
            LoadSceneNow(s);
        }
        Input.EndFrame();
    }

    void RunStarts()
    {
        // Starts may create objects whose Start also belongs to this frame.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            SortStable(batch);
            foreach (var b in batch)
            {
                b.queuedStart = false;
                // A disabled or hidden behaviour is queued again when it is enabled or shown.
                if (b.IsDestroyed || !b.IsActiveAndEnabled || b.started) continue;
                b.started = true;
                Safe(b, 2);
            }
        }
    }

    static void SortStable(Behaviour[] batch)
    {
        // Insertion sort: stable, and batches are small.
        for (int i = 1; i < batch.Length; i++)
        {
            var x = batch[i];
            int j = i - 1;
            while (j >= 0 && batch[j].runOrder > x.runOrder) { batch[j + 1] = batch[j]; j--; }
            batch[j + 1] = x;
        }
    }

    /// <summary>Errors in game code are logged, as the engine would, and the frame goes on.</summary>
    void Safe(Behaviour b, int which)
    {
        try
        {
            if (which == 0) b.Update(); else if (which == 1) b.LateUpdate(); else b.Start();
        }
        catch (Exception e) when (!RethrowErrors)
        {
            Log.Error($"{(which == 0 ? "Update" : which == 1 ? "LateUpdate" : "Start")} of {b.GetType().Name} on '{b.SceneObject.Name}': {e}");
        }
    }

    /// <summary>Tests set this so that a fault in game code fails the test instead of being logged.</summary>
    public static bool RethrowErrors { get; set; }

    internal int BehaviourCount => behaviours.Count;
}
