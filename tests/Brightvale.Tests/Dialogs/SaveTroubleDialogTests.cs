using Brightvale.Desktop;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>
/// The dialogs that speak of a save that takes no writes, in every language, laid out as the layout
/// tests lay every dialog out: the quit dialog's line on the changes held, and a restore the save
/// could not take. Why the save takes none is made as the store tests make it: a disk with no room,
/// a disk that may only be read, a file that refuses writes.
/// </summary>
public sealed class SaveTroubleDialogTests
{
    // LogUnread: read-only media with the last run's log beside the save, which cannot be read there;
    // NotOpened: read-only media with no save at all. Nothing of the run reaches a file in either.
    public enum Why { DiskFull, ReadOnly, CannotWrite, LogUnread, NotOpened }

    // The dialogs' world's save refusing writes for the reason given, with two changes made since; put back when disposed.
    sealed class Refusing : IDisposable
    {
        readonly string folder;
        readonly Why why;

        public Refusing(Why why)
        {
            this.why = why;
            folder = KeyValueStore.Folder!;
            switch (why)
            {
                case Why.DiskFull: SqliteFile.NoRoom = true; break;
                case Why.ReadOnly:
                    // Closed cleanly first, so the file read read-only holds all of it.
                    KeyValueStore.Close();
                    SqliteFile.ReadOnlyMedia = true;
                    KeyValueStore.Open(folder);
                    break;
                case Why.CannotWrite: KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1"); break;
                case Why.LogUnread:
                {
                    // The save as a run killed with progress in its log left it.
                    KeyValueStore.SetInt("StageLevelNo", 3);
                    var killed = Path.Combine(folder, "killed");
                    Directory.CreateDirectory(killed);
                    foreach (var suffix in (string[])["", "-wal"])
                        File.Copy(KeyValueStore.FilePath + suffix, Path.Combine(killed, KeyValueStore.FileName + suffix), overwrite: true);
                    KeyValueStore.Close();
                    SqliteFile.ReadOnlyMedia = true;
                    KeyValueStore.Open(killed);
                    Assert.True(KeyValueStore.IsReadOnly);
                    break;
                }
                case Why.NotOpened:
                    KeyValueStore.Close();
                    SqliteFile.ReadOnlyMedia = true;
                    Assert.Throws<StoreException>(() => KeyValueStore.Open(Path.Combine(folder, "empty")));
                    break;
            }
            KeyValueStore.SetInt("CoinCount", 50);
            KeyValueStore.SetInt("LevelNo", 2);
            Assert.Equal(2, KeyValueStore.UnsavedCount);
        }

        public void Dispose()
        {
            SqliteFile.NoRoom = SqliteFile.ReadOnlyMedia = false;
            if (why == Why.CannotWrite) KeyValueStore.ExecuteOnFile("PRAGMA query_only = 0");
            KeyValueStore.Open(folder);
            foreach (var made in (string[])["killed", "empty"])
                if (Directory.Exists(Path.Combine(folder, made))) Directory.Delete(Path.Combine(folder, made), recursive: true);
        }
    }

    static string[] QuitWords(Why why) => why switch
    {
        Why.DiskFull => Localize.QuitHeldDiskFullText,
        Why.ReadOnly => Localize.QuitHeldReadOnlyText,
        Why.LogUnread => Localize.QuitLostLogUnreadText,
        Why.NotOpened => Localize.QuitLostNotOpenedText,
        _ => Localize.QuitHeldCannotSaveText,
    };

    [Theory]
    [InlineData(Why.DiskFull)]
    [InlineData(Why.ReadOnly)]
    [InlineData(Why.CannotWrite)]
    [InlineData(Why.LogUnread)]
    [InlineData(Why.NotOpened)]
    public void TheQuitDialogSaysHowManyChangesAreHeldAndWhyInEveryLanguage(Why why)
    {
        var (width, height) = WindowFit.Fit(1280, 720, 1024, 600);
        var faults = new List<string>();
        for (int language = 0; language < Localize.LanguageCount; language++)
            foreach (var (w0, h0) in new[] { (1280, 720), (width, height) })
            {
                using var w = new DialogWorld(language, w0, h0);
                using var refusing = new Refusing(why);
                var d = w.Open(DialogAppQuit.TemplatePath);
                var at = $"{(Localize.LanguageType)language} {w0}x{h0}";
                var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, QuitWords(why)[language], 2);
                if (DialogWorld.TextAt(d, "Line/Text2") != expected) faults.Add($"{at}: \"{DialogWorld.TextAt(d, "Line/Text2")}\"");
                faults.AddRange(TextFit.Overflows(d).Select(o => $"{at} {o}"));
                faults.AddRange(Crowding.Clashes(d).Select(c => $"{at} {c}"));
                foreach (var s in d.GetComponentsInChildren<Selectable>())
                {
                    var b = RectTransform.Of(s.SceneObject).ScreenBounds;
                    if (b.XMin < -0.5f || b.YMin < -0.5f || b.XMax > w0 + 0.5f || b.YMax > h0 + 0.5f) faults.Add($"{at} {s.SceneObject.Name} off the screen at {b}");
                }
                // No still quits the dialog only.
                w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonNo");
                if (SceneObject.Find(DialogAppQuit.InstanceName) != null || w.Host.QuitRequested) faults.Add($"{at}: No did not only close it");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void WithNothingHeldTheQuitDialogAsksOnlyItsQuestion()
    {
        using var w = new DialogWorld();
        var d = w.Open(DialogAppQuit.TemplatePath);
        Assert.Null(d.Transform.Find("Line/Text2"));
        Assert.Equal(Localize.DialogAppQuitText[1], DialogWorld.TextAt(d, "Line/Text"));
    }

    [Theory]
    [InlineData(Why.DiskFull)]
    [InlineData(Why.ReadOnly)]
    [InlineData(Why.CannotWrite)]
    public void ARestoreTheSaveCouldNotTakeSaysWhyInEveryLanguage(Why why)
    {
        var faults = new List<string>();
        for (int language = 0; language < Localize.LanguageCount; language++)
        {
            using var w = new DialogWorld(language);
            using var refusing = new Refusing(why);
            Params.isRestoreError = Params.RestoreNotSaved;
            var d = w.Open(DialogRestoreError.TemplatePath);
            w.Host.StepSeconds(0.5);
            var words = why == Why.DiskFull
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize.RestoreDiskFullError[language], Path.GetFileName(KeyValueStore.Folder))
                : Localize.RestoreNotSavedError[language];
            if (DialogWorld.TextAt(d, "Line/Text") != words) faults.Add($"{(Localize.LanguageType)language}: \"{DialogWorld.TextAt(d, "Line/Text")}\"");
            faults.AddRange(TextFit.Overflows(d).Select(o => $"{(Localize.LanguageType)language} {o}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
