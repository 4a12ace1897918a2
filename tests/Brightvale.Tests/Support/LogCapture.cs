/*
 * Listens to Log.Written for as long as the object lives and keeps each line with its level. The
 * filtered views all read through Lines, which copies the list under its lock, so a test can
 * enumerate one while other threads still log.
 */
using Brightvale.Engine.Hosting;

namespace Brightvale.Tests.Support;

/// <summary>What the game logs from creation until disposal, from any thread, in order.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(string Level, string Text)> lines = new();

    public LogCapture() => Log.Written += OnLog;

    void OnLog(string level, string text) { lock (lines) lines.Add((level, text)); }

    public List<(string Level, string Text)> Lines { get { lock (lines) return lines.ToList(); } }

    public List<string> Texts => Lines.Select(l => l.Text).ToList();

    public List<string> Of(string level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    public List<string> Errors => Of("error");

    public List<string> Warnings => Of("warning");

    /// <summary>Warnings and errors.</summary>
    public List<string> Problems => Lines.Where(l => l.Level != "info").Select(l => l.Text).ToList();

    /// <summary>
    /// Until this runs the event holds the handler, and the capture goes on recording.
    /// </summary>
    public void Dispose() => Log.Written -= OnLog;
}
