/*
 * Checks how a paged scroll view picks its page after a drag and how it glides there. Pager builds
 * a small scene on a headless host, and its Drag and Swipe play pointer input frame by frame,
 * since the release speed comes from movement over time. A test then calls Settle to let the glide
 * finish and compares the page number, the content's offset and the recorded callbacks. Page n
 * rests at an offset of minus n cell widths, because the content moves left as the page number
 * rises.
 */
using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Title;

/// <summary>A paged scroll view of three cells (500 wide unless said) in a 500-wide view at the screen's centre.</summary>
internal sealed class Pager : IDisposable
{
    public readonly HeadlessHost Host = new();
    public PagingScrollViewController View = null!;
    public ScrollRect Scroll = null!;
    /// <summary>
    /// PageAtCall is what GetPage returned inside the callback, which shows whether the view had
    /// already switched when it called.
    /// </summary>
    public readonly List<(int Old, int New, int PageAtCall)> Calls = new();

    public Pager(int cells = 3, int pageMax = 2, float viewWidth = 500, float cellWidth = 500)
    {
        SceneManager.Register("PagerTest", () =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var panel = UiBuilder.Node(canvas.Transform, "Panel", Vector2.Zero, new Vector2(900, 500));
            UiBuilder.Text(UiBuilder.Node(panel.Transform, "IconPage", new Vector2(0, -220), new Vector2(100, 40)).Transform, "TextNo", "template");
            UiBuilder.Image(panel.Transform, "IconLeft", new Vector2(-400, 0), new Vector2(30, 30), Color.White);
            UiBuilder.Image(panel.Transform, "IconRight", new Vector2(400, 0), new Vector2(30, 30), Color.White);
            var sr = UiBuilder.ScrollView(panel.Transform, "Scroll View", Vector2.Zero, new Vector2(viewWidth, 300), new Vector2(cellWidth, 300));
            for (int i = 0; i < cells; i++)
                new SceneObject("Page" + i.ToString("D2", CultureInfo.InvariantCulture), sr.Content!.Transform).AddComponent<Image>().RaycastTarget = true;
            sr.SceneObject.AddComponent<PagingScrollViewController>();
        });
        Host.LoadScene("PagerTest");
        View = SceneObject.Find("Canvas/Panel/Scroll View")!.GetComponent<PagingScrollViewController>()!;
        Scroll = View.GetComponent<ScrollRect>()!;
        // The limit is set before ShowPage so the first counter is drawn with it, and the callback
        // is added last, so Calls holds only what a test's own input causes.
        View.SetPageMax(pageMax);
        View.ShowPage();
        View.SetPageChangeCallback((o, n) => Calls.Add((o, n, View.GetPage())));
        Host.Step();
    }

    public float ContentX => Scroll.Content!.AnchoredPosition.X;

    /// <summary>Drags from the centre by <paramref name="distance"/> in steps, the last frame moving <paramref name="lastDelta"/>, and lets go.</summary>
    public void Drag(float distance, float lastDelta)
    {
        var p = new Vector2(640, 360);
        Host.PointerDown(p);
        Host.Step();
        // The first six frames share all but the last delta evenly: Drag(-300, -10) moves about 48
        // px a frame up to -290, and the release itself adds the final -10.
        float before = distance - lastDelta;
        int steps = 6;
        for (int i = 1; i <= steps; i++)
        {
            Host.MovePointer(p + new Vector2(before * i / steps, 0));
            Host.Step();
        }
        Host.PointerUp(p + new Vector2(distance, 0));
        Host.Step();
    }

    /// <summary>
    /// Drags from the centre at <paramref name="perFrame"/> pixels a frame for <paramref name="frames"/>
    /// frames, holds still for <paramref name="restFrames"/> frames, then lets go without moving, as a
    /// mouse does.
    /// </summary>
    public void Swipe(float perFrame, int frames, int restFrames = 0)
    {
        var p = new Vector2(640, 360);
        Host.PointerDown(p);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.MovePointer(p + new Vector2(perFrame * i, 0));
            Host.Step();
        }
        // Resting frames pass with the pointer still down, so they push the movement out of the
        // time window the speed is taken from.
        Host.Step(restFrames);
        Host.PointerUp(p + new Vector2(perFrame * frames, 0));
        Host.Step();
    }

    /// <summary>
    /// Longer than the 0.3 s glide, so the content is at rest afterwards.
    /// </summary>
    public void Settle() => Host.StepSeconds(0.4);

    public void Dispose() => Host.Dispose();
}

public sealed class PagingScrollTests
{
    // Released without a move in the release frame, as a mouse is: the speed over the last tenth of
    // a second decides. 450 px in 0.3 s is the short swipe that must turn the page; a finger that
    // came to rest before letting go flicks nothing.
    [Theory]
    [InlineData(-25f, 18, 0, 1)]
    [InlineData(-5.2f, 12, 0, 1)]
    [InlineData(-4.4f, 12, 0, 0)]
    [InlineData(-25f, 8, 7, 0)]
    [InlineData(25f, 8, 0, 0)]
    public void AFlickCountsFromTheSpeedOverTheLastFrames(float perFrame, int frames, int restFrames, int page)
    {
        // Cells of 1000 put the halfway point at 500 px, which no row reaches, so only speed can
        // turn the page. At 60 frames a second, -5.2 px a frame is 312 px/s and turns it, while
        // -4.4 is 264 px/s and does not. Seven resting frames last about 0.117 s, longer than the
        // tenth of a second that counts. The last row flicks right on page 0, where there is no
        // page before it.
        using var p = new Pager(pageMax: 2, viewWidth: 500, cellWidth: 1000);
        p.Swipe(perFrame, frames, restFrames);
        p.Settle();
        Assert.Equal(page, p.View.GetPage());
        Assert.Equal(-1000f * page, p.ContentX, 3);
    }

    [Fact]
    public void AFlickToTheRightGoesOnePageBack()
    {
        using var p = new Pager();
        p.Drag(-300, -10);
        p.Settle();
        Assert.Equal(1, p.View.GetPage());
        // 30 px leaves the content at -470, still nearest to page 1, so only the flick can take it
        // back to page 0.
        p.Drag(30, 6);
        p.Settle();
        Assert.Equal(0, p.View.GetPage());
        Assert.Equal(0f, p.ContentX, 3);
    }

    [Fact]
    public void ASlowDragPastHalfAPageThatEndsFastMovesOnePageOnly()
    {
        using var p = new Pager();
        // 300 px is past half of a 500 cell and the release is fast as well; the two reasons to
        // turn must not add up to two pages.
        p.Drag(-300, -20);
        p.Settle();
        Assert.Equal(1, p.View.GetPage());
        Assert.Equal(-500f, p.ContentX, 3);
    }

    [Fact]
    public void TheCallbackComesBeforeThePageChangesAndOnlyForANewPage()
    {
        using var p = new Pager();
        // 40 px is far short of half a cell, so this turns by speed. The recorded (0, 1, 0) shows
        // GetPage still giving the old page during the call, and the counter reads 2/3 before the
        // glide has ended.
        p.Drag(-40, -8);
        Assert.Equal([(0, 1, 0)], p.Calls);
        Assert.Equal("2/3", SceneObject.Find("Canvas/Panel/IconPage/TextNo")!.GetComponent<Text>()!.Value);
        p.Settle();
        // About 3 px a frame is too slow for a flick, so the view glides back to page 1 and must
        // not report it again.
        p.Drag(-20, -1);
        p.Settle();
        Assert.Single(p.Calls);
        Assert.Equal(1, p.View.GetPage());
    }

    [Fact]
    public void AFlickOnTheLastCellStaysThere()
    {
        using var p = new Pager();
        p.Drag(-300, -10);
        p.Settle();
        p.Drag(-300, -10);
        p.Settle();
        // The first two drags reach the last cell, so this flick has no cell left to go to.
        p.Drag(-40, -10);
        p.Settle();
        Assert.Equal(2, p.View.GetPage());
        Assert.Equal(-1000f, p.ContentX, 3);
        var line = SceneObject.Find("Canvas/Panel")!.Transform;
        Assert.True(line.Find("IconLeft")!.SceneObject.ActiveSelf);
        Assert.False(line.Find("IconRight")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BeyondPageMaxTheContentGlidesButThePageAndCounterStay()
    {
        // The three cells are still there, but a highest page of 0 allows one page only. The
        // content therefore rests on the second cell while the page stays 0.
        using var p = new Pager(pageMax: 0);
        var counter = SceneObject.Find("Canvas/Panel/IconPage/TextNo")!.GetComponent<Text>()!;
        Assert.Equal("1/1", counter.Value);
        p.Drag(-300, -10);
        p.Settle();
        Assert.Equal(-500f, p.ContentX, 3);
        Assert.Equal(0, p.View.GetPage());
        Assert.Empty(p.Calls);
        Assert.Equal("1/1", counter.Value);
    }

    [Fact]
    public void ANewDragFreezesARunningGlide()
    {
        using var p = new Pager();
        p.Drag(-300, -10);
        // Five frames are about 0.08 s, well inside the 0.3 s glide, so there is still a running
        // glide to interrupt.
        p.Host.Step(5);
        Assert.True(p.View.IsAnimating);
        p.Host.PointerDown(new Vector2(640, 360));
        p.Host.Step();
        p.Host.MovePointer(new Vector2(640 - 15, 360));
        p.Host.Step();
        Assert.False(p.View.IsAnimating);
        float x = p.ContentX;
        p.Host.Step(3);
        Assert.Equal(x, p.ContentX, 3);
        p.Host.PointerUp();
        p.Host.Step();
    }

    [Theory]
    [InlineData(501f, 0)]
    [InlineData(503f, 2)]
    [InlineData(505f, 2)]
    [InlineData(507f, 4)]
    public void TheCellsAreCentredWithMarginsRoundedHalfToEven(float viewWidth, int margin)
    {
        // Each margin is half of the spare width, rounded to the even neighbour on a tie: 501
        // leaves 1, so 0.5 becomes 0; 503 gives 1.5 and so 2; 505 gives 2.5 and also 2; 507 gives
        // 3.5 and so 4.
        using var p = new Pager(viewWidth: viewWidth);
        var grid = p.Scroll.Content!.SceneObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(margin, grid.Padding.Left);
        Assert.Equal(margin, grid.Padding.Right);
    }

    [Fact]
    public void TheGlideFollowsTheHermiteCurveOfItsTangents()
    {
        using var p = new Pager();
        p.Drag(-40, -8);
        // Start and time are taken before any further step, as the curve is measured from here.
        float start = p.ContentX;
        float t0 = Time.Now;
        p.Host.Step(9);
        float s = (Time.Now - t0) / 0.3f;
        // The first bracket is the Hermite weight of the end point, the second that of the start
        // tangent, 0.1 a second scaled by the 0.3 s duration. The end tangent is 0 and drops out.
        // After nine frames s is about 0.5, which gives 0.5 + 0.125 * 0.03 = 0.50375 of the way.
        float curve = (-2 * s * s * s + 3 * s * s) + (s * s * s - 2 * s * s + s) * 0.3f * 0.1f;
        Assert.Equal(start + (-500 - start) * curve, p.ContentX, 1);
    }
}
