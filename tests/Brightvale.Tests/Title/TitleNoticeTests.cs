/*
 * Checks that the save notices never lie over the title's logo or active controls. Windows
 * supplies every pairing of six window sizes with each language; for each one the test records the
 * bounds of the logo and controls, then shows the notices one after another and compares
 * rectangles.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class TitleNoticeTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 576), (1024, 768), (1600, 720), (1920, 1080), (320, 180) })
            for (int language = 0; language < Localize.LanguageCount; language++)
                data.Add(w, h, language);
        return data;
    }

    /// <summary>
    /// Rectangles count as covering only when they overlap by more than half a pixel both ways, so
    /// edges that touch or differ by rounding pass.
    /// </summary>
    static bool Covers(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width > 0.5f && i.Height > 0.5f;
    }

    // Every save notice, on the title in every language and window shape: it stands clear of the
    // logo and of the title's buttons while it is shown.
    [Theory]
    [MemberData(nameof(Windows))]
    public void SaveNoticesStandClearOfTheLogoAndTheButtons(int width, int height, int language)
    {
        using var f = new TitleFixture(language: language, width: width, height: height);
        var logo = RectTransform.Of(f.Canvas.Find("UiTitle/Logo")!.SceneObject).ScreenBounds;
        var buttons = f.Canvas.SceneObject.GetComponentsInChildren<Selectable>()
            .Where(s => s.SceneObject.ActiveInHierarchy)
            .Select(s => (s.SceneObject.Name, Box: RectTransform.Of(s.SceneObject).ScreenBounds)).ToList();
        foreach (var kind in Enum.GetValues<SaveNotice>())
        {
            // The two read-only kinds name a file, the others get a shorter name, and the panel is
            // measured after a step has laid it out.
            Notices.Show(Localize.SaveNoticeWords(kind, kind is SaveNotice.ReadOnlyFile or SaveNotice.ReadOnlyJournal ? "brightvale/save.db-wal" : "brightvale"));
            f.Host.Step();
            var panel = RectTransform.Of(SceneObject.Find(Notices.ObjectName + "/Notice")!).ScreenBounds;
            Assert.False(Covers(panel, logo), $"{kind}: the notice {panel} covers the logo {logo}");
            foreach (var (name, box) in buttons)
                Assert.False(Covers(panel, box), $"{kind}: the notice {panel} covers {name} {box}");
            // Waits out the notice, so that the next kind is measured alone.
            f.Host.StepSeconds(Notices.DefaultSeconds + 1);
            Assert.Empty(Notices.Showing);
        }
    }
}
