using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>A save the player may only read, as an ordinary user sees it (file modes, not a test hook).</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReadOnlySaveTests : IDisposable
{
    const UnixFileMode ReadOnly = (UnixFileMode)0b100_100_100, Writable = (UnixFileMode)0b110_100_100;
    readonly string folder = UnprivilegedChild.WhyNot == null ? UnprivilegedChild.NewFolder() : Path.GetTempPath();

    string Save => Path.Combine(folder, KeyValueStore.FileName);

    public void Dispose()
    {
        if (folder != Path.GetTempPath()) Directory.Delete(folder, recursive: true);
    }

    [UnprivilegedFact]
    public void AReadOnlySaveIsNoticedAtStartAndLeavesNoJournalThatOutlivesIt()
    {
        UnprivilegedChild.Run("write-save", folder);
        File.SetUnixFileMode(Save, ReadOnly);

        var start = UnprivilegedChild.Run("start", folder);
        Assert.Equal(("True", "True", "4321"), (start["OPEN"], start["READONLY"], start["COINS"]));
        // It names the file and its folder, not the whole path.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize.SaveReadOnlyFileText[1], Path.GetFileName(folder) + "/" + KeyValueStore.FileName), start["NOTICE"]);
        Assert.Equal("5", start["COINS-AFTER"]); // play goes on in memory
        Assert.Equal(KeyValueStore.FileName, start["FILES"]); // no -wal or -shm made

        // The player makes the save writable again: every write lands.
        File.SetUnixFileMode(Save, Writable);
        var write = UnprivilegedChild.Run("write", folder);
        Assert.Equal(("False", "77"), (write["SAVING-FAILED"], write["COINS"]));
    }

    [UnprivilegedFact]
    public void ReadOnlyJournalFilesLeftBesideAWritableSaveAreNamedAtStart()
    {
        UnprivilegedChild.Run("write-save", folder);
        File.SetUnixFileMode(Save, ReadOnly);
        UnprivilegedChild.Run("read-as-sqlite-does", folder);
        Assert.True(File.Exists(Save + "-wal") && File.Exists(Save + "-shm"), "a plain reader left no journal files");
        File.SetUnixFileMode(Save, Writable);

        var start = UnprivilegedChild.Run("start", folder);
        Assert.Equal(("True", "True", "4321"), (start["OPEN"], start["READONLY"], start["COINS"]));
        Assert.Matches($@"""{Path.GetFileName(folder)}/save\.db-(wal|shm)"" beside it .* Make it writable and keep it", start["NOTICE"]);

        // Once they are writable again, the save is written again.
        File.SetUnixFileMode(Save + "-wal", Writable);
        File.SetUnixFileMode(Save + "-shm", Writable);
        var write = UnprivilegedChild.Run("write", folder);
        Assert.Equal(("False", "77"), (write["SAVING-FAILED"], write["COINS"]));
    }

    [UnprivilegedFact]
    public void AReadOnlyLogHoldingProgressIsNeverToldToBeRemovedAndKeepsItOnceWritable()
    {
        UnprivilegedChild.Run("write-save", folder);
        UnprivilegedChild.Run("write-and-die", folder);
        Assert.True(new FileInfo(Save + "-wal").Length > 0, "the killed run left its progress in the log");
        File.SetUnixFileMode(Save + "-wal", ReadOnly);
        File.SetUnixFileMode(Save + "-shm", ReadOnly);

        var start = UnprivilegedChild.Run("start", folder);
        Assert.Equal(("True", "999"), (start["READONLY"], start["COINS"])); // read through the log
        Assert.Matches(@"/save\.db-(wal|shm)"" beside it .* Make it writable and keep it", start["NOTICE"]);
        // Deleting the log would lose the 999 coins: no step the player is given removes a file.
        Assert.DoesNotMatch("(?i)remove|delete", start["NOTICE"]);

        File.SetUnixFileMode(Save + "-wal", Writable);
        File.SetUnixFileMode(Save + "-shm", Writable);
        var again = UnprivilegedChild.Run("start", folder);
        Assert.Equal(("True", "False", "999", ""), (again["OPEN"], again["READONLY"], again["COINS"], again["NOTICE"]));
    }
}
