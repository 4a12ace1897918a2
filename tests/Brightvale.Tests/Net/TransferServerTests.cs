using System.Net;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Tests.Support;
using Brightvale.TransferServer;
using Xunit;
using WebRequest = Brightvale.Engine.Net.WebRequest;

namespace Brightvale.Tests.Net;

public sealed class TransferServerTests : IAsyncLifetime
{
    readonly TransferServerPeer server = new(maxBodyBytes: 64 * 1024);
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() { http.Dispose(); await server.DisposeAsync(); }

    static string Save(int lines) => string.Concat(Enumerable.Range(0, lines).Select(i => $"value {i} ü\r\n"));

    // The game's own client, polled once a frame as the dialogs do.
    static WebRequest Run(Func<WebRequest> start)
    {
        using var host = new HeadlessHost();
        var r = start();
        for (int i = 0; i < 1000 && !r.IsDone; i++) { host.Step(); Thread.Sleep(5); }
        Assert.True(r.IsDone, "request never finished");
        return r;
    }

    string Upload(string pass = "pw 1", string date = "2026/03/14", string? data = null)
    {
        var r = Run(() => WebRequest.Post(server.TransferUrl + "user_make.php", ("pass", pass), ("date", date), ("data", data ?? Save(763))));
        Assert.Null(r.Error);
        return r.Text;
    }

    async Task<HttpResponseMessage> PostForm(string path, params (string, string)[] fields) =>
        await http.PostAsync(server.TransferUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    [Fact]
    public void UploadAnswersANewIdAndTheDownloadIsPasswordDateAndSave()
    {
        var data = Save(763);
        var id = Upload("ß secret", "2026/03/14", data);
        Assert.True(BackupStore.IsValidId(id), id);
        Assert.NotEqual(id, Upload());

        // Downloaded the way the game builds the address: the ID as one escaped path segment, then ".dat".
        var r = Run(() => WebRequest.Get(server.TransferUrl + WebRequest.EscapePathSegment(id) + ".dat"));
        Assert.Null(r.Error);
        Assert.Equal("ß secret\r\n2026/03/14\r\n" + data, r.Text);
    }

    [Fact]
    public void SaveWithoutFinalLineBreakGetsOneSoEveryLineEndsInCrLf()
    {
        var id = Upload(data: "a\r\nb");
        Assert.Equal("pw 1\r\n2026/03/14\r\na\r\nb\r\n", Run(() => WebRequest.Get(server.TransferUrl + id + ".dat")).Text);
    }

    [Fact]
    public async Task DeleteRemovesTheBackupAndAnUnknownIdIsNotFound()
    {
        var id = Upload();
        var other = Upload();
        Run(() => WebRequest.Post(server.TransferUrl + "user_delete.php", ("file", id)));

        var gone = Run(() => WebRequest.Get(server.TransferUrl + id + ".dat"));
        Assert.Equal(404, gone.StatusCode);
        Assert.NotNull(gone.Error);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.TransferUrl + other + ".dat")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + BackupStore.NewId() + ".dat")).StatusCode);
    }

    [Fact]
    public async Task BackupExpiresAfterADayAndIsPurged()
    {
        var id = Upload();
        server.Now += TimeSpan.FromHours(23);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.TransferUrl + id + ".dat")).StatusCode);
        server.Now += TimeSpan.FromHours(1);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + id + ".dat")).StatusCode);

        var store = new BackupStore(Path.Combine(server.Folder, "transfer.db"), TimeSpan.FromDays(1), () => server.Now);
        Assert.Equal(1, store.Count());
        Upload();
        Assert.Equal(1, store.Count()); // the expired one went with the next write
    }

    [Theory]
    [InlineData("0123456789abcdefghjkmnpqrs")]      // lower case is not the alphabet
    [InlineData("0123456789ABCDEFGHJKMNPQR")]       // one short
    [InlineData("0123456789ABCDEFGHJKMNPQRSTV")]    // too long
    [InlineData("..%2F..%2Ftransfer")]
    [InlineData("0123456789ABCDEFGHJKMNPQRI")]      // I is not in the alphabet
    public async Task MalformedIdsAreRefused(string id)
    {
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + id + ".dat")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("user_delete.php", ("file", Uri.UnescapeDataString(id)))).StatusCode);
    }

    [Theory]
    [InlineData("two\r\nlines", "2026/03/14", "x\r\n")]
    [InlineData("pw", "14.03.2026", "x\r\n")]
    [InlineData("pw", "2026/03/14\n", "x\r\n")]
    [InlineData("pw", "2026/03/14\r\n", "x\r\n")]
    [InlineData("pw", "2026/03/14", "")]
    public async Task UploadsThatWouldBreakTheLineLayoutAreRefused(string pass, string date, string data)
    {
        var reply = await PostForm("user_make.php", ("pass", pass), ("date", date), ("data", data));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(0, new BackupStore(Path.Combine(server.Folder, "transfer.db"), TimeSpan.FromDays(1), () => server.Now).Count());
    }

    [Fact]
    public async Task OversizedBodyIsRefusedAndNothingIsStored()
    {
        var reply = await PostForm("user_make.php", ("pass", "pw"), ("date", "2026/03/14"), ("data", new string('x', 70 * 1024)));
        Assert.False(reply.IsSuccessStatusCode);
        Assert.Equal(0, new BackupStore(Path.Combine(server.Folder, "transfer.db"), TimeSpan.FromDays(1), () => server.Now).Count());
    }

    [Fact]
    public void NeitherPasswordNorIdIsLogged()
    {
        var id = Upload(pass: "hunter2-unique");
        Run(() => WebRequest.Get(server.TransferUrl + id + ".dat"));
        Run(() => WebRequest.Post(server.TransferUrl + "user_delete.php", ("file", id)));
        Assert.Contains(server.LogLines, l => l.Contains("backup stored"));
        Assert.DoesNotContain(server.LogLines, l => l.Contains("hunter2-unique") || l.Contains(id));
    }

    [Fact]
    public async Task ServesTheGameFilesFromItsFolderButNothingOutsideIt()
    {
        Directory.CreateDirectory(Path.Combine(server.FilesFolder, "img", "morvane_ad"));
        File.WriteAllText(Path.Combine(server.FilesFolder, "brightvale_v2.dat"), "line\r\n");
        File.WriteAllBytes(Path.Combine(server.FilesFolder, "img", "morvane_ad", "x_en.jpg"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(server.Folder, "outside.txt"), "secret");

        // The game asks with a cache-busting query string.
        Assert.Equal("line\r\n", await http.GetStringAsync(server.BaseUrl + "brightvale_v2.dat?a=20260314"));
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(server.BaseUrl + "img/morvane_ad/x_en.jpg"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "..%2Foutside.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "transfer.db")).StatusCode);
    }
}
