using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Xunit;

namespace Brightvale.Tests.Rendering;

/// <summary>A picture's mip chain: halvings down to one texel, and cut-out pictures that keep their open share.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(8, 8, new[] { 8, 4, 2, 1 }, new[] { 8, 4, 2, 1 })]
    [InlineData(8, 2, new[] { 8, 4, 2, 1 }, new[] { 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 2, 1 }, new[] { 3, 1, 1 })]
    public void EachLevelHalvesDownToOneTexelAndHoldsTheMeanOfItsFour(int w, int h, int[] widths, int[] heights)
    {
        var t = new Texture2D(w, h).Fill((u, v) => new Color(u, v, 0.5f, 1f));
        var chain = t.MipChain();
        Assert.Equal(widths, chain.Select(l => l.Width));
        Assert.Equal(heights, chain.Select(l => l.Height));
        Assert.All(chain, l => Assert.Equal(l.Width * l.Height * 4, l.Rgba.Length));
        // The first texel of level one is the mean of the first two by two.
        var a = t.RawData;
        int Texel(int x, int y) => (y * w + x) * 4;
        int mean = (a[Texel(0, 0)] + a[Texel(1, 0)] + a[Texel(0, 1)] + a[Texel(1, 1)] + 2) / 4;
        Assert.Equal(mean, chain[1].Rgba[0]);
    }

    static float Open(byte[] rgba, float cutoff)
    {
        int n = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] < cutoff * 255f) n++;
        return n / (rgba.Length / 4f);
    }

    [Fact]
    public void ACutOutPictureKeepsItsOpenShareOnEveryLevel()
    {
        // Puffs solid only near their middles: a plain mean lowers the middles below the cutoff, so far off
        // the picture would open up more and more.
        var t = new Texture2D(64, 64).Fill((u, v) =>
        {
            float f = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 3 * u) * MathF.Sin(MathF.Tau * 2 * v);
            return new Color(1, 1, 1, f * f * f * f);
        });
        float full = Open(t.RawData, 0.5f);
        var plain = t.MipChain();
        Assert.True(Open(plain[3].Rgba, 0.5f) > full + 0.1f, $"the plain chain keeps the puffs ({Open(plain[3].Rgba, 0.5f)} open against {full})");
        t.AlphaCutoff = 0.5f;
        var kept = t.MipChain();
        // Down to where a level is too small to hold the share at all.
        foreach (var l in kept.Where(l => l.Width >= 16))
            Assert.InRange(Open(l.Rgba, 0.5f), full - 0.05f, full + 0.05f);
        // The colour and the chain the next level is made from stay plain means.
        Assert.Equal(plain[1].Rgba.Where((_, i) => i % 4 != 3), kept[1].Rgba.Where((_, i) => i % 4 != 3));
    }
}
