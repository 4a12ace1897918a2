using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Storage;

/// <summary>
/// The app's persistent data folder: the save, its key file, settings.json and files such as the
/// title screenshot live here. File names are single validated names, so text from outside
/// (a server, a save) can never reach a file elsewhere.
/// </summary>
public static class DataFolder
{
    /// <summary>Environment variable that points the data folder elsewhere (every test uses it).</summary>
    public const string EnvironmentVariable = "BRIGHTVALE_DATA_DIR";

    static string? chosen;

    /// <summary>
    /// The folder in use: the one given to <see cref="Use"/> (or <see cref="KeyValueStore.Open"/>),
    /// else <c>$BRIGHTVALE_DATA_DIR</c>, else <c>$XDG_DATA_HOME/brightvale</c>, else
    /// <c>~/.local/share/brightvale</c>. Not created until something is written.
    /// </summary>
    public static string Path => chosen ?? ResolveDefault();

    /// <summary>Points the data folder at <paramref name="folder"/>; null returns to the default lookup.</summary>
    public static void Use(string? folder) => chosen = folder == null ? null : System.IO.Path.GetFullPath(folder);

    /// <summary>The default folder from the environment, ignoring <see cref="Use"/>.</summary>
    public static string ResolveDefault()
    {
        var explicitDir = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An XDG path that is not absolute is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "brightvale");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return System.IO.Path.Combine(home, ".local", "share", "brightvale");
    }

    /// <summary>Full path of a file in the data folder (for APIs that want a path, such as sharing).</summary>
    public static string FullPath(string name) => System.IO.Path.Combine(Path, CheckName(name));

    public static bool Exists(string name) => File.Exists(FullPath(name));

    public static byte[] ReadAllBytes(string name) => File.ReadAllBytes(FullPath(name));

    /// <summary>
    /// Replaces the file as a whole: the bytes go to a temporary file in the same folder, are flushed
    /// to disk, and the temporary file is renamed over the old one. A crash leaves either the old
    /// file or the new one, never half of each.
    /// </summary>
    public static void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var target = FullPath(name);
        Directory.CreateDirectory(Path);
        WriteAtomically(target, bytes);
    }

    public static void WriteAllBytes(string name, byte[] bytes) => WriteAllBytes(name, bytes.AsSpan());

    /// <summary>Deletes the file if it is there; true when something was deleted.</summary>
    public static bool Delete(string name)
    {
        var path = FullPath(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>
    /// Throws unless <paramref name="name"/> is one plain file name: not empty, no directory
    /// separator, not "." or "..", no control characters, not absurdly long.
    /// </summary>
    public static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsValidName(name)) throw new ArgumentException($"not a plain file name: \"{Log.Escape(name, 60)}\"", nameof(name));
        return name;
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name == "." || name == ".." || name.Trim().Length == 0) return false;
        foreach (var c in name)
            if (c == '/' || c == '\\' || c == '\0' || char.IsControl(c)) return false;
        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;
    }

    internal static void WriteAtomically(string target, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var dir = System.IO.Path.GetDirectoryName(target)!;
        var temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
