using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Canvases draw by <see cref="SortingOrder"/>
/// (higher on top); inside a canvas children draw in sibling order, later on top.
/// Layout is made for a 1280x720 landscape reference and scaled to the window by the smaller of
/// width/1280 and height/720, so the whole reference layout always fits; on a wider or taller
/// window the canvas grows along that axis (stretched anchors reach the window's edges).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReference = new(1280, 720);

    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    /// <summary>Screen pixels per canvas unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = UiGeometry.ScreenSize();
            return ScaleFor(s.X, s.Y, ReferenceResolution);
        }
    }

    public static float ScaleFor(float width, float height, Vector2 reference)
        => MathF.Max(1e-4f, MathF.Min(width / reference.X, height / reference.Y));

    internal override void OnAttached()
    {
        base.OnAttached();
        RectTransform.Of(SceneObject);
    }

    /// <summary>True when no ancestor carries a canvas (a nested canvas is laid out as a child).</summary>
    internal static bool IsRootCanvas(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RectTransform.Of(SceneObject).Size;
}

/// <summary>Hides what its children draw outside its rectangle and stops input there (scroll views).</summary>
public sealed class RectMask : Behaviour
{
    internal override void OnAttached() { base.OnAttached(); RectTransform.Of(SceneObject); }
}
