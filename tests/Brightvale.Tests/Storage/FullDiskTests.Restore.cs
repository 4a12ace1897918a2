using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Dialogs;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Storage;

// Restores through the dialogs against the project's own server, on a disk with no room: "Restored."
// only once the restored save is on disk.
public sealed partial class FullDiskTests
{
    static string DiskFullRefusal(string dir) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize.RestoreDiskFullError[1], Path.GetFileName(dir));

    [FullDiskFact]
    public async Task ARestoreOnAFullDiskSaysTheDiskIsFullAndLeavesTheSaveExactlyAsItWas()
    {
        await using var server = new TransferServerPeer();
        using var dir = new StoreTestFolder();
        var job = Run("restore-on-full-disk", dir.Path, then: "read-after-kill", env: (ServerVariable, server.TransferUrl));
        // Refused with the disk's words, never "Restored."; the dialog stays for another try.
        Assert.Equal((DiskFullRefusal(dir.Path), "True"), (job["FULL-REFUSAL"], job["FULL-RESTORE-OPEN"]));
        // The old save, in memory and on disk, byte for byte.
        Assert.Equal(("4321", "4321", "True"), (job["FULL-COINS"], job["FULL-STORE-COINS"], job["SAME-FILE"]));
        // With room the same dialog restores the backup, which the server still holds.
        Assert.Equal(("", "1234"), (job["ROOM-REFUSAL"], job["ROOM-COINS"]));
        Assert.Equal(("1234", "False"), (job["COINS"], job["RESET"]));
    }

    [FullDiskFact]
    public async Task ARestoreWhileTheSaveTakesNoWritesCountsOnlyOnceOnDiskAndTheQuitDialogSaysWhatIsHeld()
    {
        await using var server = new TransferServerPeer();
        using var dir = new StoreTestFolder();
        var job = Run("restore-while-held", dir.Path, then: "read-after-kill", env: (ServerVariable, server.TransferUrl));
        // A new install on a full disk plays from memory; a restore there is refused with the disk's words.
        Assert.Equal("True", job["START-READONLY"]);
        Assert.Equal((DiskFullRefusal(dir.Path), "0", "True"), (job["FULL-REFUSAL"], job["FULL-COINS"], job["FULL-HELD-SAME"]));
        // Quitting now would lose what is held: the quit dialog says how many, and why.
        Assert.NotEqual("0", job["QUIT-HELD-COUNT"]);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize.QuitHeldDiskFullText[1], job["QUIT-HELD-COUNT"]), job["QUIT-HELD"]);
        // With room, what was held lands, the quit dialog asks only its question, and the restore counts.
        Assert.Equal(("False", "True"), (job["FREED-READONLY"], job["QUIT-PLAIN"]));
        Assert.Equal(("", "1234"), (job["ROOM-REFUSAL"], job["ROOM-COINS"]));
        Assert.Equal(("1234", "False"), (job["COINS"], job["RESET"]));
    }

    // In the child: the dialogs' world, with the game playing from the small disk's save and the
    // server the parent gave.
    static DialogWorld RestoreWorld()
    {
        var w = new DialogWorld(language: 1);
        Settings.Use(new Settings { DataTransferBaseUrl = Environment.GetEnvironmentVariable(ServerVariable)! });
        if (!SceneManager.Exists(DialogRestoreFinish.NextScene))
            SceneManager.Register(DialogRestoreFinish.NextScene, () => { CoreObjects.AddTo(); UiBuilder.Canvas("Canvas"); });
        return w;
    }

    // A backup of a save holding 1234 coins, made through the dialogs; its restore ID.
    static string BackUpCoins(DialogWorld w)
    {
        Params.CoinCount = 1234;
        var id = DialogWorld.TextAt(BackUp(w, "pw"), "Line/Text4");
        w.Host.Tap("Canvas/DialogMigrateFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);
        return id;
    }

    static void RestoreOnFullDisk()
    {
        var dir = DataFolder.Path;
        var w = RestoreWorld();
        var elsewhere = KeyValueStore.Folder!;
        KeyValueStore.Open(dir);
        Directory.Delete(elsewhere, recursive: true);
        Params.Load();
        var id = BackUpCoins(w);
        // The save on this machine since then, closed cleanly: its log is in it.
        KeyValueStore.SetInt("CoinCount", 4321);
        KeyValueStore.Close();
        KeyValueStore.Open(dir);
        Params.Load();
        var bytes = File.ReadAllBytes(SavePath);
        using (Fill())
        {
            Print("FULL-REFUSAL", Restore(w, id, "pw"));
            Print("FULL-RESTORE-OPEN", SceneObject.Find(DialogRestore.InstanceName) != null);
            Print("FULL-COINS", Params.CoinCount);
            Print("FULL-STORE-COINS", KeyValueStore.GetInt("CoinCount", -1));
        }
        Print("SAME-FILE", bytes.AsSpan().SequenceEqual(File.ReadAllBytes(SavePath)));
        Print("ROOM-REFUSAL", Restore(w, id, "pw") ?? "");
        Print("ROOM-COINS", KeyValueStore.GetInt("CoinCount", -1));
        Die();
    }

    static void RestoreWhileHeld()
    {
        var dir = DataFolder.Path;
        var w = RestoreWorld();
        // Made on another machine.
        var id = BackUpCoins(w);
        var elsewhere = KeyValueStore.Folder!;
        KeyValueStore.Close();
        Directory.Delete(elsewhere, recursive: true);
        DataFolder.Use(dir);
        using (Fill())
        {
            // A new install here, on a full disk.
            KeyValueStore.Open(dir);
            Params.Load();
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            int held = KeyValueStore.HeldCount;
            Print("FULL-REFUSAL", Restore(w, id, "pw"));
            Print("FULL-COINS", Params.CoinCount);
            Print("FULL-HELD-SAME", KeyValueStore.HeldCount == held);
            var quit = w.Open(DialogAppQuit.TemplatePath);
            Print("QUIT-HELD", DialogWorld.TextAt(quit, "Line/Text2"));
            Print("QUIT-HELD-COUNT", held);
            w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonNo");
        }
        w.Host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
        Print("FREED-READONLY", KeyValueStore.IsReadOnly);
        var plain = w.Open(DialogAppQuit.TemplatePath);
        Print("QUIT-PLAIN", plain.Transform.Find("Line/Text2") == null);
        w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonNo");
        Print("ROOM-REFUSAL", Restore(w, id, "pw") ?? "");
        Print("ROOM-COINS", KeyValueStore.GetInt("CoinCount", -1));
        Die();
    }
}
