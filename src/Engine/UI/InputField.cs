using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

public enum InputContentType { Standard, Digits, Alphanumeric }

/// <summary>
/// A one-line text entry. A tap focuses it; while focused, typed characters (filtered by the
/// content type, up to the character limit) are appended and Backspace removes the last one;
/// Ctrl+V appends the clipboard's text (line breaks and other control characters dropped);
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
            foreach (var c in input.TypedText) Append(c);
            // A paste, as a desktop player expects: restore IDs are long.
            if (input.KeyDown(Key.V) && input.KeyHeld(Key.LeftControl))
                foreach (var c in Brightvale.Engine.Services.PhoneServices.Clipboard.GetText()) Append(c);
            if (input.KeyDown(Key.Backspace) && value.Length > 0) Value = value[..^1];
            if (input.KeyDown(Key.Enter)) { World.Current.Ui.Selected = null; focused = false; }
        }
        if (wasFocused && !focused) OnEndEdit.Invoke(value);
        if (wasFocused != focused) { wasFocused = focused; Show(); }
    }

    void Append(char c)
    {
        if (char.IsControl(c) || !Accepts(c)) return;
        if (CharacterLimit > 0 && value.Length >= CharacterLimit) return;
        Value = value + c;
    }

    bool Accepts(char c) => ContentType switch
    {
        InputContentType.Digits => c is >= '0' and <= '9',
        InputContentType.Alphanumeric => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
        _ => true,
    };

    string Filter(string s)
    {
        var chars = s.Where(c => !char.IsControl(c) && Accepts(c));
        var r = new string(chars.ToArray());
        return CharacterLimit > 0 && r.Length > CharacterLimit ? r[..CharacterLimit] : r;
    }

    void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Value = value;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = value.Length == 0 && !wasFocused;
    }
}
