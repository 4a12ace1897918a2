/*
 * Drives the password restore and the server data parser with marker strings in place of secrets,
 * then searches the captured log for them. The constructor makes a fresh install before capturing
 * starts, Reply builds a server answer from the game's own restore data, and the one test runs
 * accepted and refused input before AssertNothingSecretLogged goes through every captured text.
 */
using System.Globalization;
using Brightvale.Tests.Support;
using Xunit;
using L = Brightvale.Game.Core.Localize;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

/// <summary>The restore password, the typed pass and the server's reply never reach the log.</summary>
public sealed class SecretLoggingTests : IDisposable
{
    const string StoredPass = "Kx93-stored-pass";
    const string TypedPass = "Wq71-typed-pass";
    const string ReplyPass = "Vb55-reply-pass";
    const string ReplyCoins = "4817263";
    const string BadLine = "Ht28-bad-line";

    readonly LogCapture log;

    public SecretLoggingTests()
    {
        CoreFixture.FreshInstall();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        // Both fields are static, so a marker left here would be carried into the next test.
        P.PassText = "";
        P.ServerData = "";
    }

    static string Reply(Func<string[], string[]> edit)
    {
        // The coin count is set first because GetRestoreData writes out the game's current state.
        // The password and a date go in front, so index 12 of the edited lines becomes index 14 of
        // the reply.
        P.CoinCount = int.Parse(ReplyCoins, CultureInfo.InvariantCulture);
        var lines = edit(P.GetRestoreData().Split("\r\n"));
        return ReplyPass + "\r\n2026/04/01\r\n" + string.Join("\r\n", lines);
    }

    void AssertNothingSecretLogged()
    {
        Assert.All(log.Texts, m =>
        {
            foreach (var secret in (string[])[StoredPass, TypedPass, ReplyPass, ReplyCoins, BadLine])
                Assert.DoesNotContain(secret, m);
        });
    }

    [Fact]
    public void RestoresServerDataAndCredentialsLogNoSecret()
    {
        P.PassText = TypedPass;
        P.SetRestoreData("ID-7", StoredPass, "2026/03/01");     // the backup's credentials
        P.Load();
        Assert.Equal(StoredPass, P.RestorePass);

        // Reply sets CoinCount itself, so it runs before the fresh install; the count checked
        // below has to come from the restore.
        var good = Reply(l => l);
        CoreFixture.FreshInstall();
        P.PassText = TypedPass;
        P.ServerData = good;
        Assert.True(P.SetRestoreData());                        // an accepted restore
        Assert.Equal(int.Parse(ReplyCoins, CultureInfo.InvariantCulture), P.CoinCount);

        P.ServerData = Reply(l => { l[12] = BadLine; return l; });
        Assert.False(P.SetRestoreData());                       // a refused one, the fault in a line
        P.ServerData = ReplyPass + "\r\n" + BadLine;
        Assert.False(P.SetRestoreData());                       // a short one

        Assert.True(L.SetMorvaneDat(L.DefaultServerDat));       // the server data, which logs its values
        Assert.False(L.SetMorvaneDat(BadLine + "\r\n" + ReplyPass));

        Assert.Contains(log.Texts, m => m.StartsWith("restore refused", StringComparison.Ordinal));   // the listener did hear the game
        Assert.Contains(log.Texts, m => m.StartsWith("server data", StringComparison.Ordinal));
        AssertNothingSecretLogged();
    }
}
