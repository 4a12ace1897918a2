/*
 * Records analytics events as JSON objects, one per line, in a log file in the data folder, and
 * reads them back as records. Writing and reading share the key names, so a key renamed in
 * LogSelectContent must be renamed in ReadLog too, or the new lines are skipped.
 */
using System.Globalization;
using System.Text.Json;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Engine.Services;

/// <summary>One logged analytics event.</summary>
public sealed record AnalyticsEvent(string Name, string ContentType, string ItemName, long Value);

public interface IAnalytics
{
    /// <summary>The select-content event: content type, item name and a value.</summary>
    void LogSelectContent(string contentType, string itemName, long value);
}

/// <summary>Appends each event as one JSON line to "analytics.log" in the data folder.</summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.log";
    public const string SelectContent = "select_content";
    /// <summary>
    /// Static because all instances append to the same file; a lock per instance would let their
    /// writes collide.
    /// </summary>
    static readonly object gate = new();

    public static string LogPath => DataFolder.FullPath(FileName);

    public void LogSelectContent(string contentType, string itemName, long value)
    {
        // The serializer escapes line breaks inside strings, so a name containing one still fills
        // a single line, as ReadLog requires. The time is written but not read back.
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
            ["event"] = SelectContent,
            ["content_type"] = contentType ?? "",
            ["item_name"] = itemName ?? "",
            ["value"] = value,
        });
        try
        {
            lock (gate)
            {
                var path = LogPath;
                // Repeated on each write, so a missing folder is created again; an existing one is
                // left as it is.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game.
            Log.Warning($"analytics not written: {e.Message}");
        }
    }

    /// <summary>Reads back the events logged so far (lines that do not parse are skipped).</summary>
    public static List<AnalyticsEvent> ReadLog()
    {
        var list = new List<AnalyticsEvent>();
        string path = LogPath;
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                // A blank or cut-off line fails here with JsonException, a missing key with
                // KeyNotFoundException, and a value of the wrong kind with
                // InvalidOperationException; each costs only its own line.
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                list.Add(new AnalyticsEvent(r.GetProperty("event").GetString() ?? "", r.GetProperty("content_type").GetString() ?? "",
                    r.GetProperty("item_name").GetString() ?? "", r.GetProperty("value").GetInt64()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
        }
        return list;
    }
}
