using Brightvale.TransferServer;

// dotnet run --project src/TransferServer -- [--urls http://127.0.0.1:8080] [--db transfer.db] [--files folder]
var config = new ConfigurationBuilder().AddCommandLine(args).Build();
var defaults = new TransferOptions();
var options = defaults with
{
    Urls = config["urls"] ?? defaults.Urls,
    DatabasePath = config["db"] ?? defaults.DatabasePath,
    FilesFolder = config["files"],
};
var app = TransferApp.Build(options);
app.Logger.LogInformation("data transfer under {Base}, backups in {Db}, files from {Files}",
    options.BasePath, Path.GetFullPath(options.DatabasePath), options.FilesFolder is null ? "(none)" : Path.GetFullPath(options.FilesFolder));
app.Run();
