using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>The start-up routine against a data folder chosen the way the desktop chooses it: the environment.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: nothing is created, so a test may make a folder here, put a plain
    /// file here, or let the store make the folder. The Guid keeps runs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "bv-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the constructor changes them.
    /// </summary>
    readonly string? envBefore = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
    readonly bool quietBefore = Log.Quiet;
    readonly LogCapture log;
    HeadlessHost? host;
    /// <summary>
    /// Lives on the test and not in the scene, so the count carries on when the scene is loaded
    /// again.
    /// </summary>
    int taps;

    public StartupTests()
    {
        Log.Quiet = true;
        log = new LogCapture();
        KeyValueStore.Close();
        // Clears any folder chosen explicitly, so that the variable set on the next line is what
        // decides.
        DataFolder.Use(null);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dir);
        PhoneServices.UseDesktop();
        SceneManager.Register("StartupTest", () =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            // A button under where notices appear: the notice must not take its taps.
            var top = UiBuilder.Button(canvas.Transform, "Top", "Top", Vector2.Zero, new Vector2(600, 100), () => taps++);
            // Anchored to the middle of the top edge with its centre 60 below it: at 100 high it
            // covers the strip from 10 to 110 below the top.
            RectTransform.Of(top.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 100), new Vector2(0.5f, 0.5f));
            // A counter at the foot, where notices go next.
            var counter = UiBuilder.Node(canvas.Transform, "Counter", Vector2.Zero, new Vector2(600, 100));
            // The mirror image at the foot: the strip from 10 to 110 above the bottom edge.
            RectTransform.Of(counter).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 100), new Vector2(0.5f, 0.5f));
            counter.AddComponent<Counter>();
        });
    }

    /// <summary>
    /// The order matters: the host goes while the log is still captured, the store is closed before
    /// its folder is deleted, and the environment is restored before the settings are read again.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        log.Dispose();
        Log.Quiet = quietBefore;
        KeyValueStore.Close();
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, envBefore);
        DataFolder.Use(null);
        // Reads the settings anew now that the test's folder is no longer chosen, so a language or
        // network mode written by a test does not reach the next one.
        Settings.Reload();
        PhoneServices.UseDesktop();
        // The path may be a folder, a plain file or nothing at all, depending on the test. An
        // IOException here only leaves the temp item behind; it must not fail a test that passed.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); else if (File.Exists(dir)) File.Delete(dir); } catch (IOException) { }
    }

    /// <summary>
    /// Has no behaviour of its own: it puts IKeepClear on the node at the foot, which the
    /// corrupt-save test expects the notice not to cover.
    /// </summary>
    sealed class Counter : Behaviour, IKeepClear { }

    /// <summary>
    /// Call it once the folder is arranged. The host is made before Init so that a world exists for
    /// notices, and is kept in the field for Dispose. The step lets the loaded scene run a frame
    /// before anything is checked.
    /// </summary>
    StartupReport Start()
    {
        host = new HeadlessHost();
        var report = GameStartup.Init();
        host.LoadScene("StartupTest");
        host.Step();
        return report;
    }

    [Fact]
    public void AHealthySaveOpensFromTheEnvironmentsFolderWithItsSettingsAndNoNotice()
    {
        Directory.CreateDirectory(dir);
        // Each value comes back in an assertion below: the app id and the ready flag through the
        // ads service, the network mode through Settings.Current.
        File.WriteAllText(Path.Combine(dir, Settings.FileName), """{ "adverts": { "tavrinads": { "appId": "tv-7", "ready": true } }, "network": "offline" }""");
        KeyValueStore.Open(dir);
        KeyValueStore.SetInt("CoinCount", 340);
        // Closed so that start-up has to read the 340 coins back from the file and cannot find
        // them in an open store.
        KeyValueStore.Close();
        // Open was given the folder directly; dropping that choice leaves the environment variable
        // as the only way to find the save.
        DataFolder.Use(null);

        var report = Start();

        Assert.True(report.StoreOpen);
        Assert.False(report.StoreReset);
        Assert.Null(report.Notice);
        Assert.Equal(Path.Combine(dir, KeyValueStore.FileName), KeyValueStore.FilePath);
        Assert.Equal(340, KeyValueStore.GetInt("CoinCount"));
        Assert.Equal("tv-7", Settings.Current.TavrinAds.AppId);
        Assert.Equal(NetworkMode.Offline, Settings.Current.Network);
        Assert.True(PhoneServices.TavrinAds.IsInitialized);
        Assert.True(PhoneServices.TavrinAds.IsReady());
        Assert.Empty(Notices.Showing);
        Assert.True(SceneObject.Find(Notices.ObjectName) == null);

        // Analytics land in the same folder.
        PhoneServices.Analytics.LogSelectContent("Title", "Android", 0);
        Assert.True(File.Exists(Path.Combine(dir, FileAnalytics.FileName)));
    }

    [Fact]
    public void ACorruptSaveIsKeptAsideAndThePlayerIsToldWhere()
    {
        using var spoken = new Spoken(Localize.LanguageType.En);
        Directory.CreateDirectory(dir);
        var save = Path.Combine(dir, KeyValueStore.FileName);
        // 14 bytes repeated 400 times gives 5,600 bytes of plain text, without the header an
        // SQLite file starts with. The array is kept to compare with the file moved aside.
        var broken = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("CoinCount=100\n", 400)));
        File.WriteAllBytes(save, broken);

        var report = Start();

        Assert.True(report.StoreOpen);
        Assert.True(report.StoreReset);
        var aside = Assert.IsType<string>(report.MovedAsidePath);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        KeyValueStore.SetInt("CoinCount", 5); // the fresh save works
        Assert.Equal(5, KeyValueStore.GetInt("CoinCount"));

        // It names the folder, never the whole path nor the database's own words, and reads over anything.
        var shown = Assert.Single(Notices.Showing);
        // GetFileName on the folder's path gives its last part, the "bv-startup-" name, which the
        // notice must show in quotation marks.
        Assert.Contains($"\"{Path.GetFileName(dir)}\"", shown);
        Assert.DoesNotContain(aside, shown);
        Assert.DoesNotContain(KeyValueStore.ResetReason!, shown);
        Assert.Equal(1f, SceneObject.FindComponent<Image>(Notices.ObjectName + "/Notice")!.Color.A);
        var canvas = SceneObject.FindComponent<Canvas>(Notices.ObjectName)!;
        Assert.True(canvas.SortingOrder > ServiceOverlay.SortingOrder);
        // Showing is only the list; this checks that the same words reach a text node that the
        // host's UI really holds.
        Assert.Contains(host!.World.Ui.Nodes, n => n.Graphic is Text t && t.Value == shown);

        // It stands clear of the button at the top of the screen, where it would go first, and of the counter at the foot.
        var panel = RectTransform.Of(SceneObject.Find(Notices.ObjectName + "/Notice")!).ScreenBounds;
        foreach (var part in new[] { "Canvas/Top", "Canvas/Counter" })
        {
            var box = RectTransform.Of(SceneObject.Find(part)!).ScreenBounds;
            // Only heights are compared: two boxes are clear of each other when one ends at or
            // before the start of the other, so touching edges pass.
            Assert.True(panel.YMax <= box.YMin || panel.YMin >= box.YMax, $"the notice {panel} covers {part} {box}");
        }

        // It lets taps through, stays over a scene load, and goes after its time.
        host.Tap("Canvas/Top");
        Assert.Equal(1, taps);
        host.World.RequestScene("StartupTest");
        host.Step();
        Assert.Single(Notices.Showing);
        host.StepSeconds(Notices.DefaultSeconds);
        Assert.Empty(Notices.Showing);
        // The list is empty as soon as the time is up, but the object is looked for only after one
        // more frame, which gives its removal time to take effect.
        host.Step();
        Assert.True(SceneObject.Find(Notices.ObjectName) == null);
    }

    // The notices speak the player's language, chosen by the settings before any scene has.
    [Theory]
    [InlineData("es", "No se pudo leer")]
    [InlineData("zh-CN", "无法读取存档")]
    [InlineData("en", "could not be read")]
    public void ANoticeAtStartUpIsInThePlayersLanguage(string language, string words)
    {
        Directory.CreateDirectory(dir);
        // With two dollar signs only the doubled braces are filled in, and single ones stay as
        // JSON: for "es" the file reads { "language": "es" }.
        File.WriteAllText(Path.Combine(dir, Settings.FileName), $$"""{ "language": "{{language}}" }""");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), string.Concat(Enumerable.Repeat("not a save\n", 400)));
        var report = Start();
        var notice = Assert.IsType<string>(report.Notice);
        Assert.Contains(words, notice);
        // The report and the screen must carry the very same text, and only once.
        Assert.Equal([notice], Notices.Showing);
    }

    [Fact]
    public void ASaveThatCannotBeOpenedLeavesTheGameRunningInMemoryWithANotice()
    {
        // A plain file where the data folder should be: nothing can be made there.
        File.WriteAllText(dir, "not a folder");

        var report = Start();

        Assert.False(report.StoreOpen);
        Assert.False(KeyValueStore.IsOpen);
        Assert.NotNull(report.Notice);
        Assert.Equal([report.Notice], Notices.Showing);
        Assert.Single(log.Errors);
        // No file is open here, so the value can only come back from memory.
        KeyValueStore.SetInt("CoinCount", 9);
        Assert.Equal(9, KeyValueStore.GetInt("CoinCount"));
        Assert.Equal("not a folder", File.ReadAllText(dir));
        host!.Step(10); // the game goes on
    }

    /// <summary>
    /// Makes a healthy save with two known keys and closes it. The folder need not exist
    /// beforehand. Open is given the folder explicitly, so callers follow with DataFolder.Use(null)
    /// to hand the choice back to the environment.
    /// </summary>
    static void SaveWith(string folder, int coins)
    {
        KeyValueStore.Open(folder);
        KeyValueStore.SetInt("CoinCount", coins);
        KeyValueStore.SetString("StageStatus000", "Cleared");
        KeyValueStore.Close();
    }

    [Fact]
    public void AHealthySaveOnReadOnlyMediaIsPlayedFromWithANoticeThatProgressWillNotBeSaved()
    {
        // The words checked below are English, so the language is fixed for the length of the
        // test.
        using var spoken = new Spoken(Localize.LanguageType.En);
        SaveWith(dir, 4321);
        DataFolder.Use(null);
        var save = Path.Combine(dir, KeyValueStore.FileName);
        var bytes = File.ReadAllBytes(save);
        // A static switch that would reach later tests too, hence the finally that turns it off
        // even when an assertion fails.
        SqliteFile.ReadOnlyMedia = true;
        try
        {
            var report = Start();

            Assert.True(report.StoreOpen);
            Assert.False(report.StoreReset);
            Assert.True(KeyValueStore.IsReadOnly);
            Assert.Equal(4321, KeyValueStore.GetInt("CoinCount"));
            Assert.Equal("Cleared", KeyValueStore.GetString("StageStatus000"));
            var shown = Assert.Single(Notices.Showing);
            Assert.Contains("will not be saved", shown);
            Assert.DoesNotContain("unreadable", shown);
            // A read-only save is a condition to tell the player about, not an error to log.
            Assert.Empty(log.Errors);

            // play goes on in memory; the file and the folder stay as they were
            KeyValueStore.SetInt("CoinCount", 5);
            KeyValueStore.Batch(w => w.SetInt("LevelNo", 2));
            KeyValueStore.SetProtectedString("RestorePass", "kept-in-memory"); // no key file is made for it
            Assert.Equal((5, 2), (KeyValueStore.GetInt("CoinCount"), KeyValueStore.GetInt("LevelNo")));
            Assert.Equal("kept-in-memory", KeyValueStore.GetProtectedString("RestorePass"));
            Assert.Single(Notices.Showing);
            // The save must be the folder's only file: no write-ahead log, no shared-memory file
            // and no key file beside it.
            Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
            // Closing comes before the comparison, so a write made on closing would show up as
            // well.
            KeyValueStore.Close();
            Assert.Equal(bytes, File.ReadAllBytes(save));
        }
        finally { SqliteFile.ReadOnlyMedia = false; }
    }

    [Fact]
    public void AWriteThatFailsAfterOpeningShowsOneNoticeAndPlayGoesOnFromMemory()
    {
        using var spoken = new Spoken(Localize.LanguageType.En);
        SaveWith(dir, 100);
        DataFolder.Use(null);
        Start();
        Assert.Empty(Notices.Showing);
        // From here SQLite refuses every write, as on a file made read-only or a full disk.
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1");

        KeyValueStore.SetInt("CoinCount", 250);
        Assert.True(KeyValueStore.SavingFailed);
        Assert.Equal(250, KeyValueStore.GetInt("CoinCount"));
        var shown = Assert.Single(Notices.Showing);
        Assert.Contains("cannot be saved", shown);
        Assert.Single(log.Errors);

        // later writes, batches and deletions go on in memory without another notice; a batch that
        // counts only once saved is refused and changes nothing
        KeyValueStore.Batch(w => { w.SetInt("LevelNo", 3); w.SetString("StageStatus001", "New"); });
        // Batch keeps its values in memory when the file refuses them, while TryBatch returns
        // false and drops them: LevelNo reads 3 below, but ShieldMax does not exist.
        Assert.False(KeyValueStore.TryBatch(w => w.SetInt("ShieldMax", 6)));
        KeyValueStore.DeleteKey("StageStatus000");
        Assert.Equal((3, "New", false, false), (KeyValueStore.GetInt("LevelNo"), KeyValueStore.GetString("StageStatus001"), KeyValueStore.HasKey("ShieldMax"), KeyValueStore.HasKey("StageStatus000")));
        host!.Step(5);
        Assert.Single(Notices.Showing);
        Assert.Single(log.Errors);

        // nothing claimed to be saved was: the file still holds the old game
        KeyValueStore.Close();
        KeyValueStore.Open(dir);
        Assert.False(KeyValueStore.SavingFailed);
        Assert.Equal((100, "Cleared", false), (KeyValueStore.GetInt("CoinCount"), KeyValueStore.GetString("StageStatus000"), KeyValueStore.HasKey("LevelNo")));
    }

    // Once the file takes writes again, everything held lands at the next natural moment, and the notice goes.
    [Theory]
    [InlineData("write")]
    [InlineData("scene change")]
    [InlineData("a few seconds")]
    [InlineData("close")]
    public void WhenTheFileTakesWritesAgainWhatWasHeldLandsAndTheNoticeGoes(string moment)
    {
        SaveWith(dir, 100);
        DataFolder.Use(null);
        Start();
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1");
        KeyValueStore.SetInt("CoinCount", 250);
        KeyValueStore.Batch(w => { w.SetInt("LevelNo", 3); w.SetString("StageStatus001", "New"); });
        KeyValueStore.DeleteKey("StageStatus000");
        // Runs past one retry interval while the file still refuses, so that a failed retry is
        // covered: it must add neither a notice nor a logged error.
        host!.StepSeconds(KeyValueStore.RetrySeconds + 1); // refused again: still held, still told once
        Assert.True(KeyValueStore.SavingFailed);
        Assert.Single(Notices.Showing);
        Assert.Single(log.Errors);

        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 0");
        switch (moment)
        {
            // Writes an unrelated key: a write that succeeds must bring the held ones along with
            // it.
            case "write": KeyValueStore.SetInt("ShieldMax", 6); break;
            case "scene change": host.World.RequestScene("StartupTest"); host.Step(); break;
            case "a few seconds": host.StepSeconds(KeyValueStore.RetrySeconds); break;
            case "close": KeyValueStore.Close(); break;
        }
        // After "close" there is no open store left to question, so that case is judged only by
        // what the reopened file holds.
        if (moment != "close")
        {
            Assert.False(KeyValueStore.SavingFailed);
            Assert.Equal(0, KeyValueStore.HeldCount);
            Assert.Empty(Notices.Showing);
            Assert.True(SceneObject.Find(Notices.ObjectName + "/Notice") == null);
            KeyValueStore.Close();
        }

        KeyValueStore.Open(dir);
        Assert.Equal((250, 3, "New", false), (KeyValueStore.GetInt("CoinCount"), KeyValueStore.GetInt("LevelNo"), KeyValueStore.GetString("StageStatus001"), KeyValueStore.HasKey("StageStatus000")));
        // Only the "write" case sets ShieldMax; in the others GetInt gives 0 for the missing key.
        Assert.Equal(moment == "write" ? 6 : 0, KeyValueStore.GetInt("ShieldMax"));
    }

    [Fact]
    public void ASaveClearedWhileHeldLandsClearedWithWhatCameAfter()
    {
        SaveWith(dir, 100);
        DataFolder.Use(null);
        Start();
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1");
        // The clearing is held like any other change and has to land ahead of the later LevelNo.
        // If it were lost, the 100 coins would come back; if it landed last, LevelNo would be
        // gone.
        KeyValueStore.DeleteAll();
        KeyValueStore.SetInt("LevelNo", 4);
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 0");
        // Asks for the held changes to be written now, without waiting for a retry; true means
        // they landed.
        Assert.True(KeyValueStore.SaveHeld());
        KeyValueStore.Close();

        KeyValueStore.Open(dir);
        Assert.Equal((false, false, 4), (KeyValueStore.HasKey("CoinCount"), KeyValueStore.HasKey("StageStatus000"), KeyValueStore.GetInt("LevelNo")));
    }

    [Fact]
    public void ABatchThatMustBeSavedChangesNothingWhenTheFileRefusesIt()
    {
        using var spoken = new Spoken(Localize.LanguageType.En);
        SaveWith(dir, 100);
        DataFolder.Use(null);
        Start();
        KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1");
        Assert.False(KeyValueStore.TryBatch(w => { w.SetInt("CoinCount", 7); w.SetInt("LevelNo", 9); }));
        // Memory must match the file after a refusal: coins still 100 and no LevelNo, as if the
        // batch had never been tried.
        Assert.Equal((100, false), (KeyValueStore.GetInt("CoinCount"), KeyValueStore.HasKey("LevelNo")));
        Assert.True(KeyValueStore.SavingFailed);
        Assert.Single(log.Errors);
        Assert.Contains("cannot be saved", Assert.Single(Notices.Showing));
    }

    [Fact]
    public void ANoticeGivenBeforeAnyHostAppearsInTheNextHostsWorld()
    {
        // Stands for the desktop calling start-up before making its host.
        var field = typeof(World).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var before = field.GetValue(null);
        field.SetValue(null, null);
        try
        {
            Notices.Show("hello from start-up");
            // With no world to draw in, the notice waits in Pending.
            Assert.Equal(["hello from start-up"], Notices.Pending);
        }
        finally { field.SetValue(null, before); }
        host = new HeadlessHost();
        // Making the host is enough to take the notice out of the queue; it is looked for on
        // screen after a scene and a frame.
        Assert.Empty(Notices.Pending);
        host.LoadScene("StartupTest");
        host.Step();
        Assert.Equal(["hello from start-up"], Notices.Showing);
    }
}
