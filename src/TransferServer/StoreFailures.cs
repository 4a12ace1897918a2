using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Data.Sqlite;
using static SQLitePCL.raw;

namespace Brightvale.TransferServer;

/// <summary>
/// A request whose read or write of the backups failed is answered here, after the endpoint has
/// given up but inside the request log, so the log carries the status really sent. A known cause (a
/// full disk, a busy or damaged file) is one warning line and a short body: 503 while the file is
/// busy, 500 otherwise. Anything else is 500 with the host's own error line, stack trace included.
/// </summary>
public static class StoreFailures
{
    /// <summary>The status and the few words for a failure of a known cause; null for any other.</summary>
    public static (int Status, string Why)? Known(Exception? e) => e is SqliteException { SqliteErrorCode: var code } ? (code & 0xFF) switch
    {
        SQLITE_BUSY or SQLITE_LOCKED => (StatusCodes.Status503ServiceUnavailable, "the backups are busy: try again"),
        SQLITE_FULL => (StatusCodes.Status500InternalServerError, "the disk of the backups is full"),
        SQLITE_CORRUPT or SQLITE_NOTADB => (StatusCodes.Status500InternalServerError, "the backups file is damaged"),
        SQLITE_IOERR => (StatusCodes.Status500InternalServerError, "the disk of the backups failed a read or a write"),
        SQLITE_READONLY => (StatusCodes.Status500InternalServerError, "the backups file may only be read"),
        SQLITE_CANTOPEN => (StatusCodes.Status500InternalServerError, "the backups file cannot be opened"),
        _ => null,
    } : null;

    /// <summary>The options of the exception handler that answers these failures, logging to <paramref name="log"/>.</summary>
    public static ExceptionHandlerOptions Handler(ILogger log) => new()
    {
        ExceptionHandler = ctx => Answer(ctx, log),
        // A known cause is said in one line below; the host's error line with its stack trace is for the rest.
        SuppressDiagnosticsCallback = c => Known(c.Exception) != null,
    };

    static Task Answer(HttpContext ctx, ILogger log)
    {
        var failure = ctx.Features.Get<IExceptionHandlerPathFeature>();
        var known = Known(failure?.Error);
        var (status, why) = known ?? (StatusCodes.Status500InternalServerError, "the server failed");
        if (known != null)
        {
            // The route pattern, never the path: that holds the restore ID.
            var route = (failure?.Endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            log.LogWarning("{Route} answered {Status}: {Why} ({Detail})", route, status, why, failure!.Error.Message);
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(why);
    }
}
