using System.Diagnostics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Dialogs;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>
/// A disk with no room left, for real: the child runs in a mount namespace of its own with a small
/// tmpfs over its data folder, which it fills itself (so nothing outside the child ever runs short).
/// </summary>
public sealed partial class FullDiskTests
{
    [FullDiskFact]
    public void AFullDiskIsCalledFullAtStartAsInPlayAndKeepsTheSave()
    {
        using var dir = new StoreTestFolder();
        var job = Run("full-disk", dir.Path);
        // At start SQLite fails to grow its shared-memory file and says "disk I/O error".
        Assert.Equal(("True", "True", "4321"), (job["START-OPEN"], job["START-READONLY"], job["START-COINS"]));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Brightvale.Game.Core.Localize.SaveDiskFullText[1], Path.GetFileName(dir.Path)), job["START-NOTICE"]);
        Assert.DoesNotContain("I/O", job["START-NOTICE"]);
        // In play the same words.
        Assert.Equal(("True", SqliteFile.DiskFull), (job["PLAY-FAILED"], job["PLAY-WHY"]));
        // With room again the save is there, not moved aside, and the close landed what play held.
        Assert.Equal(("False", "False", "5"), (job["END-RESET"], job["END-READONLY"], job["END-COINS"]));
    }

    [FullDiskFact]
    public void WithRoomAgainTheNextWriteLandsWhatWasHeldAndAKillKeepsIt()
    {
        using var dir = new StoreTestFolder();
        var job = Run("resume-in-play", dir.Path, then: "read-after-kill");
        Assert.Equal(("True", "True"), (job["FULL-FAILED"], job["FULL-NOTICE"]));
        // The first write with room lands it all and the notice is taken back.
        Assert.Equal(("False", "0", "0"), (job["FREED-FAILED"], job["FREED-HELD"], job["FREED-NOTICES"]));
        // Killed without a close: the log still held it, and the save has everything.
        Assert.Equal("True", job["KILLED-WITH-LOG"]);
        Assert.Equal(("10", "3", "New", "2", "False"), (job["COINS"], job["LEVEL"], job["STAGE1"], job["STAGELEVEL"], job["RESET"]));
    }

    [FullDiskFact]
    public void AStartOnAFullDiskTakesTheSaveUpAgainOnceThereIsRoom()
    {
        using var dir = new StoreTestFolder();
        var job = Run("resume-after-full-start", dir.Path, then: "read-after-kill");
        Assert.Equal(("True", "True", "True", "0"), (job["START-READONLY"], job["STILL-READONLY"], job["START-SHOWING"], job["START-SAVED-COINS"]));
        // No write after the room was made: the game loop's retry a few seconds later lands it.
        Assert.Equal(("False", "0"), (job["FREED-READONLY"], job["FREED-SHOWING"]));
        Assert.Equal("True", job["KILLED-WITH-LOG"]);
        Assert.Equal(("10", "secret-while-full", "False"), (job["COINS"], job["PASS"], job["RESET"]));
    }

    [FullDiskFact]
    public async Task ABackupOnAFullDiskShowsItsIdAndPasswordAndTheyLandWithTheKeyFileOnceThereIsRoom()
    {
        await using var server = new TransferServerPeer();
        using var dir = new StoreTestFolder();
        var job = Run("backup-on-full-disk", dir.Path, env: (ServerVariable, server.TransferUrl));
        // The upload answered, and the finish dialog shows what the server keeps.
        Assert.Matches("^[0-9A-Z]{8,}$", job["SHOWN-ID"]);
        Assert.Equal(("full disk pass", "2026/03/14"), (job["SHOWN-PASS"], job["SHOWN-DATE"]));
        // Nothing thrown, the change held and the player told.
        Assert.Equal(("True", "True", "3", "False"), (job["FULL-FAILED"], job["FULL-NOTICE"], job["FULL-HELD"], job["FULL-KEYFILE"]));
        // With room the key file and the three keys landed together, and the close kept them.
        Assert.Equal(("False", "True"), (job["FREED-FAILED"], job["FREED-KEYFILE"]));
        Assert.Equal((job["SHOWN-ID"], "full disk pass", "2026/03/14", "True"), (job["SAVED-ID"], job["SAVED-PASS"], job["SAVED-DATE"], job["SAVED-SEALED"]));
        // Another folder restores the backup from what the dialog showed.
        Assert.Equal(("True", "4321"), (job["RESTORED"], job["RESTORED-COINS"]));
    }

    [FullDiskFact]
    public void AKeyFileThatAppearedMeanwhileStopsNoHeldChangeAndTheSecretOpensWithIt()
    {
        using var dir = new StoreTestFolder();
        var job = Run("key-file-appeared", dir.Path);
        Assert.Equal(("True", "False", "0"), (job["FULL-FAILED"], job["FREED-FAILED"], job["FREED-HELD"]));
        Assert.Equal(("10", "sealed while full", "True"), (job["COINS"], job["PASS"], job["SEALED"]));
    }

    [FullDiskFact]
    public void AClearOnAFullDiskCountsAsAHeldChangeUntilItLands()
    {
        using var dir = new StoreTestFolder();
        var job = Run("clear-on-full-disk", dir.Path);
        Assert.Equal(("1", "2"), (job["CLEARED-HELD"], job["THEN-HELD"]));
        Assert.Contains("save closed with 2 changes", job["CLOSE-WARNING"]);
        // With room the clear and the write after it land together.
        Assert.Equal(("-1", "7"), (job["COINS"], job["LEVEL"]));
    }

    [FullDiskFact]
    public void ANewInstallOnAFullDiskSaysTheDiskIsFullAndSavesOnceThereIsRoom()
    {
        using var dir = new StoreTestFolder();
        var job = Run("new-install-on-full-disk", dir.Path, then: "read-after-kill");
        Assert.Equal(("True", "True"), (job["START-OPEN"], job["START-READONLY"]));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Brightvale.Game.Core.Localize.SaveDiskFullText[1], Path.GetFileName(dir.Path)), job["START-NOTICE"]);
        // The game loop's retry makes the table and lands what was played meanwhile.
        Assert.Equal(("False", "0"), (job["FREED-READONLY"], job["FREED-SHOWING"]));
        Assert.Equal(("10", "secret-while-full", "False"), (job["COINS"], job["PASS"], job["RESET"]));
    }

    // The last run was killed before its log reached the save, and the shared-memory file is gone.
    [FullDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStartOnAFullDiskNeverOverwritesTheLastRunsLoggedProgress(bool logReadable)
    {
        using var dir = new StoreTestFolder();
        var job = Run("log-without-shared-memory", dir.Path, then: "earn-on-full-disk", env: (LogUnreadableVariable, logReadable ? "" : "1"));
        Assert.Equal(("True", "True"), (job["LOGGED-KILLED-WITH-LOG"], job["START-READONLY"]));
        var notice = logReadable ? Brightvale.Game.Core.Localize.SaveDiskFullText : Brightvale.Game.Core.Localize.SaveDiskFullLogUnreadText;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, notice[1], Path.GetFileName(dir.Path)), job["START-NOTICE"]);
        if (logReadable)
        {
            // The log was read: play goes on from it, and what was earned lands on it.
            Assert.Equal(("500", "3"), (job["START-COINS"], job["START-LEVEL"]));
            Assert.Equal(("520", "3", "Cleared", "7"), (job["COINS"], job["LEVEL"], job["STAGE1"], job["STAGELEVEL"]));
        }
        else
        {
            // Played from the older file, nothing of it is written: the log's progress is kept whole.
            Assert.Equal(("150", "1"), (job["START-COINS"], job["START-LEVEL"]));
            Assert.Equal(("500", "3", "Cleared", "2"), (job["COINS"], job["LEVEL"], job["STAGE1"], job["STAGELEVEL"]));
        }
    }

    [FullDiskFact]
    public void ARetryThatCannotLandGivesBackTheRoomThePlayerMade()
    {
        using var dir = new StoreTestFolder();
        var job = Run("retry-room", dir.Path);
        Assert.Equal("True", job["FULL-FAILED"]);
        // 200 KiB free, less than the batch: the refused write, the tries and the close leave it free.
        foreach (var when in (string[])["FREE-AFTER-FAIL", "FREE-AFTER-TRIES", "FREE-AFTER-CLOSE"])
            Assert.True(long.Parse(job[when], System.Globalization.CultureInfo.InvariantCulture) >= 190 * 1024, $"{when}: {job[when]} bytes free");
        // With room for it all, what was held lands.
        Assert.Equal(("False", "80", "1"), (job["ROOM-FAILED"], job["ROOM-KEYS"], job["ROOM-COINS"]));
    }

    // ---- the child ----

    const string LogUnreadableVariable = "BRIGHTVALE_TEST_LOG_UNREADABLE";

    const string ServerVariable = "BRIGHTVALE_TEST_TRANSFER_URL";

    static readonly Lazy<string?> whyNot = new(Probe);

    /// <summary>Why no tmpfs of its own can be mounted here, or null when it can.</summary>
    public static string? WhyNot => whyNot.Value;

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/unshare")) return "needs Linux and unshare";
        var dir = Directory.CreateTempSubdirectory("bv-full-disk-probe-").FullName;
        try
        {
            using var p = ChildProcesses.Start(Unshare(dir, ["true"]));
            // A loaded machine may be slow to answer; only one that never does skips the full-disk tests.
            if (!p.WaitForExit(StoreChildProcess.HangLimit)) { p.Kill(); return "unshare did not answer"; }
            return p.ExitCode == 0 ? null : "no mount namespace with a tmpfs of its own may be made here: " + p.StandardError.ReadToEnd().Trim();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // A user and mount namespace in which a tmpfs (2 MiB unless said) lies over the folder, then the command;
    // with a job to follow, the command runs again as that job on the same tmpfs once the first is gone.
    // A killed job is reaped before the kernel has always let go of its files (an open save, a mapped
    // shared-memory file): until it has, the tmpfs cannot be remounted read-only, so that is the sign the
    // next job waits for (5 s at most), lest it start on a disk the last one still holds.
    static ProcessStartInfo Unshare(string dir, IEnumerable<string> command, string? then = null, string size = "2m")
    {
        var psi = new ProcessStartInfo("/usr/bin/unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var mount = $"d=\"$1\" && mount -t tmpfs -o size={size} tmpfs \"$d\" && shift";
        const string released = "n=0; until mount -o remount,ro \"$d\" 2>/dev/null; do n=$((n+1)); [ $n -ge 250 ] && break; sleep 0.02; done; mount -o remount,rw \"$d\"";
        var script = then == null
            ? $"{mount} && exec \"$@\""
            : $"{mount} && {{ \"$@\"; {released}; {StoreChildProcess.Marker}={then} exec \"$@\"; }}";
        foreach (var a in (string[])["--user", "--map-root-user", "--mount", "sh", "-c", script, "sh", dir])
            psi.ArgumentList.Add(a);
        foreach (var a in command) psi.ArgumentList.Add(a);
        return psi;
    }

    static ChildReport Run(string job, string dir, string? then = null, (string Name, string Value)? env = null, string size = "2m")
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "/usr/bin/dotnet";
        var psi = Unshare(dir, [dotnet, "exec", typeof(FullDiskTests).Assembly.Location], then, size);
        if (env is var (name, value)) psi.Environment[name] = value;
        return StoreChildProcess.Values(job, StoreChildProcess.RunToEnd(psi, job, dir));
    }

    /// <summary>In the child: runs a job of this class; false for a job that is not one of them.</summary>
    public static bool RunJob(string job)
    {
        switch (job)
        {
            case "full-disk": FullAtStartAndInPlay(); break;
            case "resume-in-play": ResumeInPlay(); break;
            case "resume-after-full-start": ResumeAfterFullStart(); break;
            case "read-after-kill": ReadAfterKill(); break;
            case "backup-on-full-disk": BackupOnFullDisk(); break;
            case "key-file-appeared": KeyFileAppeared(); break;
            case "new-install-on-full-disk": NewInstallOnFullDisk(); break;
            case "log-without-shared-memory": LogWithoutSharedMemory(); break;
            case "earn-on-full-disk": EarnOnFullDisk(); break;
            case "retry-room": RetryRoom(); break;
            case "clear-on-full-disk": ClearOnFullDisk(); break;
            case "log-takes-the-room": LogTakesTheRoom(); break;
            case "new-keys-in-little-room": NewKeysInLittleRoom(); break;
            case "read-new-keys": ReadNewKeys(); break;
            case "checkpoint-frees-held": CheckpointFreesHeld(); break;
            case "held-batch-room": HeldBatchRoom(); break;
            case "restore-on-full-disk": RestoreOnFullDisk(); break;
            case "restore-while-held": RestoreWhileHeld(); break;
            case "log-before-read-only": LogBeforeReadOnly(); break;
            case "start-on-read-only-disk": StartOnReadOnlyDisk(); break;
            case "quit-on-read-only-disk": QuitOnReadOnlyDisk(); break;
            default: return false;
        }
        Console.Out.Flush();
        return true;
    }

    static string SavePath => Path.Combine(DataFolder.Path, KeyValueStore.FileName);

    static void ResumeInPlay()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        using (Fill())
        {
            KeyValueStore.SetInt("CoinCount", 10);
            KeyValueStore.Batch(w => { w.SetInt("LevelNo", 3); w.SetString("StageStatus001", "New"); });
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
            Print("FULL-NOTICE", Notices.Pending.Contains(Notices.Words(SaveNotice.DiskFull)));
        }
        KeyValueStore.SetInt("StageLevelNo", 2);
        Print("FREED-FAILED", KeyValueStore.SavingFailed);
        Print("FREED-HELD", KeyValueStore.HeldCount);
        Print("FREED-NOTICES", Notices.Pending.Count);
        Die();
    }

    static void ResumeAfterFullStart()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        KeyValueStore.Close();
        using var host = new HeadlessHost();
        using (Fill())
        {
            GameStartup.Init();
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            KeyValueStore.SetInt("CoinCount", 10);
            // No key file yet: the secret is sealed with a key for the run.
            KeyValueStore.SetProtectedString("RestorePass", "secret-while-full");
            host.StepSeconds(KeyValueStore.RetrySeconds * 2); // the disk stays full: nothing changes
            Print("STILL-READONLY", KeyValueStore.IsReadOnly);
            Print("START-SHOWING", Notices.Showing.Contains(Notices.Words(SaveNotice.DiskFull)));
        }
        Print("START-SAVED-COINS", SavedRows());
        host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        Print("FREED-READONLY", KeyValueStore.IsReadOnly);
        Print("FREED-SHOWING", Notices.Showing.Count);
        Die();
    }

    static void BackupOnFullDisk()
    {
        var dir = DataFolder.Path;
        using var w = new DialogWorld(language: 1);
        // The dialogs' world opens a save of its own: this one plays from the small disk.
        var elsewhere = KeyValueStore.Folder!;
        KeyValueStore.Open(dir);
        Directory.Delete(elsewhere, recursive: true);
        Params.Load();
        Params.CoinCount = 4321;
        Settings.Use(new Settings { DataTransferBaseUrl = Environment.GetEnvironmentVariable(ServerVariable)! });
        if (!SceneManager.Exists(DialogRestoreFinish.NextScene))
            SceneManager.Register(DialogRestoreFinish.NextScene, () => { CoreObjects.AddTo(); UiBuilder.Canvas("Canvas"); });

        string id, pass, date;
        using (Fill())
        {
            var finish = BackUp(w, "full disk pass");
            (id, pass, date) = (DialogWorld.TextAt(finish, "Line/Text4"), DialogWorld.TextAt(finish, "Line/Text5"), DialogWorld.TextAt(finish, "Line/Text6"));
            Print("SHOWN-ID", id);
            Print("SHOWN-PASS", pass);
            Print("SHOWN-DATE", date);
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
            Print("FULL-NOTICE", Notices.Showing.Contains(Notices.Words(SaveNotice.DiskFull)));
            Print("FULL-HELD", KeyValueStore.HeldCount);
            Print("FULL-KEYFILE", File.Exists(KeyFilePath));
            w.Host.Tap("Canvas/DialogMigrateFinish(Clone)/Line/ButtonOk");
            w.Host.StepSeconds(1);
        }
        w.Host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        Print("FREED-FAILED", KeyValueStore.SavingFailed);
        Print("FREED-KEYFILE", File.Exists(KeyFilePath));
        KeyValueStore.Close();

        KeyValueStore.Open(dir);
        Print("SAVED-ID", KeyValueStore.GetString("RestoreID"));
        Print("SAVED-PASS", KeyValueStore.GetProtectedString("RestorePass"));
        Print("SAVED-DATE", KeyValueStore.GetString("RestoreDate"));
        Print("SAVED-SEALED", KeyValueStore.IsProtected("RestorePass"));

        // Another machine: a fresh folder, the ID and password as the dialog showed them.
        KeyValueStore.Open(Path.Combine(dir, "fresh"));
        Params.Load();
        Print("RESTORED", Restore(w, id, pass) == null);
        Print("RESTORED-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
        // The dialogs' fixture cleans up when the process exits, in code of this assembly, whose module
        // initialiser (running this job) never returns: an exit would wait for it for ever.
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }

    static string KeyFilePath => Path.Combine(DataFolder.Path, "save.key");

    static long FreeBytes => new DriveInfo(DataFolder.Path).AvailableFreeSpace;

    static void RetryRoom()
    {
        Log.Quiet = true;
        using var host = new HeadlessHost();
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        using (var filler = Fill())
        {
            filler.Free(200 * 1024);
            // More than the room there is: the refused batch gives back what it took.
            KeyValueStore.Batch(w =>
            {
                w.SetInt("CoinCount", 1);
                for (int i = 0; i < 79; i++) w.SetString($"Big{i:D2}", StoreChildProcess.NewValue(i));
            });
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
            Print("FREE-AFTER-FAIL", FreeBytes);
            host.StepSeconds(KeyValueStore.RetrySeconds * 3 + 0.5);
            KeyValueStore.SaveHeld();
            Print("FREE-AFTER-TRIES", FreeBytes);
            KeyValueStore.Close();
            Print("FREE-AFTER-CLOSE", FreeBytes);
            KeyValueStore.Open();
            KeyValueStore.Batch(w =>
            {
                w.SetInt("CoinCount", 1);
                for (int i = 0; i < 79; i++) w.SetString($"Big{i:D2}", StoreChildProcess.NewValue(i));
            });
        }
        host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        Print("ROOM-FAILED", KeyValueStore.SavingFailed);
        KeyValueStore.Close();
        KeyValueStore.Open();
        Print("ROOM-KEYS", KeyValueStore.HasKey("Big78") ? 80 : 0);
        Print("ROOM-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    static void LogWithoutSharedMemory()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.Batch(w => { w.SetInt("CoinCount", 150); w.SetInt("LevelNo", 1); w.SetInt("StageLevelNo", 2); });
        KeyValueStore.Close();
        KeyValueStore.Open();
        KeyValueStore.Batch(w => { w.SetInt("CoinCount", 500); w.SetInt("LevelNo", 3); w.SetString("StageStatus001", "Cleared"); });
        Print("LOGGED-KILLED-WITH-LOG", new FileInfo(SavePath + "-wal") is { Exists: true, Length: > 0 });
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }

    static void EarnOnFullDisk()
    {
        Log.Quiet = true;
        SqliteFile.ExclusiveReadRefused = Environment.GetEnvironmentVariable(LogUnreadableVariable) == "1";
        File.Delete(SavePath + "-shm");
        using var host = new HeadlessHost();
        using (Fill())
        {
            var report = GameStartup.Init();
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            Print("START-NOTICE", report.Notice);
            Print("START-COINS", KeyValueStore.GetInt("CoinCount", -1));
            Print("START-LEVEL", KeyValueStore.GetInt("LevelNo", -1));
            // A stage played on what the start showed.
            KeyValueStore.Batch(w => { w.SetInt("CoinCount", KeyValueStore.GetInt("CoinCount") + 20); w.SetInt("StageLevelNo", 7); });
        }
        host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        KeyValueStore.Close();
        SqliteFile.ExclusiveReadRefused = false;
        ReadAfterKill();
    }

    static void NewInstallOnFullDisk()
    {
        Log.Quiet = true;
        using var host = new HeadlessHost();
        using (Fill())
        {
            var report = GameStartup.Init();
            Print("START-OPEN", report.StoreOpen);
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            Print("START-NOTICE", report.Notice);
            KeyValueStore.SetInt("CoinCount", 10);
            KeyValueStore.SetProtectedString("RestorePass", "secret-while-full");
            host.StepSeconds(KeyValueStore.RetrySeconds * 2);
        }
        host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        Print("FREED-READONLY", KeyValueStore.IsReadOnly);
        Print("FREED-SHOWING", Notices.Showing.Count);
        Die();
    }

    static void KeyFileAppeared()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        using (Fill())
        {
            KeyValueStore.SetInt("CoinCount", 10);
            // No key file, nothing saved: sealed with a key for the run.
            KeyValueStore.SetProtectedString("RestorePass", "sealed while full");
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
        }
        // Another process of the game made its own key file meanwhile.
        File.WriteAllBytes(KeyFilePath, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        KeyValueStore.SaveHeld();
        Print("FREED-FAILED", KeyValueStore.SavingFailed);
        Print("FREED-HELD", KeyValueStore.HeldCount);
        KeyValueStore.Close();
        KeyValueStore.Open();
        Print("COINS", KeyValueStore.GetInt("CoinCount", -1));
        Print("PASS", KeyValueStore.GetProtectedString("RestorePass"));
        Print("SEALED", KeyValueStore.IsProtected("RestorePass"));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    static void ClearOnFullDisk()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        using (Fill())
        {
            KeyValueStore.DeleteAll();
            Print("CLEARED-HELD", KeyValueStore.HeldCount);
            KeyValueStore.SetInt("LevelNo", 7);
            Print("THEN-HELD", KeyValueStore.HeldCount);
            var warnings = new List<string>();
            void Listen(string level, string text) { if (text.StartsWith("save closed", StringComparison.Ordinal)) warnings.Add(text); }
            Log.Written += Listen;
            KeyValueStore.Close();
            Log.Written -= Listen;
            Print("CLOSE-WARNING", string.Join(" | ", warnings));
        }
        // The close could not land them; the next run starts from the file as it was.
        KeyValueStore.Open();
        using (Fill())
        {
            KeyValueStore.DeleteAll();
            KeyValueStore.SetInt("LevelNo", 7);
        }
        KeyValueStore.SaveHeld();
        KeyValueStore.Close();
        KeyValueStore.Open();
        Print("COINS", KeyValueStore.GetInt("CoinCount", -1));
        Print("LEVEL", KeyValueStore.GetInt("LevelNo", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    // Backs the save up through the dialogs: the password typed, OK, and the finish dialog once the server answered.
    static SceneObject BackUp(DialogWorld w, string pass)
    {
        w.Open(DialogMigrate.TemplatePath);
        TypeInto(w, "Canvas/DialogMigrate(Clone)/Line/InputField", pass);
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Pump(w, () => Params.RestoreID.Length > 0 || TimedOut);
        if (TimedOut) throw new TimeoutException("the backup timed out: the server gave no answer within the dialog's 10 s");
        return SceneObject.Find(DialogMigrateFinish.InstanceName) ?? throw new InvalidOperationException("the backup answered, but its finish dialog is not open");
    }

    static bool TimedOut => SceneObject.Find(DialogTimeOutError.InstanceName) != null;

    // Restores through the dialogs: the restore dialog opened and typed into (unless it is open,
    // its fields as typed), OK, frames until an answer shows. Null when "Restored." showed, its OK
    // then tapped; else the words of the refusal, its OK tapped, the restore dialog uncovered.
    static string? Restore(DialogWorld w, string id, string pass)
    {
        if (SceneObject.Find(DialogRestore.InstanceName) == null)
        {
            w.Open(DialogRestore.TemplatePath);
            TypeInto(w, "Canvas/DialogRestore(Clone)/Line/InputField", id);
            TypeInto(w, "Canvas/DialogRestore(Clone)/Line/InputField2", pass);
        }
        w.Host.TapWithinFrame("Canvas/DialogRestore(Clone)/Line/ButtonOk");
        Pump(w, () => SceneObject.Find(DialogRestoreFinish.InstanceName) != null || SceneObject.Find(DialogRestoreError.InstanceName) != null || TimedOut);
        if (TimedOut) throw new TimeoutException("the restore timed out: the server gave no answer within the dialog's 10 s");
        w.Host.Step();
        if (SceneObject.Find(DialogRestoreError.InstanceName) is { } error)
        {
            var words = DialogWorld.TextAt(error, "Line/Text");
            w.Host.Tap("Canvas/DialogRestoreError(Clone)/Line/ButtonOk");
            w.Host.StepSeconds(0.5);
            return words;
        }
        w.Host.Tap("Canvas/DialogRestoreFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);
        return null;
    }

    static void TypeInto(DialogWorld w, string field, string text)
    {
        w.Host.Tap(field);
        w.Host.TypeText(text);
        w.Host.Step();
    }

    // Steps frames until the condition holds, never ahead of the wall clock: the headless host counts
    // each frame as 1/60 s, so frames run faster than that would end the dialogs' 10 s limit before a
    // loaded machine's server could answer. The limit's own dialog ends a wait for a server that never does.
    static void Pump(DialogWorld w, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !done() && frame <= 60 * 60; frame++)
        {
            w.Host.Step();
            var ahead = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
    }

    // Rows of the file holding the held coin value, read past the store.
    static int SavedRows()
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={SavePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM kv WHERE key = 'CoinCount' AND value = 10";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // A hard kill: no close, no checkpoint; what returned must be in the save or its log.
    static void Die()
    {
        Print("KILLED-WITH-LOG", new FileInfo(SavePath + "-wal") is { Exists: true, Length: > 0 });
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }

    static void ReadAfterKill()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        Print("RESET", KeyValueStore.WasReset);
        Print("COINS", KeyValueStore.GetInt("CoinCount", -1));
        Print("LEVEL", KeyValueStore.GetInt("LevelNo", -1));
        Print("STAGE1", KeyValueStore.GetString("StageStatus001"));
        Print("STAGELEVEL", KeyValueStore.GetInt("StageLevelNo", -1));
        Print("PASS", KeyValueStore.GetProtectedString("RestorePass"));
        Print("BGM", KeyValueStore.GetInt("SettingBgm", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    static void FullAtStartAndInPlay()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        KeyValueStore.Close();

        using (Fill())
        {
            var report = GameStartup.Init();
            Print("START-OPEN", report.StoreOpen);
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            Print("START-NOTICE", report.Notice);
            Print("START-COINS", KeyValueStore.GetInt("CoinCount", -1));
            KeyValueStore.Close();
        }

        KeyValueStore.Open();
        using (Fill())
        {
            KeyValueStore.SetInt("CoinCount", 5);
            Print("PLAY-FAILED", KeyValueStore.SavingFailed);
            Print("PLAY-WHY", KeyValueStore.NotSavingReason);
        }
        KeyValueStore.Close();

        KeyValueStore.Open();
        Print("END-RESET", KeyValueStore.WasReset);
        Print("END-READONLY", KeyValueStore.IsReadOnly);
        Print("END-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    // Takes every byte the data folder's disk has left, until disposed.
    static Filler Fill()
    {
        var path = Path.Combine(DataFolder.Path, "filler");
        using (var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            foreach (int size in (int[])[65536, 4096, 512, 1])
            {
                var block = new byte[size];
                try { while (true) f.Write(block); }
                catch (IOException) { }
            }
        }
        return new Filler(path);
    }

    sealed class Filler(string path) : IDisposable
    {
        /// <summary>Gives back some of the room taken, as a player deleting a file would.</summary>
        public void Free(long bytes)
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
            f.SetLength(Math.Max(0, f.Length - bytes));
        }

        public void Dispose() => File.Delete(path);
    }

    static void Print(string name, object? value) => StoreChildProcess.Print(name, value);
}

/// <summary>A theory that needs a real full disk; skipped, with the reason, where no tmpfs of its own can be had.</summary>
public sealed class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        if (FullDiskTests.WhyNot is string why) Skip = why;
    }
}

/// <summary>A fact that needs a real full disk; skipped, with the reason, where no tmpfs of its own can be had.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDiskTests.WhyNot is string why) Skip = why;
    }
}
