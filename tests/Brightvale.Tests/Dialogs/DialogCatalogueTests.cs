using System.Numerics;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>What holds for every dialog the game has, each opened on its own over a bare canvas.</summary>
public sealed class DialogCatalogueTests
{
    /// <summary>Every registered template whose root carries a dialog.</summary>
    internal static List<string> DialogPaths()
    {
        using var w = new DialogWorld();
        var paths = new List<string>();
        foreach (var path in Templates.Paths.Where(p => p.StartsWith("Prefabs/Ui/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var o = Open(path);
            if (o.GetComponent<DialogBase>()) paths.Add(path);
            SceneObject.Destroy(o);
            w.Host.Step();
        }
        return paths;
    }

    /// <summary>Opens a dialog the way the game does, with a saved backup so no upload starts.</summary>
    internal static SceneObject Open(string path)
    {
        Params.RestoreID = "ABCD1234";
        Params.RestorePass = "pass";
        Params.RestoreDate = "2026/03/15";
        return DialogBase.Open(path);
    }

    internal static Dictionary<string, string> Texts(SceneObject root)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in root.GetComponentsInChildren<Text>())
            if (t.SceneObject.ActiveInHierarchy) texts[PathOf(t.Transform, root.Transform)] = t.Value;
        return texts;
    }

    internal static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x && x != root; x = x.Parent) parts.Insert(0, x.SceneObject.Name);
        return string.Join('/', parts);
    }

    [Fact]
    public void TheCatalogueHoldsTheDialogsOfEveryScreen()
    {
        var paths = DialogPaths();
        foreach (var p in new[] { DialogContinue.TemplatePath, DialogGameStartCharge.TemplatePath, DialogStart.TemplatePath,
                     DialogAppQuit.TemplatePath, ShopKind.HL.BuyErrorTemplate, ShopKind.Lv3.BuyFinishTemplate, DialogRestore.TemplatePath })
            Assert.Contains(p, paths);
    }

    // A dialog is drawn in the frame that opened it, before its first frame's work: whatever it
    // shows then must already be its texts, never an empty heading filled one frame later.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryDialogIsCompleteInTheFrameThatOpensIt(int language)
    {
        var late = new List<string>();
        foreach (var path in DialogPaths())
        {
            using var w = new DialogWorld(language);
            var d = Open(path);
            var drawn = Texts(d);
            w.Host.Step();
            if (!d) continue;
            foreach (var (at, value) in Texts(d))
                if (!drawn.TryGetValue(at, out var before) || before != value)
                    late.Add($"{path} {at}: \"{before}\" then \"{value}\"");
        }
        Assert.True(late.Count == 0, string.Join("\n", late));
    }

    // In every language at 1280x720, measured with the faces the window draws with: each text stays
    // inside its box (so inside the plate the box sits on) and clear of the icons beside it.
    [Fact]
    public void EveryTextFitsItsBoxInEveryLanguage()
    {
        var overflows = new List<string>();
        var paths = DialogPaths();
        for (int language = 0; language < Localize.LanguageCount; language++)
            foreach (var path in paths)
            {
                using var w = new DialogWorld(language);
                Widest();
                var d = Open(path);
                w.Host.StepSeconds(2.5); // past the longest opening
                if (!d) continue;
                overflows.AddRange(TextFit.Overflows(d).Select(o => $"{(Localize.LanguageType)language} {path} {o}"));
            }
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    // Every screen and dialog, laid out at 1280x720 with the widest content it shows: no control
    // touches another, an icon or a plate beside it.
    [Fact]
    public void NoControlOfAScreenCrowdsAnother()
    {
        var clashes = new List<string>();
        foreach (var path in Templates.Paths.Where(p => p.StartsWith("Prefabs/Ui/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var w = new DialogWorld();
            Widest();
            var d = Open(path);
            w.Host.StepSeconds(2.5);
            if (!d) continue;
            clashes.AddRange(Crowding.Clashes(d).Select(c => $"{path} {c}"));
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>The progress that fills the screens with their longest texts: every stage cleared at the widest ranks.</summary>
    internal static void Widest()
    {
        Params.CoinCount = 100_000;
        for (int i = 0; i < UiTitleStage.StageButtons; i++)
        {
            Params.StageStatus[i] = Params.StageStatusType.Cleared;
            Params.StageResultRank1[i] = Params.StageResultRank2[i] = "AAA";
        }
    }

    // Stacked dialogs: the one on top dims the one beneath enough that only its own texts read,
    // and fades from there as it closes.
    [Theory]
    [InlineData(DialogGameStartCharge.TemplatePath, DialogAppQuit.TemplatePath)]
    [InlineData(DialogStart.TemplatePath, DialogStart.TemplatePath)]
    [InlineData(DialogStart.TemplatePath, DialogPresentGet.TemplatePath)] // the reward notice dims with a raw image
    public void ADialogOverAnotherDimsItMore(string beneath, string above)
    {
        using var w = new DialogWorld();
        var lower = w.Open(beneath);
        var upper = DialogBase.Open(above);
        Assert.Equal(DialogBase.StackedBackdropAlpha, Backdrop(upper).Color.A, 3);
        Assert.True(Backdrop(upper).Color.A >= 0.7f);
        Assert.Equal(DialogBase.BackdropAlpha, Backdrop(lower).Color.A, 3);
        w.Host.StepSeconds(1.6);
        w.Back();
        if (upper)
        {
            w.Host.Step();
            Assert.InRange(Backdrop(upper).Color.A, 0.01f, DialogBase.StackedBackdropAlpha);
        }
    }

    static Graphic Backdrop(SceneObject d) => d.GetComponent<Image>() is { } i && i ? i : d.Transform.FindComponent<RawImage>("RawImage")!;

    // The continue dialog pops its panel in; its backdrop dims the whole screen from the first frame.
    [Fact]
    public void OnlyThePanelOfTheContinueDialogPopsIn()
    {
        using var w = new DialogWorld();
        var d = DialogBase.Open(DialogContinue.TemplatePath);
        var panel = d.Transform.Find("Panel")!;
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.Equal(new Rect(0, 0, 1280, 720), RectTransform.Of(d).ScreenBounds);
            Assert.InRange(panel.LocalScale.X, 0f, 0.99f);
            w.Host.Step();
        }
        w.Host.StepSeconds(0.5);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(new Vector2(640, 370), RectTransform.Of(panel.SceneObject).ScreenCenter); // back where the template put it
    }

    // A transfer message over the dialog that opened it lies exactly on it: one heading plate
    // and one row of buttons show, not two a little apart.
    [Theory]
    [InlineData(DialogMigrate.TemplatePath, DialogMigrateError.TemplatePath)]
    [InlineData(DialogRestore.TemplatePath, DialogRestoreError.TemplatePath)]
    public void AStackedTransferDialogCoversTheHeadingBeneath(string beneath, string above)
    {
        using var w = new DialogWorld();
        var lower = w.Open(beneath);
        var upper = w.Open(above);
        Rect Plate(SceneObject d) => RectTransform.Of(d.Transform.Find("Line/Icon")!.SceneObject).ScreenBounds;
        Rect Ok(SceneObject d) => RectTransform.Of(d.Transform.Find("Line/ButtonOk")!.SceneObject).ScreenBounds;
        Assert.Equal(Plate(lower), Plate(upper));
        Assert.Equal(Ok(lower).Y, Ok(upper).Y, 0.5f);
    }

    // Stacked dialogs: the panel of the one on top hides the texts of the one beneath.
    [Fact]
    public void EveryPanelThatCarriesTextIsOpaque()
    {
        var seeThrough = new List<string>();
        foreach (var path in DialogPaths())
        {
            using var w = new DialogWorld();
            var d = Open(path);
            foreach (var img in d.GetComponentsInChildren<Image>())
            {
                if (img.SceneObject == d || img.Color.A >= 1f || img.Color.A <= 0f) continue; // the backdrop; clear hit areas
                if (img.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Value.Length > 0))
                    seeThrough.Add($"{path} {PathOf(img.Transform, d.Transform)} alpha {img.Color.A:0.00}");
            }
        }
        Assert.True(seeThrough.Count == 0, string.Join("\n", seeThrough));
    }
}

/// <summary>Where the texts below an object do not fit: measured as the window lays them out.</summary>
internal static class TextFit
{
    public static IEnumerable<string> Overflows(SceneObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0 || !t.SceneObject.ActiveInHierarchy) continue;
            var at = DialogCatalogueTests.PathOf(t.Transform, root.Transform);
            var box = RectTransform.Of(t.SceneObject).Rect;
            var b = TextLayout.Measure(t, box.Width, box.Height, SystemFontMetrics.For(t.Font));
            if (b.Width > box.Width + 0.5f || b.InkHeight > box.Height + 0.5f)
                yield return $"{at}: \"{t.Value}\" takes {b.Width:0}x{b.Height:0} of {box.Width:0}x{box.Height:0}";
            var drawn = DrawnBox(t, box, b);
            var parent = t.Transform.Parent;
            if (!parent) continue;
            foreach (var sibling in parent.Children)
            {
                // Two texts side by side (a stage's two ranks) read apart.
                var neighbour = sibling.SceneObject.GetComponent<Text>();
                if (neighbour && sibling.GetSiblingIndex() > t.Transform.GetSiblingIndex() && neighbour.Value.Length > 0 && sibling.SceneObject.ActiveInHierarchy)
                {
                    var otherBox = RectTransform.Of(sibling.SceneObject).Rect;
                    var otherDrawn = DrawnBox(neighbour, otherBox, TextLayout.Measure(neighbour, otherBox.Width, otherBox.Height, SystemFontMetrics.For(neighbour.Font)));
                    if (Overlap(Inflate(drawn, TextGap), otherDrawn))
                        yield return $"{at}: \"{t.Value}\" runs into {sibling.SceneObject.Name} \"{neighbour.Value}\"";
                }
                var img = sibling.SceneObject.GetComponent<Image>();
                if (!img || sibling == t.Transform || !sibling.SceneObject.ActiveInHierarchy || img.Color.A <= 0f) continue;
                if (sibling.SceneObject.GetComponent<Selectable>()) continue; // buttons lie beside labels, not under them
                var other = RectTransform.Of(sibling.SceneObject).ScreenBounds;
                // A plate or frame beneath the whole box is where the text sits; an icon beside it is not.
                if (Overlap(Inflate(drawn, Clearance), other) && !Contains(other, RectTransform.Of(t.SceneObject).ScreenBounds))
                    yield return $"{at}: \"{t.Value}\" comes within {Clearance} px of {sibling.SceneObject.Name}";
            }
        }
    }

    /// <summary>The screen box the laid-out lines take, placed by the text's alignment.</summary>
    public static Rect DrawnBox(Text t, Rect box, TextLayout.Block b)
    {
        int va = (int)t.Alignment / 3, ha = (int)t.Alignment % 3;
        float x0 = ha == 0 ? box.XMin : ha == 1 ? box.Center.X - b.Width / 2 : box.XMax - b.Width;
        float top = va == 0 ? box.YMax : va == 1 ? box.Center.Y + b.Height / 2 : box.YMin + b.Height;
        var m = RectTransform.Of(t.SceneObject).LocalToScreen;
        var p0 = Vector2.Transform(new Vector2(x0, top - b.InkHeight), m);
        var p1 = Vector2.Transform(new Vector2(x0 + b.Width, top), m);
        return Rect.MinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1));
    }

    /// <summary>Space kept between a text and an icon beside it, in pixels.</summary>
    const float Clearance = 10;

    /// <summary>Space kept between two texts side by side, in pixels.</summary>
    const float TextGap = 4;

    static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static bool Contains(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin + 0.5f && outer.XMax >= inner.XMax - 0.5f && outer.YMin <= inner.YMin + 0.5f && outer.YMax >= inner.YMax - 0.5f;

    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
