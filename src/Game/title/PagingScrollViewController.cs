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
public class PagingScrollViewController : ViewController, IBeginDragHandler, IEndDragHandler
{
    public delegate void onComplete(int PageOld, int PageNew);

    /// <summary>Finger movement in the last frame (pixels) from which a release counts as a flick.</summary>
    public const float FlickDelta = 4f;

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

    public void OnBeginDrag(PointerEvent e) => isAnimating = false;

    public void OnEndDrag(PointerEvent e)
    {
        var grid = Grid();
        var content = CachedScrollRect.Content;
        if (grid == null || content is null) return;
        CachedScrollRect.StopMovement();

        float step = -(grid.CellSize.X + grid.Spacing.X);
        var pos = content.AnchoredPosition;
        int p = (int)MathF.Round(pos.X / step, MidpointRounding.ToEven);

        if (p == prevPageIndex && MathF.Abs(e.Delta.X) >= FlickDelta)
        {
            pos.X += e.Delta.X;
            content.AnchoredPosition = pos;
            p += Math.Sign(-e.Delta.X);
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
