using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>
/// Why the open save takes no writes: a disk with no room, read-only media after a clean close, a file
/// that refuses writes, read-only media with the last run's log beside the save (which cannot be read
/// there), read-only media with no save at all. In the last two nothing of the run reaches a file.
/// </summary>
public enum NoWrites { DiskFull, ReadOnly, CannotWrite, LogUnread, NotOpened }

/// <summary>The open save made to take no writes, as the store tests make it; put back when disposed.</summary>
internal sealed class SaveTakingNoWrites : IDisposable
{
    readonly string folder;
    readonly NoWrites why;
    // What a case made inside the save's folder, gone when disposed.
    readonly string made;

    public SaveTakingNoWrites(NoWrites why)
    {
        this.why = why;
        folder = KeyValueStore.Folder!;
        made = Path.Combine(folder, why == NoWrites.LogUnread ? "killed" : "none");
        switch (why)
        {
            case NoWrites.DiskFull: SqliteFile.NoRoom = true; break;
            case NoWrites.ReadOnly:
                // Closed cleanly first, so the file read read-only holds all of it.
                KeyValueStore.Close();
                SqliteFile.ReadOnlyMedia = true;
                KeyValueStore.Open(folder);
                Assert.True(KeyValueStore.IsReadOnly);
                break;
            case NoWrites.CannotWrite: KeyValueStore.ExecuteOnFile("PRAGMA query_only = 1"); break;
            case NoWrites.LogUnread:
                // The save as a run killed with progress in its log left it.
                KeyValueStore.SetInt("StageLevelNo", 3);
                Directory.CreateDirectory(made);
                foreach (var suffix in (string[])["", "-wal"])
                    File.Copy(KeyValueStore.FilePath + suffix, Path.Combine(made, KeyValueStore.FileName + suffix), overwrite: true);
                KeyValueStore.Close();
                SqliteFile.ReadOnlyMedia = true;
                KeyValueStore.Open(made);
                Assert.True(KeyValueStore.IsReadOnly && KeyValueStore.SavesNothingThisRun);
                break;
            case NoWrites.NotOpened:
                KeyValueStore.Close();
                SqliteFile.ReadOnlyMedia = true;
                Assert.Throws<StoreException>(() => KeyValueStore.Open(made));
                Assert.Equal(SaveNotice.NotOpened, KeyValueStore.NotSavingKind);
                break;
        }
        // The data folder stays the save's, for files written beside it.
        DataFolder.Use(folder);
    }

    public void Dispose()
    {
        SqliteFile.NoRoom = SqliteFile.ReadOnlyMedia = false;
        if (why == NoWrites.CannotWrite && KeyValueStore.IsOpen) KeyValueStore.ExecuteOnFile("PRAGMA query_only = 0");
        KeyValueStore.Open(folder);
        if (Directory.Exists(made)) Directory.Delete(made, recursive: true);
    }
}
