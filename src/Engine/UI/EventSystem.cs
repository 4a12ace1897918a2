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
    // One pointer per bound object; a binding whose object went stays until its key is let go.
    readonly List<KeyPointer> keyPointers = new();
    int nextKeyPointerId = 1;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object that has the keyboard focus (an input field after a tap on it).</summary>
    public SceneObject? Selected { get; set; }

    internal EventSystem(World world) => this.world = world;

    sealed class KeyPointer(KeyBinding binding, PointerState pointer)
    {
        public readonly KeyBinding Binding = binding;
        public readonly PointerState Pointer = pointer;
        public bool Gone;
        /// <summary>The binding's keys held as its events went by, one bit a key.</summary>
        public int KeysHeld;
    }

    internal void Bind(KeyBinding b)
    {
        foreach (var k in keyPointers)
            if (k.Binding == b) { k.Gone = false; return; }
        keyPointers.Add(new KeyPointer(b, new PointerState { Id = nextKeyPointerId++ }));
    }

    internal void Unbind(KeyBinding b)
    {
        foreach (var k in keyPointers)
            if (k.Binding == b) k.Gone = true;
    }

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
        // Layout runs every frame, so game code reads laid-out rectangles in its Start and Update.
        UiTree.Build(world, nodes);
        var events = input.ButtonEvents;
        bool anyKey = false;
        for (int i = 0; i < keyPointers.Count; i++)
            if ((KeysHeld(input, keyPointers[i]) != 0) != keyPointers[i].Pointer.Held) anyKey = true;
        if (!mouse.Held && !input.PointerHeld && events.Count == 0 && !anyKey && !AnyHeld()) { DropGone(); return; }

        // Presses and releases in the order they came: a click shorter than a frame, or a release
        // and a new press between two frames, each count; the bound keys press their objects alike.
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            if (ev.Key == Key.None) Step(mouse, ev.Position, ev.Down, ev.Down, !ev.Down);
            else for (int i = 0; i < keyPointers.Count; i++) KeyEvent(keyPointers[i], ev);
        }
        Step(mouse, input.PointerPosition, input.PointerHeld, false, false);
        // Then the keys as they are at the frame's end: an object bound while its key was held is
        // pressed, a binding whose object went lets its press go.
        for (int i = 0; i < keyPointers.Count; i++)
        {
            var k = keyPointers[i];
            k.KeysHeld = KeysHeld(input, k);
            Follow(k);
        }
        DropGone();
    }

    // A key of a binding goes down or up: the object is pressed by the first key down and let go
    // when the last is up, as a finger on its centre.
    void KeyEvent(KeyPointer k, ButtonEvent ev)
    {
        if (k.Gone) return;
        int bit = Array.IndexOf(k.Binding.Keys, ev.Key);
        if (bit < 0) return;
        k.KeysHeld = ev.Down ? k.KeysHeld | (1 << bit) : k.KeysHeld & ~(1 << bit);
        Follow(k);
    }

    void Follow(KeyPointer k)
    {
        var p = k.Pointer;
        bool held = k.KeysHeld != 0 && !k.Gone;
        if (held && !p.Held) Step(p, RectTransform.Of(k.Binding.SceneObject).ScreenCenter, true, true, false);
        else if (!held && p.Held) Step(p, p.Position, false, false, true);
    }

    // The binding's keys held now, one bit a key; none once its object went.
    static int KeysHeld(InputState input, KeyPointer k)
    {
        if (k.Gone) return 0;
        int held = 0;
        var keys = k.Binding.Keys;
        for (int i = 0; i < keys.Length; i++) if (input.KeyHeld(keys[i])) held |= 1 << i;
        return held;
    }

    void DropGone()
    {
        for (int i = keyPointers.Count - 1; i >= 0; i--)
            if (keyPointers[i].Gone && !keyPointers[i].Pointer.Held) keyPointers.RemoveAt(i);
    }

    bool AnyHeld() { foreach (var k in keyPointers) if (k.Pointer.Held) return true; return false; }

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
        foreach (var p in keyPointers) if (Pressing(p.Pointer, o)) return true;
        return false;
    }

    static bool Pressing(PointerState p, SceneObject o) => p.Held && p.DownTarget is not null && ReferenceEquals(p.DownTarget, o);
}
