using System.Net;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Brightvale.Transfer;
using WebRequest = Brightvale.Engine.Net.WebRequest;

namespace Brightvale.Game.Transfer;

/// <summary>
/// The three requests of the data transfer against the "dataTransferBaseUrl" setting: the upload
/// ("user_make.php": pass, date, data), the download ("&lt;ID&gt;.dat") and the delete ("user_delete.php").
/// The texts carry the restore password, so they go over plain http only to this machine; any other
/// host must be https, or no request is made.
/// </summary>
public static class TransferProtocol
{
    /// <summary>Seconds every transfer request may take before the time-out dialog.</summary>
    public const float TimeLimit = 10;

    public const string Crlf = "\r\n";

    /// <summary>The base address, ending in '/'; empty when none is set.</summary>
    public static string BaseUrl
    {
        get
        {
            var b = Settings.Current.DataTransferBaseUrl ?? "";
            return b.Length == 0 || b.EndsWith('/') ? b : b + "/";
        }
    }

    /// <summary>Why no transfer request may go to the base address now, or null when it may.</summary>
    public static string? Refusal()
    {
        var b = BaseUrl;
        if (b.Length == 0) return "no data-transfer address is set (\"dataTransferBaseUrl\")";
        if (!Uri.TryCreate(b, UriKind.Absolute, out var uri)) return "the data-transfer address is not an address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return null;
        return "the data-transfer address must be https unless it is this machine: the requests carry the restore password";
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    public static string UploadUrl => BaseUrl + "user_make.php";
    public static string DeleteUrl => BaseUrl + "user_delete.php";

    /// <summary>The ID as one escaped path segment, then ".dat"; never a query string.</summary>
    public static string DownloadUrl(string id) => BaseUrl + WebRequest.EscapePathSegment(id) + ".dat";

    /// <summary>Sends the upload; null (with one logged line) when the address refuses it.</summary>
    public static WebRequest? Upload(string pass, string date, string data) =>
        Allowed() ? WebRequest.Post(UploadUrl, ("pass", pass), ("date", date), ("data", data)) : null;

    public static WebRequest? Download(string id) => Allowed() ? WebRequest.Get(DownloadUrl(id)) : null;

    /// <summary>Sends the delete and forgets it: its reply is never read.</summary>
    public static void Delete(string id)
    {
        if (Allowed()) WebRequest.Post(DeleteUrl, ("file", id));
    }

    static bool Allowed()
    {
        var why = Refusal();
        if (why == null) return true;
        Log.Warning($"data transfer: {why}");
        return false;
    }

    /// <summary>
    /// True for an upload reply that can be a restore ID: a non-empty first line. The ID is the
    /// whole reply, character for character, in whatever alphabet the server uses.
    /// </summary>
    public static bool IsUploadReply(string reply) => reply.Length > 0 && reply[0] is not ('\r' or '\n');

    /// <summary>
    /// True for a body in the form a backup is written: a password line (as
    /// <see cref="RestorePassword.IsWellFormed"/> has it, or empty: an empty password field matches
    /// it, any other is refused as a wrong password), a date line, each ended by CR LF, then the save.
    /// Anything else (an error page sent with success, a proxy's notice) is no backup at all, and
    /// saying the password is wrong would mislead a player whose password is right.
    /// </summary>
    public static bool IsRestoreText(string body)
    {
        var lines = Lines(body);
        return lines.Length >= 3 && (lines[0].Length == 0 || RestorePassword.IsWellFormed(lines[0]))
            && TransferDate.IsWellFormed(lines[1]);
    }

    /// <summary>The lines of a transferred text, split at CR LF.</summary>
    public static string[] Lines(string body) => body.Split(Crlf);

    /// <summary>True when the request failed because the server holds nothing under the ID.</summary>
    public static bool IsNotFound(WebRequest r) => r.IsDone && r.Error != null && r.StatusCode == (int)HttpStatusCode.NotFound;
}
