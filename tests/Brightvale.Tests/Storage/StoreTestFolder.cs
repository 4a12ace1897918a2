using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Tests.Storage;

/// <summary>A fresh temporary data folder; puts the store back in memory mode when disposed.</summary>
sealed class StoreTestFolder : IDisposable
{
    public string Path { get; }
    public readonly List<(string Level, string Text)> LogLines = new();
    readonly bool wasQuiet;

    public StoreTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bv-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        KeyValueStore.Close();
        DataFolder.Use(Path);
        Settings.Reload();
        wasQuiet = Log.Quiet;
        Log.Quiet = true;
        Log.Written += OnLog;
    }

    void OnLog(string level, string text) { lock (LogLines) LogLines.Add((level, text)); }

    public string StoreFile => System.IO.Path.Combine(Path, KeyValueStore.FileName);
    public string KeyFile => System.IO.Path.Combine(Path, "save.key");

    public IEnumerable<string> Warnings => LogLines.Where(l => l.Level == "warning").Select(l => l.Text);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.Quiet = wasQuiet;
        KeyValueStore.Close();
        DataFolder.Use(null);
        Settings.Reload();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
