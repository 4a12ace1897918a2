/*
 * Points the static store, data folder and settings at a new directory for one test and captures
 * the log meanwhile; since that state is shared by the process, two instances must not overlap.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Storage;

/// <summary>A fresh temporary data folder; puts the store back in memory mode when disposed.</summary>
sealed class StoreTestFolder : IDisposable
{
    public string Path { get; }
    readonly LogCapture log;
    readonly bool wasQuiet;

    public StoreTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bv-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // Closed before the folder changes, so a store left open earlier is not carried over;
        // nothing here reopens it.
        KeyValueStore.Close();
        DataFolder.Use(Path);
        Settings.Reload();
        wasQuiet = Log.Quiet;
        Log.Quiet = true;
        log = new LogCapture();
    }

    public string StoreFile => System.IO.Path.Combine(Path, KeyValueStore.FileName);
    public string KeyFile => System.IO.Path.Combine(Path, "save.key");

    public List<(string Level, string Text)> LogLines => log.Lines;

    public List<string> Warnings => log.Warnings;

    public void Dispose()
    {
        log.Dispose();
        Log.Quiet = wasQuiet;
        KeyValueStore.Close();
        DataFolder.Use(null);
        Settings.Reload();
        // An IOException only leaves the folder behind; others, such as
        // UnauthorizedAccessException, still reach the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
