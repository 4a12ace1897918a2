using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Transfer;

/// <summary>The layouts the transfer dialogs share: a heading in "Line/Icon", texts, fields, buttons.</summary>
internal static class TransferLook
{
    public const int FieldFontSize = 30;

    /// <summary>
    /// Every transfer panel is this tall, so one opened over another (a missing password over the
    /// password dialog) shows its heading plate and buttons exactly over those beneath.
    /// </summary>
    public const float PanelHeight = 470;

    /// <summary>Height of the buttons' row in every transfer panel.</summary>
    public const float ButtonY = -160;

    /// <summary>The panel "Line" with its heading plate "Icon/Text"; children go below the returned panel.</summary>
    public static Transform Panel(SceneObject root, float width, DialogPanel.Opening opening = DialogPanel.Opening.Pop)
    {
        var line = DialogPanel.Build(root, new Vector2(width, PanelHeight), opening: opening);
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, PanelHeight / 2), new Vector2(420, 56));
        DialogPanel.Title(icon, "Text", "", Vector2.Zero, 400, 30);
        return line;
    }

    /// <summary>
    /// A heading, one message "Line/Text" and an OK button "Line/ButtonOk". It answers a request
    /// timed on the wall, so it opens on the wall clock too: at a few frames a second it reads when the
    /// request gave up, not a second later.
    /// </summary>
    public static Transform Message(SceneObject root, Action onOk)
    {
        var line = Panel(root, 640, DialogPanel.Opening.WallClockPop);
        // A long message (a restore the save could not take) shrinks to its box.
        var text = DialogPanel.Label(line, "Text", "", new Vector2(0, 40), new Vector2(580, 200), 32);
        text.BestFit = true;
        text.MinFontSize = 18;
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, ButtonY), new Vector2(240, 76), onOk);
        return line;
    }

    /// <summary>A caption to the left of a value or a field.</summary>
    public static Text Caption(Transform line, string name, float y) =>
        DialogPanel.Label(line, name, "", new Vector2(-250, y), new Vector2(260, 60), 26, align: TextAnchor.MiddleRight);

    /// <summary>A one-line entry; long restore IDs fit, and a paste (Ctrl+V) fills it.</summary>
    public static InputField Field(Transform line, string name, float y, int limit)
    {
        var field = UiBuilder.InputField(line, name, new Vector2(130, y), new Vector2(440, 60), "", InputContentType.Standard, limit);
        Shrinks(field.TextComponent!);
        return field;
    }

    // A whole restore ID stays inside its box.
    static Text Shrinks(Text text)
    {
        text.BestFit = true;
        text.MinFontSize = 16;
        return text;
    }

    /// <summary>
    /// A shown value (ID, password, date), read-only. One too long for its plate shows cut in the
    /// middle; a tap on the plate copies the whole value to the clipboard.
    /// </summary>
    public static Text Value(Transform line, string name, float y)
    {
        var plate = UiBuilder.Image(line, name + "Plate", new Vector2(130, y), new Vector2(440, 56), Engine.Maths.Color.FromBytes(8, 14, 32, 220),
            ImageShape.RoundedPanel);
        plate.CornerRadius = 10;
        var text = Shrinks(DialogPanel.Label(line, name, "-", new Vector2(130, y), new Vector2(420, 56), FieldFontSize, DialogPanel.TitleColor));
        text.Ellipsis = true;
        var copy = plate.SceneObject.AddComponent<Button>();
        copy.TargetGraphic = plate;
        copy.OnClick.AddListener(() =>
        {
            PhoneServices.Clipboard.SetText(text.Value);
            EngineObject.Alive(SceneObject.FindComponent<SoundController>(SoundController.ObjectName))?.SeClickPlay();
        });
        return text;
    }
}

/// <summary>
/// The transfer's one-message dialogs (time-out, missing password, refused and finished restore): a
/// heading, a message, OK; the warning sound as they open unless they bring good news.
/// </summary>
public abstract class TransferMessage : DialogBase
{
    protected abstract string[] Heading { get; }
    protected abstract string[] Message { get; }
    /// <summary>The value the message's words take ("{0}"), if they take one.</summary>
    protected virtual object? MessageValue => null;
    protected virtual bool Warns => true;

    protected override void Compose()
    {
        Fill("Line/Icon/Text", Heading);
        if (MessageValue is { } value) Fill("Line/Text", Message, value);
        else Fill("Line/Text", Message);
    }

    protected override void Opened()
    {
        if (Warns) Play(s => s.SeWarningPlay());
    }

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickOk();

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(() =>
    {
        Register<DialogTimeOutError>(DialogTimeOutError.TemplatePath);
        Register<DialogMigrateError>(DialogMigrateError.TemplatePath);
        Register<DialogRestoreError>(DialogRestoreError.TemplatePath);
        Register<DialogRestoreFinish>(DialogRestoreFinish.TemplatePath);
    });

    static void Register<T>(string path) where T : TransferMessage, new() =>
        Templates.Register(path, root => TransferLook.Message(root, root.AddComponent<T>().OnClickOk));
}
