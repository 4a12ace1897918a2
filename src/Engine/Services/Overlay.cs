using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Engine.Services;

/// <summary>A button of a service overlay: label and rectangle in pixels from the lower left.</summary>
public readonly record struct OverlayButton(string Label, float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A full-screen panel of a phone-service stand-in (an advert, a post confirmation) drawn above
/// everything. It lives on its own root object that survives scene loads; the backend draws
/// every entry of <see cref="Open"/> in order: a dark full-screen backdrop, <see cref="Title"/>
/// at the top, <see cref="Body"/> in the middle, and the <see cref="Buttons"/>.
/// A tap inside a button triggers it.
/// </summary>
[RunOrder(100000)]
public abstract class ServiceOverlay : Behaviour
{
    static readonly List<ServiceOverlay> open = new();

    /// <summary>Canvas order of the overlays: above every game canvas.</summary>
    public const int SortingOrder = 32000;

    /// <summary>Overlays showing now, bottom to top.</summary>
    public static IReadOnlyList<ServiceOverlay> Open
    {
        get
        {
            open.RemoveAll(o => o.IsDestroyed || !World.HasCurrent || o.owner.World != World.Current);
            return open;
        }
    }

    public abstract string Title { get; }
    public abstract string Body { get; }
    /// <summary>The overlay's buttons for the current screen size.</summary>
    public abstract IReadOnlyList<OverlayButton> Buttons { get; }

    /// <summary>Backdrop opacity 0 to 1.</summary>
    public virtual float BackdropAlpha => 0.92f;

    /// <summary>Creates an overlay of type <typeparamref name="T"/> on a new root object.</summary>
    protected static T Show<T>(string name) where T : ServiceOverlay, new()
    {
        var root = new SceneObject(name);
        SceneObject.KeepOnLoad(root);
        var o = root.AddComponent<T>();
        open.Add(o);
        return o;
    }

    protected void Close() => SceneObject.Destroy(SceneObject);

    protected internal override void Update()
    {
        var input = World.Current.Input;
        if (input.PointerDown)
        {
            var b = Buttons;
            for (int i = 0; i < b.Count; i++)
                if (b[i].Contains(input.PointerPosition)) { Pressed(i); break; }
        }
        Tick(Time.UnscaledDeltaTime);
    }

    /// <summary>A button was tapped (index into <see cref="Buttons"/>).</summary>
    protected abstract void Pressed(int index);

    /// <summary>Per-frame work with the real frame time (adverts run on while the game is paused).</summary>
    protected virtual void Tick(float realDt) { }

    /// <summary>Taps a button by label, as a player would (tests, keyboard shortcuts of the backend).</summary>
    public bool Press(string label)
    {
        var b = Buttons;
        for (int i = 0; i < b.Count; i++)
            if (b[i].Label == label) { Pressed(i); return true; }
        return false;
    }

    protected internal override void OnDestroy() => open.Remove(this);

    protected static OverlayButton CornerButton(string label)
    {
        float w = Screen.Width, h = Screen.Height;
        float size = MathF.Max(48, MathF.Min(w, h) * 0.09f);
        return new OverlayButton(label, w - size * 1.25f, h - size * 1.25f, size, size);
    }

    protected static OverlayButton BottomButton(string label, int index, int count)
    {
        float w = Screen.Width, h = Screen.Height;
        float bw = MathF.Min(w * 0.3f, 320), bh = MathF.Max(48, h * 0.09f);
        float gap = bw * 0.2f;
        float total = count * bw + (count - 1) * gap;
        return new OverlayButton(label, (w - total) / 2 + index * (bw + gap), h * 0.12f, bw, bh);
    }

    /// <summary>Queues work for the start of the next frame, on the main thread.</summary>
    protected static void Later(Action a) => World.Current.Dispatch.Post(a);
}

/// <summary>
/// The stand-in for a full-screen rewarded advert: the network's name, a countdown and a close
/// button. Running out the countdown counts as watched; closing early as skipped.
/// </summary>
public sealed class AdOverlay : ServiceOverlay
{
    public const string CloseLabel = "X";

    string network = "";
    float remaining;
    float autoSkipAt = -1;
    bool answers = true;
    Action<bool>? finished;
    OverlayButton[] buttons = [];

    public string Network => network;
    /// <summary>Seconds until the advert counts as watched.</summary>
    public float SecondsLeft => remaining;

    public override string Title => $"{network} advert";
    public override string Body => remaining > 0 ? $"Reward in {MathF.Ceiling(remaining):0} s" : "Reward earned";

    public override IReadOnlyList<OverlayButton> Buttons
    {
        get
        {
            var b = CornerButton(CloseLabel);
            if (buttons.Length == 0 || buttons[0] != b) buttons = [b];
            return buttons;
        }
    }

    /// <summary>
    /// Shows an advert of <paramref name="networkName"/>; <paramref name="done"/> runs once with
    /// true (watched to the end) or false (closed early), in the frame the advert ends.
    /// </summary>
    internal static AdOverlay Play(string networkName, AdOutcome outcome, Action<bool> done)
    {
        var o = Show<AdOverlay>("AdOverlay");
        o.network = networkName;
        o.remaining = MathF.Max(0.1f, ServiceSettings.Current.AdSeconds);
        o.finished = done;
        o.answers = outcome != AdOutcome.NeverAnswers;
        if (outcome == AdOutcome.Skipped) o.autoSkipAt = MathF.Min(1f, o.remaining * 0.5f);
        return o;
    }

    float elapsed;

    protected override void Tick(float realDt)
    {
        if (finished is null) return;
        elapsed += realDt;
        remaining = MathF.Max(0, remaining - realDt);
        if (autoSkipAt >= 0 && elapsed >= autoSkipAt) End(false);
        else if (remaining <= 0) End(true);
    }

    protected override void Pressed(int index) => End(false);

    void End(bool watched)
    {
        var f = finished;
        finished = null;
        Close();
        if (answers) f?.Invoke(watched);
    }
}

/// <summary>The stand-in for the social network's post screen: shows the text, Post or Cancel.</summary>
public sealed class SocialPostOverlay : ServiceOverlay
{
    public const string PostLabel = "Post", CancelLabel = "Cancel";

    string text = "";
    Action<bool>? answered;
    OverlayButton[] buttons = [];

    public override string Title => "Share a post";
    public override string Body => text;

    public override IReadOnlyList<OverlayButton> Buttons
    {
        get
        {
            var a = BottomButton(PostLabel, 0, 2);
            if (buttons.Length == 0 || buttons[0] != a) buttons = [a, BottomButton(CancelLabel, 1, 2)];
            return buttons;
        }
    }

    internal static SocialPostOverlay Ask(string text, Action<bool> answer)
    {
        var o = Show<SocialPostOverlay>("SocialPostOverlay");
        o.text = text;
        o.answered = answer;
        return o;
    }

    protected override void Pressed(int index)
    {
        var a = answered;
        answered = null;
        Close();
        a?.Invoke(index == 0);
    }
}
