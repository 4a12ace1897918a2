using System.Diagnostics;
using System.Globalization;
using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// Finds font files through fontconfig. Only single-face .ttf/.otf files are used: raylib refuses
/// .ttc collections. Each face's character coverage comes from fontconfig too, so a text can take
/// every glyph from the first face of its stack that has it.
/// </summary>
internal static class SystemFonts
{
    internal sealed record FaceFile(string Family, string Style, string Path);

    static List<FaceFile>? all;
    // Answers are kept: each one is a run of a fontconfig tool, and start-up asks them all once.
    static readonly object gate = new();
    static readonly Dictionary<string, List<(int lo, int hi)>?> coverage = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string?> latin = new(StringComparer.OrdinalIgnoreCase);
    static string? cjk;
    static bool cjkKnown;
    static Task? preparing;

    /// <summary>
    /// Starts finding the faces of the game's fonts and their coverage on a worker, so the tools run
    /// while the window is being made; the lookups below wait for it where they need its answers.
    /// </summary>
    public static void PrepareAhead(IEnumerable<string> logicalNames)
    {
        var names = logicalNames.ToArray();
        lock (gate)
            preparing ??= Task.Run(() =>
            {
                var faces = names.Select(LatinFace).Append(CjkFace());
                foreach (var f in faces) if (f != null) Coverage(f);
                StartupTimeline.Mark("fonts found");
            });
    }

    /// <summary>Waits for <see cref="PrepareAhead"/>'s work, if any was started.</summary>
    public static void WaitPrepared()
    {
        Task? t;
        lock (gate) t = preparing;
        t?.GetAwaiter().GetResult();
    }

    /// <summary>Runs a fontconfig tool with an argument list (no shell); null when it is missing or fails.</summary>
    static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var outText = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? outText : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static bool Usable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path);

    public static IReadOnlyList<FaceFile> All
    {
        get
        {
            lock (gate)
            {
                if (all is not null) return all;
                var found = new List<FaceFile>();
                var text = Run("fc-list", "-f", "%{family}\t%{style}\t%{file}\n");
                if (text is not null)
                    foreach (var line in text.Split('\n'))
                    {
                        var parts = line.Split('\t');
                        if (parts.Length == 3 && Usable(parts[2])) found.Add(new FaceFile(parts[0], parts[1], parts[2]));
                    }
                return all = found;
            }
        }
    }

    /// <summary>The first installed face of the wanted families, preferring the wanted style.</summary>
    public static string? Find(IEnumerable<string> families, string style = "Regular")
    {
        foreach (var fam in families)
        {
            var matches = All.Where(f => f.Family.Split(',').Any(n => n.Trim().Equals(fam, StringComparison.OrdinalIgnoreCase))).ToList();
            if (matches.Count == 0) continue;
            var best = matches.FirstOrDefault(f => f.Style.Split(',').Any(s => s.Trim().Equals(style, StringComparison.OrdinalIgnoreCase)))
                ?? matches.FirstOrDefault(f => f.Style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || f.Style.Contains("Book", StringComparison.OrdinalIgnoreCase))
                ?? matches[0];
            return best.Path;
        }
        return null;
    }

    /// <summary>A face that fontconfig lists for Japanese, if any is a usable single-face file.</summary>
    public static string? FindForLanguage(string lang)
    {
        var text = Run("fc-list", ":lang=" + lang, "-f", "%{file}\n");
        if (text is null) return null;
        return text.Split('\n').Select(s => s.Trim()).Where(Usable).OrderBy(p => p.Contains("Bold", StringComparison.OrdinalIgnoreCase)).FirstOrDefault();
    }

    /// <summary>Code point ranges a face covers, or null when fontconfig cannot tell.</summary>
    public static List<(int lo, int hi)>? Coverage(string path)
    {
        lock (gate)
        {
            if (!coverage.TryGetValue(path, out var ranges)) coverage[path] = ranges = QueryCoverage(path);
            return ranges;
        }
    }

    static List<(int lo, int hi)>? QueryCoverage(string path)
    {
        var text = Run("fc-query", "-f", "%{charset}\n", path);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var ranges = new List<(int, int)>();
        foreach (var tok in text.Split((char[])[' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var ab = tok.Split('-');
            if (!int.TryParse(ab[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int lo)) continue;
            int hi = lo;
            if (ab.Length > 1 && !int.TryParse(ab[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out hi)) continue;
            ranges.Add((lo, hi));
        }
        return ranges.Count > 0 ? ranges : null;
    }

    static bool warnedCjk;

    /// <summary>The CJK face of every stack (Droid Sans Fallback first); warns once when none exists.</summary>
    public static string? CjkFace()
    {
        lock (gate)
        {
            if (!cjkKnown) { cjk = FindCjk(); cjkKnown = true; }
            return cjk;
        }
    }

    static string? FindCjk()
    {
        var p = Find(["Droid Sans Fallback", "Noto Sans CJK JP", "Noto Sans JP", "IPAGothic", "IPAPGothic", "VL Gothic", "TakaoGothic", "WenQuanYi Zen Hei"])
            ?? FindForLanguage("ja");
        if (p is null && !warnedCjk)
        {
            warnedCjk = true;
            Log.Warning("no CJK font found: Japanese and Chinese text shows boxes (install the Debian package fonts-droid-fallback)");
        }
        return p;
    }

    /// <summary>Latin faces of the logical fonts: a plain sans, and a rounded face when one is installed.</summary>
    public static string? LatinFace(string logicalName)
    {
        lock (gate)
        {
            if (!latin.TryGetValue(logicalName, out var face)) latin[logicalName] = face = FindLatin(logicalName);
            return face;
        }
    }

    static string? FindLatin(string logicalName)
    {
        string[] sans = ["DejaVu Sans", "Liberation Sans", "Noto Sans", "FreeSans", "Arial"];
        string[] rounded = ["M PLUS Rounded 1c", "Rounded Mplus 1c", "Comfortaa", "Varela Round", "Nunito", "Quicksand", "Arial Rounded MT Bold"];
        return logicalName.ToLowerInvariant() switch
        {
            "arial" or "sans" => Find(sans) ?? FallbackPath(),
            // Without a rounded face, a bold sans keeps the two looks apart.
            "rounded" or "nikumaru" => Find(rounded) ?? Find(["DejaVu Sans"], "Bold") ?? Find(sans, "Bold") ?? Find(sans) ?? FallbackPath(),
            _ => Find([logicalName]) ?? Find(sans) ?? FallbackPath(),
        };
    }

    static string? FallbackPath()
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }
}
