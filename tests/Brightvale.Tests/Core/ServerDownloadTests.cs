/*
 * Runs the start-up download of the server data, and of the picture that follows it, through real
 * scene loads against a local HTTP peer. A test sets the peer's routes, loads the CoreNet scene
 * and steps frames with StepUntil or Settle, then checks the parsed fields, the key-value store,
 * the picture file and the requests the peer saw. The peer is shared by the whole class, and
 * settings, decoder, language and flags are static, so the constructor sets a known start and
 * Dispose puts the shared hooks back.
 */
using System.Diagnostics;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;
using Xunit;
using L = Brightvale.Game.Core.Localize;

namespace Brightvale.Tests.Core;

public sealed class ServerDownloadTests : IDisposable, IClassFixture<TestPeer>
{
    const string DatPath = "brightvale_v2.dat";
    readonly TestPeer peer;
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the decoder
    /// from before a test replaced it.
    /// </summary>
    readonly Func<byte[], (int, int, byte[])>? decoderBefore = Texture2D.Decoder;

    public ServerDownloadTests(TestPeer peer)
    {
        this.peer = peer;
        CoreFixture.FreshInstall();
        peer.ClearRequests();
        // The peer outlives a single test, so the routes are put back to 404 here; a test then
        // opens only the ones it needs.
        foreach (var p in (string[])[DatPath, "img/morvane_ad/lanternwright_jp.jpg", "img/morvane_ad/lanternwright_en.jpg"])
            peer.Route(p, new PeerRoute { Status = 404 });
        Settings.Use(new Settings { ServerBaseUrl = peer.BaseUrl });
        // Tests wait for this static flag to become true, so a value left over from an earlier
        // test would end their wait too early.
        Params.isMorvaneAd = false;
        // Japanese unless a test says otherwise, whatever the machine's locale.
        L.LanguageOverride = () => "ja_JP";
        // Several tests assert that no picture exists, which only means something if none was
        // there at the start.
        DataFolder.Delete(Params.MorvaneAdFileName);
        SceneManager.Register("CoreNet", () => CoreObjects.AddTo());
    }

    public void Dispose()
    {
        Texture2D.Decoder = decoderBefore;
        // One test puts a folder where the picture belongs. It has to go before the file can be
        // deleted by that name, and the plain Delete works only because the folder is empty.
        var blocker = DataFolder.FullPath(Params.MorvaneAdFileName);
        if (Directory.Exists(blocker)) Directory.Delete(blocker);
        // A picture a test downloaded is no later test's.
        DataFolder.Delete(Params.MorvaneAdFileName);
        L.LanguageOverride = () => Settings.Current.Language;
        Settings.Reload();
        host.Dispose();
    }

    static byte[] Served(Func<string[], string[]> edit)
    {
        // Splitting at CRLF leaves bare line feeds inside the texts, and these are what gets
        // escaped. The edit sees the same line indexes as the parser's tests, for example 3 for
        // AdBonus and 4 for DialogOpen.
        var lines = edit(L.DefaultServerDat.Split("\r\n"));
        // the server writes line breaks inside texts as backslash n
        return Encoding.UTF8.GetBytes(string.Join("\r\n", lines.Select(l => l.Replace("\n", "\\n"))));
    }

    /// <summary>
    /// Two pixels of four bytes each, red then blue; the width of 2 is what a test later reads back
    /// from the saved file.
    /// </summary>
    static byte[] TinyPng() => Png.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);

    /// <summary>Runs frames until the condition holds, giving the peer's replies real time to arrive.</summary>
    void StepUntil(Func<bool> condition)
    {
        // The limit is wall-clock time, since the replies come over a real connection and not with
        // the frames. The condition is tested before the first step, so one that already holds
        // runs no frame.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the exchange with the peer did not finish");
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits for the requests, then lets any reply be handled before the test looks.</summary>
    void Settle(int requests)
    {
        // Used where the expected outcome is that nothing happens, so there is no event to wait
        // for. The further 300 ms of frames let a reply be handled, and let an unwanted extra
        // request arrive and be counted.
        StepUntil(() => peer.Requests.Count >= requests);
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300) { host.Step(); Thread.Sleep(2); }
    }

    [Fact]
    public void SceneStartsAgainstAStallingServerLeaveOnlyTheCurrentSceneConnected()
    {
        peer.Route(DatPath, new PeerRoute { Trickle = true });
        // A scene without core objects starts no download, so loading it shows that leaving a
        // scene is enough to close the connection.
        SceneManager.Register("CoreNetEmpty", () => { });
        for (int i = 1; i <= 5; i++)
        {
            host.LoadScene("CoreNet");
            // The old connection may still be open when the new request arrives, so the loop asks
            // only for at least one; the exact count is awaited after it.
            StepUntil(() => peer.Requests.Count == i && peer.OpenTrickles >= 1);
        }
        // Each load ended the previous scene's download; only the last one is still being fed.
        StepUntil(() => peer.OpenTrickles == 1);
        host.LoadScene("CoreNetEmpty");
        StepUntil(() => peer.OpenTrickles == 0);
        // The stalled body never completed, so no part of it may have been saved.
        Assert.Equal("", KeyValueStore.GetString(L.MorvaneDatKey, ""));
    }

    [Fact]
    public void DownloadIsSavedAppliedAndThePictureWritten()
    {
        peer.Route(DatPath, new PeerRoute { Body = Served(l => { l[3] = " 22222 55555 AdBonus"; return l; }) });
        peer.Route("img/morvane_ad/lanternwright_en.jpg", new PeerRoute { Body = TinyPng(), ContentType = "image/png" });
        L.LanguageOverride = () => "en_US";
        host.LoadScene("CoreNet");
        // The flag is the last step of the chain, so once it is set the data has been applied and
        // the picture written.
        StepUntil(() => Params.isMorvaneAd);
        Assert.Equal(["/" + DatPath, "/img/morvane_ad/lanternwright_en.jpg"], peer.Requests.Select(r => r.Path));
        Assert.All(peer.Requests, r => Assert.Equal("GET", r.Method));
        Assert.Equal(5, L.MorvaneDatAdBonus[1]);
        // The escaped line break must come back as a real one in the parsed text.
        Assert.Contains("\n#stg", L.SocialText[1]);
        Assert.Contains("22222 55555", KeyValueStore.GetString(L.MorvaneDatKey));
        Assert.Equal(2, Png.Decode(DataFolder.ReadAllBytes(Params.MorvaneAdFileName)).Width);
    }

    // A stand-in for the desktop's decoder: it knows one made-up JPEG (a real header saying 3 × 2) and refuses everything else.
    static readonly byte[] FakeJpeg = TestPictures.Jpeg(3, 2);

    static (int, int, byte[]) DecodeFakeJpeg(byte[] data)
    {
        if (!data.AsSpan().SequenceEqual(FakeJpeg)) throw new InvalidDataException("not the fake JPEG");
        // 3 × 2, rows from the top: a red row over a blue row
        return (3, 2, [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255]);
    }

    [Fact]
    public void AJpegIsDecodedByTheEnginesDecoderAndKeptAsPng()
    {
        Texture2D.Decoder = DecodeFakeJpeg;
        peer.Route(DatPath, new PeerRoute { Body = Served(l => l) });
        peer.Route("img/morvane_ad/lanternwright_jp.jpg", new PeerRoute { Body = FakeJpeg, ContentType = "image/jpeg" });
        host.LoadScene("CoreNet");
        StepUntil(() => Params.isMorvaneAd);
        var saved = Png.Decode(DataFolder.ReadAllBytes(Params.MorvaneAdFileName));
        Assert.Equal((3, 2), (saved.Width, saved.Height));
        // The first four bytes are the top left pixel and the last four the bottom right one;
        // flipped rows would swap red and blue.
        Assert.Equal([255, 0, 0, 255], saved.Rgba[..4]);   // top row stays on top
        Assert.Equal([0, 0, 255, 255], saved.Rgba[^4..]);
    }

    [Fact]
    public void WithTheEnginesDecoderGarbageIsStillRefused()
    {
        Texture2D.Decoder = DecodeFakeJpeg;
        peer.Route(DatPath, new PeerRoute { Body = Served(l => l) });
        // FF D8 is the marker a JPEG starts with, so the bytes open like a picture, but the
        // decoder throws on them.
        peer.Route("img/morvane_ad/lanternwright_jp.jpg", new PeerRoute { Body = [0xFF, 0xD8, 0, 0], ContentType = "image/jpeg" });
        using (var log = new LogCapture())
        {
            host.LoadScene("CoreNet");
            Settle(2);
            Assert.Contains(log.Texts, m => m.StartsWith("cross-promotion picture refused", StringComparison.Ordinal));
        }
        Assert.False(Params.isMorvaneAd);
        Assert.False(DataFolder.Exists(Params.MorvaneAdFileName));
    }

    [Fact]
    public void APictureThatCannotBeWrittenIsSkippedWithoutAFault()
    {
        // A folder where the file should go makes the final rename fail.
        Directory.CreateDirectory(DataFolder.FullPath(Params.MorvaneAdFileName));
        peer.Route(DatPath, new PeerRoute { Body = Served(l => l) });
        // The body is a valid PNG under a JPEG content type. The log line expected below is about
        // storing, so the picture has to get past decoding and fail at the write.
        peer.Route("img/morvane_ad/lanternwright_jp.jpg", new PeerRoute { Body = TinyPng(), ContentType = "image/jpeg" });
        using (var log = new LogCapture())
        {
            host.LoadScene("CoreNet");
            Settle(2);
            Assert.Contains(log.Texts, m => m.StartsWith("cross-promotion picture not stored", StringComparison.Ordinal));
        }
        Assert.False(Params.isMorvaneAd);
        Assert.Empty(Directory.GetFiles(DataFolder.Path, ".MorvaneAd.png.*")); // no temporary file left
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("not a picture")]
    [InlineData("dropped")]
    public void AFailingOrGarbagePictureWritesNoFile(string kind)
    {
        peer.Route(DatPath, new PeerRoute { Body = Served(l => l) });
        // The error reply carries a valid picture, so only its status can be the reason for
        // refusing it.
        peer.Route("img/morvane_ad/lanternwright_jp.jpg", kind switch
        {
            "error status" => new PeerRoute { Status = 500, Body = TinyPng() },
            "not a picture" => PeerRoute.Text("<html>no</html>"),
            _ => new PeerRoute { Drop = true },
        });
        host.LoadScene("CoreNet");
        Settle(2);
        Assert.Equal(2, peer.Requests.Count);
        Assert.False(Params.isMorvaneAd, kind);
        Assert.False(DataFolder.Exists(Params.MorvaneAdFileName));
        Assert.True(KeyValueStore.HasKey(L.MorvaneDatKey)); // the data itself was good and kept
    }

    [Theory]
    [InlineData("malformed")]
    [InlineData("error status")]
    [InlineData("dropped")]
    public void AFailingOrMalformedDownloadLeavesTheStoredCopy(string kind)
    {
        // The store keeps the text with real line breaks, so the escaping done by Served is undone
        // here. It must be in place before the scene loads, because start-up parses it.
        KeyValueStore.SetString(L.MorvaneDatKey, Encoding.UTF8.GetString(Served(l => { l[4] = " 22222 33333 DialogOpen"; return l; })).Replace("\\n", "\n"));
        peer.Route(DatPath, kind switch
        {
            "malformed" => PeerRoute.Text("bare\nlines\n"),
            "error status" => new PeerRoute { Status = 503, Body = Served(l => { l[4] = " 22222 44444 DialogOpen"; return l; }) },
            _ => new PeerRoute { Drop = true },
        });
        var before = KeyValueStore.GetString(L.MorvaneDatKey);
        host.LoadScene("CoreNet");
        Settle(1);
        Assert.Equal(3, L.MorvaneDatDialogOpen[0]); // stored copy parsed at start-up, kept
        Assert.Equal(before, KeyValueStore.GetString(L.MorvaneDatKey));
        Assert.Single(peer.Requests); // no picture asked
        Assert.False(DataFolder.Exists(Params.MorvaneAdFileName));
    }

    // The server data is checked, kept by the store, applied, and the picture follows, whether or
    // not the save takes it now; where the save takes writes again, the data lands with what was held.
    [Theory]
    [InlineData(NoWrites.CannotWrite)]
    [InlineData(NoWrites.DiskFull)]
    [InlineData(NoWrites.ReadOnly)]
    [InlineData(NoWrites.NotOpened)]
    public void ADownloadIsAppliedAndFollowedByThePictureOnASaveThatTakesNoWrites(NoWrites how)
    {
        var served = Served(l => { l[3] = " 22222 55555 AdBonus"; return l; });
        peer.Route(DatPath, new PeerRoute { Body = served });
        peer.Route("img/morvane_ad/lanternwright_jp.jpg", new PeerRoute { Body = TinyPng(), ContentType = "image/png" });
        // The folder is noted while the store is still in order, because it is needed to reopen
        // the save after closing it.
        var folder = KeyValueStore.Folder!;
        using (new SaveTakingNoWrites(how))
        {
            host.LoadScene("CoreNet");
            StepUntil(() => Params.isMorvaneAd);
            Assert.Equal(5, L.MorvaneDatAdBonus[0]);
            Assert.Equal(2, peer.Requests.Count);
            var text = Encoding.UTF8.GetString(served).Replace("\\n", "\n");
            // Whatever the fault, the store must answer with the new text while the save takes no
            // writes.
            Assert.Equal(text, KeyValueStore.GetString(L.MorvaneDatKey));
            if (how is NoWrites.CannotWrite or NoWrites.DiskFull)
            {
                // These two faults can be lifted in place: room is given back, or the connection
                // is made writable again. SaveHeld then writes what was held, and closing and
                // reopening shows that the text is read from the save and not from memory. For the
                // other two faults only the values in use are checked.
                SqliteFile.NoRoom = false;
                if (how == NoWrites.CannotWrite) KeyValueStore.ExecuteOnFile("PRAGMA query_only = 0");
                Assert.True(KeyValueStore.SaveHeld());
                KeyValueStore.Close();
                KeyValueStore.Open(folder);
                Assert.Equal(text, KeyValueStore.GetString(L.MorvaneDatKey));
            }
        }
        KeyValueStore.Close(); // the next test opens the save afresh
    }

    [Fact]
    public void NoServerAddressMeansNoRequest()
    {
        // Replaces the constructor's settings, so the peer's address is no longer known to the
        // game.
        Settings.Use(new Settings());
        host.LoadScene("CoreNet");
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 200) { host.Step(); Thread.Sleep(2); }
        Assert.Empty(peer.Requests);
        // Four is the entry count of the built-in text, which serves when nothing is downloaded.
        Assert.Equal(4, L.MorvaneAdMax);
    }
}
