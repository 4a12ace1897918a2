using Brightvale.Desktop;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Dialogs;
using Xunit;

namespace Brightvale.Tests.Window;

/// <summary>The window on a screen smaller than the settings ask for.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1024, 600, 1024, 576)] // a small laptop: narrower at 16:9
    [InlineData(1280, 720, 1366, 700, 1244, 699)] // a panel takes the foot of the screen
    [InlineData(1280, 720, 1920, 1080, 1280, 720)] // fits: as asked
    [InlineData(1000, 700, 1920, 1080, 1000, 700)] // a size the player chose that fits stays as it is
    [InlineData(1280, 720, 200, 100, WindowFit.MinWidth, WindowFit.MinHeight)]
    public void TheWindowFitsTheWorkAreaAtSixteenByNine(int w, int h, int areaW, int areaH, int fitW, int fitH)
    {
        var (fw, fh) = WindowFit.Fit(w, h, areaW, areaH);
        Assert.Equal((fitW, fitH), (fw, fh));
        if (fw > WindowFit.MinWidth) Assert.True(fw <= areaW && fh <= areaH);
    }

    // At the size the window takes on a 1024x600 screen every control of every screen and dialog
    // lies inside the window, where a pointer reaches it.
    [Fact]
    public void EveryControlIsOnTheScreenOfASmallLaptop()
    {
        var (width, height) = WindowFit.Fit(1280, 720, 1024, 600);
        var outside = new List<string>();
        foreach (var path in Templates.Paths.Where(p => p.StartsWith("Prefabs/Ui/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var w = new DialogWorld(1, width, height);
            DialogCatalogueTests.Widest();
            var d = DialogCatalogueTests.Open(path);
            w.Host.StepSeconds(2.5);
            if (!d) continue;
            foreach (var s in d.GetComponentsInChildren<Selectable>().Where(s => s.SceneObject.ActiveInHierarchy && Crowding.InView(s.Transform)))
            {
                var b = RectTransform.Of(s.SceneObject).ScreenBounds;
                if (b.XMin < -0.5f || b.YMin < -0.5f || b.XMax > width + 0.5f || b.YMax > height + 0.5f)
                    outside.Add($"{path} {DialogCatalogueTests.PathOf(s.Transform, d.Transform)} at {b}");
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }
}
