using System.Globalization;

namespace Brightvale.Engine.Hosting;

/// <summary>Debug text. Goes to standard error; tests can listen.</summary>
public static class Log
{
    public static event Action<string, string>? Written;

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        Written?.Invoke(level, message);
        if (!Quiet) Console.Error.WriteLine($"[{level}] {message}");
    }

    /// <summary>Silences the console copy (tests listen through <see cref="Written"/>).</summary>
    public static bool Quiet { get; set; }

    /// <summary>
    /// Outside text made safe for one log line: control characters, quotes and backslashes written
    /// as escapes (so a line break cannot forge a second line), cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Escape(string? s, int max = 200)
    {
        if (s is null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max) + 8);
        for (int i = 0; i < s.Length && i < max; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                        sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    else sb.Append(c);
                    break;
            }
        }
        if (s.Length > max) sb.Append("...");
        return sb.ToString();
    }
}

/// <summary>
/// Work handed to the main thread by other threads (HTTP completions, service notifications);
/// run at the start of the next frame, in order. Work posted while the queue drains (a notice
/// posted from a handler) waits for the frame after, so every notice lands in a later frame.
/// </summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> queue = new();

    public void Post(Action a) { lock (queue) queue.Enqueue(a); }

    public int Pending { get { lock (queue) return queue.Count; } }

    internal void Drain()
    {
        int due;
        lock (queue) due = queue.Count;
        for (; due > 0; due--)
        {
            Action a;
            lock (queue) a = queue.Dequeue();
            try { a(); }
            catch (Exception e) when (!World.RethrowErrors) { Log.Error($"main-thread work: {e}"); }
        }
    }
}
