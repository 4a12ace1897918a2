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
    /// <summary>
    /// The words of a save notice in the player's language, given the name it is about: the data
    /// folder's ("brightvale"), or, for a notice about one file, the folder's and the file's
    /// ("brightvale/save.db-wal"); never the whole path, nor the database's own error, which go to
    /// the log. The game gives its table.
    /// </summary>
    public static Func<SaveNotice, string, string> SaveWords { get; set; } = (kind, name) => $"{kind} ({name})";

    /// <summary>What a save notice says; <paramref name="file"/> names the file it concerns, inside the data folder.</summary>
    public static string Words(SaveNotice kind, string? file = null) =>
        SaveWords(kind, string.IsNullOrEmpty(file) ? FolderName : FolderName + "/" + file);

    /// <summary>The data folder's own name ("brightvale"), as the save's words name it to the player.</summary>
    public static string FolderName => System.IO.Path.GetFileName(Storage.DataFolder.Path.TrimEnd('/', '\\'));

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

    /// <summary>Takes a notice back before its time, from the screen and from those waiting for a world.</summary>
    public static void Withdraw(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (pending) pending.RemoveAll(p => p.Text == text);
        if (World.HasCurrent) NoticeOverlay.Find()?.Remove(text);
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

/// <summary>A counter the player reads at a glance (coins, energy, shields), or a screen's logo: notices keep clear of it as of the buttons.</summary>
public interface IKeepClear { }

/// <summary>The save's troubles the player is told of.</summary>
public enum SaveNotice
{
    /// <summary>The save could not be opened at all: play goes on in memory.</summary>
    NotOpened,
    /// <summary>The save could not be read: a fresh one was started, the old file kept beside it.</summary>
    Reset,
    /// <summary>The save was read but cannot be written here.</summary>
    ReadOnly,
    /// <summary>A write failed after the save had opened.</summary>
    CannotSave,
    /// <summary>The save file itself may only be read (its permissions).</summary>
    ReadOnlyFile,
    /// <summary>A journal file beside the save may only be read; it may hold progress, so it is to be kept.</summary>
    ReadOnlyJournal,
    /// <summary>The disk holding the save has no room left.</summary>
    DiskFull,
    /// <summary>The disk is full and the save's latest progress (its log) could not be read: it is kept, and nothing is saved this run.</summary>
    DiskFullLogUnread,
    /// <summary>The disk holding the save is mounted read-only.</summary>
    ReadOnlyMedia,
    /// <summary>The disk is mounted read-only and the save's latest progress (its log) could not be read: it is kept, there once the disk may be written, and nothing is saved this run.</summary>
    ReadOnlyMediaLogUnread,
}

/// <summary>The canvas that carries the notices; one per world, made on demand, gone when empty.</summary>
public sealed class NoticeOverlay : Behaviour
{
    // Narrow enough for the top centre, between the corners where the HUD and the coins stand.
    const float Width = 380, Gap = 8, Margin = 16, FadeSeconds = 0.5f, CharsPerLine = 34;
    const int FontSize = 19;
    static readonly Color PanelColor = new(0.08f, 0.09f, 0.14f, 1f);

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
        int lines = 1 + (int)(text.Length * 1.15f / CharsPerLine) + text.Count(c => c == '\n');
        float height = 24 + lines * FontSize * 1.25f;
        // Opaque: what it says reads over anything.
        var panel = UiBuilder.Image(Transform, "Notice", Vector2.Zero, new Vector2(Width, height), PanelColor, ImageShape.RoundedPanel, new Vector2(0.5f, 1));
        panel.CornerRadius = 14;
        panel.RaycastTarget = false; // the game underneath keeps its taps
        var label = UiBuilder.Text(panel.Transform, "Text", text, FontSize, TextAnchor.MiddleCenter);
        label.Wrap = true;
        label.BestFit = true;
        label.MinFontSize = 14;
        RectTransform.Of(label.SceneObject).Stretch(14, 14, 10, 10);
        entries.Add(new Entry { Text = text, Left = seconds, Panel = panel, Label = label });
        Arrange();
    }

    internal void Remove(string text)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Text != text) continue;
            SceneObject.Destroy(entries[i].Panel.SceneObject);
            entries.RemoveAt(i);
        }
        if (entries.Count == 0) SceneObject.Destroy(SceneObject);
        else Arrange();
    }

    // Where the notices may stand, by preference: the top centre, the bottom centre, the middle
    // (as the anchor's height on the screen). The first that no button or counter of the screens beneath
    // reaches is taken, else the one that covers least of them; looked for again every frame, as
    // dialogs open and close under them.
    static readonly float[] Slots = [1f, 0f, 0.5f];

    void Arrange()
    {
        var controls = Controls();
        float best = float.MaxValue, bestSlot = Slots[0];
        foreach (var slot in Slots)
        {
            Place(slot);
            float covered = entries.Sum(e => controls.Sum(c => Covered(RectTransform.Of(e.Panel.SceneObject).ScreenBounds, c)));
            if (covered == 0) return;
            if (covered < best) (best, bestSlot) = (covered, slot);
        }
        Place(bestSlot);
    }

    void Place(float slot)
    {
        float block = entries.Sum(e => RectTransform.Of(e.Panel.SceneObject).SizeDelta.Y) + Gap * (entries.Count - 1);
        // From the top edge down, from the bottom edge up, or centred.
        float y = slot == 1f ? -Margin : slot == 0f ? Margin + block : block / 2;
        foreach (var e in entries)
        {
            var rt = RectTransform.Of(e.Panel.SceneObject);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, slot);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, y);
            y -= rt.SizeDelta.Y + Gap;
        }
    }

    // The screen boxes of the buttons, toggles, fields and counters of every other canvas.
    List<Rect> Controls()
    {
        var boxes = new List<Rect>();
        foreach (var r in World.Current.RootObjects)
        {
            if (r == SceneObject || r.IsDestroyed || !r.ActiveSelf) continue;
            foreach (var s in r.GetComponentsInChildren<Selectable>())
                if (s.SceneObject.ActiveInHierarchy) boxes.Add(RectTransform.Of(s.SceneObject).ScreenBounds);
            foreach (var k in r.GetComponentsInChildren<IKeepClear>())
                if (k is Component c && c.SceneObject.ActiveInHierarchy) boxes.Add(RectTransform.Of(c.SceneObject).ScreenBounds);
        }
        return boxes;
    }

    static float Covered(Rect a, Rect b) =>
        MathF.Max(0, MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin)) * MathF.Max(0, MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin));

    protected internal override void Update()
    {
        // Real time: a paused game still shows and clears its notices.
        float dt = Timing.Time.UnscaledDeltaTime;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            e.Left -= dt;
            if (e.Left <= 0)
            {
                SceneObject.Destroy(e.Panel.SceneObject);
                entries.RemoveAt(i);
                continue;
            }
            float a = Mathx.Clamp01(e.Left / FadeSeconds);
            e.Panel.SetAlpha(a);
            e.Label.SetAlpha(a);
        }
        if (entries.Count == 0) SceneObject.Destroy(SceneObject);
        else Arrange();
    }
}
