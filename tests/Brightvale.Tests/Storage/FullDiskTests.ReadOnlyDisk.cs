using System.Diagnostics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Dialogs;
using Xunit;

namespace Brightvale.Tests.Storage;

// A disk mounted read-only for real (the child's own tmpfs, remounted), after a run killed with its
// progress still in the log.
public sealed partial class FullDiskTests
{
    const string KeepSharedMemoryVariable = "BRIGHTVALE_TEST_KEEP_SHM";

    [FullDiskTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReadOnlyDiskIsNamedAsSuchAndALogItCouldNotReadIsSaidToBeKept(bool keepSharedMemory)
    {
        using var dir = new StoreTestFolder();
        var job = Run("log-before-read-only", dir.Path, then: "start-on-read-only-disk", env: (KeepSharedMemoryVariable, keepSharedMemory ? "1" : ""));
        Assert.Equal(("True", "0"), (job["LOGGED"], job["REMOUNTED"]));
        Assert.Equal(("True", "True"), (job["START-OPEN"], job["START-READONLY"]));
        // Through its shared-memory file the log is read; without it, not from a disk that may not be written.
        Assert.Equal(keepSharedMemory ? "3000" : "2100", job["START-COINS"]);
        var notice = keepSharedMemory ? Localize.SaveReadOnlyMediaText : Localize.SaveReadOnlyMediaLogUnreadText;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, notice[1], Path.GetFileName(dir.Path)), job["START-NOTICE"]);
        // The log line names the mount, not the file's permissions.
        Assert.Contains("mounted read-only", job["LOG-LINE"]);
        Assert.DoesNotContain("permission", job["LOG-LINE"]);
        // Once the disk may be written, the latest progress is there: nothing overwrote it.
        Assert.Equal("3000", job["END-COINS"]);
    }

    // Nothing of the run can reach a file: the last run's log lies unread on a disk mounted
    // read-only, or there is no save there at all. The quit dialog says what quitting loses, and it is lost.
    [FullDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAReadOnlyDiskTheQuitDialogSaysThatQuittingLosesWhatWasPlayed(bool logged)
    {
        using var dir = new StoreTestFolder();
        var job = logged ? Run("log-before-read-only", dir.Path, then: "quit-on-read-only-disk") : Run("quit-on-read-only-disk", dir.Path);
        Assert.Equal(("0", logged ? "True" : "False"), (job["REMOUNTED"], job["START-OPEN"]));
        Assert.Equal(logged ? "2100" : "0", job["START-COINS"]);
        // A present's coins and whatever the start wrote: quitting loses them, and the line says so.
        Assert.NotEqual("0", job["QUIT-COUNT"]);
        var words = logged ? Localize.QuitLostLogUnreadText : Localize.QuitLostNotOpenedText;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, words[1], job["QUIT-COUNT"]), job["QUIT-LINE"]);
        // Once the disk may be written: the coins are gone, the last run's progress is there.
        Assert.Equal(logged ? "3000" : "-1", job["END-COINS"]);
    }

    static void QuitOnReadOnlyDisk()
    {
        var dir = DataFolder.Path;
        var w = new DialogWorld(language: 1);
        // The dialogs' world opened a save of its own: gone, so the game starts as it does on this disk.
        var elsewhere = KeyValueStore.Folder!;
        KeyValueStore.Close();
        Directory.Delete(elsewhere, recursive: true);
        DataFolder.Use(dir);
        File.Delete(SavePath + "-shm");
        Print("REMOUNTED", Remount("ro"));
        var report = GameStartup.Init();
        Print("START-OPEN", report.StoreOpen);
        Params.Load();
        Print("START-COINS", Params.CoinCount);
        Params.AddCoinCount(100);
        var quit = w.Open(DialogAppQuit.TemplatePath);
        Print("QUIT-LINE", DialogWorld.TextAt(quit, "Line/Text2"));
        Print("QUIT-COUNT", KeyValueStore.UnsavedCount);
        w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonYes");
        Print("QUIT-ASKED", w.Host.QuitRequested);
        // What the desktop does as it ends.
        KeyValueStore.Close();
        Remount("rw");
        KeyValueStore.Open(dir);
        Print("END-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
        // The dialogs' fixture cleans up in code of this assembly, whose module initialiser runs this job: it ends here.
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }

    static void LogBeforeReadOnly()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 2100);
        KeyValueStore.Close();
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 3000);
        Print("LOGGED", LogBytes > 0);
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }

    static void StartOnReadOnlyDisk()
    {
        Log.Quiet = true;
        if (Environment.GetEnvironmentVariable(KeepSharedMemoryVariable) != "1") File.Delete(SavePath + "-shm");
        Print("REMOUNTED", Remount("ro"));
        var lines = new List<string>();
        void Listen(string level, string text) { if (text.StartsWith("save file can only be read", StringComparison.Ordinal)) lines.Add(text); }
        Log.Written += Listen;
        using (new HeadlessHost())
        {
            var report = GameStartup.Init();
            Log.Written -= Listen;
            Print("START-OPEN", report.StoreOpen);
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            Print("START-NOTICE", report.Notice);
            Print("START-COINS", KeyValueStore.GetInt("CoinCount", -1));
            Print("LOG-LINE", string.Join(" | ", lines));
            KeyValueStore.SetInt("CoinCount", KeyValueStore.GetInt("CoinCount") + 100);
            KeyValueStore.Close();
        }
        Remount("rw");
        KeyValueStore.Open();
        Print("END-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    // The child's own tmpfs remounted, as a player's removable disk switched to read-only; the exit code.
    static int Remount(string mode)
    {
        using var p = Process.Start(new ProcessStartInfo("mount", ["-o", "remount," + mode, DataFolder.Path]) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
