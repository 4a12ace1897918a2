/*
 * Checks that UiShapes.Build puts no load on the garbage collector once it has run for an image.
 * One scene supplies images of several shapes and fill methods; a first pass builds each and
 * records its point count, then ten measured passes rebuild them into the same list and must give
 * equal counts with zero bytes allocated.
 */
using System.Numerics;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Maths;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.UI;

public class UiShapesTests : UiHostTest
{
    // Every panel, ring and gauge of every canvas is built afresh each frame in the window.
    [Fact]
    public void PanelsRingsAndGaugesAreBuiltWithoutGarbageOnceWarm()
    {
        var images = new List<Image>();
        Scene(c =>
        {
            images.Add(UiBuilder.Image(c, "Panel", Vector2.Zero, new Vector2(300, 120), Color.White, ImageShape.RoundedPanel));
            var frame = UiBuilder.Image(c, "Frame", Vector2.Zero, new Vector2(300, 120), Color.White, ImageShape.RoundedFrame);
            frame.Thickness = 6;
            images.Add(frame);
            var ring = UiBuilder.Image(c, "Ring", Vector2.Zero, new Vector2(100, 100), Color.White, ImageShape.Ring);
            ring.Thickness = 8;
            images.Add(ring);
            images.Add(UiBuilder.Image(c, "Star", Vector2.Zero, new Vector2(80, 80), Color.White, ImageShape.Star));
            foreach (var method in new[] { FillMethod.Horizontal, FillMethod.Radial360 })
            {
                var gauge = UiBuilder.Image(c, "Gauge" + method, Vector2.Zero, new Vector2(200, 40), Color.White, ImageShape.RoundedPanel);
                gauge.Type = ImageType.Filled;
                gauge.FillMethod = method;
                gauge.FillAmount = 0.6f;
                images.Add(gauge);
            }
        });
        var tris = new List<Vector2>(4096);
        var rect = new Rect(0, 0, 200, 80);
        // ToArray makes the lazy Select run here, so this is the warm-up pass: growth of the
        // shared list happens before measuring starts.
        var counts = images.Select(i => { UiShapes.Build(i, rect, tris); return tris.Count; }).ToArray();

        // Allocated ahead of the first reading, or the array itself would show up in the byte
        // count.
        var again = new int[images.Count];
        // The counter covers only this thread, so tests running in parallel on others don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
            for (int i = 0; i < images.Count; i++)
            {
                UiShapes.Build(images[i], rect, tris);
                again[i] = tris.Count;
            }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(counts, n => Assert.True(n >= 3));
        // Equal counts also prove that Build starts the list over; leftover points would make
        // later counts larger.
        Assert.Equal(counts, again);
        Assert.Equal(0, bytes);
    }
}
