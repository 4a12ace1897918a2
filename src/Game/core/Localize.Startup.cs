using System.Collections;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

// First-frame work after the language: the stored (or built-in) server data and a
// fresh copy from the server, followed by the cross-promotion picture.
public partial class Localize
{
    void ServerDataStartUp()
    {
        var stored = KeyValueStore.GetString(MorvaneDatKey, "");
        if (stored.Length == 0 || !SetMorvaneDat(stored)) SetMorvaneDat(DefaultServerDat);
        // Without a server address (the default) nothing is fetched: the stored or built-in data stays.
        if (ServerBase.Length > 0) StartSequence(nameof(IEnumeratorGetMorvaneDat));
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
        if (!StoreMorvaneDat(text)) yield break; // not taken: nothing requested
        StartSequence(nameof(IEnumeratorGetAdTextuer));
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
        // The server sends JPEG; the engine's decoder reads it (and PNG). It is kept as PNG.
        if (!DecodePicture(req.Bytes, out var width, out var height, out var rgba))
        {
            Log.Warning("cross-promotion picture refused: not a picture that decodes");
            yield break;
        }
        try { DataFolder.WriteAllBytes(Params.MorvaneAdFileName, Png.Encode(width, height, rgba)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"cross-promotion picture not stored: {e.Message}");
            yield break;
        }
        Params.isMorvaneAd = true;
    }

    /// <summary>
    /// Decodes a downloaded picture to RGBA rows from the top, through the engine's decoder when the
    /// backend has one, else (headless) as PNG. False when the bytes are not a picture.
    /// </summary>
    static bool DecodePicture(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (data == null || data.Length == 0) return false;
        if (Texture2D.Decoder == null)
        {
            try
            {
                var png = Png.Decode(data);
                (width, height, rgba) = (png.Width, png.Height, png.Rgba);
                return true;
            }
            catch (FormatException) { return false; }
        }
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(data)) return false;
        width = texture.Width;
        height = texture.Height;
        // The texture keeps row 0 at the bottom; the file wants the top row first.
        rgba = new byte[width * height * 4];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(texture.RawData, (height - 1 - y) * row, rgba, y * row, row);
        return true;
    }
}
