using System.Collections;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Game;

// First-frame work after the language: the stored (or built-in) server data and a
// fresh copy from the server, followed by the cross-promotion picture.
public partial class Localize
{
    /// <summary>Starts GET requests; none when the host has no network.</summary>
    public static IWebGet? Web;

    void ServerDataStartUp()
    {
        var stored = KeyValueStore.GetString(MorvaneDatKey, "");
        if (stored.Length == 0 || !SetMorvaneDat(stored)) SetMorvaneDat(DefaultServerDat);
        // Without a server address (the default) nothing is fetched: the stored or built-in data stays.
        if (ServerBase.Length > 0 && Web != null) StartSequence("IEnumeratorGetMorvaneDat");
    }

    IEnumerator IEnumeratorGetMorvaneDat()
    {
        var req = Web!.Get(ServerBase + "/brightvale_v2.dat?a=" + GameClock.Stamp);
        while (!req.IsDone) yield return null;
        if (!string.IsNullOrEmpty(req.Error)) yield break;
        var text = Encoding.UTF8.GetString(req.Body).Replace("\\n", "\n");
        if (!SetMorvaneDat(text)) yield break; // not saved, nothing requested
        Save.String(MorvaneDatKey, text);
        StartSequence("IEnumeratorGetAdTextuer");
    }

    IEnumerator IEnumeratorGetAdTextuer()
    {
        // The name was checked to be an identifier when parsed; escaped all the same.
        if (!IsAppIdName(MorvaneAdTextuerFile)) yield break;
        var template = MorvaneAdTextuerUrl[Math.Clamp(Language, 0, LanguageCount - 1)];
        var req = Web!.Get(template.Replace("{0}", Uri.EscapeDataString(MorvaneAdTextuerFile)) + "?a=" + GameClock.Stamp);
        while (!req.IsDone) yield return null;
        if (!string.IsNullOrEmpty(req.Error)) yield break;
        PngImage image;
        try { image = Png.Decode(req.Body); }
        catch (FormatException e)
        {
            Log.Warning($"cross-promotion picture refused: {e.Message}");
            yield break;
        }
        DataFolder.WriteAllBytes(Params.MorvaneAdFileName, Png.Encode(image.Width, image.Height, image.Rgba));
        Params.isMorvaneAd = true;
    }
}
