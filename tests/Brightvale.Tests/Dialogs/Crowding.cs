using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Tests.Dialogs;

/// <summary>
/// Where a screen's controls crowd: a button, toggle or field closer than <see cref="Gap"/> to
/// another control, to an icon or plate of the same screen, or to a plate of a canvas drawn above it
/// (the coins). A plate that holds the whole control is the ground it stands on, not a neighbour.
/// </summary>
internal static class Crowding
{
    /// <summary>Space kept round every control, in pixels.</summary>
    public const float Gap = 10;

    public static IEnumerable<string> Clashes(SceneObject root, params SceneObject[] above)
    {
        var controls = root.GetComponentsInChildren<Selectable>().Where(s => s.SceneObject.ActiveInHierarchy && InView(s.Transform))
            .Select(s => s.Transform).ToList();
        var plates = root.GetComponentsInChildren<Image>().Where(Visible).Select(i => i.Transform)
            .Where(t => t != root.Transform && !controls.Any(c => Within(t, c))).ToList();
        var over = above.SelectMany(a => a.GetComponentsInChildren<Image>().Where(Visible).Select(i => i.Transform)).ToList();
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            var box = Extent(c);
            // A cover or badge lying on the control is part of it.
            var neighbours = controls.Skip(i + 1).Concat(plates)
                .Where(o => !Within(o, c) && !Within(c, o) && !Contains(Bounds(o), box) && !Contains(box, Bounds(o)));
            foreach (var o in neighbours.Concat(over.Where(o => !Contains(Bounds(o), box))))
            {
                float gap = Distance(box, Within(o, root.Transform) && controls.Contains(o) ? Extent(o) : Bounds(o));
                if (gap < Gap) yield return $"{Name(c, root)} is {gap:0} px from {Name(o, root)}";
            }
        }
    }

    static bool Visible(Image i) => i.SceneObject.ActiveInHierarchy && i.Color.A > 0f;

    static Rect Bounds(Transform t) => RectTransform.Of(t.SceneObject).ScreenBounds;

    // A control with the icons it carries (a toggle's level mark may reach past its box).
    static Rect Extent(Transform c)
    {
        var r = Bounds(c);
        foreach (var i in c.SceneObject.GetComponentsInChildren<Image>().Where(Visible))
        {
            var b = Bounds(i.Transform);
            r = Rect.MinMax(System.Numerics.Vector2.Min(r.Min, b.Min), System.Numerics.Vector2.Max(r.Max, b.Max));
        }
        return r;
    }

    // Not scrolled out of its view (another page of a paged list).
    public static bool InView(Transform c)
    {
        for (var x = c.Parent; x; x = x.Parent)
        {
            var scroll = x.SceneObject.GetComponent<ScrollRect>();
            if (!scroll) continue;
            var view = (scroll.Viewport ?? RectTransform.Of(x.SceneObject)).ScreenBounds;
            var b = Bounds(c);
            if (b.XMax <= view.XMin || b.XMin >= view.XMax || b.YMax <= view.YMin || b.YMin >= view.YMax) return false;
        }
        return true;
    }

    // t is c or lies below it.
    static bool Within(Transform t, Transform c)
    {
        for (var x = t; x; x = x.Parent) if (x == c) return true;
        return false;
    }

    static string Name(Transform t, SceneObject root) => DialogCatalogueTests.PathOf(t, root.Transform) is { Length: > 0 } p ? p : t.SceneObject.Name;

    static bool Contains(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin + 0.5f && outer.XMax >= inner.XMax - 0.5f && outer.YMin <= inner.YMin + 0.5f && outer.YMax >= inner.YMax - 0.5f;

    /// <summary>The space between two boxes; negative or zero where they overlap.</summary>
    static float Distance(Rect a, Rect b)
    {
        float dx = MathF.Max(a.XMin - b.XMax, b.XMin - a.XMax);
        float dy = MathF.Max(a.YMin - b.YMax, b.YMin - a.YMax);
        return dx > 0 && dy > 0 ? MathF.Sqrt(dx * dx + dy * dy) : MathF.Max(dx, dy);
    }
}
