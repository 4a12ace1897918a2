using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Game;
using Xunit;
using L = Brightvale.Game.Localize;

namespace Brightvale.Tests.Core;

public sealed class ServerDownloadTests : IDisposable
{
    sealed class Req(byte[] body, string? error, int frames) : IWebGetRequest
    {
        int polls;
        public bool IsDone => ++polls > frames;
        public string? Error => error;
        public byte[] Body => body;
    }

    sealed class FakeWeb : IWebGet
    {
        public readonly Dictionary<string, (byte[] body, string? error)> Routes = new();
        public readonly List<string> Asked = new();
        public IWebGetRequest Get(string url)
        {
            Asked.Add(url);
            var path = url[..url.IndexOf('?')];
            return Routes.TryGetValue(path, out var r) ? new Req(r.body, r.error, 3) : new Req([], "404", 3);
        }
    }

    const string Base = "http://127.0.0.1:9";
    readonly FakeWeb web = new();
    readonly HeadlessHost host = new();

    public ServerDownloadTests()
    {
        CoreFixture.FreshInstall();
        Settings.Use(new Settings { ServerBaseUrl = Base });
        L.Web = web;
        Params.isMorvaneAd = false;
        DataFolder.Delete(Params.MorvaneAdFileName);
        SceneManager.Register("CoreNet", () => CoreObjects.AddTo());
    }

    public void Dispose()
    {
        L.Web = null;
        Settings.Reload();
        host.Dispose();
    }

    static byte[] Served(Func<string[], string[]> edit)
    {
        var lines = edit(L.DefaultServerDat.Split("\r\n"));
        // the server writes line breaks inside texts as backslash n
        return Encoding.UTF8.GetBytes(string.Join("\r\n", lines.Select(l => l.Replace("\n", "\\n"))));
    }

    static byte[] TinyPng() => Png.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });

    [Fact]
    public void DownloadIsSavedAppliedAndThePictureWritten()
    {
        web.Routes[Base + "/brightvale_v2.dat"] = (Served(l => { l[3] = " 22222 55555 AdBonus"; return l; }), null);
        web.Routes[Base + "/img/morvane_ad/lanternwright_en.jpg"] = (TinyPng(), null);
        L.LanguageOverride = () => "en_US";
        try
        {
            host.LoadScene("CoreNet");
            host.Step(12);
        }
        finally { L.LanguageOverride = () => Settings.Current.Language; }
        Assert.Matches(@"^http://127\.0\.0\.1:9/brightvale_v2\.dat\?a=\d{14}$", web.Asked[0]);
        Assert.Equal(5, L.MorvaneDatAdBonus[1]);
        Assert.Contains("\n#stg", L.SocialText[1]);
        Assert.Contains("22222 55555", KeyValueStore.GetString(L.MorvaneDatKey));
        Assert.True(Params.isMorvaneAd);
        Assert.Equal(2, Png.Decode(DataFolder.ReadAllBytes(Params.MorvaneAdFileName)).Width);
    }

    [Theory]
    [InlineData("failing", true)]
    [InlineData("garbage", false)]
    public void FailingOrGarbagePictureWritesNoFile(string kind, bool fails)
    {
        web.Routes[Base + "/brightvale_v2.dat"] = (Served(l => l), null);
        web.Routes[Base + "/img/morvane_ad/lanternwright_jp.jpg"] = fails ? ([], "500") : (Encoding.ASCII.GetBytes("<html>no</html>"), null);
        host.LoadScene("CoreNet");
        host.Step(12);
        Assert.Equal(2, web.Asked.Count);
        Assert.False(Params.isMorvaneAd, kind);
        Assert.False(DataFolder.Exists(Params.MorvaneAdFileName));
    }

    [Fact]
    public void FailingOrMalformedDownloadLeavesTheStoredCopy()
    {
        KeyValueStore.SetString(L.MorvaneDatKey, Encoding.UTF8.GetString(Served(l => { l[4] = " 22222 33333 DialogOpen"; return l; })).Replace("\\n", "\n"));
        web.Routes[Base + "/brightvale_v2.dat"] = (Encoding.UTF8.GetBytes("bare\nlines\n"), null);
        var before = KeyValueStore.GetString(L.MorvaneDatKey);
        host.LoadScene("CoreNet");
        host.Step(12);
        Assert.Equal(3, L.MorvaneDatDialogOpen[0]); // stored copy parsed at start-up, kept
        Assert.Equal(before, KeyValueStore.GetString(L.MorvaneDatKey));
        Assert.Single(web.Asked); // no picture asked
    }

    [Fact]
    public void NoServerAddressMeansNoRequest()
    {
        Settings.Use(new Settings());
        host.LoadScene("CoreNet");
        host.Step(5);
        Assert.Empty(web.Asked);
        Assert.Equal(4, L.MorvaneAdMax);
    }
}
