using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Engine.Services;

/// <summary>
/// A full-screen screen of a phone-service stand-in (an advert, a post confirmation): a canvas
/// above every game canvas whose backdrop takes every tap, so nothing underneath is touched.
/// While it shows, the pointer and the back key are taken from the game for the frame; the back
/// key closes the topmost overlay the way its own "no" button would. It belongs to the scene it
/// was shown in: a scene load ends it as closed or cancelled.
/// </summary>
[RunOrder(int.MinValue)] // before every game Update, so the game never sees the input it takes
public abstract class ServiceOverlay : Behaviour
{
    /// <summary>Canvas order of the first overlay (later ones go above it).</summary>
    public const int SortingOrder = 32000;
    /// <summary>The full-screen child that blocks input; the overlay's controls are its children.</summary>
    public const string BackdropName = "Backdrop";
    /// <summary>Opaque: nothing of the game's dialogs beneath reads through a service screen.</summary>
    public const float BackdropAlpha = 1f;

    static readonly List<ServiceOverlay> open = new();
    bool ended;

    /// <summary>Overlays showing now in the current world, bottom to top.</summary>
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

    /// <summary>The backdrop the controls are built on.</summary>
    protected Transform Backdrop { get; private set; } = null!;

    protected Text TitleText { get; private set; } = null!;
    protected Text BodyText { get; private set; } = null!;

    /// <summary>Makes the canvas, its backdrop, title and body texts, then lets the overlay add its controls.</summary>
    protected static T Show<T>(string name, Action<T> setUp) where T : ServiceOverlay, new()
    {
        var root = UiBuilder.Canvas(name, SortingOrder + Open.Count);
        var backdrop = UiBuilder.Fill(root.Transform, BackdropName);
        UiBuilder.Backdrop(backdrop, BackdropAlpha);
        var o = root.AddComponent<T>();
        o.Backdrop = backdrop.Transform;
        open.Add(o);
        setUp(o);
        o.TitleText = UiBuilder.Text(o.Backdrop, "Title", o.Title, 40, TextAnchor.MiddleCenter, position: new Vector2(0, 300), boxSize: new Vector2(1000, 70));
        o.BodyText = UiBuilder.Text(o.Backdrop, "Body", o.Body, 32, TextAnchor.MiddleCenter, position: new Vector2(0, 40), boxSize: new Vector2(1000, 360));
        o.Build();
        return o;
    }

    /// <summary>Adds the overlay's own controls under <see cref="Backdrop"/>.</summary>
    protected abstract void Build();

    /// <summary>Runs once when the overlay ends: true for its "yes" (watched, post), false for close, cancel, back key or scene load.</summary>
    protected abstract void Finish(bool positive);

    /// <summary>Removes the overlay and reports the answer.</summary>
    protected void End(bool positive)
    {
        if (ended) return;
        ended = true;
        SceneObject.Destroy(SceneObject);
        Finish(positive);
    }

    protected internal override void Update()
    {
        var input = World.Current.Input;
        input.ConsumePointer();
        // A text field that had focus before the overlay opened must not take what is typed over it.
        input.ConsumeTyped();
        input.ConsumeKey(Key.Backspace);
        input.ConsumeKey(Key.Enter);
        if (input.BackKeyDown)
        {
            input.ConsumeKey(Key.Escape);
            var list = Open;
            if (list.Count > 0) list[^1].End(false);
        }
        if (!ended) Tick(Time.UnscaledDeltaTime);
        TitleText.Value = Title;
        BodyText.Value = Body;
    }

    /// <summary>Per-frame work on the real clock (adverts run on while the game is paused).</summary>
    protected virtual void Tick(float realDt) { }

    protected internal override void OnDestroy()
    {
        open.Remove(this);
        // Removed by a scene load (or by anything but its own answer): closed, cancelled.
        if (!ended) { ended = true; Finish(false); }
    }

    /// <summary>A button on the backdrop, placed by anchor (fractions of the screen) and offset.</summary>
    protected Button AddButton(string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null)
    {
        var b = UiBuilder.Button(Backdrop, name, label, Vector2.Zero, size, onClick, color);
        RectTransform.Of(b.SceneObject).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return b;
    }
}

/// <summary>
/// The stand-in for a full-screen rewarded advert: the network's name, a countdown and a close
/// button. Running out the countdown counts as watched; closing early (button or back key) as skipped.
/// </summary>
public sealed class AdOverlay : ServiceOverlay
{
    public const string ObjectName = "AdOverlay";
    public const string CloseName = "Close";
    public const string CloseLabel = "X";

    string network = "";
    float remaining, elapsed;
    float autoSkipAt = -1;
    Action<bool>? finished;

    public string Network => network;
    /// <summary>Seconds until the advert counts as watched.</summary>
    public float SecondsLeft => remaining;

    public override string Title => $"{network} advert";
    public override string Body => remaining > 0 ? $"Reward in {MathF.Ceiling(remaining):0} s" : "Reward earned";

    /// <summary>
    /// Shows an advert of <paramref name="networkName"/>; <paramref name="done"/> runs once with
    /// true (watched to the end) or false (closed early, or ended by a scene load), in the frame the advert ends.
    /// Every outcome but a skipped one runs the countdown out and closes by itself; what the network
    /// then reports (nothing at all for <see cref="AdvertOutcome.Never"/>) is up to the stand-in.
    /// </summary>
    internal static AdOverlay Play(string networkName, AdvertOutcome outcome, Action<bool> done) =>
        Show<AdOverlay>(ObjectName, o =>
        {
            o.network = networkName;
            o.remaining = MathF.Max(0.1f, Settings.Current.AdvertSeconds);
            o.finished = done;
            if (outcome == AdvertOutcome.Skipped) o.autoSkipAt = MathF.Min(1f, o.remaining * 0.5f);
        });

    protected override void Build()
    {
        // The advert itself: a plain card standing in for the network's video.
        var card = UiBuilder.Image(Backdrop, "Advert", new Vector2(0, 40), new Vector2(720, 360), Color.FromBytes(40, 70, 130), ImageShape.RoundedPanel);
        card.CornerRadius = 24;
        card.RaycastTarget = false;
        card.Transform.SetAsFirstSibling();
        AddButton(CloseName, CloseLabel, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(84, 84), () => End(false), Color.FromBytes(90, 90, 100));
    }

    protected override void Tick(float realDt)
    {
        elapsed += realDt;
        remaining = MathF.Max(0, remaining - realDt);
        if (autoSkipAt >= 0 && elapsed >= autoSkipAt) End(false);
        else if (remaining <= 0) End(true);
    }

    protected override void Finish(bool positive)
    {
        var f = finished;
        finished = null;
        f?.Invoke(positive);
    }
}

/// <summary>The stand-in for the social network's post screen: shows the text, Post or Cancel.</summary>
public sealed class SocialPostOverlay : ServiceOverlay
{
    public const string ObjectName = "SocialPostOverlay";
    public const string PostLabel = "Post", CancelLabel = "Cancel";

    string text = "";
    Action<bool>? answered;

    public override string Title => "Share a post";
    public override string Body => text;

    internal static SocialPostOverlay Ask(string text, Action<bool> answer) =>
        Show<SocialPostOverlay>(ObjectName, o => { o.text = text; o.answered = answer; });

    protected override void Build()
    {
        var box = UiBuilder.Image(Backdrop, "Panel", new Vector2(0, 40), new Vector2(1040, 380), Color.FromBytes(245, 245, 250, 40), ImageShape.RoundedPanel);
        box.CornerRadius = 20;
        box.RaycastTarget = false;
        box.Transform.SetAsFirstSibling();
        AddButton(PostLabel, PostLabel, new Vector2(0.5f, 0), new Vector2(-200, 100), new Vector2(300, 84), () => End(true));
        AddButton(CancelLabel, CancelLabel, new Vector2(0.5f, 0), new Vector2(200, 100), new Vector2(300, 84), () => End(false), Color.FromBytes(110, 110, 120));
    }

    protected override void Finish(bool positive)
    {
        var a = answered;
        answered = null;
        a?.Invoke(positive);
    }
}
