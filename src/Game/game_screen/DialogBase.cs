using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// What every dialog of the game does the same way. A dialog is a template "Prefabs/Ui/&lt;Class&gt;"
/// whose root carries the dialog component and the backdrop image (dim, blocking what lies beneath)
/// and whose child "Line" is the visible panel. It is opened with <see cref="Open"/> as the last
/// child of its canvas; at its creation it takes <see cref="Image"/> and <see cref="SoundController"/>
/// and fills its texts from <c>Localize</c> (<see cref="Fill(string, string[])"/> switches the font for
/// Chinese and Spanish); the back key reaches only the topmost dialog. Nothing blocks the buttons
/// while a dialog closes: another answer's close replaces the running one, so only the last answer's
/// completion runs; the same answer again changes nothing.
/// </summary>
public abstract class DialogBase : Behaviour
{
    /// <summary>Alpha of the backdrop while the dialog is open.</summary>
    public const float BackdropAlpha = 0.375f;

    /// <summary>
    /// Alpha of the backdrop of a dialog opened over another: dark enough that only the topmost
    /// dialog's texts read, where the panel above does not cover the one beneath.
    /// </summary>
    public const float StackedBackdropAlpha = 0.72f;

    /// <summary>The backdrop's alpha while this dialog is open (its close fades from it).</summary>
    public float OpenAlpha { get; private set; } = BackdropAlpha;

    /// <summary>Seconds of the standard close (panel shrinks, backdrop fades).</summary>
    public const float CloseTime = 0.4f;

    /// <summary>The backdrop: the image on the dialog's own root.</summary>
    public Image? Image;

    public SoundController? SoundController;

    /// <summary>True once the dialog began to close (or was taken away at once).</summary>
    public bool IsClosing { get; private set; }

    // The close that runs: its completion and the panel it shrinks. Another answer replaces it.
    string? closeCompletion;
    Transform? closePanel;

    /// <summary>
    /// Whether the same answer given again while its close runs plays its sound and starts the
    /// backdrop's fade again (the panel's shrink goes on as it was). By default it changes nothing.
    /// </summary>
    protected virtual bool RepeatsReplay => false;

    /// <summary>Whether the dialog closes on the back key while it is the topmost child of its parent.</summary>
    public virtual bool AnswersBackKey => true;

    /// <summary>False for dialogs that keep the template's fonts whatever the language.</summary>
    protected virtual bool SwitchesFonts => true;

    /// <summary>The panel that the standard close shrinks: "Line", else the root.</summary>
    protected Transform Line
    {
        get
        {
            var line = Transform.Find("Line");
            return line ? line : Transform;
        }
    }

    /// <summary>
    /// Opens a dialog (or any screen template) as the last child of <paramref name="parent"/>, by
    /// default "Canvas", keeping the template's local layout. The one way the game opens dialogs.
    /// </summary>
    public static SceneObject Open(string templatePath, Transform? parent = null)
    {
        if (parent == null)
        {
            var canvas = SceneObject.Find(CoreObjects.CanvasName);
            if (!canvas) throw new InvalidOperationException($"no \"Canvas\" to open \"{templatePath}\" under");
            parent = canvas.Transform;
        }
        return SceneObject.Instantiate(templatePath, parent, worldPositionStays: false);
    }

    /// <summary>
    /// True when the last child of <paramref name="parent"/> is a dialog that answers the back key
    /// (open or closing): a screen then leaves the key to it instead of opening its own prompt.
    /// </summary>
    public static bool TopmostAnswersBackKey(Transform parent)
    {
        if (parent.ChildCount == 0) return false;
        var last = parent.GetChild(parent.ChildCount - 1).SceneObject;
        if (!last || !last.ActiveSelf) return false;
        var dialog = last.GetComponent<DialogBase>();
        return dialog && dialog.AnswersBackKey;
    }

    /// <summary>The font a dialog sets on the texts it fills: Arial for Chinese, the rounded face for Spanish, else none (template font).</summary>
    public static Font? FontFor(int language) => language switch
    {
        (int)Localize.LanguageType.Cn or (int)Localize.LanguageType.Tw => Localize.FontArial,
        (int)Localize.LanguageType.Sp => Localize.FontNikumaru,
        _ => null,
    };

    /// <summary>Sets the language's font on a text the dialog fills; Japanese and English keep the template's.</summary>
    public static void SwitchFont(Text? text)
    {
        var font = FontFor(Localize.Language);
        if (text && font != null) text.Font = font;
    }

    // At creation, inside Open: a dialog is drawn in the frame that opened it, before its first
    // Start, so everything that frame shows is set here.
    protected sealed override void Awake()
    {
        Image = GetComponent<Image>();
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        // The backdrop is the root's image, or in some templates the raw image "RawImage".
        Graphic? backdrop = Image ? Image : Part<RawImage>("RawImage");
        if (backdrop && MathF.Abs(backdrop.Color.A - BackdropAlpha) < 0.01f && OverAnotherDialog())
        {
            OpenAlpha = StackedBackdropAlpha;
            backdrop.SetAlpha(OpenAlpha);
        }
        Compose();
    }

    // An open dialog lies beneath this one under the same parent.
    bool OverAnotherDialog()
    {
        var parent = Transform.Parent;
        if (!parent) return false;
        foreach (var sibling in parent.Children)
        {
            if (sibling == Transform) break;
            var other = sibling.SceneObject.GetComponent<DialogBase>();
            if (other && sibling.SceneObject.ActiveSelf && !other.IsClosing) return true;
        }
        return false;
    }

    protected sealed override void Start() => Opened();

    /// <summary>
    /// What the dialog shows, set at creation so no frame draws it empty: its texts and fonts, the
    /// parts it hides or shows, the first count. The one moment every dialog fills its texts.
    /// </summary>
    protected virtual void Compose() { }

    /// <summary>The dialog's own first-frame work: its sounds, timed sequences, look-ups of what lies beneath.</summary>
    protected virtual void Opened() { }

    protected sealed override void Update()
    {
        if (AnswersBackKey && Transform.IsLastSibling && World.Current.Input.BackKeyDown)
        {
            // Taken even while closing, so a screen beneath never sees this press; during a close
            // it answers as the button would, so it can still replace another answer's close.
            World.Current.Input.ConsumeKey(Key.Escape);
            OnBackKey();
        }
        Frame();
    }

    /// <summary>Per-frame work of the dialog, after the back key.</summary>
    protected virtual void Frame() { }

    /// <summary>What the back key does: the handler of the button that closes without going on.</summary>
    protected virtual void OnBackKey() { }

    /// <summary>
    /// For a dialog whose answer acts once (it goes at once, or runs its own closing): true the
    /// first time, false for every later one.
    /// </summary>
    protected bool TakeAnswer()
    {
        if (IsClosing) return false;
        IsClosing = true;
        return true;
    }

    /// <summary>
    /// The standard close: <paramref name="panel"/> (default "Line") shrinks to nothing in 0.4 s
    /// ("easeInBack") and then calls <paramref name="completion"/> on the dialog, while the backdrop
    /// fades from <paramref name="backdropFrom"/> (its open alpha) to 0; <paramref name="sound"/> plays.
    /// A close with another completion or panel replaces the running one from the panel's current
    /// scale, so its completion never comes, and both fades run on to 0. The same close again is
    /// dropped (see <see cref="RepeatsReplay"/>). True when this call started a close of its own.
    /// </summary>
    protected bool BeginClose(string completion, Action<SoundController>? sound, Transform? panel = null, float? backdropFrom = null)
    {
        var target = panel ? panel : Line;
        bool repeat = IsClosing && closeCompletion == completion && ReferenceEquals(closePanel, target);
        if (repeat && !RepeatsReplay) return false;
        IsClosing = true;
        closeCompletion = completion;
        closePanel = target;
        float from = backdropFrom ?? OpenAlpha;
        // The package itself drops a scale request identical to the running one and replaces any other.
        Tween.ScaleTo(target.SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", CloseTime, "easetype", "easeInBack",
            "oncomplete", completion, "oncompletetarget", SceneObject));
        SetAlpha(from);
        Tween.ValueTo(SceneObject, Tween.Hash("from", from, "to", 0, "time", CloseTime, "onupdate", nameof(SetAlpha)));
        Play(sound);
        return !repeat;
    }

    /// <summary>Plays one effect on the scene's sound controller, if it has one.</summary>
    protected void Play(Action<SoundController>? sound)
    {
        var s = EngineObject.Alive(SoundController);
        if (s != null && sound != null) sound(s);
    }

    /// <summary>Per-step method of the backdrop fade: its alpha, colour kept.</summary>
    public virtual void SetAlpha(float value)
    {
        if (Image) Image.SetAlpha(value);
    }

    /// <summary>Completion of a close that goes no further: removes the dialog.</summary>
    public virtual void iTweenCallback() => SceneObject.Destroy(SceneObject);

    /// <summary>Completion of a close that leads on: removes the dialog, then <see cref="LeadOn"/>.</summary>
    public virtual void iTweenCallback2()
    {
        SceneObject.Destroy(SceneObject);
        LeadOn();
    }

    /// <summary>The step after a leading-on close (the stage-start dialog starts the stage).</summary>
    protected virtual void LeadOn() { }

    /// <summary>
    /// The two-step opening of the larger panels, on game time: hidden for 1.5 s, then the window
    /// sound, a thin line that widens in 0.3 s, 0.5 s later the line opening to full height in 0.3 s.
    /// Ends as the last animation starts; run it inline from the dialog's opening sequence.
    /// </summary>
    protected IEnumerator TwoStepOpening(Transform panel)
    {
        panel.LocalScale = Vector3.Zero;
        yield return WaitSeconds.For(1.5f);
        Play(s => s.SeWindowOpenPlay());
        panel.LocalScale = new Vector3(0, 0.01f, 1);
        Tween.ScaleTo(panel.SceneObject, Tween.Hash("x", 1, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(0.5f);
        Tween.ScaleTo(panel.SceneObject, Tween.Hash("x", 1, "y", 1, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
    }

    /// <summary>A component at a path below the dialog's root, or none.</summary>
    protected T? Part<T>(string path) where T : Component => Transform.FindComponent<T>(path);

    /// <summary>Fills a text from a language table (font switched unless the dialog keeps its fonts).</summary>
    protected Text? Fill(string path, string[] table)
    {
        var text = Part<Text>(path);
        if (!text) return null;
        if (SwitchesFonts) SwitchFont(text);
        text.Value = table[Localize.Language];
        return text;
    }

    /// <summary>Fills a text from a language table whose words take a value ("{0}").</summary>
    protected Text? Fill(string path, string[] table, object value)
    {
        var text = Fill(path, table);
        if (text) text!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Value, value);
        return text;
    }

    /// <summary>Fills a text with a value that is no language's words (a number): no font switch.</summary>
    protected Text? Fill(string path, string value)
    {
        var text = Part<Text>(path);
        if (text) text.Value = value;
        return text;
    }
}
