using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves its content (horizontally, vertically or both); released, the
/// content keeps gliding with inertia and is pulled back inside the view when it overshot
/// (elastic). Other components on the same object receive the same begin/drag/end events, so a
/// pager can stop the movement at the end of a drag and glide the content itself in LateUpdate.
/// Movement runs on real time, so it works while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content { get; set; }
    /// <summary>The visible area; by default the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds-ish of the spring that pulls an overshooting content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity { get; set; }
    public bool Dragging { get; private set; }
    public readonly UiEvent<Vector2> OnValueChanged = new();

    Vector2 pointerStartLocal, contentStart, prevPosition;
    Vector2 springVelocity;

    internal override void OnAttached() { base.OnAttached(); RectTransform.Of(SceneObject); }

    RectTransform View => Viewport is not null && !Viewport.IsDestroyed ? Viewport : RectTransform.Of(SceneObject);

    /// <summary>Stops the inertial glide at once.</summary>
    public void StopMovement() { Velocity = Vector2.Zero; springVelocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        if (!View.ScreenToLocal(e.Position, out pointerStartLocal)) return;
        contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
        Dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!Dragging || Content is null) return;
        if (!View.ScreenToLocal(e.Position, out var local)) return;
        var pos = contentStart + (local - pointerStartLocal);
        var offset = Offset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var viewSize = View.Rect.Size;
            if (offset.X != 0) pos.X -= Rubber(offset.X, viewSize.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, viewSize.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEvent e) => Dragging = false;

    static float Rubber(float overStretch, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    void SetContent(Vector2 pos)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos == cur) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(pos);
    }

    /// <summary>How far the content must move (after a move by <paramref name="delta"/>) to lie inside the view.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var view = View.Rect;
        var c = ContentBoundsInView();
        c = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        return new Vector2(Horizontal ? AxisOffset(view.XMin, view.XMax, c.XMin, c.XMax) : 0,
                           Vertical ? AxisOffset(view.YMin, view.YMax, c.YMin, c.YMax) : 0);

        static float AxisOffset(float vMin, float vMax, float cMin, float cMax)
        {
            if (cMax - cMin < vMax - vMin)
            {
                // Content smaller than the view: keep it at the view's leading edge.
                return vMin - cMin;
            }
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0;
        }
    }

    Rect ContentBoundsInView()
    {
        var corners = Content!.GetScreenCorners();
        var view = View;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var s in corners)
        {
            if (!view.ScreenToLocal(s, out var l)) return default;
            min = Vector2.Min(min, l); max = Vector2.Max(max, l);
        }
        return Rect.MinMax(min, max);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null || Content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (!Dragging)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || Velocity != Vector2.Zero)
            {
                var v = Velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float p = axis == 0 ? pos.X : pos.Y, vel = axis == 0 ? v.X : v.Y;
                    if (MovementType == ScrollMovement.Elastic && off != 0)
                    {
                        float sv = axis == 0 ? springVelocity.X : springVelocity.Y;
                        if (MathF.Abs(off) < 0.5f) { p += off; sv = 0; }
                        else p = SmoothDamp(p, p + off, ref sv, Elasticity, dt);
                        if (axis == 0) springVelocity.X = sv; else springVelocity.Y = sv;
                        vel = 0;
                    }
                    else if (Inertia)
                    {
                        vel *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(vel) < 1) vel = 0;
                        p += vel * dt;
                    }
                    else vel = 0;
                    if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
                }
                Velocity = v;
                if (MovementType == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
                SetContent(pos);
            }
        }
        else if (Inertia)
        {
            var measured = (pos - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, Mathx.Clamp01(dt * 10));
        }
        prevPosition = Content.AnchoredPosition;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
