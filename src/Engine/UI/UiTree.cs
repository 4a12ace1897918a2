using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>A graphic to draw (or hit) with its rectangle, screen matrix and clip box.</summary>
public readonly record struct UiNode(Graphic Graphic, Rect Rect, Matrix3x2 ToScreen, Rect? Clip, int CanvasOrder);

/// <summary>
/// Walks the canvases of a world in drawing order (sorting order, then sibling order), applying
/// layout groups on the way down, and lists what is drawn. Hit testing walks the same list backwards.
/// </summary>
public static class UiTree
{
    /// <summary>Root canvases, lowest sorting order first (equal orders keep scene order).</summary>
    public static List<Canvas> RootCanvases(World world)
    {
        var list = new List<Canvas>();
        FillRootCanvases(world, list);
        return list;
    }

    static void FillRootCanvases(World world, List<Canvas> list)
    {
        list.Clear();
        foreach (var r in world.RootObjects) Find(r, list);
        // Insertion sort: stable (equal orders keep scene order), and there are few canvases.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > x.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }

        static void Find(SceneObject o, List<Canvas> list)
        {
            if (o.IsDestroyed || !o.ActiveSelf) return;
            var c = o.GetComponent<Canvas>();
            if (c is not null) { if (c.Enabled) list.Add(c); return; }
            foreach (var ch in o.Transform.Children) Find(ch.SceneObject, list);
        }
    }

    [ThreadStatic] static List<Canvas>? scratchList;
    static List<Canvas> Scratch => scratchList ??= new List<Canvas>();

    /// <summary>Lays out every canvas and fills <paramref name="into"/> with its graphics in drawing order.</summary>
    public static void Build(World world, List<UiNode> into)
    {
        into.Clear();
        var canvases = Scratch;
        FillRootCanvases(world, canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            UiGeometry.RootPlacement(c.Transform, c, out var rect, out var m);
            Visit(c.SceneObject, rect, m, null, c.SortingOrder, into);
        }
    }

    /// <summary>Applies layout groups without collecting (before reading positions in tests).</summary>
    public static void Refresh(World world) => Build(world, new List<UiNode>());

    static void Visit(SceneObject o, Rect rect, Matrix3x2 m, Rect? clip, int order, List<UiNode> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup lg && !lg.IsDestroyed && lg.Enabled) rect = lg.Arrange(rect);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g && g.Enabled) into.Add(new UiNode(g, rect, m, clip, order));
            else if (c is RectMask mask && mask.Enabled)
            {
                var box = ScreenBox(rect, m);
                clip = clip is { } cl ? cl.Intersect(box) : box;
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var co = ch[i].SceneObject;
            if (co.IsDestroyed || !co.ActiveSelf) continue;
            UiGeometry.Place(co.Transform, rect, m, out var cr, out var cm);
            Visit(co, cr, cm, clip, order, into);
        }
    }

    /// <summary>The screen-space box around a rectangle placed by a matrix.</summary>
    public static Rect ScreenBox(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m); var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The topmost raycast target under a screen point, from a list built by <see cref="Build"/>.</summary>
    public static SceneObject? Raycast(List<UiNode> nodes, Vector2 screen)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Graphic.RaycastTarget) continue;
            if (n.Clip is { } clip && !clip.Contains(screen)) continue;
            if (UiGeometry.Hit(n.Rect, n.ToScreen, screen)) return n.Graphic.SceneObject;
        }
        return null;
    }
}
