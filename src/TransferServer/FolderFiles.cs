using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Brightvale.TransferServer;

/// <summary>
/// The files folder as the server serves it. A symbolic link on the way to a file is followed: a
/// file that really lies inside the folder is served whole, with its own length (a link's length
/// would cut it short); one that lies outside the folder, or a link that leads nowhere, is not there.
/// Nothing whose path has a folder or file name starting with a dot is there either, nor any name of
/// a file kept out (the backups): a hard link to one of them is that file, whenever it was made.
/// </summary>
public sealed class FolderFiles : IFileProvider, IDisposable
{
    const int MostLinks = 40; // as the kernel's own bound on links in one path

    readonly PhysicalFileProvider inner;
    readonly string root;
    readonly List<string> keptOut;

    /// <summary>The folder, never serving <paramref name="keptOut"/> under any name.</summary>
    public FolderFiles(string folder, IEnumerable<string>? keptOut = null)
    {
        inner = new PhysicalFileProvider(Path.GetFullPath(folder));
        root = RealPath(inner.Root) ?? throw new DirectoryNotFoundException(folder);
        this.keptOut = (keptOut ?? []).Select(Path.GetFullPath).ToList();
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (HasDotSegment(subpath)) return new NotFoundFileInfo(subpath);
        var info = inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null) return info;
        var real = RealPath(info.PhysicalPath);
        // A link may lead into a dot-folder of the folder, too.
        if (real is null || !IsWithin(root, real) || HasDotSegment(Path.GetRelativePath(root, real)) || IsKeptOut(real))
            return new NotFoundFileInfo(subpath);
        return real == info.PhysicalPath ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    // Asked again each time: the log and the shared memory come and go, and so do their inodes.
    bool IsKeptOut(string real)
    {
        if (keptOut.Count == 0 || FileIdentity.Of(real) is not { } file) return false;
        return keptOut.Any(k => FileIdentity.Of(k) == file);
    }

    /// <summary>
    /// True when a folder or file on the path starts with a dot: ".git", ".env" and the like are an
    /// operator's own (a repository the files are kept in), never the game's.
    /// </summary>
    static bool HasDotSegment(string path) =>
        path.Split('/', '\\').Any(segment => segment.StartsWith('.'));

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => inner.Watch(filter);

    public void Dispose() => inner.Dispose();

    /// <summary>True when the real path <paramref name="real"/> is the real folder <paramref name="root"/> or lies below it.</summary>
    internal static bool IsWithin(string root, string real)
    {
        var inside = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return real == root || real.StartsWith(inside, StringComparison.Ordinal);
    }

    /// <summary>
    /// Where a file that may not exist yet would really lie once made: its folder's real path and its
    /// name, and, with <paramref name="followLast"/>, where a link of that name leads (a link that leads
    /// nowhere yet makes its target). Null when its folder leads nowhere.
    /// </summary>
    internal static string? WhereItWouldLie(string path, bool followLast = true, int links = 0)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is not { } parent || RealPath(parent) is not { } folder) return null;
        var here = Path.Combine(folder, Path.GetFileName(full));
        if (!followLast || new FileInfo(here).LinkTarget is not { } target) return here;
        return ++links > MostLinks ? null : WhereItWouldLie(Path.Combine(folder, target), true, links);
    }

    /// <summary>The path with every symbolic link in it followed; null when one leads nowhere or loops.</summary>
    internal static string? RealPath(string path, int links = 0)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.LinkTarget != null)
            {
                if (++links > MostLinks) return null;
                FileSystemInfo? target;
                try { target = entry.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { return null; } // a loop
                if (target is null || !target.Exists) return null;
                // The target's own folders may be links too.
                next = RealPath(target.FullName, links);
                if (next is null) return null;
            }
            current = next;
        }
        return current;
    }
}
