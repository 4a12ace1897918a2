using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// One pointer's event: positions in screen pixels from the lower left. The event system fills the same
/// instance for every event of a pointer, so a handler reads it during its call and keeps no reference.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>0 is the mouse (the finger); key-held buttons use ids from 1.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object the pointer went down on (the topmost raycast target).</summary>
    public SceneObject? PressedObject { get; internal set; }
    /// <summary>The topmost raycast target under the pointer now.</summary>
    public SceneObject? CurrentObject { get; internal set; }
}

public enum UiEventKind { PointerDown, PointerUp, Click, BeginDrag, Drag, EndDrag }

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

/// <summary>A list of handlers, bound in code where a template would bind them.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        var list = Snapshot<Action>.Take(listeners);
        try { foreach (var l in list) l(); }
        finally { Snapshot<Action>.Give(list); }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke(T v)
    {
        var list = Snapshot<Action<T>>.Take(listeners);
        try { foreach (var l in list) l(v); }
        finally { Snapshot<Action<T>>.Give(list); }
    }
}

/// <summary>
/// Handlers for pointer events added at run time (the drag area adds its three in its first frame;
/// the fire buttons bind pointer down and up). Only kinds with an entry take the event, so an
/// empty trigger does not swallow clicks meant for a parent.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed record Entry(UiEventKind Kind, Action<PointerEvent> Callback);

    readonly List<Entry> entries = new();
    public IReadOnlyList<Entry> Entries => entries;

    public void Add(UiEventKind kind, Action<PointerEvent> callback) => entries.Add(new Entry(kind, callback));
    public void Add(UiEventKind kind, Action callback) => entries.Add(new Entry(kind, _ => callback()));
    public void Clear() => entries.Clear();

    public bool Handles(UiEventKind kind) { foreach (var e in entries) if (e.Kind == kind) return true; return false; }

    void Run(UiEventKind kind, PointerEvent ev)
    {
        // A callback may change the entries; the ones there when the event came run.
        var list = Snapshot<Entry>.Take(entries);
        try { foreach (var e in list) if (e.Kind == kind) e.Callback(ev); }
        finally { Snapshot<Entry>.Give(list); }
    }

    public void OnPointerDown(PointerEvent e) => Run(UiEventKind.PointerDown, e);
    public void OnPointerUp(PointerEvent e) => Run(UiEventKind.PointerUp, e);
    public void OnPointerClick(PointerEvent e) => Run(UiEventKind.Click, e);
    public void OnBeginDrag(PointerEvent e) => Run(UiEventKind.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Run(UiEventKind.Drag, e);
    public void OnEndDrag(PointerEvent e) => Run(UiEventKind.EndDrag, e);
}

/// <summary>Sends an event to the components of the nearest object that takes it.</summary>
internal static class UiDispatch
{
    static bool Takes(Component c, UiEventKind kind)
    {
        if (c is Behaviour b && !b.IsActiveAndEnabled) return false;
        if (c is EventTrigger t) return t.Handles(kind);
        return kind switch
        {
            UiEventKind.PointerDown => c is IPointerDownHandler,
            UiEventKind.PointerUp => c is IPointerUpHandler,
            UiEventKind.Click => c is IPointerClickHandler,
            UiEventKind.BeginDrag => c is IBeginDragHandler,
            UiEventKind.Drag => c is IDragHandler,
            UiEventKind.EndDrag => c is IEndDragHandler,
            _ => false,
        };
    }

    public static bool ObjectTakes(SceneObject o, UiEventKind kind)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (!comps[i].IsDestroyed && Takes(comps[i], kind)) return true;
        return false;
    }

    /// <summary>The hit object or its nearest ancestor that takes the event.</summary>
    public static SceneObject? Bubble(SceneObject? hit, UiEventKind kind)
    {
        for (var t = hit?.Transform; t is not null; t = t.parent)
            if (!t.SceneObject.IsDestroyed && ObjectTakes(t.SceneObject, kind)) return t.SceneObject;
        return null;
    }

    /// <summary>Runs the event on every component of the object that takes it.</summary>
    public static void Send(SceneObject? target, UiEventKind kind, PointerEvent e)
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        // A handler may add or remove components; the ones there when the event came take it.
        var comps = Snapshot<Component>.Take(target.ComponentList);
        try { SendEach(target, comps, kind, e); }
        finally { Snapshot<Component>.Give(comps); }
    }

    static void SendEach(SceneObject target, List<Component> comps, UiEventKind kind, PointerEvent e)
    {
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !Takes(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case UiEventKind.PointerDown: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case UiEventKind.PointerUp: ((IPointerUpHandler)c).OnPointerUp(e); break;
                    case UiEventKind.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
                    case UiEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
                    case UiEventKind.Drag: ((IDragHandler)c).OnDrag(e); break;
                    case UiEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
                }
            }
            catch (Exception ex) when (!World.RethrowErrors)
            {
                Log.Error($"{kind} on '{target.Name}': {ex}");
            }
        }
    }
}

/// <summary>Copies of a list taken from a small pool, for loops whose bodies may change the list they walk.</summary>
internal static class Snapshot<T>
{
    [ThreadStatic] static Stack<List<T>>? free;

    public static List<T> Take(List<T> from)
    {
        var pool = free ??= new Stack<List<T>>();
        var copy = pool.Count > 0 ? pool.Pop() : new List<T>(from.Count);
        copy.AddRange(from);
        return copy;
    }

    public static void Give(List<T> copy)
    {
        copy.Clear();
        (free ??= new Stack<List<T>>()).Push(copy);
    }
}
