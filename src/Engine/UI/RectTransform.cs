using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), anchored position (the pivot's offset from the anchor point)
/// and size delta (size beyond what the anchors span). Scale and rotation are the object's
/// <see cref="Scenes.Transform"/> local scale and local rotation (z), so value animations that scale or
/// turn the transform scale or turn the UI. The anchored position is the transform's local x and y.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors and pivot at one point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle in this object's own space (the pivot is at the origin), in canvas units.</summary>
    public Rect Rect { get { UiGeometry.Compute(Transform, out var r, out _); return r; } }

    /// <summary>Actual width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Maps this object's own space to screen pixels (from the lower left).</summary>
    public Matrix3x2 LocalToScreen { get { UiGeometry.Compute(Transform, out _, out var m); return m; } }

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetScreenCorners()
    {
        UiGeometry.Compute(Transform, out var r, out var m);
        return [Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
                Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m)];
    }

    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter
    {
        get { UiGeometry.Compute(Transform, out var r, out var m); return Vector2.Transform(r.Center, m); }
    }

    /// <summary>The axis-aligned screen box around the (possibly turned) rectangle.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var c = GetScreenCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>True when the screen point lies on the rectangle as drawn (scale and rotation included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        UiGeometry.Compute(Transform, out var r, out var m);
        return UiGeometry.Hit(r, m, screen);
    }

    /// <summary>A screen point in this object's own space; false when the object is collapsed (scale 0).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        UiGeometry.Compute(Transform, out _, out var m);
        return UiGeometry.ToLocal(m, screen, out local);
    }

    public static RectTransform Of(SceneObject o) => o.GetOrAddComponent<RectTransform>();
}

/// <summary>Rectangles and screen matrices of UI objects.</summary>
public static class UiGeometry
{
    /// <summary>Screen pixels of the current world (a UI query outside a frame falls back to 1280x720).</summary>
    internal static Vector2 ScreenSize()
    {
        if (!World.HasCurrent) return new Vector2(1280, 720);
        var i = World.Current.Input;
        return new Vector2(i.ScreenWidth, i.ScreenHeight);
    }

    /// <summary>
    /// The object's own rectangle and its own-space-to-screen matrix, following its parents up to
    /// the root canvas. Objects outside any canvas are placed on a screen-sized rectangle.
    /// </summary>
    public static void Compute(Transform t, out Rect rect, out Matrix3x2 toScreen)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        var parent = t.parent;
        if ((canvas is not null && Canvas.IsRootCanvas(t)) || parent is null)
        {
            RootPlacement(t, canvas, out rect, out toScreen);
            return;
        }
        Compute(parent, out var pr, out var pm);
        Place(t, pr, pm, out rect, out toScreen);
    }

    internal static void RootPlacement(Transform t, Canvas? canvas, out Rect rect, out Matrix3x2 toScreen)
    {
        var screen = ScreenSize();
        float s = canvas is not null ? canvas.ScaleFactor : 1f;
        rect = new Rect(0, 0, screen.X / s, screen.Y / s);
        toScreen = Matrix3x2.CreateScale(s);
    }

    /// <summary>Places a child inside its parent's rectangle.</summary>
    internal static void Place(Transform t, Rect parentRect, Matrix3x2 parentToScreen, out Rect rect, out Matrix3x2 toScreen)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        Vector2 aMin, aMax, pivot, sizeDelta;
        if (rt is null) { aMin = Vector2.Zero; aMax = Vector2.One; pivot = new(0.5f, 0.5f); sizeDelta = Vector2.Zero; }
        else { aMin = rt.AnchorMin; aMax = rt.AnchorMax; pivot = rt.Pivot; sizeDelta = rt.SizeDelta; }
        var lp = t.LocalPosition;
        Vector2 pMin = parentRect.Min, pSize = parentRect.Size;
        Vector2 a0 = pMin + pSize * aMin, a1 = pMin + pSize * aMax;
        Vector2 size = a1 - a0 + sizeDelta;
        Vector2 pivotPos = a0 + (a1 - a0) * pivot + new Vector2(lp.X, lp.Y);
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var s = t.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZAngle(t.LocalRotation)) * Matrix3x2.CreateTranslation(pivotPos);
        toScreen = m * parentToScreen;
    }

    /// <summary>The turn about z in radians, counter-clockwise on screen for a growing angle.</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.Z == 0 && q.X == 0 && q.Y == 0) return 0;
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    public static bool ToLocal(Matrix3x2 toScreen, Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv) || MathF.Abs(toScreen.GetDeterminant()) < 1e-9f) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public static bool Hit(Rect r, Matrix3x2 toScreen, Vector2 screen)
        => r.Width > 0 && r.Height > 0 && ToLocal(toScreen, screen, out var l) && r.Contains(l);
}
