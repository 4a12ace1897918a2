/*
 * Positions the active children of a UI object in a grid, a row or a column by writing their
 * rectangles directly. Arrange drives a pass: when a fit flag is set it asks PreferredSize for the
 * space needed and resizes the group's own rectangle, then ArrangeChildren places the children in
 * the final one. The subclasses supply those two steps and write each child through SetChild,
 * measuring down from the group's top-left corner. Both steps gather children through
 * ActiveChildren, which refills one list per group, so a result is valid only until the next call.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>Places the active children of its object; applied every frame before input and drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Sets the object's own width (height) to what its children need, like a content fitter.</summary>
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }

    internal override void OnAttached() { base.OnAttached(); RectTransform.Of(SceneObject); }

    readonly List<RectTransform> kids = new();

    /// <summary>The active children in sibling order (a list reused between calls).</summary>
    protected List<RectTransform> ActiveChildren()
    {
        // Destroyed or inactive children are left out entirely, so they take neither a cell nor
        // spacing and the later ones close the gap.
        var list = kids;
        list.Clear();
        foreach (var t in Transform.Children)
            if (!t.SceneObject.IsDestroyed && t.SceneObject.ActiveSelf) list.Add(RectTransform.Of(t.SceneObject));
        return list;
    }

    /// <summary>
    /// Relies on TextAnchor being declared in rows of three, left to right and top to bottom:
    /// MiddleRight is 5, so 5 % 3 gives 2 and x = 1, while 5 / 3 gives 1 and y = 0.5. Reordering
    /// that enum would break both methods.
    /// </summary>
    protected static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    protected static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f; // 0 top, 0.5 middle, 1 bottom

    /// <summary>Width and height the children need, padding included.</summary>
    public abstract Vector2 PreferredSize(float availableWidth);

    /// <summary>Lays the children out inside <paramref name="rect"/> (own space).</summary>
    internal Rect Arrange(Rect rect)
    {
        if (FitWidth || FitHeight)
        {
            var rt = RectTransform.Of(SceneObject);
            var pref = PreferredSize(rect.Width);
            var sd = rt.SizeDelta;
            // The difference is added, not the size assigned, because SizeDelta is relative to the
            // anchors. A stretched group with SizeDelta -40 and width 200 that needs 260 ends at
            // 20.
            if (FitWidth) sd.X += pref.X - rect.Width;
            if (FitHeight) sd.Y += pref.Y - rect.Height;
            if (sd != rt.SizeDelta)
            {
                rt.SizeDelta = sd;
                // Growth spreads around the pivot, so the local rectangle must shift to match:
                // widening 200 to 260 with pivot 0.5 moves its left edge by -30. The children are
                // then laid out in the new size during this same pass.
                rect = new Rect(rect.X - (pref.X - rect.Width) * rt.Pivot.X * (FitWidth ? 1 : 0),
                                rect.Y - (pref.Y - rect.Height) * rt.Pivot.Y * (FitHeight ? 1 : 0),
                                FitWidth ? pref.X : rect.Width, FitHeight ? pref.Y : rect.Height);
            }
        }
        ArrangeChildren(rect);
        return rect;
    }

    protected abstract void ArrangeChildren(Rect rect);

    /// <summary>Puts a child's rectangle at (x, y from the top-left of the group) with a size.</summary>
    protected static void SetChild(RectTransform c, float x, float yFromTop, Vector2 size)
    {
        // With both anchors on the parent's top-left corner, SizeDelta is the child's actual size.
        // The position is that of the pivot, with y pointing up: x 10, top 20, size 100 by 40 and
        // a centred pivot give (60, -40).
        c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
        c.SizeDelta = size;
        c.AnchoredPosition = new Vector2(x + c.Pivot.X * size.X, -(yFromTop + (1 - c.Pivot.Y) * size.Y));
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size in rows (left to right, top to bottom).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public (int cols, int rows) GridShape(int count, float width)
    {
        // Leaving early for no children keeps the row division below from dividing by zero.
        if (count == 0) return (0, 0);
        // Flexible adds one spacing because n cells have only n - 1 gaps: width 320, cells of 100
        // and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps rounding from losing a column
        // when the width fits exactly, as it does after FitWidth. FixedRowCount is an upper bound:
        // 5 children in 4 rows give 2 columns and so 3 rows.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        // Fewer children than columns shrink the block, so alignment works on the cells really
        // used.
        cols = Math.Min(cols, count);
        return (cols, (int)Math.Ceiling(count / (double)cols));
    }

    public override Vector2 PreferredSize(float availableWidth)
    {
        var (cols, rows) = GridShape(ActiveChildren().Count, availableWidth);
        return new Vector2(Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                           Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    protected override void ArrangeChildren(Rect rect)
    {
        var kids = ActiveChildren();
        var (cols, rows) = GridShape(kids.Count, rect.Width);
        if (cols == 0) return;
        float needW = cols * CellSize.X + (cols - 1) * Spacing.X, needH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment moves the block as a whole; a partly filled last row still starts at its left
        // edge.
        float ox = Padding.Left + (rect.Width - Padding.Horizontal - needW) * AlignX(ChildAlignment);
        float oy = Padding.Top + (rect.Height - Padding.Vertical - needH) * AlignY(ChildAlignment);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(kids[i], ox + col * (CellSize.X + Spacing.X), oy + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Sizes the children along the cross axis to fill the group.</summary>
    public bool ControlCrossSize { get; set; }
    /// <summary>Shares the main axis among the children equally.</summary>
    public bool ExpandMainSize { get; set; }
    protected abstract bool Horizontal { get; }

    /// <summary>
    /// Ignores the available width, since nothing wraps. It reads SizeDelta as each child's size,
    /// including any size an earlier arrangement wrote there.
    /// </summary>
    public override Vector2 PreferredSize(float availableWidth)
    {
        float main = 0, cross = 0;
        var kids = ActiveChildren();
        foreach (var k in kids)
        {
            var s = k.SizeDelta;
            main += Horizontal ? s.X : s.Y;
            cross = MathF.Max(cross, Horizontal ? s.Y : s.X);
        }
        main += Math.Max(0, kids.Count - 1) * Spacing;
        return Horizontal ? new Vector2(main + Padding.Horizontal, cross + Padding.Vertical)
                          : new Vector2(cross + Padding.Horizontal, main + Padding.Vertical);
    }

    protected override void ArrangeChildren(Rect rect)
    {
        var kids = ActiveChildren();
        if (kids.Count == 0) return;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        float mainAvail = Horizontal ? innerW : innerH, crossAvail = Horizontal ? innerH : innerW;
        // Sizes are settled in a first pass because the aligned start depends on their total.
        var sizes = new Vector2[kids.Count];
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = kids[i].SizeDelta;
            float main = Horizontal ? s.X : s.Y, cross = Horizontal ? s.Y : s.X;
            // Three children in 320 with spacing 10 get 100 each; the total then equals the
            // available length, so main-axis alignment has no effect.
            if (ExpandMainSize) main = (mainAvail - Spacing * (kids.Count - 1)) / kids.Count;
            if (ControlCrossSize) cross = crossAvail;
            sizes[i] = Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
            total += main;
        }
        total += Spacing * (kids.Count - 1);
        float alignMain = Horizontal ? AlignX(ChildAlignment) : AlignY(ChildAlignment);
        float alignCross = Horizontal ? AlignY(ChildAlignment) : AlignX(ChildAlignment);
        // Negative when the children overflow: 340 needed in 300, centred, starts at -20 and
        // sticks out equally at both ends.
        float pos = (mainAvail - total) * alignMain;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float main = Horizontal ? s.X : s.Y, cross = Horizontal ? s.Y : s.X;
            float crossPos = (crossAvail - cross) * alignCross;
            if (Horizontal) SetChild(kids[i], Padding.Left + pos, Padding.Top + crossPos, s);
            else SetChild(kids[i], Padding.Left + crossPos, Padding.Top + pos, s);
            pos += main + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => true; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => false; }
