/*
 * Runs the project's transfer server inside the test process, so a test can send it HTTP requests
 * and also look into its store, files and log. The constructor makes the files folder, builds and
 * starts the app, and only then works out BaseUrl from the address the server bound. While the app
 * runs it reads its time from Now and adds its messages to LogLines, so a test can move the clock
 * or check the log at any point. DisposeAsync stops the server before it deletes the folder.
 */
using System.Collections.Concurrent;
using Brightvale.TransferServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brightvale.Tests.Support;

/// <summary>The project's transfer server, in-process on a free loopback port, with its own database, files folder and clock.</summary>
public sealed class TransferServerPeer : IAsyncDisposable
{
    readonly WebApplication app;

    public string Folder { get; } = Directory.CreateTempSubdirectory("bv-transfer-").FullName;
    public string FilesFolder => Path.Combine(Folder, "files");
    /// <summary>
    /// Read afresh each time the server asks its Clock, so setting it moves the server's time
    /// without a restart.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>Root address, ending in '/'.</summary>
    public string BaseUrl { get; }
    /// <summary>The transfer requests' base, ".../brightvale/".</summary>
    public string TransferUrl => BaseUrl + "brightvale/";

    /// <summary>The server's store and its expiry purge.</summary>
    public BackupStore Store => app.Services.GetRequiredService<BackupStore>();
    public ExpiryPurge Purge => app.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<ExpiryPurge>().Single();

    /// <summary>A server whose limits a test does not reach unless it sets them low.</summary>
    public TransferServerPeer(long maxBodyBytes = 256 * 1024, int uploadsPerMinute = 1000, int downloadsPerMinute = 1000, TimeSpan? purgeInterval = null)
    {
        Directory.CreateDirectory(FilesFolder);
        app = TransferApp.Build(new TransferOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(Folder, "transfer.db"),
            FilesFolder = FilesFolder,
            MaxBodyBytes = maxBodyBytes,
            UploadsPerMinute = uploadsPerMinute,
            DownloadsPerMinute = downloadsPerMinute,
            PurgeInterval = purgeInterval ?? TimeSpan.FromHours(1),
            Clock = () => Now,
            LogSink = new Sink(LogLines),
        });
        // A constructor cannot await, so this blocks until the server listens. Port 0 asks the
        // system for a free port, and the real number is known only after the start.
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled connections can hold transfer.db open after the app is gone, and on Windows that
        // makes the delete fail. If it fails with an IOException all the same, the folder stays
        // behind and the test still passes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    sealed class Sink(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Logger(lines, category);
        public void Dispose() { }
    }

    sealed class Logger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            => lines.Enqueue($"{category}: {format(state, e)} {e}");
    }
}
