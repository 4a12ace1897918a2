using System.Buffers;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

public enum InputContentType { Standard, Digits, Alphanumeric }

/// <summary>
/// A one-line text entry. A tap focuses it; while focused, typed characters (filtered by the
/// content type, up to the character limit) are appended and Backspace removes the last one;
/// Ctrl+V appends the clipboard's text (line breaks and other control characters dropped). The
/// limit counts UTF-16 units, and the field keeps every character whole: one written as a surrogate
/// pair (an emoji) is taken only when both halves fit, Backspace removes both, and half of a pair
/// on its own is never taken, so whatever the field holds can be typed again with the same keys;
/// Enter or a tap elsewhere ends the edit. The child "Text" shows the value as typed (unmasked);
/// the child "Placeholder" shows while the value is empty and the field is not focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string value = "";
    bool wasFocused;

    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();

    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }

    /// <summary>The text element that shows the value; by default the child "Text".</summary>
    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    public string Value
    {
        get => value;
        set
        {
            var v = Filter(value ?? "");
            if (v == this.value) return;
            this.value = v;
            Show();
            OnValueChanged.Invoke(v);
        }
    }

    public bool IsFocused => IsActiveAndEnabled && World.HasCurrent && ReferenceEquals(World.Current.Ui.Selected, SceneObject);

    /// <summary>Whether the caret is drawn now (blinks twice a second while focused).</summary>
    public bool CaretVisible => IsFocused && (int)(Brightvale.Engine.Timing.Time.RealTime * 2) % 2 == 0;

    protected internal override void Awake()
    {
        base.Awake();
        if (!TextComponent) TextComponent = Transform.FindComponent<Text>("Text");
        if (!Placeholder) Placeholder = Transform.FindComponent<Graphic>("Placeholder");
        Show();
    }

    public void Focus() { if (World.HasCurrent) World.Current.Ui.Selected = SceneObject; }

    public void OnPointerClick(PointerEvent e) { if (IsInteractable) Focus(); }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) Focus();
    }

    protected internal override void Update()
    {
        bool focused = IsFocused && IsInteractable;
        if (focused)
        {
            var input = World.Current.Input;
            if (input.TypedText.Count > 0) Append(string.Concat(input.TypedText));
            // A paste, as a desktop player expects: restore IDs are long.
            if (input.KeyDown(Key.V) && input.KeyHeld(Key.LeftControl))
                Append(Brightvale.Engine.Services.PhoneServices.Clipboard.GetText());
            if (input.KeyDown(Key.Backspace) && value.Length > 0)
                Value = value[..^(value.Length > 1 && char.IsSurrogatePair(value[^2], value[^1]) ? 2 : 1)];
            if (input.KeyDown(Key.Enter)) { World.Current.Ui.Selected = null; focused = false; }
        }
        if (wasFocused && !focused) OnEndEdit.Invoke(value);
        if (wasFocused != focused) { wasFocused = focused; Show(); }
    }

    // What is typed or pasted goes after the value, as far as it fits.
    void Append(string text) => Value = value + text;

    bool Accepts(Rune c) => ContentType switch
    {
        InputContentType.Digits => c.Value is >= '0' and <= '9',
        InputContentType.Alphanumeric => c.Value is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
        _ => true,
    };

    // The characters of s the field takes, whole, cut before the first that would pass the limit.
    string Filter(string s)
    {
        var r = new StringBuilder(s.Length);
        for (var rest = s.AsSpan(); !rest.IsEmpty;)
        {
            var read = Rune.DecodeFromUtf16(rest, out var c, out int units);
            var whole = rest[..units];
            rest = rest[units..];
            if (read != OperationStatus.Done || Rune.IsControl(c) || !Accepts(c)) continue; // half a pair is no character
            if (CharacterLimit > 0 && r.Length + units > CharacterLimit) break;
            r.Append(whole);
        }
        return r.ToString();
    }

    void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Value = value;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = value.Length == 0 && !wasFocused;
    }
}
