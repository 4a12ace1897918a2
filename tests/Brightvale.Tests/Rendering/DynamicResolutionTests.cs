using Brightvale.Desktop.Rendering;
using Xunit;

namespace Brightvale.Tests.Rendering;

public class DynamicResolutionTests
{
    const float Budget = 1f / 60f;

    /// <summary>Frames whose time follows the scene's pixels: a fixed part plus a part per pixel.</summary>
    static float Run(DynamicResolution r, float fixedMs, float fullFillMs, int frames)
    {
        for (int i = 0; i < frames; i++) r.Update((fixedMs + fullFillMs * r.Scale * r.Scale) / 1000f);
        return r.Scale;
    }

    [Fact]
    public void AFrameThatFitsKeepsTheFullResolution()
    {
        var r = new DynamicResolution(Budget);
        Assert.Equal(1f, Run(r, 4f, 8f, 600));
    }

    [Fact]
    public void AnOverrunStepsDownUntilTheFrameFitsAndNoFurther()
    {
        var r = new DynamicResolution(Budget);
        // 30 ms at full size, of which 26 are filling pixels: about 0.7 of the size fits in 16.7 ms.
        float s = Run(r, 4f, 26f, 600);
        float frame = 4f + 26f * s * s;
        Assert.True(frame <= 1000f * Budget * 1.05f, $"settled at {s} with {frame} ms frames");
        Assert.True(s >= 0.6f && s < 1f, $"settled at {s}");
        Assert.Equal(0f, MathF.Round(s / DynamicResolution.Step) * DynamicResolution.Step - s, 4);
    }

    [Fact]
    public void WhenTheLoadGoesTheResolutionComesBack()
    {
        var r = new DynamicResolution(Budget);
        Run(r, 4f, 40f, 600);
        Assert.True(r.Scale < 1f);
        Assert.Equal(1f, Run(r, 2f, 6f, 600));
    }

    [Fact]
    public void NeverBelowTheFloorHoweverSlow()
    {
        var r = new DynamicResolution(Budget);
        Assert.Equal(DynamicResolution.MinScale, Run(r, 60f, 60f, 600));
    }

    // With the rate capped every frame reads as on budget: it tries a step up now and then, and a
    // step that overruns is taken back and tried again less often.
    [Fact]
    public void UnderACapItProbesUpAndBacksOff()
    {
        var r = new DynamicResolution(Budget);
        Run(r, 4f, 40f, 200);
        float low = r.Scale;
        var seen = new List<float>();
        for (int i = 0; i < 60 * 60; i++)
        {
            // Capped at 60: at or under the low scale a frame takes exactly the budget; above it, it overruns.
            r.Update(r.Scale <= low + 1e-4f ? Budget : Budget * 1.3f);
            seen.Add(r.Scale);
        }
        var probes = Enumerable.Range(1, seen.Count - 1).Where(i => seen[i] > low && seen[i - 1] <= low + 1e-4f).ToArray();
        Assert.True(probes.Length >= 2, $"{probes.Length} probes");
        var gaps = probes.Zip(probes.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps[^1] > gaps[0], $"gaps {string.Join(", ", gaps)}");
        Assert.True(seen.Count(s => s > low + 1e-4f) < seen.Count / 10, "it should spend most of its time where the frame fits");
    }

    [Fact]
    public void AHeldScaleIgnoresTheFrameTimes()
    {
        var r = new DynamicResolution(Budget) { Fixed = 0.75f };
        Assert.Equal(0.75f, Run(r, 60f, 60f, 200));
    }
}
