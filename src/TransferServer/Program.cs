using Brightvale.TransferServer;

// dotnet run --project src/TransferServer -- [--urls http://127.0.0.1:8080] [--db transfer.db] [--files folder]
//   [--uploadsPerMinute 10] [--downloadsPerMinute 60] [--purgeSeconds 60] [--lifetimeHours 24] [--maxBodyBytes 262144]
// The same keys may stand in "appsettings.json" beside the program; the command line wins. Nothing
// else is read (not the environment): every setting passes the checks below. Relative paths are taken
// from the working directory the server was started in.
if (TransferOptions.AsksForHelp(args))
{
    Console.Out.Write(TransferOptions.Usage);
    return 0;
}
if (TransferOptions.AsksForVersion(args))
{
    Console.Out.WriteLine(TransferOptions.Version);
    return 0;
}
TransferOptions options;
WebApplication app;
IConfiguration config;
var settingsFile = Path.Combine(AppContext.BaseDirectory, TransferApp.SettingsFile);
try
{
    TransferOptions.CheckArguments(args);
    config = new ConfigurationBuilder()
        .AddJsonFile(settingsFile, optional: true)
        .AddCommandLine(args)
        .Build();
    options = TransferOptions.From(config);
    app = TransferApp.Build(options, config);
}
// A setting the operator can mend: one line saying which, no stack trace.
catch (ArgumentException e)
{
    return NotStarted(e.Message);
}
catch (IOException e)
{
    return NotStarted(e.Message);
}
catch (InvalidDataException e) // appsettings.json that is no JSON
{
    return NotStarted(e.Message);
}
// The backups are opened before the server listens, so a database that cannot be opened is refused
// before any line says the server started.
var madeNow = !File.Exists(options.DatabasePath);
BackupStore store;
try
{
    store = app.Services.GetRequiredService<BackupStore>();
    // The health check's first read, before anyone asks: it answers within its bound from the first ask.
    store.WhyNotReadable();
}
catch (Microsoft.Data.Sqlite.SqliteException e)
{
    await app.DisposeAsync();
    if (madeNow) RemoveDatabase(options.DatabasePath);
    return NotStarted($"the backups \"{Path.GetFullPath(options.DatabasePath)}\" (db) cannot be opened: {e.Message}");
}
try
{
    await app.StartAsync();
}
// A port taken since the check: still one line, and a database made for this start goes again.
catch (IOException e)
{
    await app.DisposeAsync();
    if (madeNow) RemoveDatabase(options.DatabasePath);
    return NotStarted($"the addresses \"{options.Urls}\" (urls) cannot be listened on: {e.Message}");
}
app.Logger.LogInformation("data transfer under {Base}, backups in {Db}, files from {Files}; per client a minute: {Uploads} uploads, {Downloads} downloads",
    options.BasePath, Path.GetFullPath(options.DatabasePath), options.FilesFolder is null ? "(none)" : Path.GetFullPath(options.FilesFolder),
    options.UploadsPerMinute, options.DownloadsPerMinute);
if (store.OnlyReadBecause is { } onlyRead)
    app.Logger.LogWarning("the backups {Db} are only read: {Why}; downloads are served, uploads and deletes answer 500 until there is room",
        Path.GetFullPath(options.DatabasePath), onlyRead);
else if (store.WhyFull() is { } full)
    app.Logger.LogWarning("the backups {Db} cannot be written: {Why}; downloads are served, uploads and deletes fail until there is room",
        Path.GetFullPath(options.DatabasePath), full);
// The host's habit is to read this file where it was started; an operator who put one there learns
// that it changes nothing.
if (TransferApp.UnreadSettingsFile(settingsFile) is { } unread)
    app.Logger.LogWarning("\"{File}\" is not read: settings come from the command line and \"{Read}\"", unread, settingsFile);
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;

static void RemoveDatabase(string db)
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    foreach (var f in BackupStore.Files(db))
    {
        try { File.Delete(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

static int NotStarted(string why)
{
    Console.Error.WriteLine($"transfer server not started: {why}");
    return 2;
}
