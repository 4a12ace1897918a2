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
    // Behaviours that had their creation call, sorted by run order (stable); stepped every frame.
    readonly List<Behaviour> behaviours = new();
    // Woken since the last merge; joined to the list above at a point where nothing iterates it.
    readonly List<Behaviour> wokenSinceMerge = new();
    List<Behaviour> pendingStart = new(), startBatch = new();
    // Behaviours added, and objects activated, while a builder runs; woken when the outermost builder ends.
    readonly List<Behaviour> constructed = new();
    readonly List<SceneObject> activatedInConstruction = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineObject> removeBatch = new();
    readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    int constructionDepth, constructionStart, activatedStart;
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

    /// <summary>
    /// Set by <see cref="Application.Quit"/>: the game asked to end. The hosts stop before the next
    /// frame (the desktop closes its window); the headless host only reports it.
    /// </summary>
    public bool QuitRequested { get; internal set; }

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

    public LiveListView<SceneObject> RootObjects => new(Roots);

    // ---- construction and activation ----

    /// <summary>True while a scene or template builder runs (creation calls wait for its end).</summary>
    public bool IsConstructing => constructionDepth > 0;

    internal void BeginConstruction()
    {
        if (constructionDepth++ > 0) return;
        constructionStart = constructed.Count;
        activatedStart = activatedInConstruction.Count;
    }

    internal void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Creation calls in the order the builder added the behaviours. An Instantiate inside one of
        // them starts and ends its own construction above these entries and takes them away again.
        int start = constructionStart, aStart = activatedStart;
        try
        {
            for (int i = start; i < constructed.Count; i++)
            {
                var b = constructed[i];
                if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Wake(b);
            }
            for (int i = aStart; i < activatedInConstruction.Count; i++)
            {
                var o = activatedInConstruction[i];
                if (!o.destroyed && o.ActiveInHierarchy) WakeActive(o);
            }
        }
        finally
        {
            // A creation call that threw (tests rethrow) must not leave entries for the next builder.
            constructed.RemoveRange(start, constructed.Count - start);
            activatedInConstruction.RemoveRange(aStart, activatedInConstruction.Count - aStart);
        }
    }

    sealed class TypeInfo(int order, bool update, bool late, bool trigger)
    {
        public readonly int Order = order;
        public readonly bool Update = update, Late = late, Trigger = trigger;
    }

    static readonly Dictionary<Type, TypeInfo> typeInfo = new();

    static TypeInfo InfoOf(Type t)
    {
        lock (typeInfo)
        {
            if (typeInfo.TryGetValue(t, out var info)) return info;
            info = new TypeInfo(
                t.GetCustomAttribute<RunOrderAttribute>()?.Order ?? 0,
                Overrides(t, nameof(Behaviour.Update)),
                Overrides(t, nameof(Behaviour.LateUpdate)),
                Overrides(t, nameof(Behaviour.OnTriggerEnter)));
            typeInfo[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        var info = InfoOf(b.GetType());
        b.runOrder = info.Order;
        b.hasUpdate = info.Update;
        b.hasLateUpdate = info.Late;
        b.hasTrigger = info.Trigger;
        if (constructionDepth > 0) { constructed.Add(b); return; }
        if (b.SceneObject.ActiveInHierarchy) Wake(b);
    }

    /// <summary>Awake (first time) and OnEnable for every behaviour of an active subtree, parents first.</summary>
    void WakeActive(SceneObject o)
    {
        if (o.destroyed || !o.ActiveSelf) return;
        o.awakeDone = true;
        var comps = o.ComponentList;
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
            BehavioursWoken++;
            wokenSinceMerge.Add(b);
            Call(b, Phase.Awake);
            if (b.IsDestroyed) return;
        }
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) MakeLive(b);
    }

    internal void MakeLive(Behaviour b)
    {
        if (b.live || !b.awoken || b.IsDestroyed) return;
        b.live = true;
        Call(b, Phase.OnEnable);
        QueueStart(b);
    }

    internal void MakeUnlive(Behaviour b)
    {
        if (!b.live) return;
        b.live = false;
        Call(b, Phase.OnDisable);
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.started || b.queuedStart || !b.awoken) return;
        b.queuedStart = true;
        pendingStart.Add(b);
    }

    /// <summary>Joins the behaviours woken since the last merge to the stepped list, by run order.</summary>
    void MergeWoken()
    {
        for (int k = 0; k < wokenSinceMerge.Count; k++)
        {
            var b = wokenSinceMerge[k];
            if (b.IsDestroyed) continue;
            // Upper bound: after every behaviour of the same or a lower order.
            int lo = 0, hi = behaviours.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (behaviours[mid].runOrder <= b.runOrder) lo = mid + 1; else hi = mid;
            }
            behaviours.Insert(lo, b);
        }
        wokenSinceMerge.Clear();
    }

    internal void Activated(SceneObject o)
    {
        if (constructionDepth > 0) { activatedInConstruction.Add(o); return; }
        WakeActive(o);
    }

    internal void Deactivated(SceneObject o) => Sleep(o);

    /// <summary>Ends the sequences and calls OnDisable of a subtree that stopped being active.</summary>
    void Sleep(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken && !b.destroyed)
            {
                Sequences.StopAll(b);
                MakeUnlive(b);
            }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].SceneObject.ActiveSelf) Sleep(ch[i].SceneObject);
    }

    // ---- finding ----

    /// <summary>
    /// An active object by name, or by path: "/Canvas/BossBar" from a root only; "Canvas/BossBar"
    /// from a root first, else below any active object named "Canvas". Destroyed objects are skipped.
    /// </summary>
    internal SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.IndexOf('/') < 0)
        {
            for (int i = 0; i < Roots.Count; i++)
            {
                var f = FindActive(Roots[i], nameOrPath);
                if (f is not null) return f;
            }
            return null;
        }
        bool anchored = nameOrPath[0] == '/';
        var path = nameOrPath.AsSpan().TrimStart('/');
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (int i = 0; i < Roots.Count; i++)
        {
            var r = Roots[i];
            if (r.destroyed || !r.ActiveSelf || !first.SequenceEqual(r.Name)) continue;
            var t = r.Transform.Find(rest);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        if (anchored) return null;
        for (int i = 0; i < Roots.Count; i++)
        {
            var f = FindPathBelow(Roots[i], first, rest);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindPathBelow(SceneObject o, ReadOnlySpan<char> first, ReadOnlySpan<char> rest)
    {
        if (o.destroyed || !o.ActiveSelf) return null;
        if (first.SequenceEqual(o.Name))
        {
            var t = o.Transform.Find(rest);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindPathBelow(ch[i].SceneObject, first, rest);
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
        for (int i = 0; i < Roots.Count; i++)
        {
            var f = FindTag(Roots[i], tag);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (o.destroyed || !o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindTag(ch[i].SceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    internal T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots) r.CollectComponentsInChildren(list, false);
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
        Destroyed++;
        destroyQueue.Add(obj);
    }

    void MarkDead(SceneObject o)
    {
        if (o.destroyed) return;
        o.destroyed = true;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].OnDetached();
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) MarkDead(ch[i].SceneObject);
        Tweens.StopAll(o);
    }

    internal void DestroyLater(EngineObject obj, float delay) => delayedDestroys.Add((obj, Clock.TimeAsDouble + delay));

    void FlushDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Clock.TimeAsDouble + 1e-7 >= at) { delayedDestroys.RemoveAt(i); Destroy(obj); }
        }
        if (destroyQueue.Count == 0) return;
        // OnDestroy may destroy more; loop until quiet.
        while (destroyQueue.Count > 0)
        {
            removeBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < removeBatch.Count; i++) Remove(removeBatch[i]);
            removeBatch.Clear();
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
            if (c is Behaviour b) Retire(b);
            c.SceneObject.ComponentList.Remove(c);
        }
    }

    void CallOnDestroy(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Retire(b);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) CallOnDestroy(ch[i].SceneObject);
    }

    /// <summary>OnDisable (if live) then OnDestroy (if it was ever woken), once.</summary>
    void Retire(Behaviour b)
    {
        if (!b.awoken) return;
        MakeUnlive(b);
        b.awoken = false;
        Call(b, Phase.OnDestroy);
    }

    // ---- scenes ----

    /// <summary>Asks for a scene load; it happens at the end of this frame. An unknown name keeps the current scene.</summary>
    public void RequestScene(string name)
    {
        if (!SceneManager.Exists(name))
        {
            Log.Error($"no scene registered as \"{name}\"; staying in \"{SceneName}\" (scenes: {string.Join(", ", SceneManager.Names)})");
            return;
        }
        requestedScene = name;
    }

    /// <summary>Loads a scene now (used by hosts before the first frame and at the end of a frame).</summary>
    // Web requests made outside any sequence; the scene they were made in owns them.
    readonly List<Net.WebRequest> sceneRequests = new();

    internal void OwnUntilSceneEnds(Net.WebRequest r)
    {
        sceneRequests.RemoveAll(static q => q.IsDone);
        sceneRequests.Add(r);
    }

    public void LoadSceneNow(string name)
    {
        var builder = SceneManager.Get(name);
        var owned = sceneRequests.ToArray();
        sceneRequests.Clear();
        foreach (var r in owned) r.Cancel();
        foreach (var r in Roots.ToArray())
            if (!r.keepOnLoad) Destroy(r);
        FlushDestroys();
        Sequences.Purge();
        Tweens.Purge();
        // A load always resumes normal time: pause lives in the scene that set it.
        Clock.TimeScale = 1f;
        SceneName = name;
        SceneLoads++;
        // A scene change is a natural moment to land progress held while the save took no writes,
        // and to give the disk back the room of the save's log.
        Storage.KeyValueStore.Settle();
        BeginConstruction();
        try { builder(); }
        finally { EndConstruction(); }
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of game logic; the backend has written input already. <paramref name="wallDt"/>
    /// is the real length of the frame before the host clamped it (default: the same step).
    /// </summary>
    public void Step(float unscaledDt, float? wallDt = null)
    {
        current = this;
        Clock.Advance(unscaledDt, wallDt ?? unscaledDt);
        Dispatch.Drain();
        Ui.Process();
        RunStarts();
        // Objects woken from here on wait for the next frame's Start; the list holds still meanwhile.
        MergeWoken();
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.hasUpdate && b.IsActiveAndEnabled) Call(b, Phase.Update);
        }
        Sequences.Step();
        Tweens.Step();
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.hasLateUpdate && b.IsActiveAndEnabled) Call(b, Phase.LateUpdate);
        }
        Physics.Step();
        Sequences.EndOfFrame();
        FlushDestroys();
        if (behavioursDirty)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            pendingStart.RemoveAll(static b => b.IsDestroyed);
            behavioursDirty = false;
        }
        if (requestedScene is not null)
        {
            var s = requestedScene;
            requestedScene = null;
            LoadSceneNow(s);
        }
        Storage.KeyValueStore.Tick(wallDt ?? unscaledDt);
        Input.EndFrame();
    }

    void RunStarts()
    {
        // Starts may create objects whose Start also belongs to this frame.
        while (pendingStart.Count > 0)
        {
            (startBatch, pendingStart) = (pendingStart, startBatch);
            SortStable(startBatch);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.queuedStart = false;
                // A disabled or hidden behaviour is queued again when it is enabled or shown.
                if (b.IsDestroyed || !b.IsActiveAndEnabled || b.started) continue;
                b.started = true;
                Call(b, Phase.Start);
            }
            startBatch.Clear();
        }
    }

    static void SortStable(List<Behaviour> batch)
    {
        // Insertion sort: stable, and linear when the batch is already in order.
        for (int i = 1; i < batch.Count; i++)
        {
            var x = batch[i];
            int j = i - 1;
            while (j >= 0 && batch[j].runOrder > x.runOrder) { batch[j + 1] = batch[j]; j--; }
            batch[j + 1] = x;
        }
    }

    enum Phase { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>Errors in game code are logged, as the engine would, and the frame goes on.</summary>
    static void Call(Behaviour b, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: b.Awake(); break;
                case Phase.OnEnable: b.OnEnable(); break;
                case Phase.Start: b.Start(); break;
                case Phase.Update: b.Update(); break;
                case Phase.LateUpdate: b.LateUpdate(); break;
                case Phase.OnDisable: b.OnDisable(); break;
                case Phase.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!RethrowErrors)
        {
            Log.Error($"{phase} of {b.GetType().Name} on '{b.SceneObject.Name}': {e}");
        }
    }

    /// <summary>True rethrows a fault in game code instead of logging it; the headless host sets it (see <see cref="HeadlessHost"/>).</summary>
    public static bool RethrowErrors { get; set; }

    internal int BehaviourCount => behaviours.Count + wokenSinceMerge.Count;

    /// <summary>Behaviours woken and objects or components destroyed so far, for the benchmark's steady frames.</summary>
    internal long BehavioursWoken, Destroyed;

    /// <summary>Behaviours with per-frame work (an Update or a LateUpdate), for the benchmark.</summary>
    internal int PerFrameBehaviourCount
    {
        get
        {
            int n = 0;
            foreach (var b in behaviours) if ((b.hasUpdate || b.hasLateUpdate) && b.IsActiveAndEnabled) n++;
            return n;
        }
    }
}
