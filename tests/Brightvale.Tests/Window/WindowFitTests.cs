using System.Diagnostics;
using System.Numerics;
using Brightvale.Desktop;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Dialogs;
using Brightvale.Tests.Title;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Window;

/// <summary>The window on a screen smaller than the settings ask for.</summary>
public sealed class WindowFitTests(ITestOutputHelper output)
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

    // Started again and again on a 1024x600 screen, the window is fitted before it shows, and from
    // its first picture on, through its first second, the title is drawn where its layout is: every
    // button at the fitted size; and a click where START is drawn opens the stage select.
    [NeedsDisplayFact]
    public void EveryStartOnASmallScreenDrawsTheTitleFittedAndStartOpensTheStageSelect()
    {
        const int Starts = 10;
        var (width, height) = WindowFit.Fit(1280, 720, 1024, 600);
        var layout = TitleLayout.At(width, height);
        using var screen = new VirtualScreen(1024, 600);
        using var input = FakeInput.Open(out var why, screen.Name);
        Assert.True(input is not null, why);
        var failed = new List<string>();
        for (int run = 1; run <= Starts; run++)
        {
            using var title = new TitleRun(screen);
            if (title.First is not { } first) { failed.Add($"start {run}: no picture ({title.Game.Err.Result}{title.Game.Out.Result})"); continue; }
            var wrong = new List<string>();
            if ((title.Window.Width, title.Window.Height) != (width, height)) wrong.Add($"the window is {title.Window.Width}x{title.Window.Height}");
            wrong.AddRange(Unlike(first, layout.Title));
            // And so it stays over the next frames, as the window settles.
            for (var shown = Stopwatch.StartNew(); wrong.Count == 0 && shown.Elapsed < TimeSpan.FromSeconds(1); Thread.Sleep(20))
                wrong.AddRange(Unlike(title.Picture(), layout.Title).Select(w => $"{w} after {shown.ElapsedMilliseconds} ms"));
            if (wrong.Count > 0) { failed.Add($"start {run}, first second shown: {string.Join("; ", wrong)}"); continue; }
            var missing = title.ClickStart(input!, layout);
            if (missing.Count > 0) failed.Add($"start {run}: the click on START did not bring up the stage select: {string.Join("; ", missing.Take(4))}");
            output.WriteLine($"start {run}: {(missing.Count == 0 ? "fitted, START opens the stage select" : "the stage select did not open")}");
        }
        Assert.True(failed.Count == 0, $"{failed.Count} of {Starts} starts failed:\n{string.Join("\n", failed)}");
    }

    // The window made smaller and of another shape while the title runs: the picture and the
    // pointer both follow the new size.
    [NeedsDisplayFact]
    public void AWindowResizedWhileRunningIsLaidOutAgainForItsPictureAndItsClicks()
    {
        const int Width = 900, Height = 500;
        var layout = TitleLayout.At(Width, Height);
        using var screen = new VirtualScreen(1280, 720);
        using var input = FakeInput.Open(out var why, screen.Name);
        Assert.True(input is not null, why);
        using var title = new TitleRun(screen);
        if (title.First is null) Assert.Fail($"no picture ({title.Game.Err.Result}{title.Game.Out.Result})");
        screen.ResizeShownWindow(Width, Height);
        List<string> wrong = ["not looked at"];
        for (var clock = Stopwatch.StartNew(); wrong.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(50))
        {
            if (screen.ShownWindow() is not { Width: Width, Height: Height } w) { wrong = ["the window keeps its size"]; continue; }
            title.Window = w;
            wrong = Unlike(title.Picture(), layout.Title);
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        var missing = title.ClickStart(input!, layout);
        Assert.True(missing.Count == 0, $"the click on START did not bring up the stage select: {string.Join("; ", missing.Take(4))}");
    }

    /// <summary>The title's plain buttons and its stage select's at a window size, laid out headless; START's centre.</summary>
    sealed record TitleLayout(int Width, int Height, List<Spot> Title, Vector2 Start, List<Spot> Select)
    {
        public static TitleLayout At(int width, int height)
        {
            using var f = new TitleFixture(width: width, height: height);
            f.Host.StepSeconds(1);
            var ui = f.Child("UiTitle")!;
            foreach (var s in ui.GetComponentsInChildren<Selectable>().Where(s => s.SceneObject.ActiveInHierarchy))
            {
                var b = RectTransform.Of(s.SceneObject).ScreenBounds;
                Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= width && b.YMax <= height, $"{s.SceneObject.Name} lies off the {width}x{height} window at {b}");
            }
            var title = Spots(ui, height);
            var start = f.Host.ScreenPointOf("Canvas/UiTitle/ButtonStage");
            f.Ui.OnClickStage();
            f.Host.StepSeconds(1);
            var select = Spots(f.Child("UiTitleStage(Clone)")!, height);
            Assert.Contains(title, s => s.Name == "ButtonStage");
            Assert.True(select.Count >= 30, $"the stage select shows {select.Count} plain buttons");
            return new TitleLayout(width, height, title, start, select);
        }
    }

    /// <summary>The program started on the title on a fresh data folder, and its first picture shown.</summary>
    sealed class TitleRun : IDisposable
    {
        readonly VirtualScreen screen;
        readonly string data = Directory.CreateTempSubdirectory("brightvale-fit-data-").FullName;
        readonly Stopwatch clock = Stopwatch.StartNew();
        public readonly DesktopProgram.Started Game;
        public (int X, int Y, int Width, int Height) Window;
        public readonly Picture? First;

        public TitleRun(VirtualScreen screen)
        {
            this.screen = screen;
            // Online, so the title lets the stage select open whatever the machine's network.
            File.WriteAllText(Path.Combine(data, Settings.FileName), """{ "network": "online" }""");
            Game = DesktopProgram.Start(data, screen.Name, "--scene", "Title", "--frames", "3600");
            while (First is null && clock.Elapsed < TimeSpan.FromSeconds(40) && !Game.Process.HasExited)
            {
                if (screen.ShownWindow() is { } w && screen.Capture(w.X, w.Y, w.Width, w.Height) is { } p && !p.IsBlank()) (Window, First) = (w, p);
                else Thread.Sleep(10);
            }
        }

        public Picture Picture() => screen.Capture(Window.X, Window.Y, Window.Width, Window.Height);

        /// <summary>Clicks where the layout puts START and waits for the stage select; what is still not drawn as it should be.</summary>
        public List<string> ClickStart(FakeInput input, TitleLayout layout)
        {
            input.Click(Window.X + (int)layout.Start.X, Window.Y + layout.Height - (int)layout.Start.Y);
            List<string> missing = ["not looked at"];
            for (var wait = Stopwatch.StartNew(); missing.Count > 0 && wait.Elapsed < TimeSpan.FromSeconds(10) && !Game.Process.HasExited;)
            {
                Thread.Sleep(100);
                missing = Unlike(Picture(), layout.Select);
            }
            return missing;
        }

        public void Dispose()
        {
            Game.Dispose();
            Directory.Delete(data, true);
        }
    }

    /// <summary>A point of a plain button, in window pixels from the top left, and the colour it is drawn in.</summary>
    sealed record Spot(string Name, int X, int Y, (int R, int G, int B) Colour);

    // Each opaque, plain-shaped button under the root: a point low in its face, clear of its label.
    static List<Spot> Spots(SceneObject root, int height) =>
        root.GetComponentsInChildren<Selectable>()
            .Where(s => s.SceneObject.ActiveInHierarchy && s.TargetGraphic is Image { Texture: null, Shape: ImageShape.Rectangle or ImageShape.RoundedPanel } i && i.DrawColor.A > 0.9f)
            .Select(s =>
            {
                var b = RectTransform.Of(s.TargetGraphic!.SceneObject).ScreenBounds;
                var c = s.TargetGraphic.DrawColor;
                return new Spot(s.SceneObject.Name, (int)b.Center.X, height - (int)(b.YMin + b.Height * 0.22f), ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255)));
            })
            .ToList();

    // The spots the picture does not show in their colour (a nearly opaque face lets a little of what is under it through).
    static List<string> Unlike(Picture p, List<Spot> spots)
    {
        var wrong = new List<string>();
        foreach (var s in spots)
        {
            var m = p.Mean(s.X - 3, s.Y - 2, s.X + 3, s.Y + 2);
            if (Math.Abs(m.R - s.Colour.R) + Math.Abs(m.G - s.Colour.G) + Math.Abs(m.B - s.Colour.B) > 60)
                wrong.Add($"{s.Name} at ({s.X}, {s.Y}) is {m}, not its {s.Colour}");
        }
        return wrong;
    }
}
