using Brightvale.TransferServer;

// dotnet run --project src/TransferServer -- [--urls http://127.0.0.1:8080] [--db transfer.db] [--files folder]
//   [--uploadsPerMinute 10] [--downloadsPerMinute 60] [--purgeSeconds 60] [--lifetimeHours 24] [--maxBodyBytes 262144]
// The same keys may stand in "appsettings.json" beside the program; the command line wins.
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddCommandLine(args)
    .Build();
var options = TransferOptions.From(config);
var app = TransferApp.Build(options, config);
app.Logger.LogInformation("data transfer under {Base}, backups in {Db}, files from {Files}; per client a minute: {Uploads} uploads, {Downloads} downloads",
    options.BasePath, Path.GetFullPath(options.DatabasePath), options.FilesFolder is null ? "(none)" : Path.GetFullPath(options.FilesFolder),
    options.UploadsPerMinute, options.DownloadsPerMinute);
app.Run();
