using System.Text;
using Brightvale.Transfer;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;

namespace Brightvale.TransferServer;

/// <summary>How one server runs: where it listens, keeps its backups and finds the files it serves.</summary>
public sealed record TransferOptions
{
    /// <summary>Listening addresses; loopback unless the operator says otherwise.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:8080";
    public string DatabasePath { get; init; } = "transfer.db";
    /// <summary>Folder served as the game's server files ("brightvale_v2.dat", "img/..."); null serves none.</summary>
    public string? FilesFolder { get; init; }
    /// <summary>Path of the transfer requests, with the game's folder.</summary>
    public string BasePath { get; init; } = "/brightvale/";
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromDays(1);
    /// <summary>Largest request body; a whole save is about 10 KB.</summary>
    public long MaxBodyBytes { get; init; } = 256 * 1024;
    /// <summary>The clock backups age by; tests move it.</summary>
    public Func<DateTimeOffset>? Clock { get; init; }
    /// <summary>An extra log sink (tests read what the server logs).</summary>
    public ILoggerProvider? LogSink { get; init; }
}

/// <summary>
/// The data-transfer server: "user_make.php" stores a backup and answers its new ID, "&lt;ID&gt;.dat"
/// gives it back (password line, date line, then the save text, every line ending in CR LF), and
/// "user_delete.php" removes it. The server never checks the password: the device does, so whoever
/// holds an ID can read its backup. Nothing here logs a password or an ID.
/// </summary>
public static partial class TransferApp
{
    const string Crlf = "\r\n";

    public static WebApplication Build(TransferOptions o)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(o.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = o.MaxBodyBytes);
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)o.MaxBodyBytes;
            f.MultipartBodyLengthLimit = o.MaxBodyBytes;
        });
        // Request lines carry restore IDs; the hosting's per-request lines stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (o.LogSink is { } sink) builder.Logging.AddProvider(sink);

        var app = builder.Build();
        var store = new BackupStore(o.DatabasePath, o.Lifetime, o.Clock);
        var log = app.Logger;
        var basePath = "/" + o.BasePath.Trim('/') + "/";

        app.MapPost(basePath + "user_make.php", async (HttpContext ctx) =>
        {
            var form = await ReadForm(ctx);
            if (form is null) return Results.BadRequest();
            string pass = form["pass"].ToString(), date = form["date"].ToString(), data = form["data"].ToString();
            // A line break in the password or date would shift every line of the backup.
            if (pass.Contains('\r') || pass.Contains('\n') || !TransferDate.IsWellFormed(date) || data.Length == 0)
                return Results.BadRequest();
            if (!data.EndsWith(Crlf, StringComparison.Ordinal)) data += Crlf;
            var id = store.Add(pass + Crlf + date + Crlf + data);
            log.LogInformation("backup stored ({Bytes} bytes)", data.Length);
            return Results.Text(id, "text/plain", Encoding.UTF8);
        });

        app.MapGet(basePath + "{name}", (string name) =>
        {
            if (!name.EndsWith(".dat", StringComparison.Ordinal)) return Results.NotFound();
            var body = store.Find(name[..^4]);
            return body is null ? Results.NotFound() : Results.Text(body, "text/plain", Encoding.UTF8);
        });

        app.MapPost(basePath + "user_delete.php", async (HttpContext ctx) =>
        {
            var form = await ReadForm(ctx);
            var id = form?["file"].ToString();
            if (!BackupStore.IsValidId(id)) return Results.BadRequest();
            store.Delete(id!);
            return Results.Ok();
        });

        if (o.FilesFolder is { } folder)
        {
            var files = new PhysicalFileProvider(Path.GetFullPath(folder));
            app.UseWhen(ctx => !ctx.Request.Path.StartsWithSegments(basePath.TrimEnd('/')),
                b => b.UseStaticFiles(new StaticFileOptions { FileProvider = files, ServeUnknownFileTypes = true }));
        }
        return app;
    }

    static async Task<IFormCollection?> ReadForm(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        try { return await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException) { return null; }
    }
}
