using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// Turns pointer input into down, up, click and drag events on the topmost UI element. Events
/// go to the topmost raycast target under the pointer, or to its nearest ancestor that takes them.
/// A press sends pointer down; moving past <see cref="DragThreshold"/> begins a drag on the nearest
/// drag taker (a press then released sends no click when a different object took the drag); the
/// release sends pointer up to the pressed object, a click when released over it, and end drag.
/// </summary>
public sealed class EventSystem
{
    readonly World world;
    readonly List<UiNode> nodes = new();
    readonly PointerState mouse = new() { Id = 0 };
    readonly List<PointerState> keyPointers = new();

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object that has the keyboard focus (an input field after a tap on it).</summary>
    public SceneObject? Selected { get; set; }

    internal EventSystem(World world) => this.world = world;

    sealed class PointerState
    {
        public int Id;
        public bool Held;
        public Vector2 Position, PressPosition;
        public SceneObject? Hit, DownTarget, ClickTarget, DragTarget;
        public bool Dragging, EligibleForClick;
        // One event per pointer, filled afresh for every send: input makes no garbage.
        public readonly PointerEvent Event = new();
    }

    /// <summary>The graphics of this frame in drawing order (layout applied), as the last input pass saw them.</summary>
    public IReadOnlyList<UiNode> Nodes => nodes;

    /// <summary>The topmost raycast target at a screen point, after laying out the canvases.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        UiTree.Build(world, nodes);
        return UiTree.Raycast(nodes, screen);
    }

    internal void Process()
    {
        var input = world.Input;
        var binds = KeyBindings.All;
        while (keyPointers.Count < binds.Count) keyPointers.Add(new PointerState { Id = keyPointers.Count + 1 });
        while (keysHeld.Count < binds.Count) keysHeld.Add(0);
        // Layout runs every frame, so game code reads laid-out rectangles in its Start and Update.
        UiTree.Build(world, nodes);
        var events = input.ButtonEvents;
        if (!mouse.Held && !input.PointerHeld && events.Count == 0 && !AnyHeld()) return;

        // Presses and releases in the order they came: a click shorter than a frame, or a release
        // and a new press between two frames, each count.
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            if (ev.Key == Key.None) Step(mouse, ev.Position, ev.Down, ev.Down, !ev.Down);
            else for (int i = 0; i < binds.Count; i++) KeyEvent(i, binds[i], ev);
        }
        Step(mouse, input.PointerPosition, input.PointerHeld, false, false);
        // A key held since before its button was on the screen presses it once it is.
        for (int i = 0; i < binds.Count; i++) PressIfHeld(i, binds[i]);
    }

    // The keys of each binding held as its events went by, one bit a key of the binding.
    readonly List<int> keysHeld = new();

    // A key of a binding goes down or up: the button is pressed by the first key down and let go
    // when the last is up, as a finger on its centre.
    void KeyEvent(int i, KeyBindings.Binding b, ButtonEvent ev)
    {
        int bit = Array.IndexOf(b.Keys, ev.Key);
        if (bit < 0) return;
        int before = keysHeld[i];
        int after = ev.Down ? before | (1 << bit) : before & ~(1 << bit);
        keysHeld[i] = after;
        var p = keyPointers[i];
        if (after != 0) PressIfHeld(i, b);
        else if (p.Held) Step(p, p.Position, false, false, true);
    }

    void PressIfHeld(int i, KeyBindings.Binding b)
    {
        var p = keyPointers[i];
        if (keysHeld[i] == 0 || p.Held) return;
        var target = world.Find(b.Path);
        if (target is null) return; // nothing to press on this screen
        Step(p, RectTransform.Of(target).ScreenCenter, true, true, false);
    }

    // A key pointer holds its button, or a bound key waits for its button to appear.
    bool AnyHeld()
    {
        foreach (var p in keyPointers) if (p.Held) return true;
        foreach (int keys in keysHeld) if (keys != 0) return true;
        return false;
    }

    void Step(PointerState p, Vector2 pos, bool held, bool downEdge, bool upEdge)
    {
        if (downEdge && !p.Held)
        {
            p.Held = true;
            p.Position = p.PressPosition = pos;
            p.Hit = UiTree.Raycast(nodes, pos);
            p.DownTarget = UiDispatch.Bubble(p.Hit, UiEventKind.PointerDown);
            p.ClickTarget = UiDispatch.Bubble(p.Hit, UiEventKind.Click);
            p.DragTarget = UiDispatch.Bubble(p.Hit, UiEventKind.Drag) ?? UiDispatch.Bubble(p.Hit, UiEventKind.BeginDrag);
            p.Dragging = false;
            p.EligibleForClick = true;
            if (p.Id == 0) Selected = p.DownTarget ?? p.ClickTarget;
            UiDispatch.Send(p.DownTarget, UiEventKind.PointerDown, Event(p, pos, Vector2.Zero));
            if (!held) upEdge = true;
        }
        if (!p.Held) return;

        var delta = pos - p.Position;
        p.Position = pos;
        if (!p.Dragging && p.DragTarget is not null && (pos - p.PressPosition).Length() >= DragThreshold)
        {
            p.Dragging = true;
            p.EligibleForClick = false; // a drag is no tap
            UiDispatch.Send(p.DragTarget, UiEventKind.BeginDrag, Event(p, pos, delta));
            if (!ReferenceEquals(p.DragTarget, p.DownTarget) && p.DownTarget is not null)
            {
                // Another object took the drag: the press is over for the pressed one.
                UiDispatch.Send(p.DownTarget, UiEventKind.PointerUp, Event(p, pos, delta));
                p.DownTarget = null;
            }
        }
        if (p.Dragging && delta != Vector2.Zero) UiDispatch.Send(p.DragTarget, UiEventKind.Drag, Event(p, pos, delta));

        if (upEdge || !held)
        {
            var ev = Event(p, pos, delta);
            UiDispatch.Send(p.DownTarget, UiEventKind.PointerUp, ev);
            var over = UiTree.Raycast(nodes, pos);
            ev.CurrentObject = over;
            if (p.EligibleForClick && p.ClickTarget is not null && ReferenceEquals(UiDispatch.Bubble(over, UiEventKind.Click), p.ClickTarget))
                UiDispatch.Send(p.ClickTarget, UiEventKind.Click, ev);
            if (p.Dragging) UiDispatch.Send(p.DragTarget, UiEventKind.EndDrag, ev);
            p.Held = false;
            p.Dragging = false;
            p.Hit = p.DownTarget = p.ClickTarget = p.DragTarget = null;
        }
    }

    static PointerEvent Event(PointerState p, Vector2 pos, Vector2 delta)
    {
        var e = p.Event;
        e.PointerId = p.Id;
        e.Position = pos;
        e.Delta = delta;
        e.PressPosition = p.PressPosition;
        e.Dragging = p.Dragging;
        e.PressedObject = e.CurrentObject = p.Hit;
        return e;
    }

    /// <summary>True while a pointer holds down the object (or one of its children).</summary>
    public bool IsPressing(SceneObject o)
    {
        if (Pressing(mouse, o)) return true;
        foreach (var p in keyPointers) if (Pressing(p, o)) return true;
        return false;
    }

    static bool Pressing(PointerState p, SceneObject o) => p.Held && p.DownTarget is not null && ReferenceEquals(p.DownTarget, o);
}
