using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Services;

public sealed class SharingAndAnalyticsTests : IDisposable
{
    /// <summary>
    /// A new Guid for each test instance keeps one test's event log out of another's count.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "brightvale-test-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;

    public SharingAndAnalyticsTests()
    {
        PhoneServices.UseDesktop();
        Settings.Use(new Settings());
        DataFolder.Use(dataDir);
        host = new HeadlessHost();
        SceneManager.Register("ShareTest", () => new SceneObject("Canvas"));
        host.LoadScene("ShareTest");
    }

    /// <summary>
    /// Calling UseDesktop again also drops a clipboard that a test put in. The folder may never
    /// have been written to, hence the check before the delete.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        PhoneServices.UseDesktop();
        DataFolder.Use(null);
        Settings.Reload();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void SelectContentEventsAreAppendedAsJsonLines()
    {
        PhoneServices.Analytics.LogSelectContent("Title", "Android", 0);
        PhoneServices.Analytics.LogSelectContent("Gamge", "Android", 0);
        PhoneServices.Analytics.LogSelectContent("Shop \"x\"\n", "Android", 7);
        Assert.Equal(
            [new AnalyticsEvent("select_content", "Title", "Android", 0), new("select_content", "Gamge", "Android", 0), new("select_content", "Shop \"x\"\n", "Android", 7)],
            FileAnalytics.ReadLog());
        // The third event holds a line break. It must be escaped within its record: written raw,
        // it would make more than three lines.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(dataDir, FileAnalytics.FileName)).Length);
    }

    /// <summary>
    /// The button's label is also its object name, so one string serves as the path to tap.
    /// Pressing and releasing take a frame each, and the answer comes one frame later, so the
    /// callback list is still empty after the release.
    /// </summary>
    [Theory]
    [InlineData(SocialPostOverlay.PostLabel, SocialPostResult.Done)]
    [InlineData(SocialPostOverlay.CancelLabel, SocialPostResult.Cancelled)]
    public void SocialPostShowsTheTextAndReportsTheAnswerNextFrame(string press, SocialPostResult expected)
    {
        var results = new List<SocialPostResult>();
        PhoneServices.SocialPost.Post("Fly with me!\nhttps://example.com", results.Add);
        host.Step();
        Assert.IsType<SocialPostOverlay>(Assert.Single(ServiceOverlay.Open));
        Assert.Equal("Fly with me!\nhttps://example.com", SceneObject.FindComponent<Text>("SocialPostOverlay/Backdrop/Body")!.Value);
        // Opaque: no dialog's texts beneath read through it.
        Assert.Equal(1f, SceneObject.FindComponent<Image>("SocialPostOverlay/Backdrop")!.Color.A);
        host.PointerDown(host.ScreenPointOf("SocialPostOverlay/Backdrop/" + press));
        host.Step();
        host.PointerUp();
        host.Step(); // the tap lands in this frame's UI events
        Assert.Empty(results); // delivered at the start of the next frame
        host.Step();
        Assert.Equal([expected], results);
        Assert.Empty(ServiceOverlay.Open);
    }

    [Theory]
    [InlineData(PostOutcome.Done, SocialPostResult.Done)]
    [InlineData(PostOutcome.Cancelled, SocialPostResult.Cancelled)]
    public void SocialPostOutcomeCanBeForcedBySettings(PostOutcome setting, SocialPostResult expected)
    {
        // A forced outcome needs no tap: one step after the post delivers it.
        Settings.Use(Settings.Current with { SocialPost = setting });
        var results = new List<SocialPostResult>();
        PhoneServices.SocialPost.Post("t", results.Add);
        host.Step();
        Assert.Equal([expected], results);
    }

    [Fact]
    public void ShareSheetCopiesTheTextAndKeepsThePicturePath()
    {
        var clip = (MemoryClipboard)PhoneServices.Clipboard;
        var sheet = (DesktopShareSheet)PhoneServices.ShareSheet;
        sheet.Share("share text", Path.Combine(dataDir, "Social.png"));
        Assert.Equal("share text", clip.Text);
        Assert.Equal(Path.Combine(dataDir, "Social.png"), sheet.LastImagePath);
        // Sharing without a picture must clear the path kept from the share before, or an old
        // picture would seem to belong to the new text.
        sheet.Share("text only");
        Assert.Equal("text only", clip.Text);
        Assert.Null(sheet.LastImagePath);
    }

    /// <summary>
    /// Runs the action under a log capture and returns its messages. The list is read before the
    /// capture is disposed; callers pick out the "share:" lines themselves.
    /// </summary>
    static List<string> LogOf(Action act)
    {
        using var log = new LogCapture();
        act();
        return log.Texts;
    }

    [Fact]
    public void WithoutAWindowTheShareSaysTheTextWasOnlyKeptInMemory()
    {
        var said = LogOf(() => PhoneServices.ShareSheet.Share("share text", "/tmp/Social.png"));
        var line = Assert.Single(said, m => m.StartsWith("share:", StringComparison.Ordinal));
        Assert.DoesNotContain("copied", line);
        Assert.Contains("kept in memory", line);
        Assert.Contains("/tmp/Social.png", line);
    }

    /// <summary>
    /// Stands for a clipboard other than the in-memory one: it reports success and stores nothing,
    /// which is enough to change the share sheet's message.
    /// </summary>
    sealed class SystemClipboard : IClipboard
    {
        public bool SetText(string text) => true;
        public string GetText() => "";
    }

    [Fact]
    public void WithTheSystemClipboardTheShareSaysItCopied()
    {
        PhoneServices.Clipboard = new SystemClipboard();
        var said = LogOf(() => PhoneServices.ShareSheet.Share("share text"));
        Assert.Equal(["share: text copied to the clipboard"], said.Where(m => m.StartsWith("share:", StringComparison.Ordinal)));
    }
}
