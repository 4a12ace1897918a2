using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>A control that reacts to the pointer and tints its graphic by state (pressed, disabled).</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    Graphic? target;
    bool targetSet;
    bool pressed;

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetSet) { targetSet = true; Bind(GetComponent<Graphic>()); }
            return Alive(target);
        }
        set { targetSet = true; Bind(value); }
    }

    void Bind(Graphic? g)
    {
        if (target is not null && ReferenceEquals(target.tintSource, this)) target.tintSource = null;
        target = g;
        if (g is not null) g.tintSource = this;
    }

    /// <summary>True while a pointer is held down on the control.</summary>
    public bool IsPressed => pressed && IsActiveAndEnabled;

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    internal Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override void Awake() => _ = TargetGraphic;
    protected internal override void OnDisable() => pressed = false;

    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable) pressed = true; }
    public virtual void OnPointerUp(PointerEvent e) => pressed = false;

}

/// <summary>A button: a tap (down and up over it) runs its click handlers while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEvent e) { if (IsInteractable) OnClick.Invoke(); }
}

/// <summary>
/// A switch. Setting <see cref="IsOn"/> to a new value, from a tap or from code, runs the change
/// handlers (the game relies on that when a dialog sets its toggles on opening);
/// <see cref="SetIsOnWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn = true;
    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Show();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; Show(); }

    void Show() { if (Graphic is not null && !Graphic.IsDestroyed) Graphic.Enabled = isOn; }

    protected internal override void OnEnable() => Show();

    public void OnPointerClick(PointerEvent e) { if (IsInteractable) IsOn = !isOn; }
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle whose right edge follows the
/// value, set by pressing or dragging along it. Setting the value (from code too) clamps it, rounds
/// it when <see cref="WholeNumbers"/> is set, and runs the change handlers when it changed.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min, max = 1, value;
    bool whole;
    public readonly UiEvent<float> OnValueChanged = new();

    /// <summary>The fill ("Fill Area/Fill"): spans from the left of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Optional knob placed at the value inside its parent.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => whole; set { whole = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => Math.Abs(max - min) < 1e-9f ? 0 : Mathx.Clamp01((value - min) / (max - min));
        set => Value = Mathx.LerpUnclamped(min, max, Mathx.Clamp01(value));
    }

    float ClampValue(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathx.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = ClampValue(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(t, 1);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            HandleRect.AnchorMin = new Vector2(t, 0);
            HandleRect.AnchorMax = new Vector2(t, 1);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Track(e); }
    public void OnBeginDrag(PointerEvent e) => Track(e);
    public void OnDrag(PointerEvent e) => Track(e);

    void Track(PointerEvent e)
    {
        if (!IsInteractable) return;
        // Measure along the area the fill moves in, else along the slider itself.
        var area = FillRect && FillRect.Transform.Parent is { } p ? RectTransform.Of(p.SceneObject) : RectTransform.Of(SceneObject);
        if (!area.ScreenToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.XMin) / r.Width;
    }
}
