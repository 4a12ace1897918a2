using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Game.Title;

/// <summary>A screen component that keeps its own rectangle once looked up.</summary>
public class ViewController : Behaviour
{
    protected RectTransform? cachedRectTransform;

    public RectTransform CachedRectTransform => cachedRectTransform ??= RectTransform.Of(SceneObject);

    /// <summary>A screen's title; plain views have none.</summary>
    public virtual string Title { get => ""; set { } }
}

/// <summary>
/// Turns a horizontal scroll view into a paged one: at the end of a drag the content glides to the
/// nearest page cell, or one cell on when the finger was still moving. The counter "IconPage/TextNo"
/// and the arrows "IconLeft"/"IconRight" beside the view show the page.
/// </summary>
public class PagingScrollViewController : ViewController, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void onComplete(int PageOld, int PageNew);

    /// <summary>
    /// Finger speed at the release (pixels a second) from which a drag counts as a flick: four pixels
    /// a frame at 60 frames a second.
    /// </summary>
    public const float FlickSpeed = 240f;

    /// <summary>
    /// Wall seconds over which the release speed is taken. A mouse seldom moves in the very frame its
    /// button goes up, so the speed of that one frame would miss most flicks.
    /// </summary>
    public const double FlickWindow = 0.1;

    // The pointer's x and the wall time at the drag's recent events, a ring with the newest last.
    readonly (double At, float X)[] samples = new (double, float)[32];
    int sampleCount, sampleNext;

    public float animationDuration = 0.3f;
    public float key1InTangent;
    public float key1OutTangent = 0.1f;
    public float key2InTangent;
    public float key2OutTangent;

    ScrollRect? cachedScrollRect;
    public ScrollRect CachedScrollRect => cachedScrollRect ??= GetComponent<ScrollRect>()!;

    public int Page;
    public int PageMax = 1;
    public onComplete? PageChangeCallback;

    bool isAnimating;
    Vector2 destPosition;
    Vector2 initialPosition;
    AnimationCurve? animationCurve;
    int prevPageIndex;
    Rect currentViewRect;

    public bool IsAnimating => isAnimating;

    public void SetPageMax(int max) => PageMax = max;
    public int GetPageMax() => PageMax;
    public int GetPage() => Page;
    public void SetPageChangeCallback(onComplete Callback) => PageChangeCallback = Callback;

    protected override void Start() => UpdateView();

    protected override void Update()
    {
        var r = CachedRectTransform.Rect;
        if (r.Width != currentViewRect.Width || r.Height != currentViewRect.Height) UpdateView();
    }

    /// <summary>Centres the cells in the view with the grid's inner margins.</summary>
    public void UpdateView()
    {
        currentViewRect = CachedRectTransform.Rect;
        var grid = Grid();
        if (grid == null) return;
        int h = (int)MathF.Round((currentViewRect.Width - grid.CellSize.X) * 0.5f, MidpointRounding.ToEven);
        int v = (int)MathF.Round((currentViewRect.Height - grid.CellSize.Y) * 0.5f, MidpointRounding.ToEven);
        grid.Padding = new Padding(h, h, v, v);
    }

    GridLayoutGroup? Grid()
    {
        var content = CachedScrollRect.Content;
        return content is null || content.IsDestroyed ? null : content.SceneObject.GetComponent<GridLayoutGroup>();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isAnimating = false;
        sampleCount = sampleNext = 0;
        Sample(e.Position.X);
    }

    public void OnDrag(PointerEvent e) => Sample(e.Position.X);

    void Sample(float x)
    {
        samples[sampleNext] = (Time.WallTime, x);
        sampleNext = (sampleNext + 1) % samples.Length;
        if (sampleCount < samples.Length) sampleCount++;
    }

    (double At, float X) SampleAt(int back) => samples[(sampleNext - 1 - back + samples.Length * 2) % samples.Length];

    /// <summary>
    /// The finger's speed at the release along x, pixels a second: from the last event at least
    /// <see cref="FlickWindow"/> before the release (or the drag's first) to the release.
    /// </summary>
    float ReleaseSpeed()
    {
        if (sampleCount < 2) return 0;
        var end = SampleAt(0);
        var from = SampleAt(sampleCount - 1);
        for (int back = 1; back < sampleCount; back++)
        {
            var s = SampleAt(back);
            if (end.At - s.At >= FlickWindow - 1e-6) { from = s; break; }
        }
        double span = end.At - from.At;
        return span > 0 ? (float)((end.X - from.X) / span) : 0;
    }

    public void OnEndDrag(PointerEvent e)
    {
        var grid = Grid();
        var content = CachedScrollRect.Content;
        if (grid == null || content is null) return;
        CachedScrollRect.StopMovement();

        float step = -(grid.CellSize.X + grid.Spacing.X);
        var pos = content.AnchoredPosition;
        int p = (int)MathF.Round(pos.X / step, MidpointRounding.ToEven);

        Sample(e.Position.X);
        float speed = ReleaseSpeed();
        if (p == prevPageIndex && MathF.Abs(speed) >= FlickSpeed)
        {
            pos.X += e.Delta.X;
            content.AnchoredPosition = pos;
            p += Math.Sign(-speed);
        }

        int cells = CellCount(content);
        if (p > cells - 1) p = cells - 1;
        if (p < 0) p = 0;
        prevPageIndex = p;

        destPosition = new Vector2(step * p, pos.Y);
        initialPosition = pos;

        float now = Time.Now;
        animationCurve = new AnimationCurve(
            new Keyframe(now, 0, key1InTangent, key1OutTangent),
            new Keyframe(now + animationDuration, 1, key2InTangent, key2OutTangent));
        isAnimating = true;

        if (p > PageMax) return;
        if (p != Page) PageChangeCallback?.Invoke(Page, p);
        Page = p;
        ShowPage();
    }

    static int CellCount(RectTransform content)
    {
        int n = 0;
        foreach (var c in content.Transform.Children)
            if (!c.SceneObject.IsDestroyed && c.SceneObject.ActiveSelf) n++;
        return n;
    }

    protected override void LateUpdate()
    {
        if (!isAnimating || animationCurve is null) return;
        var content = CachedScrollRect.Content;
        if (content is null || content.IsDestroyed) { isAnimating = false; return; }
        float now = Time.Now;
        if (now >= animationCurve.Keys[1].Time)
        {
            content.AnchoredPosition = destPosition;
            isAnimating = false;
            return;
        }
        content.AnchoredPosition = initialPosition + (destPosition - initialPosition) * animationCurve.Evaluate(now);
    }

    /// <summary>Redraws the counter ("page/count") and the two arrows from Page and PageMax.</summary>
    public void ShowPage()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var text = parent.FindComponent<Text>("IconPage/TextNo");
        if (text) text.Value = (Page + 1) + "/" + (PageMax + 1);
        var left = parent.Find("IconLeft");
        if (left) left.SceneObject.SetActive(Page != 0);
        var right = parent.Find("IconRight");
        if (right) right.SceneObject.SetActive(Page != PageMax);
    }
}
