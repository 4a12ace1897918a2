using System.Collections;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Storage;

namespace Brightvale.Game;

// First-frame work after the language: the stored (or built-in) server data and a
// fresh copy from the server, followed by the cross-promotion picture.
public partial class Localize
{
    void ServerDataStartUp()
    {
        var stored = KeyValueStore.GetString(MorvaneDatKey, "");
        if (stored.Length == 0 || !SetMorvaneDat(stored)) SetMorvaneDat(DefaultServerDat);
        // Without a server address (the default) nothing is fetched: the stored or built-in data stays.
        if (ServerBase.Length > 0) StartSequence("IEnumeratorGetMorvaneDat");
    }

    IEnumerator IEnumeratorGetMorvaneDat()
    {
        var req = WebRequest.Get(ServerBase + "/brightvale_v2.dat?a=" + GameClock.Stamp);
        while (!req.IsDone) yield return null;
        if (!string.IsNullOrEmpty(req.Error))
        {
            Log.Info($"server data not fetched: {req.Error}");
            yield break;
        }
        var text = req.Text.Replace("\\n", "\n");
        if (!SetMorvaneDat(text)) yield break; // not saved, nothing requested
        Save.String(MorvaneDatKey, text);
        StartSequence("IEnumeratorGetAdTextuer");
    }

    IEnumerator IEnumeratorGetAdTextuer()
    {
        // The name was checked to be an identifier when parsed; escaped all the same.
        if (!IsAppIdName(MorvaneAdTextuerFile)) yield break;
        var template = MorvaneAdTextuerUrl[Math.Clamp(Language, 0, LanguageCount - 1)];
        var req = WebRequest.Get(template.Replace("{0}", WebRequest.EscapePathSegment(MorvaneAdTextuerFile)) + "?a=" + GameClock.Stamp);
        while (!req.IsDone) yield return null;
        if (!string.IsNullOrEmpty(req.Error))
        {
            Log.Info($"cross-promotion picture not fetched: {req.Error}");
            yield break;
        }
        PngImage image;
        try { image = Png.Decode(req.Bytes); }
        catch (FormatException e)
        {
            Log.Warning($"cross-promotion picture refused: {e.Message}");
            yield break;
        }
        try { DataFolder.WriteAllBytes(Params.MorvaneAdFileName, Png.Encode(image.Width, image.Height, image.Rgba)); }
        catch (IOException e)
        {
            Log.Warning($"cross-promotion picture not stored: {e.Message}");
            yield break;
        }
        Params.isMorvaneAd = true;
    }
}
