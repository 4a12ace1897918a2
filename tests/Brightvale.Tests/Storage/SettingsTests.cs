/*
 * Checks how Settings are read from a JSON file in the data folder, and that bad input costs only
 * defaults and a warning. Tests of the file itself put it in a StoreTestFolder, read
 * Settings.Current and then look at the captured log lines. Tests of single values call
 * Settings.Parse on text, which needs no folder and hands back its complaint through an out
 * parameter. Settings compare by value, so one comparison with new Settings() covers the whole set
 * of defaults.
 */
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

public class SettingsTests
{
    [Fact]
    public void DefaultsNeedNoFileAndHoldNoAddressOrIdentifier()
    {
        using var dir = new StoreTestFolder();
        var s = Settings.Current;
        // This holds whatever the defaults are; the lines after it pin the actual values, so
        // changing a default must be done here as well.
        Assert.Equal(new Settings(), s);
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        Assert.Equal("", s.ServerBaseUrl);
        Assert.Equal("", s.DataTransferBaseUrl);
        Assert.Equal("", s.StoreAppUrl);
        Assert.Equal("", s.AdMob.AppId);
        Assert.Equal(NetworkMode.Auto, s.Network);
        Assert.True(s.Sound);
        Assert.Equal("", s.Language);
        Assert.All(new[] { s.AdMob, s.AppLovin, s.TavrinAds }, a => { Assert.True(a.Ready); Assert.Equal(AdvertOutcome.Watched, a.Outcome); });
        Assert.Empty(dir.LogLines);
        Assert.False(File.Exists(Path.Combine(dir.Path, Settings.FileName))); // reading never writes
    }

    [Fact]
    public void AFileOverridesWhatItNamesIgnoresUnknownKeysAndLeavesTheRestAtDefaults()
    {
        using var dir = new StoreTestFolder();
        // Key case does not matter: serverBaseUrl and DataTransferBaseUrl both match, as do admob
        // and TavrinAds. Unknown names, at the top or under adverts, are passed over without a log
        // line.
        File.WriteAllText(Path.Combine(dir.Path, Settings.FileName), """
            {
              // comments and trailing commas are fine in a hand-edited file
              "serverBaseUrl": "http://127.0.0.1:8080/",
              "DataTransferBaseUrl": "https://transfer.example/brightvale/",
              "privacyUrl": "https://maker.example/privacy.html",
              "adverts": {
                "admob":     { "appId": "app-1", "unitId": "unit-1", "ready": false },
                "TavrinAds": { "outcome": "Skipped" },
                "someNetwork": { "ready": false }
              },
              "windowWidth": 1920,
              "language": " ja ",
              "network": "offline",
              "sound": false,
              "colourScheme": "dark",
            }
            """);
        var s = Settings.Current;
        Assert.Equal("http://127.0.0.1:8080/", s.ServerBaseUrl);
        Assert.Equal("https://transfer.example/brightvale/", s.DataTransferBaseUrl);
        Assert.Equal("https://maker.example/privacy.html", s.PrivacyUrl);
        Assert.Equal("", s.TransactionUrl);
        Assert.Equal(new AdvertNetworkSettings { AppId = "app-1", UnitId = "unit-1", Ready = false }, s.AdMob);
        // A network the file leaves out keeps its defaults, and one named in part, like TavrinAds
        // below, keeps them for the rest.
        Assert.Equal(new AdvertNetworkSettings(), s.AppLovin);
        Assert.Equal(AdvertOutcome.Skipped, s.TavrinAds.Outcome);
        Assert.True(s.TavrinAds.Ready);
        Assert.Equal(1920, s.WindowWidth);
        Assert.Equal(720, s.WindowHeight);
        // The file has spaces around the language, which are trimmed.
        Assert.Equal("ja", s.Language);
        Assert.Equal(NetworkMode.Offline, s.Network);
        Assert.False(s.Sound);
        Assert.Empty(dir.LogLines);
    }

    /// <summary>
    /// Covers an object cut short, text that is not JSON, an empty file, and two texts that are
    /// valid JSON but have an array or a string where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{ \"serverBaseUrl\": ")]
    [InlineData("serverBaseUrl = http://x/")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\"just text\"")]
    public void AMalformedFileGivesTheDefaultsWithOneWarningAndIsLeftUntouched(string text)
    {
        using var dir = new StoreTestFolder();
        var path = Path.Combine(dir.Path, Settings.FileName);
        File.WriteAllText(path, text);
        // Kept as bytes, so that a rewrite would show even if it parsed to the same settings. The
        // player's own edits must survive a typing mistake.
        var before = File.ReadAllBytes(path);

        Assert.Equal(new Settings(), Settings.Current);
        Assert.Single(dir.LogLines);
        Assert.Equal("warning", dir.LogLines[0].Level);
        Assert.Contains(Settings.FileName, dir.LogLines[0].Text);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(2L << 20)]      // valid settings, padded past the bound
    [InlineData(1536L << 20)]   // 1.5 GB (sparse), once the end of the program
    public void AnOversizedFileIsRefusedWithOneWarningAndTheDefaults(long size)
    {
        using var dir = new StoreTestFolder();
        var path = Path.Combine(dir.Path, Settings.FileName);
        // The larger size would be slow to write in full, so its middle is only reserved by
        // length.
        bool sparse = size > Settings.MaxFileBytes * 4;
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write("{ \"windowWidth\": 640, \"pad\": \""u8);
            // Two bytes are left for the closing quote and brace, so either way the file ends at
            // exactly the given size.
            if (sparse) f.SetLength(size - 2);
            else f.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', (int)size - 2 - (int)f.Length)));
            // SetLength does not move the position, so without this seek the closing bytes would
            // land straight after the opening text.
            f.Seek(0, SeekOrigin.End);
            f.Write("\"}"u8);
        }
        // the text itself is good settings
        if (!sparse) Assert.Equal(640, Settings.Parse(File.ReadAllText(path), out _).WindowWidth);

        // The file says 640, so getting the default width shows that none of its content was used.
        Assert.Equal(new Settings(), Settings.Current);
        var line = Assert.Single(dir.LogLines);
        Assert.Equal("warning", line.Level);
        Assert.Contains("larger than", line.Text);
    }

    [Fact]
    public void ValuesOfTheWrongKindTakeTheirDefaultsWithOneWarningNamingThem()
    {
        // Each bad value falls back alone: the good serverBaseUrl in the same text is kept.
        // Numbers do not stand in for an outcome or a boolean, and a string in place of the admob
        // object gives that network all its defaults.
        var s = Settings.Parse("""
            { "windowWidth": "wide", "windowHeight": -4, "sound": "yes", "network": "sometimes",
              "storeAppUrl": "javascript:alert(1)", "serverBaseUrl": "http://ok.example/",
              "adverts": { "applovin": { "outcome": 2, "ready": 1 }, "admob": "on" },
              "advertSeconds": 0, "socialPost": "maybe" }
            """, out var problem);
        Assert.Equal(1280, s.WindowWidth);
        Assert.Equal(720, s.WindowHeight);
        Assert.True(s.Sound);
        Assert.Equal(NetworkMode.Auto, s.Network);
        Assert.Equal("", s.StoreAppUrl);
        Assert.Equal("http://ok.example/", s.ServerBaseUrl);
        Assert.Equal(new AdvertNetworkSettings(), s.AppLovin);
        Assert.Equal(new AdvertNetworkSettings(), s.AdMob);
        Assert.Equal(5f, s.AdvertSeconds);
        Assert.Equal(PostOutcome.Viewer, s.SocialPost);
        Assert.NotNull(problem);
        // Nested keys are named by their dotted path, so a player can find adverts.applovin.ready
        // in the file.
        foreach (var key in new[] { "windowWidth", "windowHeight", "sound", "network", "storeAppUrl", "adverts.applovin.outcome", "adverts.applovin.ready", "adverts.admob", "advertSeconds", "socialPost" })
            Assert.Contains(key, problem);
        Assert.DoesNotContain("serverBaseUrl", problem);
    }

    [Fact]
    public void WrittenSettingsReadBackTheSame()
    {
        // The values differ from the defaults the other tests pin, such as 600 against 720 and 2.5
        // against 5. If ToJson wrote one in a form Parse refuses, it would fall back to its
        // default and the comparison would fail.
        var s = new Settings
        {
            ServerBaseUrl = "http://127.0.0.1:1/",
            StoreDetailsUrlFormat = "https://store.example/details?id={0}",
            MakerAppIdPrefix = "com.maker.",
            AppLovin = new AdvertNetworkSettings { AppId = "k", Ready = false, Outcome = AdvertOutcome.Never },
            WindowHeight = 600,
            Network = NetworkMode.Online,
            Language = "zh-TW",
            AdvertSeconds = 2.5f,
            SocialPost = PostOutcome.Cancelled,
        };
        Assert.Equal(s, Settings.Parse(s.ToJson(), out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void UseAndReload()
    {
        using var dir = new StoreTestFolder();
        Settings.Use(Settings.Current with { ServerBaseUrl = "http://127.0.0.1:9/" });
        Assert.Equal("http://127.0.0.1:9/", Settings.Current.ServerBaseUrl);
        File.WriteAllText(Path.Combine(dir.Path, Settings.FileName), "{ \"windowWidth\": 800 }");
        // Reload starts again from the defaults and the file instead of merging into what Use had
        // set, so the address is empty again while the width comes from the file.
        Settings.Reload();
        Assert.Equal(800, Settings.Current.WindowWidth);
        Assert.Equal("", Settings.Current.ServerBaseUrl);
    }
}
