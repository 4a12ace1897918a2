using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Engine.Hosting;

/// <summary>UI helpers for tests: tap and drag objects by their path, as a finger would.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>Centre of an active UI object in screen pixels (from the lower left), layout applied.</summary>
    public Vector2 ScreenPointOf(string path)
    {
        World.MakeCurrent();
        var o = SceneObject.Find(path) ?? throw new InvalidOperationException($"no active object at \"{path}\"");
        UiTree.Refresh(World);
        return RectTransform.Of(o).ScreenCenter;
    }

    /// <summary>
    /// Pointer down over the object's centre for one frame, up on the next over its centre as it is
    /// then: a finger that stays on a button while its panel still pops in.
    /// </summary>
    public void Tap(string path)
    {
        var at = ScreenPointOf(path);
        PointerDown(at);
        Step();
        World.MakeCurrent();
        if (SceneObject.Find(path)) at = ScreenPointOf(path);
        PointerUp(at);
        Step();
    }

    /// <summary>Presses and releases the pointer on the object's centre inside one frame (a quick click).</summary>
    public void TapWithinFrame(string path) => TapWithinFrame(ScreenPointOf(path));

    /// <summary>
    /// Presses on the object's centre and drags by <paramref name="offset"/> pixels over
    /// <paramref name="frames"/> frames. The last movement and the release come in the same frame,
    /// like a finger lifted while moving; <paramref name="release"/> false keeps holding.
    /// </summary>
    public void DragOn(string path, Vector2 offset, int frames = 10, bool release = true)
    {
        var from = ScreenPointOf(path);
        var to = from + offset;
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            if (i == frames && release) PointerUp(p); else MovePointer(p);
            Step();
        }
        if (frames <= 0 && release) { PointerUp(to); Step(); }
    }
}
