using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Engine.Hosting;

/// <summary>
/// Short messages from the engine to the player (a save that had to be started afresh, a save that
/// cannot be written): drawn at the top of the screen above every canvas for a few seconds of real
/// time, across scene loads. They take no input, so the game goes on underneath.
/// </summary>
public static class Notices
{
    /// <summary>Name of the notice canvas's root object.</summary>
    public const string ObjectName = "NoticeOverlay";
    /// <summary>Above the game's canvases and the service overlays.</summary>
    public const int SortingOrder = 32500;
    public const float DefaultSeconds = 10f;

    static readonly List<(string Text, float Seconds)> pending = new();

    /// <summary>
    /// Shows <paramref name="text"/> for <paramref name="seconds"/>. Without a running world the
    /// notice waits and appears in the next host's world.
    /// </summary>
    public static void Show(string text, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!World.HasCurrent) { lock (pending) pending.Add((text, seconds)); return; }
        NoticeOverlay.Add(text, seconds);
    }

    /// <summary>Notices waiting for a world.</summary>
    public static IReadOnlyList<string> Pending { get { lock (pending) return pending.Select(p => p.Text).ToArray(); } }

    /// <summary>Texts on screen now in the current world, oldest first.</summary>
    public static IReadOnlyList<string> Showing
    {
        get
        {
            var o = NoticeOverlay.Find();
            return o == null ? [] : o.Texts;
        }
    }

    /// <summary>Called by a new host: notices given before any world existed appear in it.</summary>
    internal static void ShowPending()
    {
        (string, float)[] list;
        lock (pending) { list = pending.ToArray(); pending.Clear(); }
        foreach (var (t, s) in list) NoticeOverlay.Add(t, s);
    }
}

/// <summary>The canvas that carries the notices; one per world, made on demand, gone when empty.</summary>
public sealed class NoticeOverlay : Behaviour
{
    const float Width = 1040, Gap = 12, Top = 16, FadeSeconds = 0.5f;

    sealed class Entry
    {
        public string Text = "";
        public float Left;
        public Image Panel = null!;
        public Text Label = null!;
    }

    readonly List<Entry> entries = new();

    public IReadOnlyList<string> Texts => entries.Select(e => e.Text).ToArray();

    internal static NoticeOverlay? Find()
    {
        var w = World.Current;
        foreach (var r in w.RootObjects)
            if (!r.IsDestroyed && r.Name == Notices.ObjectName && r.TryGetComponent<NoticeOverlay>(out var n) && n) return n;
        return null;
    }

    internal static void Add(string text, float seconds)
    {
        var overlay = Find();
        if (overlay == null)
        {
            var root = UiBuilder.Canvas(Notices.ObjectName, Notices.SortingOrder);
            SceneObject.KeepOnLoad(root);
            overlay = root.AddComponent<NoticeOverlay>();
        }
        overlay.Append(text, MathF.Max(0.5f, seconds));
    }

    void Append(string text, float seconds)
    {
        int lines = 1 + text.Length / 80 + text.Count(c => c == '\n');
        float height = 28 + lines * 30;
        var panel = UiBuilder.Image(Transform, "Notice", Vector2.Zero, new Vector2(Width, height), new Color(0.08f, 0.09f, 0.14f, 0.9f), ImageShape.RoundedPanel, new Vector2(0.5f, 1));
        panel.CornerRadius = 14;
        panel.RaycastTarget = false; // the game underneath keeps its taps
        var label = UiBuilder.Text(panel.Transform, "Text", text, 24, TextAnchor.MiddleCenter);
        RectTransform.Of(label.SceneObject).Stretch(20, 20, 10, 10);
        entries.Add(new Entry { Text = text, Left = seconds, Panel = panel, Label = label });
        Arrange();
    }

    void Arrange()
    {
        float y = -Top;
        foreach (var e in entries)
        {
            var rt = RectTransform.Of(e.Panel.SceneObject);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, y);
            y -= rt.SizeDelta.Y + Gap;
        }
    }

    protected internal override void Update()
    {
        // Real time: a paused game still shows and clears its notices.
        float dt = Timing.Time.UnscaledDeltaTime;
        bool removed = false;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            e.Left -= dt;
            if (e.Left <= 0)
            {
                SceneObject.Destroy(e.Panel.SceneObject);
                entries.RemoveAt(i);
                removed = true;
                continue;
            }
            float a = Mathx.Clamp01(e.Left / FadeSeconds);
            e.Panel.SetAlpha(0.9f * a);
            e.Label.SetAlpha(a);
        }
        if (removed) Arrange();
        if (entries.Count == 0) SceneObject.Destroy(SceneObject);
    }
}
