/*
 * Assembles UI controls out of scene objects, rectangles, graphics and behaviour components, and
 * returns the component or object the caller goes on to use. The composite controls go through the
 * same few helpers: a placed or stretched node first, then an image or text on it, then the
 * behaviour component wired to those children. No state is kept here, so everything built belongs
 * to the scene tree under the given parent. Creation order matters, because UiTree draws siblings
 * in order and hit tests them in reverse.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// Short-hands that build the usual controls with the child names the game addresses
/// ("Text", "Background/Checkmark", "Fill Area/Fill", "Placeholder", "Content").
/// Positions and sizes are canvas units; the anchor defaults to the parent's centre.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas (1280x720 reference) with the given sorting order.</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        // UiTree sorts root canvases by this number, so a higher one is drawn later and hit first;
        // equal numbers keep scene order.
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return o;
    }

    public static SceneObject Node(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var o = new SceneObject(name, parent);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // The centre pivot makes position the offset from the anchor to the node's middle, not to
        // a corner.
        RectTransform.Of(o).Place(a, position, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    /// <summary>A node that fills its parent.</summary>
    public static SceneObject Fill(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        RectTransform.Of(o).Stretch();
        return o;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle, Vector2? anchor = null)
    {
        var img = Node(parent, name, position, size, anchor).AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>A full-screen image that dims what lies beneath and takes its input (a dialog backdrop).</summary>
    public static Image Backdrop(SceneObject on, float alpha = 0.375f)
    {
        // Works on an existing object: its rectangle is overwritten, and an image already there is
        // reused and recoloured instead of doubled.
        RectTransform.Of(on).Stretch();
        var img = on.GetOrAddComponent<Image>();
        img.Color = new Color(0, 0, 0, alpha);
        // Raycast stops at the first target it meets from the top, so this hides graphics drawn
        // earlier from input, while children of the same object are drawn later and stay
        // reachable.
        img.RaycastTarget = true;
        return img;
    }

    public static Text Text(Transform parent, string name, string value, int size = 28, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, Vector2? position = null, Vector2? boxSize = null, Font? font = null)
    {
        // Without boxSize the text fills its parent, and a position only shifts that stretched
        // rectangle; with boxSize it becomes a fixed box, centred on the parent unless a position
        // is given.
        var o = boxSize is null ? Fill(parent, name) : Node(parent, name, position ?? Vector2.Zero, boxSize.Value);
        if (boxSize is null && position is not null) RectTransform.Of(o).AnchoredPosition = position.Value;
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        if (font is not null) t.Font = font;
        return t;
    }

    /// <summary>A rounded button with a centred label "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Action? onClick = null, Color? color = null)
    {
        var img = Image(parent, name, position, size, color ?? Color.FromBytes(60, 130, 230), ImageShape.RoundedPanel);
        // The radius follows the height up to a cap: 50 high gives 15, and from 80 up it stays 24.
        img.CornerRadius = MathF.Min(size.Y * 0.3f, 24);
        var b = img.SceneObject.AddComponent<Button>();
        // The font size is cut to a whole number, so a height of 50 gives 22 and anything from
        // about 72 up gives 32.
        Text(img.Transform, "Text", label, (int)MathF.Min(32, size.Y * 0.45f));
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: "Background" (box) with "Background/Checkmark", and a "Label".</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 position, Vector2 size, bool isOn = true)
    {
        var root = Node(parent, name, position, size);
        root.AddComponent<Image>().Color = Color.Clear; // the whole row takes the tap
        // Anchored at the row's left middle and shifted by half its own width, so its left edge
        // meets the row's. A row 40 high gets a box of 40 centred at 20, a checkmark of 28 and a
        // label starting at 52.
        var box = Image(root.Transform, "Background", new Vector2(size.Y * 0.5f, 0), new Vector2(size.Y, size.Y), Color.FromBytes(235, 235, 235), ImageShape.RoundedPanel, new Vector2(0, 0.5f));
        box.CornerRadius = size.Y * 0.2f;
        var check = Image(box.Transform, "Checkmark", Vector2.Zero, new Vector2(size.Y * 0.7f, size.Y * 0.7f), Color.FromBytes(40, 160, 80), ImageShape.Check);
        check.Thickness = size.Y * 0.14f;
        var text = Text(root.Transform, "Label", label, (int)(size.Y * 0.55f), TextAnchor.MiddleLeft);
        // Replaces the plain fill from Text with one that begins past the box, leaving a gap of
        // 0.3 of the height.
        RectTransform.Of(text.SceneObject).Stretch(left: size.Y * 1.3f);
        var t = root.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var root = Node(parent, name, position, size);
        // The zero size is only a placeholder, as the stretch that follows sets the real
        // rectangle.
        var bg = Image(root.Transform, "Background", Vector2.Zero, Vector2.Zero, Color.FromBytes(40, 40, 50, 220), ImageShape.RoundedPanel);
        RectTransform.Of(bg.SceneObject).Stretch(0, 0, size.Y * 0.25f, size.Y * 0.25f);
        bg.CornerRadius = size.Y * 0.25f;
        var area = Fill(root.Transform, "Fill Area");
        // Same insets as the background, so the fill lies exactly over the track. At a height of
        // 40, 10 comes off top and bottom, and the radius of 10 rounds the ends of the remaining
        // 20 fully.
        RectTransform.Of(area).Stretch(0, 0, size.Y * 0.25f, size.Y * 0.25f);
        var fill = new SceneObject("Fill", area.Transform).AddComponent<Image>();
        fill.Shape = ImageShape.RoundedPanel;
        fill.CornerRadius = size.Y * 0.25f;
        fill.Color = Color.FromBytes(90, 200, 255);
        var handleArea = Fill(root.Transform, "Handle Slide Area");
        var handle = new SceneObject("Handle", handleArea.Transform).AddComponent<Image>();
        handle.Shape = ImageShape.Circle;
        // As wide as the slider is high; the zero adds no height beyond what the anchors span.
        RectTransform.Of(handle.SceneObject).SizeDelta = new Vector2(size.Y, 0);
        var s = root.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = RectTransform.Of(fill.SceneObject);
        s.HandleRect = RectTransform.Of(handle.SceneObject);
        s.SetValueWithoutNotify(0);
        // Range and rounding go in before the requested value, so that value is judged by the
        // caller's limits and not by the component's initial ones.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>An input field with the children "Text" and "Placeholder".</summary>
    public static InputField InputField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder = "", InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var bg = Image(parent, name, position, size, Color.FromBytes(250, 250, 250), ImageShape.RoundedPanel);
        bg.CornerRadius = 10;
        int fs = (int)(size.Y * 0.5f);
        var ph = Text(bg.Transform, "Placeholder", placeholder, fs, TextAnchor.MiddleLeft, Color.FromBytes(150, 150, 150));
        // Both texts share these insets and the font size, so typed text starts exactly where the
        // placeholder stood.
        RectTransform.Of(ph.SceneObject).Stretch(14, 14, 4, 4);
        var txt = Text(bg.Transform, "Text", "", fs, TextAnchor.MiddleLeft, Color.FromBytes(30, 30, 30));
        RectTransform.Of(txt.SceneObject).Stretch(14, 14, 4, 4);
        txt.Wrap = false;
        var f = bg.SceneObject.AddComponent<InputField>();
        f.TextComponent = txt; f.Placeholder = ph;
        f.ContentType = type; f.CharacterLimit = limit;
        return f;
    }

    /// <summary>
    /// A horizontal scroll view that clips to itself, with a child "Content" anchored at its left
    /// edge; a grid on the content lays the cells in one row and sizes the content to them.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 position, Vector2 size, Vector2 cellSize, float spacing = 0)
    {
        // Fully transparent, yet still a graphic: UiTree lists only graphics, so this lets the
        // gaps between cells be hit.
        var view = Image(parent, name, position, size, new Color(1, 1, 1, 0));
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform);
        var crt = RectTransform.Of(content);
        // Pinned to the left edge over the full height, with the pivot on that edge, so a change
        // of width moves only the right end.
        crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 0.5f);
        // A starting width equal to the view's; with FitWidth on, the grid sets it from the cells
        // during layout.
        crt.SizeDelta = new Vector2(size.X, 0);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = new Vector2(spacing, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.FitWidth = true;
        var sr = view.SceneObject.AddComponent<ScrollRect>();
        sr.Content = crt;
        sr.Vertical = false;
        return sr;
    }
}
