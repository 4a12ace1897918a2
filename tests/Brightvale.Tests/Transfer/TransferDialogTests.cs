/*
 * Drives backup and restore as a player would, by typing and tapping in a headless world, and
 * checks the screen, the save on disk and the requests sent. Each test starts on the project's
 * server; those that need a scripted reply call UseBase with the peer's address before they send
 * anything. Backup and StartRestore wrap the two flows, Pump steps frames until a reply has shown
 * its effect, and StoreRows compares the store before and after. Clock, settings, clipboard and
 * Params are shared static state, so installing, choosing the server and opening a dialog must
 * happen in that order.
 */
using System.Text;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Dialogs;
using Brightvale.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Transfer;

/// <summary>Backup and restore through the dialogs, against the project's server or a scripted peer on loopback.</summary>
public sealed class TransferDialogTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed day, since a backup can be restored only on the day it was made and the expected
    /// texts spell out 2026/03/14.
    /// </summary>
    static readonly DateTime Today = new(2026, 3, 14, 12, 30, 0);
    readonly TransferServerPeer server = new();
    /// <summary>
    /// Answers only what a test routes, which lets it send broken, late or odd replies that the
    /// real server would not.
    /// </summary>
    readonly TestPeer peer = new();
    /// <summary>
    /// Filled by InitializeAsync, which the test framework awaits before each test, so no test sees
    /// the null.
    /// </summary>
    DialogWorld w = null!;
    LogCapture log = null!;

    /// <summary>
    /// Runs before each test on a new instance. The world comes first with language 1, which is why
    /// the expected texts are read at index 1; then the server address and the log capture follow.
    /// </summary>
    public Task InitializeAsync()
    {
        w = new DialogWorld(language: 1);
        UseBase(server.TransferUrl);
        log = new LogCapture();
        // Registered scenes outlive the test, so the scene that follows a restore is added only if
        // no earlier test did so. A canvas and the core objects are all it needs to become active.
        if (!SceneManager.Exists(DialogRestoreFinish.NextScene))
            SceneManager.Register(DialogRestoreFinish.NextScene, () => { CoreObjects.AddTo(); UiBuilder.Canvas("Canvas"); });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        w.Dispose();
        // Drops the address that UseBase put into the global settings, so later tests do not call
        // a server that is gone.
        Settings.Reload();
        peer.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Builds new settings, so everything but the address falls back to its default; a setting a
    /// test needs must be made after this call.
    /// </summary>
    static void UseBase(string url) => Settings.Use(new Settings { DataTransferBaseUrl = url });

    /// <summary>Steps frames, giving the loopback server real time, until the condition holds.</summary>
    void Pump(Func<bool> done, int maxFrames = 3000)
    {
        // The condition is tested before each step, so one that already holds costs no frame. 3000
        // frames with a sleep of a millisecond each give a reply at least three seconds of real
        // time.
        for (int i = 0; i < maxFrames && !done(); i++) { w.Host.Step(); Thread.Sleep(1); }
        Assert.True(done(), "the transfer never got there");
    }

    static SceneObject? Find(string name) => SceneObject.Find(name);

    void Type(string field, string text)
    {
        // The tap gives the field the focus that the typing needs, and the step afterwards lets
        // the field take in the text.
        w.Host.Tap(field);
        w.Host.TypeText(text);
        w.Host.Step();
    }

    /// <summary>Every row of the save file but the device's own transfer credentials.</summary>
    static Dictionary<string, string> StoreRows()
    {
        var rows = new Dictionary<string, string>();
        // Opens the file itself, read-only and unpooled: the rows are what is really on disk, and
        // no pooled connection keeps the file open when a fresh install follows.
        using var c = new SqliteConnection($"Data Source={KeyValueStore.FilePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The type goes into the compared string as well, so a number saved as text is a
        // difference: a row of type 1 holding 5 becomes "1:5". The culture is fixed to keep
        // fractions the same on every machine.
        cmd.CommandText = "SELECT key, type, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (r.GetString(0) is not ("RestoreID" or "RestorePass" or "RestoreDate"))
                rows[r.GetString(0)] = r.GetInt32(1) + ":" + Convert.ToString(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture);
        return rows;
    }

    /// <summary>
    /// Fills the save with values from several areas, among them a fraction, so that a restore
    /// which loses or mixes up lines cannot pass by chance.
    /// </summary>
    static void VariedSave()
    {
        P.CoinCount = 98765;
        P.LevelNo = 23;
        P.ShieldCount = 2;
        P.InputMoveSpeed = 6.5f;
        for (int s = 0; s < 17; s++) { P.StageStatus[s] = P.StageStatusType.Cleared; P.StageResultRank1[s] = "A"; }
        P.ShopHLStatus[3] = P.ShopHLStatusType.Buy;
        // Written through the restore itself, so every transferred key is in the store.
        P.ServerData = "x\r\n2026/03/14\r\n" + P.GetRestoreData();
        // Reads the text just put into ServerData, laid out as a download is: password line, date
        // line, then the save's lines. The result must be true, or the store would lack the varied
        // values.
        Assert.True(P.SetRestoreData());
    }

    /// <summary>
    /// Makes a backup through the dialog and returns its ID. RestoreID must be empty when this is
    /// called, because a filled one is the sign of success and an old ID would end the wait at
    /// once.
    /// </summary>
    string Backup(string password)
    {
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", password);
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Pump(() => P.RestoreID.Length > 0);
        return P.RestoreID;
    }

    /// <summary>
    /// Fills in both fields and taps OK, but does not wait: the caller pumps for the outcome it
    /// expects, and the restore dialog may still be open then.
    /// </summary>
    void StartRestore(string id, string password)
    {
        w.Open(DialogRestore.TemplatePath);
        Type("Canvas/DialogRestore(Clone)/Line/InputField", id);
        Type("Canvas/DialogRestore(Clone)/Line/InputField2", password);
        // A quick click on OK (a touchpad tap), down and up between two frames.
        w.Host.TapWithinFrame("Canvas/DialogRestore(Clone)/Line/ButtonOk");
    }

    /// <summary>
    /// Call it only once the restore error dialog is up; without one there is no text to read.
    /// </summary>
    string ErrorText() => DialogWorld.TextAt(Find(DialogRestoreError.InstanceName)!, "Line/Text");

    [Fact]
    public void BackupThenRestoreOnAFreshStoreGivesTheSameSave()
    {
        CoreFixture.At(Today);
        VariedSave();
        var before = StoreRows();
        // The rows show what is on disk and this text what the game holds in memory; a restore has
        // to bring back both.
        var memory = P.GetRestoreData();

        var id = Backup("pa ss");
        var finish = Find(DialogMigrateFinish.InstanceName)!;
        // Text4, Text5 and Text6 show the ID, the password and the date, and the line after them
        // checks the same values in Params.
        Assert.Equal(id, DialogWorld.TextAt(finish, "Line/Text4"));
        Assert.Equal("pa ss", DialogWorld.TextAt(finish, "Line/Text5"));
        Assert.Equal("2026/03/14", DialogWorld.TextAt(finish, "Line/Text6"));
        Assert.Equal(("pa ss", "2026/03/14"), (P.RestorePass, P.RestoreDate));

        // Another machine: a fresh store, the same day.
        CoreFixture.FreshInstall(Today);
        // Proves that the new store really differs, since otherwise the equality after the restore
        // would say nothing.
        Assert.NotEqual(before, StoreRows());
        StartRestore(id, "pa ss");
        Pump(() => Find(DialogRestoreFinish.InstanceName) != null);
        w.Host.Step(); // it pops in from nothing
        Assert.Null(Find(DialogRestore.InstanceName));
        Assert.Equal(before, StoreRows()); // "Restored." once it is on disk
        w.Host.Tap("Canvas/DialogRestoreFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);

        Assert.Equal(DialogRestoreFinish.NextScene, SceneManager.Active);
        Assert.Equal(before, StoreRows());
        Assert.Equal(memory, P.GetRestoreData());
        Assert.Equal("", P.RestoreID); // the restoring machine keeps its own (none)
    }

    // Our server's IDs are capitals; a player who types one in small letters still gets the save back.
    [Fact]
    public void OurServersIdTypedInSmallLettersRestores()
    {
        CoreFixture.At(Today);
        VariedSave();
        var memory = P.GetRestoreData();
        var id = Backup("pw");
        // The ID must contain a letter, or its lower-case form would be the same text and the test
        // would prove nothing.
        Assert.NotEqual(id, id.ToLowerInvariant());

        CoreFixture.FreshInstall(Today);
        StartRestore(id.ToLowerInvariant(), "pw");
        // Waits for either outcome, so a refusal fails at the next line instead of using up all
        // the frames.
        Pump(() => Find(DialogRestoreFinish.InstanceName) != null || Find(DialogRestoreError.InstanceName) != null);
        Assert.Null(Find(DialogRestoreError.InstanceName));
        w.Host.Step(); // it pops in from nothing
        w.Host.Tap("Canvas/DialogRestoreFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);
        Assert.Equal(memory, P.GetRestoreData());
    }

    [Fact]
    public async Task AnotherServersLowercaseHexIdsBackUpAndRestoreWithOneUploadEach()
    {
        // A second server with IDs of another form, alive until the test ends; the base address
        // has to move to it before the backup.
        await using var plain = new PlainTransferPeer();
        UseBase(plain.TransferUrl);
        CoreFixture.At(Today);
        VariedSave();
        var before = StoreRows();
        var memory = P.GetRestoreData();

        var id = Backup("pw");
        Assert.Equal(id, Assert.Single(plain.Stored.Keys)); // taken as it came: no retry, no orphan
        // Thirty-two lower-case hex digits, a form unlike that of the project's own IDs, which
        // shows that the game accepts IDs it would not make itself.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DialogWorld.TextAt(Find(DialogMigrateFinish.InstanceName)!, "Line/Text4"));

        CoreFixture.FreshInstall(Today);
        StartRestore(id, "pw");
        Pump(() => Find(DialogRestoreFinish.InstanceName) != null);
        w.Host.Step(); // it pops in from nothing
        w.Host.Tap("Canvas/DialogRestoreFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);
        Assert.Equal(DialogRestoreFinish.NextScene, SceneManager.Active);
        Assert.Equal(before, StoreRows());
        Assert.Equal(memory, P.GetRestoreData());
    }

    /// <summary>
    /// Each entry is the right day with one small flaw that a trim or a lenient date parser would
    /// let pass.
    /// </summary>
    public static TheoryData<string> InexactDateLines => new()
    {
        "2026/03/14\n",
        "2026/03/14 ",
        " 2026/03/14",
        "\u0662\u0660\u0662\u0666/\u0660\u0663/\u0661\u0664", // digits of another script
    };

    [Theory]
    [MemberData(nameof(InexactDateLines))]
    public void AReadBackWhoseDateLineIsNotExactlyADateSavesNothing(string dateLine)
    {
        CoreFixture.At(Today);
        UseBase(peer.BaseUrl + "brightvale/");
        const string id = "0123456789ABCDEFGHJKMNPQRS";
        // The upload is answered with a good ID and the read-back with the right password and
        // save, so the date line is the only thing left to refuse.
        peer.Route("brightvale/user_make.php", PeerRoute.Text(id));
        peer.Route($"brightvale/{id}.dat", PeerRoute.Text("pw\r\n" + dateLine + "\r\n" + P.GetRestoreData()));
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pw");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Pump(() => Find(DialogTimeOutError.InstanceName) != null);
        Assert.Null(Find(DialogMigrateFinish.InstanceName));
        // A failed read-back must leave nothing behind, neither in memory nor, as the next line
        // checks, in the store; otherwise the finish dialog would later show a backup that cannot
        // be restored.
        Assert.Equal(("", "", ""), (P.RestoreID, P.RestorePass, P.RestoreDate));
        Assert.Equal("", KeyValueStore.GetString("RestoreDate"));
    }

    [Fact]
    public void EmptyPasswordIsRefusedAndASpaceIsAPassword()
    {
        w.Open(DialogMigrate.TemplatePath);
        // Forgets the sounds made while the dialog opened, so the warning found below belongs to
        // this tap.
        w.Played.Clear();
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Assert.NotNull(Find(DialogMigrateError.InstanceName));
        Assert.NotNull(Find(DialogMigrate.InstanceName));
        Assert.Contains("SeWarning", w.Played);
        Assert.Equal(Localize.RestorePasswordInput[1], DialogWorld.TextAt(Find(DialogMigrateError.InstanceName)!, "Line/Text"));

        // The back key closes only the error; the password dialog is as it was beneath.
        w.Back();
        w.Host.StepSeconds(0.5);
        Assert.Null(Find(DialogMigrateError.InstanceName));
        Assert.NotNull(Find(DialogMigrate.InstanceName));

        Type("Canvas/DialogMigrate(Clone)/Line/InputField", " ");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        // The password is taken exactly as typed, without a trim; the dialog then gives way to the
        // finish dialog, which opens before any reply has come.
        Assert.Equal(" ", P.PassText);
        Assert.Null(Find(DialogMigrate.InstanceName));
        Assert.NotNull(Find(DialogMigrateFinish.InstanceName));
    }

    // A line separator can come in with a paste; the restore could never match such a password, so it
    // is refused as an empty one is and nothing is sent.
    [Theory]
    [InlineData("ab\u2028cd")]
    [InlineData("ab\u2029cd")]
    public void APasswordHoldingALineSeparatorIsRefusedAndNothingIsSent(string typed)
    {
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", typed);
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Assert.NotNull(Find(DialogMigrateError.InstanceName));
        Assert.NotNull(Find(DialogMigrate.InstanceName));
        // The finish dialog opens as soon as a password is accepted, so its absence shows that the
        // flow stopped before the upload.
        Assert.Null(Find(DialogMigrateFinish.InstanceName));
    }

    // Another server may hand out IDs of any length: a value too long for its plate shows cut to
    // one line inside it, and a tap on the plate still copies all of it.
    [Fact]
    public void ALongIdAndPasswordStayInTheirPlatesAndCopyWhole()
    {
        // Four characters 150 times make an ID of 600, as long as the password, which is all wide
        // letters to strain the plate.
        string id = string.Concat(Enumerable.Repeat("W0m9", 150)), pass = new('M', 600);
        // Registers a backup directly, without a server, so the finish dialog has values of this
        // length to show.
        P.SetRestoreData(id, pass, "2026/03/14");
        var finish = w.Open(DialogMigrateFinish.TemplatePath);
        w.Host.StepSeconds(0.5);
        Assert.Empty(TextFit.Overflows(finish));
        // The text component still holds the whole ID although only a part of it is drawn, so the
        // cut is a matter of display alone.
        Assert.Equal(id, DialogWorld.TextAt(finish, "Line/Text4"));
        foreach (var (plate, value) in new[] { ("Text4Plate", id), ("Text5Plate", pass) })
        {
            // Emptied in each round, so the value read back was copied by this tap and not by an
            // earlier one.
            PhoneServices.Clipboard.SetText("");
            w.Host.Tap($"Canvas/{DialogMigrateFinish.InstanceName}/Line/{plate}");
            Assert.Equal(value, PhoneServices.Clipboard.GetText());
        }
    }

    [Fact]
    public void ARegisteredBackupIsShownWithoutARequestAndReCreateDeletesIt()
    {
        var id = Backup("one");
        w.Host.Tap("Canvas/DialogMigrateFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(0.5);
        Assert.Null(Find(DialogMigrateFinish.InstanceName));

        var finish = w.Open(DialogMigrateFinish.TemplatePath);
        // Read right after opening, with no frames pumped for a reply, so the values come from
        // what the device has registered.
        Assert.Equal(id, DialogWorld.TextAt(finish, "Line/Text4"));
        Assert.Equal("one", DialogWorld.TextAt(finish, "Line/Text5"));
        // "Re-create" keeps its own face whatever the language.
        Assert.Equal(Localize.CreateNew[1], DialogWorld.TextAt(finish, "Line/ButtonNew/Text"));

        w.Host.Tap("Canvas/DialogMigrateFinish(Clone)/Line/ButtonNew");
        // The device forgets the backup on the tap itself, while the server may take longer; that
        // is why the deletion is pumped for below.
        Assert.Equal(("", "", ""), (P.RestoreID, P.RestorePass, P.RestoreDate));
        Assert.NotNull(Find(DialogMigrate.InstanceName));
        Pump(() => DownloadStatus(id) == 404);
        // Works because the three values were just cleared: Backup waits for a filled RestoreID.
        // The new backup must get an ID of its own.
        Assert.NotEqual(id, Backup("two"));
    }

    /// <summary>
    /// Asks the server itself, past the game's dialogs, so the result shows whether the backup
    /// still exists there. The call blocks, which is fine inside Pump.
    /// </summary>
    int DownloadStatus(string id)
    {
        using var http = new HttpClient();
        return (int)http.GetAsync(server.TransferUrl + id + ".dat").GetAwaiter().GetResult().StatusCode;
    }

    /// <summary>
    /// A success status alone is not enough: the body must be an ID and nothing else, so even a
    /// good one followed by a line break is refused rather than trimmed.
    /// </summary>
    public static TheoryData<string, int, string> BadUploadReplies => new()
    {
        { "server error", 500, "oops" },
        { "an error page with success", 200, "<html><body>maintenance</body></html>" },
        { "an ID with a line break", 200, "0123456789ABCDEFGHJKMNPQRS\r\n" },
        { "an empty reply", 200, "" },
    };

    [Theory]
    [MemberData(nameof(BadUploadReplies))]
    public void AFailedUploadShowsTheTimeOutDialogAndSavesNothing(string what, int status, string body)
    {
        // The text only names the case in the test results; the discard marks the parameter as
        // used.
        _ = what;
        UseBase(peer.BaseUrl + "brightvale/");
        peer.Route("brightvale/user_make.php", PeerRoute.Text(body, status));
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pw");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Pump(() => Find(DialogTimeOutError.InstanceName) != null);
        w.Host.Step();
        Assert.Null(Find(DialogMigrateFinish.InstanceName));
        Assert.Equal("", P.RestoreID);
        // Passes if the key is missing or empty, since either way no backup is registered on disk.
        Assert.False(KeyValueStore.HasKey("RestoreID") && KeyValueStore.GetString("RestoreID").Length > 0);
        var dialog = Find(DialogTimeOutError.InstanceName)!;
        Assert.Equal(Localize.TimeOut[1], DialogWorld.TextAt(dialog, "Line/Icon/Text"));
        Assert.Equal(Localize.CommunicationError[1], DialogWorld.TextAt(dialog, "Line/Text"));
    }

    [Fact]
    public void AServerThatIsDownIsACommunicationError()
    {
        // A port with no listener, so the connection itself fails and no status or body ever
        // arrives.
        int port = TestPeer.FreePort();
        UseBase($"http://127.0.0.1:{port}/brightvale/");
        StartRestore("0123456789ABCDEFGHJKMNPQRS", "pw");
        Pump(() => Find(DialogTimeOutError.InstanceName) != null);
        // An unreachable server says nothing about the ID or the password, so the restore error
        // stays away and the dialog remains open for another try.
        Assert.Null(Find(DialogRestoreError.InstanceName));
        Assert.NotNull(Find(DialogRestore.InstanceName));
    }

    [Fact]
    public void AReplyThatNeverComesTimesOutAfterTenSecondsOfRealTimeAndIsCancelled()
    {
        UseBase(peer.BaseUrl + "brightvale/");
        // Thirty seconds lie far beyond the game's limit of ten, so only its own time-out can end
        // the wait.
        peer.Route("brightvale/user_make.php", new PeerRoute { Delay = TimeSpan.FromSeconds(30) });
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pw");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        // Kept from before the time-out so that its end can be seen: the finish dialog is already
        // open while the request runs, and the component tests as false once it is destroyed.
        var finish = Find(DialogMigrateFinish.InstanceName)!.GetComponent<DialogMigrateFinish>()!;
        // A paused game does not stop the check: it counts real time.
        Brightvale.Engine.Timing.Time.TimeScale = 0;
        // 9.8 seconds must stay quiet and 0.4 more, 10.2 in all, must bring the dialog, so the
        // limit lies between the two.
        w.Host.StepSeconds(9.8);
        Assert.Null(Find(DialogTimeOutError.InstanceName));
        w.Host.StepSeconds(0.4);
        Assert.NotNull(Find(DialogTimeOutError.InstanceName));
        Assert.False(finish);
        Assert.Equal("", P.RestoreID);
    }

    [Theory]
    [InlineData(DialogMigrate.TemplatePath)]
    [InlineData(DialogRestore.TemplatePath)]
    public void TheTenSecondsAreWallClockSecondsOnAMachineBelowTwentyFramesASecond(string dialog)
    {
        UseBase(peer.BaseUrl + "brightvale/");
        // Both the upload and the download hang, as the theory runs once with each dialog and each
        // must keep the same limit.
        peer.Route("brightvale/user_make.php", new PeerRoute { Delay = TimeSpan.FromSeconds(30) });
        peer.Route("brightvale/ID.dat", new PeerRoute { Delay = TimeSpan.FromSeconds(30) });
        if (dialog == DialogMigrate.TemplatePath)
        {
            w.Open(DialogMigrate.TemplatePath);
            Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pw");
            w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        }
        else StartRestore("ID", "pw");

        // Four frames a second: each frame the game steps its largest step, the wall a quarter second.
        w.Host.Headless.StepTime = 0.25f;
        Brightvale.Engine.Timing.Time.TimeScale = 0;
        // 39 frames of a quarter second are 9.75 seconds, just short of the limit; the two frames
        // below make it 10.25.
        w.Host.Step(39);
        Assert.Null(Find(DialogTimeOutError.InstanceName));
        w.Host.Step(2);
        Assert.NotNull(Find(DialogTimeOutError.InstanceName));
        // The wall has moved over ten seconds by now. A game clock still under five shows that the
        // time-out cannot have been counted on it.
        Assert.True(Brightvale.Engine.Timing.Time.RealTime < 5, "the game's own clock stayed behind the wall's");
        // Its opening follows the wall too: full size within half a second, paused or not.
        w.Host.Step(2);
        // The scale is compared to three decimals: the opening must have reached full size
        // although the time scale is still 0.
        Assert.Equal(1f, Find(DialogTimeOutError.InstanceName)!.Transform.Find("Line")!.LocalScale.X, 3);
    }

    [Fact]
    public void RestoreRefusalsSayWhyAndChangeNothing()
    {
        CoreFixture.At(Today);
        // The capital letter matters: the first attempt below differs from this password in
        // nothing but its case.
        var id = Backup("Secret");
        var before = StoreRows();
        var text = P.GetRestoreData();

        StartRestore(id, "secret"); // letter case counts
        Pump(() => Find(DialogRestoreError.InstanceName) != null);
        Assert.Equal(Localize.RestorePassError[1], ErrorText());
        w.Host.Step();
        Assert.Contains("SeWarning", w.Played);
        w.Host.Tap("Canvas/DialogRestoreError(Clone)/Line/ButtonOk");
        // The error dialog needs this time to close; if it were still there, the next wait for an
        // error would end at once on the old one.
        w.Host.StepSeconds(0.5);

        // The next day the backup has expired on the device, the day before too.
        foreach (var day in new[] { Today.AddDays(1), Today.AddDays(-1) })
        {
            // Moves the clock while the restore dialog stays open, so the day is judged at the
            // attempt and not at the opening.
            CoreFixture.At(day);
            w.Host.Tap("Canvas/DialogRestore(Clone)/Line/InputField2");
            // The field still holds the last password, six letters long. Seven presses empty it
            // for certain; without them the new text would be added to the old one, as in
            // "secretSecret".
            w.Host.PressKey(Key.Backspace);
            for (int i = 0; i < 6; i++) w.Host.PressKey(Key.Backspace);
            Type("Canvas/DialogRestore(Clone)/Line/InputField2", "Secret");
            w.Host.Tap("Canvas/DialogRestore(Clone)/Line/ButtonOk");
            Pump(() => Find(DialogRestoreError.InstanceName) != null);
            Assert.Equal(Localize.RestoreExpiredError[1], ErrorText());
            w.Host.Tap("Canvas/DialogRestoreError(Clone)/Line/ButtonOk");
            w.Host.StepSeconds(0.5);
        }

        Assert.Equal(before, StoreRows());
        Assert.Equal(text, P.GetRestoreData());
    }

    /// <summary>
    /// Reason 0 blames the ID, for a missing file or a backup with too few lines. Text that does
    /// not have a backup's form, a short first line and then a date line with CRLF ends, gets -1
    /// instead, so a proxy's error page is not reported as a wrong ID or password.
    /// </summary>
    public static TheoryData<string, int, string, int> BadDownloads => new()
    {
        // what, status, body, reason shown (-1: the time-out dialog)
        { "unknown ID", 404, "", 0 },
        { "server error", 500, "", -1 },
        { "a truncated save", 200, "pw\r\n2026/03/14\r\nTrue\r\nFalse\r\n", 0 },
        // No backup at all, whatever the status says: the server or the way to it failed, not the password.
        { "an error page with success", 200, "<html>\r\n</html>\r\n", -1 },
        { "a page with a short first line", 200, "<!DOCTYPE html>\r\n<html><body>Gateway</body></html>\r\n", -1 },
        { "a long first line", 200, "<html><head><title>502 Bad Gateway</title></head>\r\n2026/03/14\r\nx\r\n", -1 },
        { "LF line ends", 200, "pw\n2026/03/14\nTrue\n", -1 },
        { "no date line", 200, "pw", -1 },
        { "the right first line, then no date", 200, "pw\r\n<p>moved</p>\r\n", -1 },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void ABadDownloadIsRefusedWithoutTouchingTheSave(string what, int status, string body, int reason)
    {
        _ = what;
        CoreFixture.At(Today);
        // Taken before the request, so the comparison at the end covers everything that handling
        // the reply could have written.
        var before = StoreRows();
        UseBase(peer.BaseUrl + "brightvale/");
        peer.Route("brightvale/ID.dat", PeerRoute.Text(body, status));
        StartRestore("ID", "pw");
        // Waits for either dialog, as the row decides which is right; the branches below then
        // check it.
        Pump(() => Find(DialogRestoreError.InstanceName) != null || Find(DialogTimeOutError.InstanceName) != null);
        if (reason < 0)
        {
            Assert.NotNull(Find(DialogTimeOutError.InstanceName));
            Assert.Null(Find(DialogRestoreError.InstanceName));
        }
        else
        {
            // The shared field holds the reason as a number, and the text on the screen must be
            // the one for that same number.
            Assert.Equal(reason, P.isRestoreError);
            Assert.Equal(reason switch { 0 => Localize.RestoreIdError[1], 1 => Localize.RestorePassError[1], _ => Localize.RestoreExpiredError[1] }, ErrorText());
        }
        // A refused download leaves the restore dialog open, so the player can try again without
        // typing everything anew.
        Assert.NotNull(Find(DialogRestore.InstanceName));
        Assert.Null(Find(DialogRestoreFinish.InstanceName));
        Assert.Equal(before, StoreRows());
    }

    // Nothing guards OK: each tap starts a download of its own, and each reply opens its own dialog.
    [Fact]
    public void TwoTapsOnOkStartTwoDownloadsAndEachAnswersForItself()
    {
        CoreFixture.At(Today);
        UseBase(peer.BaseUrl + "brightvale/");
        peer.Route("brightvale/ID.dat", PeerRoute.Text("pw\r\n2026/03/14\r\n" + P.GetRestoreData()));
        // A wrong password on a well-formed backup: each download ends in an error dialog that
        // stays, so both can be counted. StartRestore makes the first tap and the next line the
        // second.
        StartRestore("ID", "wrong");
        w.Host.TapWithinFrame("Canvas/DialogRestore(Clone)/Line/ButtonOk");
        Pump(() => SceneObject.FindObjectsOfType<DialogRestoreError>().Length == 2);
        // Two requests reached the peer, so the second tap was neither swallowed nor joined to the
        // first.
        Assert.Equal(2, peer.Requests.Count(r => r.Path.EndsWith("/ID.dat", StringComparison.Ordinal)));
        Assert.Equal(2, w.Played.Count(n => n == "SeClick"));
        Assert.NotNull(Find(DialogRestore.InstanceName));
    }

    [Fact]
    public void TwoTapsOnARightBackupRestoreItOnceAndTheFinishKeepsWhatWasVerified()
    {
        CoreFixture.At(Today);
        var id = Backup("pw");
        var saved = P.GetRestoreData();
        CoreFixture.FreshInstall(Today);
        // Points at the project's server once more after the fresh install, so the restore asks
        // the one that holds the backup.
        UseBase(server.TransferUrl);

        StartRestore(id, "pw");
        w.Host.Tap("Canvas/DialogRestore(Clone)/Line/ButtonOk");
        Pump(() => Find(DialogRestoreFinish.InstanceName) != null);
        // Five more frames after the first finish dialog, in which a second reply could open
        // another one if nothing prevented it.
        w.Host.Step(5);
        Assert.Single(SceneObject.FindObjectsOfType<DialogRestoreFinish>());

        P.ServerData = "something else"; // a later download may overwrite the shared field
        w.Back(); // the back key applies it as OK does
        w.Host.StepSeconds(1);
        // The save equals the one backed up although ServerData was overwritten, so closing the
        // dialog works from the text that was checked.
        Assert.Equal(saved, P.GetRestoreData());
    }

    // An empty password field matches only an empty password line; any other field is a wrong password.
    [Theory]
    [InlineData("", true)]
    [InlineData("pw", false)]
    public void AnEmptyPasswordLineMatchesOnlyAnEmptyField(string typed, bool restores)
    {
        CoreFixture.At(Today);
        VariedSave();
        var text = P.GetRestoreData();
        CoreFixture.FreshInstall(Today);
        UseBase(peer.BaseUrl + "brightvale/");
        // The body starts with a line break, which makes the password line empty while the date
        // and the save are in order.
        peer.Route("brightvale/ID.dat", PeerRoute.Text("\r\n2026/03/14\r\n" + text));
        StartRestore("ID", typed);
        // Waits for any of the three dialogs; the time-out one is ruled out next, because an empty
        // first line is still a valid backup form.
        Pump(() => Find(DialogRestoreError.InstanceName) != null || Find(DialogRestoreFinish.InstanceName) != null
            || Find(DialogTimeOutError.InstanceName) != null);
        Assert.Null(Find(DialogTimeOutError.InstanceName));
        if (restores)
        {
            Assert.NotNull(Find(DialogRestoreFinish.InstanceName));
            // OK has not been tapped yet, so the save is already in place when the finish dialog
            // appears.
            Assert.Equal(text, P.GetRestoreData());
        }
        else
        {
            // Reason 1 is the wrong password: the backup was found and read, and only the first
            // line did not match.
            Assert.Equal(1, P.isRestoreError);
            Assert.Equal(Localize.RestorePassError[Localize.Language], ErrorText());
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/brightvale/", true)]
    [InlineData("http://localhost:8080/brightvale/", true)]
    [InlineData("http://[::1]:8080/brightvale/", true)]
    [InlineData("https://transfer.example/brightvale/", true)]
    [InlineData("http://transfer.example/brightvale/", false)]
    [InlineData("http://192.168.1.20/brightvale/", false)]
    [InlineData("", false)]
    public void ThePasswordGoesOverPlainHttpOnlyToThisMachine(string baseUrl, bool allowed)
    {
        UseBase(baseUrl);
        Assert.Equal(allowed, TransferProtocol.Refusal() == null);
        // The allowed rows end here, so no request goes to the example hosts.
        if (allowed) return;
        w.Open(DialogMigrate.TemplatePath);
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pw");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        w.Host.Step(2);
        // Two frames are enough because the refusal comes before any network call; the player sees
        // the usual time-out dialog and the log gets the line checked next.
        Assert.NotNull(Find(DialogTimeOutError.InstanceName));
        Assert.Contains(log.Texts, l => l.Contains("data transfer:"));
    }

    [Fact]
    public void DownloadAddressIsTheIdAsOneEscapedSegment()
    {
        UseBase("http://127.0.0.1:1/brightvale/");
        // The space becomes %20, the slash %2F, the ü its two UTF-8 bytes and the line break %0A.
        // With the slash escaped, no typed ID can add a path segment of its own.
        Assert.Equal("http://127.0.0.1:1/brightvale/a%20b%2F%C3%BC%0A.dat", TransferProtocol.DownloadUrl("a b/ü\n"));
        Assert.Equal("http://127.0.0.1:1/brightvale/.dat", TransferProtocol.DownloadUrl(""));
    }

    /// <summary>
    /// Keys as a player gives them to a field: text is typed, '\b' is Backspace, and what stands
    /// between two '|' is pasted with Ctrl+V.
    /// </summary>
    void Keys(string field, string keys)
    {
        w.Host.Tap(field);
        // Pieces with an odd index stood between two bars and are pasted. "x|abc|" gives "x",
        // "abc" and an empty last piece, so x is typed, abc is pasted and nothing follows.
        var parts = keys.Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1)
            {
                PhoneServices.Clipboard.SetText(parts[i]);
                // Control has to be down before V and is released after it, or the following text
                // would be typed with the key still held.
                w.Host.HoldKey(Key.LeftControl);
                w.Host.PressKey(Key.V);
                w.Host.ReleaseKey(Key.LeftControl);
                continue;
            }
            var typed = parts[i].Split('\b');
            for (int j = 0; j < typed.Length; j++)
            {
                // One Backspace goes before each piece but the first: "ab\bc" types ab, deletes
                // the b and types c. An empty piece types nothing, so a Backspace at the very end
                // works too.
                if (j > 0) w.Host.PressKey(Key.Backspace);
                if (typed[j].Length > 0) { w.Host.TypeText(typed[j]); w.Host.Step(); }
            }
        }
    }

    /// <summary>
    /// Reads the value the field stores; what the dialog's Text component shows is a separate thing
    /// and is checked on its own.
    /// </summary>
    static string FieldValue(string dialog, string field) => Find(dialog)!.Transform.FindComponent<InputField>("Line/" + field)!.Value;

    // The password field keeps every character whole, an emoji (a surrogate pair) included: at the
    // limit of 16 UTF-16 units, on Backspace and in a paste. The backup holds what the field showed,
    // and the same keys in the restore dialog bring the save back.
    [Theory]
    [InlineData("aaaaaaaaaaaaaaa🔑", "aaaaaaaaaaaaaaa")]          // 15 letters: no room for both halves
    [InlineData("aaaaaaaaaaaaaa🔑", "aaaaaaaaaaaaaa🔑")]         // 14 letters: the pair fits
    [InlineData("ab🔑\b", "ab")]                                 // Backspace takes the whole emoji
    [InlineData("🔑🔑\bc", "🔑c")]
    [InlineData("x|aaaaaaaaaaaaaa🔑b|", "xaaaaaaaaaaaaaa")]     // a paste cut before the pair that does not fit
    [InlineData("x|aaaaaaaaaaaaa🔑🔑|", "xaaaaaaaaaaaaa🔑")]
    [InlineData("|🔑🔑🔑🔑🔑🔑🔑🔑🔑|", "🔑🔑🔑🔑🔑🔑🔑🔑")]
    [InlineData("pw\\uD83D|\\uDD11x|", "pwx")]                    // halves on their own are no characters
    public void APasswordWithEmojiIsKeptWholeAndTheSameKeysRestoreTheSave(string keys, string kept)
    {
        // Lone surrogate halves do not survive in attribute strings, so the rows spell them as
        // escapes that become real characters only here.
        keys = System.Text.RegularExpressions.Regex.Unescape(keys);
        CoreFixture.At(Today);
        VariedSave();
        var before = StoreRows();
        var memory = P.GetRestoreData();

        w.Open(DialogMigrate.TemplatePath);
        Keys("Canvas/DialogMigrate(Clone)/Line/InputField", keys);
        Assert.Equal(kept, FieldValue(DialogMigrate.InstanceName, "InputField"));
        // The text on the screen must match the stored value, since the player will go by what the
        // field showed.
        Assert.Equal(kept, Find(DialogMigrate.InstanceName)!.GetComponent<DialogMigrate>()!.Text!.Value);
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        Pump(() => P.RestoreID.Length > 0);
        Assert.Equal(kept, DialogWorld.TextAt(Find(DialogMigrateFinish.InstanceName)!, "Line/Text5"));
        Assert.Equal(kept, P.RestorePass);
        var id = P.RestoreID;

        CoreFixture.FreshInstall(Today);
        w.Open(DialogRestore.TemplatePath);
        Type("Canvas/DialogRestore(Clone)/Line/InputField", id);
        // Gives the same keys and not the kept text, so the restore field must cut, delete and
        // paste exactly as the backup field did.
        Keys("Canvas/DialogRestore(Clone)/Line/InputField2", keys);
        Assert.Equal(kept, FieldValue(DialogRestore.InstanceName, "InputField2"));
        w.Host.Tap("Canvas/DialogRestore(Clone)/Line/ButtonOk");
        Pump(() => Find(DialogRestoreFinish.InstanceName) != null || Find(DialogRestoreError.InstanceName) != null);
        Assert.Null(Find(DialogRestoreError.InstanceName));
        w.Host.Step(); // it pops in from nothing
        w.Host.Tap("Canvas/DialogRestoreFinish(Clone)/Line/ButtonOk");
        w.Host.StepSeconds(1);
        Assert.Equal(DialogRestoreFinish.NextScene, SceneManager.Active);
        Assert.Equal(before, StoreRows());
        Assert.Equal(memory, P.GetRestoreData());
    }

    // The rule the game and the server share (each compiles it, so it is the game's that is named
    // here): half of a surrogate pair on its own has no UTF-8 form, so such a password could never
    // be sent as it stands.
    static readonly Func<string?, bool> IsWellFormedPassword = typeof(DialogMigrate).Assembly
        .GetType("Brightvale.Transfer.RestorePassword")!.GetMethod("IsWellFormed")!.CreateDelegate<Func<string?, bool>>();

    /// <summary>
    /// The first two rows hold whole pairs. The others leave a half at the end, at the start,
    /// between letters or in the wrong order, and one such half is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("🔑", true)]
    [InlineData("aaaaaaaaaaaaaa🔑", true)]
    [InlineData("aaaaaaaaaaaaaaa\\uD83D", false)]
    [InlineData("\\uDD11a", false)]
    [InlineData("a\\uD83Db", false)]
    [InlineData("\\uDD11\\uD83D", false)] // the halves the wrong way round
    public void APasswordWithHalfAPairIsNotWellFormed(string text, bool wellFormed) =>
        Assert.Equal(wellFormed, IsWellFormedPassword(System.Text.RegularExpressions.Regex.Unescape(text)));

    [Fact]
    public void AFieldTakesAPaste()
    {
        w.Open(DialogRestore.TemplatePath);
        // The line break falls inside the ID, as in text copied from a wrapped message. The
        // single-line field drops both of its characters and keeps the 26 around them.
        PhoneServices.Clipboard.SetText("0123456789\r\nABCDEFGHJKMNPQRS");
        w.Host.Tap("Canvas/DialogRestore(Clone)/Line/InputField");
        w.Host.HoldKey(Key.LeftControl);
        w.Host.PressKey(Key.V);
        w.Host.ReleaseKey(Key.LeftControl);
        var field = Find(DialogRestore.InstanceName)!.Transform.FindComponent<InputField>("Line/InputField")!;
        Assert.Equal("0123456789ABCDEFGHJKMNPQRS", field.Value);
    }

    [Fact]
    public void UploadFormIsPassDateDataInOrderAsUtf8WithTheSaveLinesIntact()
    {
        CoreFixture.At(Today);
        UseBase(peer.BaseUrl + "brightvale/");
        // The reply is no ID, so the flow ends after the upload; this test only looks at the
        // request.
        peer.Route("brightvale/user_make.php", PeerRoute.Text("not an id", 200));
        w.Open(DialogMigrate.TemplatePath);
        // The password holds a non-ASCII letter, a space and both form separators, so any missing
        // escape breaks the checks below.
        Type("Canvas/DialogMigrate(Clone)/Line/InputField", "pä ss&=");
        w.Host.Tap("Canvas/DialogMigrate(Clone)/Line/ButtonOk");
        // Waits for the request to reach the peer and not for a dialog, as the request is all that
        // is examined.
        Pump(() => !peer.Requests.IsEmpty);

        var request = peer.Requests.First(r => r.Path.EndsWith("user_make.php", StringComparison.Ordinal));
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        // Splitting the raw body works only if every & and = inside the values is escaped; an
        // unescaped one from the password would add a pair and break the list of names.
        var pairs = request.BodyText.Split('&').Select(p => p.Split('=')).ToArray();
        Assert.Equal(["pass", "date", "data"], pairs.Select(p => p[0]));
        var fields = System.Web.HttpUtility.ParseQueryString(request.BodyText, Encoding.UTF8);
        Assert.Equal("pä ss&=", fields["pass"]);
        Assert.Equal("2026/03/14", fields["date"]);
        Assert.Equal(P.GetRestoreData(), fields["data"]);
        // Each line of the save ends with CRLF, so the split yields one empty piece after the last
        // line, and that one is taken off.
        Assert.Equal(P.RestoreTextLines, fields["data"]!.Split("\r\n").Length - 1);
    }
}
