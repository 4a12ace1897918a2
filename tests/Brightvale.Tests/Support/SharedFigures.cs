using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Brightvale.Engine.Hosting;
using Brightvale.Pilot;

namespace Brightvale.Tests.Support;

/// <summary>
/// Figures a test host measured (a flight's, say), shared with the other hosts of the suite's run, so a check over
/// many flights takes the ones other parts fly for their own rows instead of flying them again. They lie in a folder
/// of the machine's temporary folder named by the build of the engine, game and pilot, the code that decides a
/// flight: runs of other builds never meet there, and the same build's flights, on fixed frames, agree. Each host
/// registers there as it starts running its part; each figure is one JSON file, written whole. The last host to end
/// deletes the folder; a folder whose hosts all died goes when the next one starts.
/// </summary>
public static class SharedFigures
{
    /// <summary>The start of a figure folder's name.</summary>
    public const string Prefix = "bv-figures-";

    const string HostEnding = ".host", FigureEnding = ".json";

    /// <summary>
    /// The longest a host waits for another part's figures before it measures them itself: bounds a wait on a host
    /// that hangs or itself waits, far past the time a part takes.
    /// </summary>
    public static readonly TimeSpan MostWait = TimeSpan.FromMinutes(15);

    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);

    // A folder younger than this with no host in it may be one a host is about to register in.
    static readonly TimeSpan Settling = TimeSpan.FromMinutes(1);

    static readonly Lazy<string> folder = new(() => Path.Combine(HostTemp.Machine, Prefix + BuildKey()));

    /// <summary>The folder of this build's figures.</summary>
    public static string Folder => folder.Value;

    static readonly Assembly[] FlightAssemblies = [typeof(HeadlessHost).Assembly, typeof(Params).Assembly, typeof(StagePilot).Assembly];

    static string BuildKey()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in FlightAssemblies) hash.AppendData(File.ReadAllBytes(a.Location));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    static readonly HostProcess self = HostProcess.Current;

    // The part this host registered as running ("" for every test), while it is registered.
    static string? joined;
    static bool swept;

    static string HostFile => HostFileIn(Folder, self);

    /// <summary>The registration of <paramref name="host"/> in the figure folder <paramref name="dir"/>.</summary>
    internal static string HostFileIn(string dir, HostProcess host) => Path.Combine(dir, host.Name + HostEnding);

    /// <summary>
    /// Registers this host as running <paramref name="part"/> (null: every test), from the start of its run to its end
    /// (<see cref="Leave"/>), so the others wait for the figures its rows measure.
    /// </summary>
    internal static void Join(int? part)
    {
        joined = part?.ToString(CultureInfo.InvariantCulture) ?? "";
        if (!swept)
        {
            swept = true;
            Sweep(HostTemp.Machine);
        }
        Register();
    }

    static void Register()
    {
        if (joined is { } part && !File.Exists(HostFile)) WriteWhole(HostFile, part);
    }

    /// <summary>Ends this host's registration; the last host to leave deletes the folder.</summary>
    internal static void Leave()
    {
        if (joined is null) return;
        joined = null;
        // Its own registration first: of two hosts leaving at once, the later one to look finds neither.
        try { File.Delete(HostFile); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (Directory.Exists(Folder) && !RunningHosts(Folder).Any()) HostTemp.Delete(Folder);
    }

    /// <summary>The hosts registered in a figure folder that still run, with the part each runs ("" for every test).</summary>
    internal static IEnumerable<(HostProcess Host, string Part)> RunningHosts(string dir)
    {
        string[] files;
        try { files = Directory.GetFiles(dir, "*" + HostEnding); }
        catch (DirectoryNotFoundException) { yield break; }
        foreach (var file in files)
        {
            if (HostProcess.Parse(Path.GetFileNameWithoutExtension(file), "") is not { IsRunning: true } host) continue;
            string part;
            try { part = File.ReadAllText(file); }
            catch (IOException) { continue; }
            yield return (host, part);
        }
    }

    /// <summary>Deletes the figure folders in <paramref name="machine"/> that no running host is registered in.</summary>
    internal static void Sweep(string machine)
    {
        foreach (var dir in Directory.EnumerateDirectories(machine, Prefix + "*"))
            if (!RunningHosts(dir).Any() && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > Settling) HostTemp.Delete(dir);
    }

    /// <summary>Publishes this host's figures under <paramref name="key"/> (letters, digits and '-').</summary>
    public static void Publish<T>(string key, T figures)
    {
        Register();
        WriteWhole(FileOf(key), JsonSerializer.Serialize(figures));
    }

    /// <summary>
    /// The figures under <paramref name="key"/>: published already, or measured by this host when it runs
    /// <paramref name="part"/> (the part whose rows measure them) or every test; else, while a host of that part runs,
    /// the ones it publishes, waited for (at most <see cref="MostWait"/>); else measured here. What this host
    /// measures it publishes.
    /// </summary>
    public static T Take<T>(string key, int part, Func<T> measure) where T : class => TakeAsPart(key, part, measure, TestParts.ThisPart);

    /// <summary><see cref="Take"/> in a host that runs <paramref name="thisPart"/>.</summary>
    internal static T TakeAsPart<T>(string key, int part, Func<T> measure, int? thisPart) where T : class
    {
        if (Read<T>(key) is { } figures) return figures;
        if (thisPart is { } mine && mine != part)
        {
            string wanted = part.ToString(CultureInfo.InvariantCulture);
            for (var until = DateTime.UtcNow + MostWait; DateTime.UtcNow < until && RunningHosts(Folder).Any(h => h.Part == wanted);)
            {
                Thread.Sleep(Poll);
                if (Read<T>(key) is { } published) return published;
            }
            // It may have published just before it ended.
            if (Read<T>(key) is { } last) return last;
        }
        var measured = measure();
        Publish(key, measured);
        return measured;
    }

    static T? Read<T>(string key) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(FileOf(key))); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    static string FileOf(string key)
    {
        if (key.Length == 0 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"a figure key is letters, digits and '-': \"{key}\"", nameof(key));
        return Path.Combine(Folder, key + FigureEnding);
    }

    // Written beside, then renamed over: a reader in another process sees the whole file or none.
    static void WriteWhole(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string beside = path + "." + self.Name + ".part";
        File.WriteAllText(beside, text);
        File.Move(beside, path, overwrite: true);
    }
}
