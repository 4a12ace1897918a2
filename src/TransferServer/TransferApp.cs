using System.Globalization;
using System.Text;
using System.Threading.RateLimiting;
using Brightvale.Transfer;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Net.Http.Headers;

namespace Brightvale.TransferServer;

/// <summary>How one server runs: where it listens, keeps its backups and finds the files it serves, and its limits.</summary>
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
    /// <summary>Uploads and deletes one client address may send a minute; past it the answer is 429.</summary>
    public int UploadsPerMinute { get; init; } = 10;
    /// <summary>Downloads one client address may send a minute; past it the answer is 429.</summary>
    public int DownloadsPerMinute { get; init; } = 60;
    /// <summary>How often expired backups are removed.</summary>
    public TimeSpan PurgeInterval { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>The clock backups age by; tests move it.</summary>
    public Func<DateTimeOffset>? Clock { get; init; }
    /// <summary>An extra log sink (tests read what the server logs).</summary>
    public ILoggerProvider? LogSink { get; init; }

    // The settings' names, as "appsettings.json" and the command line give them.
    const string UrlsKey = "urls", DbKey = "db", FilesKey = "files", LifetimeKey = "lifetimeHours", MaxBodyKey = "maxBodyBytes",
        UploadsKey = "uploadsPerMinute", DownloadsKey = "downloadsPerMinute", PurgeKey = "purgeSeconds";

    /// <summary>The settings the server reads.</summary>
    public static readonly IReadOnlyList<string> Names = [UrlsKey, DbKey, FilesKey, LifetimeKey, MaxBodyKey, UploadsKey, DownloadsKey, PurgeKey];

    /// <summary>The section beside them that the host reads itself.</summary>
    internal const string LoggingSection = "Logging";

    /// <summary>
    /// The options from settings ("appsettings.json", the command line): see <see cref="Names"/>; a
    /// missing key keeps its default. A name the server does not know (a mistyped one would otherwise
    /// leave its default in force unsaid), a value that does not parse, a fraction where a count is
    /// asked for, or a value out of range is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public static TransferOptions From(IConfiguration c)
    {
        foreach (var setting in c.GetChildren())
            if (!Names.Contains(setting.Key, StringComparer.OrdinalIgnoreCase)
                && !string.Equals(setting.Key, LoggingSection, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"there is no setting \"{setting.Key}\"; the settings are {string.Join(", ", Names)} and {LoggingSection}");
        var d = new TransferOptions();
        return d with
        {
            Urls = c[UrlsKey] ?? d.Urls,
            DatabasePath = c[DbKey] ?? d.DatabasePath,
            FilesFolder = c[FilesKey] ?? d.FilesFolder,
            Lifetime = TimeSpan.FromHours(Number(c, LifetimeKey, d.Lifetime.TotalHours, 1, 24 * 365)),
            MaxBodyBytes = Count(c, MaxBodyKey, d.MaxBodyBytes, 1024, 64 * 1024 * 1024),
            UploadsPerMinute = (int)Count(c, UploadsKey, d.UploadsPerMinute, 1, 1_000_000),
            DownloadsPerMinute = (int)Count(c, DownloadsKey, d.DownloadsPerMinute, 1, 1_000_000),
            PurgeInterval = TimeSpan.FromSeconds(Number(c, PurgeKey, d.PurgeInterval.TotalSeconds, 1, 24 * 3600)),
        };
    }

    /// <summary>
    /// Throws <see cref="ArgumentException"/> for a command line the settings' reader would take other
    /// than meant, silently: a word that is no option ("--db a.db b.db" drops "b.db"), an option
    /// without its value at the end, one whose value looks like the next option ("--db --urls …"
    /// makes "--urls" the file), one written with a single dash (dropped without a word), or a
    /// setting given twice, in any case or form (the last would win).
    /// </summary>
    public static void CheckArguments(IReadOnlyList<string> args)
    {
        var given = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            bool option = a.StartsWith("--", StringComparison.Ordinal) || a.StartsWith('/');
            if (!option)
                throw new ArgumentException(a.StartsWith('-')
                    ? $"the option \"{a}\" has a single dash: write --name value or --name=value"
                    : $"\"{a}\" on the command line is no option: write --name value or --name=value");
            var name = a.Split('=', 2)[0];
            var key = name.TrimStart('-', '/');
            if (!given.TryAdd(key, name))
                throw new ArgumentException($"the setting \"{given[key].TrimStart('-', '/')}\" is given twice (\"{given[key]}\", \"{name}\"): give it once");
            if (a.Contains('=')) continue;
            if (i + 1 == args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"the option \"{a}\" has no value: write {a} value or {a}=value");
            i++;
        }
    }

    /// <summary>True when the command line asks for the usage (<c>--help</c>) rather than a server.</summary>
    public static bool AsksForHelp(IEnumerable<string> args) => args.Contains("--help", StringComparer.Ordinal);

    /// <summary>True when the command line asks for the version (<c>--version</c>) rather than a server.</summary>
    public static bool AsksForVersion(IEnumerable<string> args) => args.Contains("--version", StringComparer.Ordinal);

    /// <summary>The program's name and version, one line.</summary>
    public static string Version =>
        "Brightvale transfer server " + (typeof(TransferOptions).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? typeof(TransferOptions).Assembly.GetName().Version?.ToString() ?? "0.0.0");

    /// <summary>What <c>--help</c> prints: the settings with their defaults, and where they are read from.</summary>
    public static string Usage
    {
        get
        {
            var d = new TransferOptions();
            (string Option, string Meaning)[] rows =
            [
                ($"--{UrlsKey} ADDRESSES", $"where it listens: http, ';' between addresses ({d.Urls})"),
                ($"--{DbKey} FILE", $"the SQLite file of the backups ({d.DatabasePath})"),
                ($"--{FilesKey} FOLDER", "the folder served at the root (\"brightvale_v2.dat\", \"img/...\"); none if not given"),
                ($"--{UploadsKey} N", $"uploads and deletes one client address may send a minute ({d.UploadsPerMinute})"),
                ($"--{DownloadsKey} N", $"downloads one client address may send a minute ({d.DownloadsPerMinute})"),
                ($"--{LifetimeKey} HOURS", $"how long a backup is kept ({d.Lifetime.TotalHours})"),
                ($"--{PurgeKey} SECONDS", $"how often expired backups are removed ({d.PurgeInterval.TotalSeconds})"),
                ($"--{MaxBodyKey} BYTES", $"the largest request body ({d.MaxBodyBytes})"),
                ($"--{LoggingSection}:NAME VALUE", "the log's levels and the console's format, as in appsettings.json"),
                ("--help", "this text"),
                ("--version", "the version"),
            ];
            int width = rows.Max(r => r.Option.Length) + 2;
            var table = string.Concat(rows.Select(r => $"  {r.Option.PadRight(width)}{r.Meaning}\n"));
            return $"""
                {Version}: the data transfer and the game's server files.

                Usage: dotnet run --project src/TransferServer -- [--name value | --name=value]...

                {table}
                Settings are read from the command line and from "appsettings.json" beside the program
                ({Path.Combine(AppContext.BaseDirectory, "appsettings.json")}),
                and the command line wins. Nothing else is read: not the environment, not an appsettings.json
                in the working folder. Relative paths are taken from the working folder.

                """;
        }
    }

    static double Number(IConfiguration c, string key, double fallback, double min, double max)
    {
        var text = c[key];
        if (text is null) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
            throw new ArgumentException($"setting \"{key}\" must be a number from {min} to {max}, not \"{text}\"");
        return v;
    }

    // A count of requests or bytes: "1.9" is refused, not cut to 1.
    static long Count(IConfiguration c, string key, long fallback, long min, long max)
    {
        var text = c[key];
        if (text is null) return fallback;
        if (!long.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v)
            || v < min || v > max)
            throw new ArgumentException($"setting \"{key}\" must be a whole number from {min} to {max}, not \"{text}\"");
        return v;
    }
}

/// <summary>
/// The data-transfer server: "user_make.php" stores a backup and answers its new ID, "&lt;ID&gt;.dat"
/// gives it back (password line, date line, then the save text, every line ending in CR LF), and
/// "user_delete.php" removes it. The server never checks the password: the device does, so whoever
/// holds an ID can read its backup. Each client address has its own limits of uploads and downloads
/// a minute; expired backups go on a timer; "/health" answers whether the store can be read and written; every
/// request is logged by method, route pattern, status and time, never by path, so no log line holds
/// a password or an ID.
/// </summary>
public static class TransferApp
{
    const string Crlf = "\r\n";
    /// <summary>A chunk of one byte takes six on the wire ("1", CR LF, the byte, CR LF); the last chunk a few more.</summary>
    const long FramingRoom = 8;
    const string UploadPolicy = "uploads", DownloadPolicy = "downloads";
    public const string HealthPath = "/health";

    /// <summary>
    /// The server for <paramref name="o"/>, with nothing made on disk yet: the backups are opened when
    /// the store is first asked for, which the program does once the server listens. Throws
    /// <see cref="ArgumentException"/> when the files folder does not exist, an address is malformed or
    /// the backups name no file of their own outside the files folder (see <see cref="CheckBackupsPath"/>),
    /// and <see cref="IOException"/> when an address cannot be listened on (its port is taken).
    /// </summary>
    public static WebApplication Build(TransferOptions o, IConfiguration? settings = null)
    {
        var addresses = ListenAddresses.Parse(o.Urls);
        if (o.FilesFolder is { } wanted)
        {
            if (string.IsNullOrWhiteSpace(wanted))
                throw new ArgumentException("the files folder (files) names no folder: give one, such as --files server-files");
            if (!Directory.Exists(wanted))
                throw new ArgumentException($"the files folder \"{Path.GetFullPath(wanted)}\" (files) does not exist");
        }
        CheckBackupsPath(o.DatabasePath, o.FilesFolder);
        ListenAddresses.EnsureFree(addresses);
        // An empty host reads no settings of its own: not the environment (Kestrel__Endpoints__…,
        // ASPNETCORE_URLS), not an appsettings.json where it was started. The only settings are the
        // ones given here, which have passed the checks, so nothing listens where --urls does not say.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(TransferApp).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(o.Urls);
        builder.Services.AddRouting();
        // Kestrel counts a chunked body's framing (a size line a chunk) against its bound, so its bound
        // leaves room for that; the body's own bytes are held to the limit where the form is read.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = o.MaxBodyBytes * FramingRoom);
        // The operator's settings come after these defaults and may change them ("Logging": levels,
        // the console's format), except for the categories that write a request's path (below).
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            ["Logging:LogLevel:Microsoft.AspNetCore.HttpLogging"] = "Information",
        });
        if (settings != null) builder.Configuration.AddConfiguration(settings);
        builder.Logging.AddConfiguration(builder.Configuration.GetSection(TransferOptions.LoggingSection));
        // "Logging:Console:FormatterName": "json" writes one JSON object a line, for a log collector.
        builder.Logging.AddConsole();
        builder.Services.PostConfigure<LoggerFilterOptions>(PathsNeverLogged);
        if (o.LogSink is { } sink) builder.Logging.AddProvider(sink);

        builder.Services.AddHttpLogging(l =>
        {
            l.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
            l.CombineLogs = true;
        });
        builder.Services.AddHttpLoggingInterceptor<RouteOnlyLogging>();

        // Each client's windows run on the test clock when there is one, else on a monotonic one.
        Func<TimeSpan> windowClock = o.Clock is { } testClock ? () => testClock() - DateTimeOffset.UnixEpoch : () => TimeSpan.FromMilliseconds(Environment.TickCount64);
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Says when to try again: the seconds left of the client's window.
            r.OnRejected = (rejected, _) =>
            {
                var after = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var left) ? left : TimeSpan.FromMinutes(1);
                rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            r.AddPolicy(UploadPolicy, ctx => PerClient(ctx, o.UploadsPerMinute, windowClock));
            r.AddPolicy(DownloadPolicy, ctx => PerClient(ctx, o.DownloadsPerMinute, windowClock));
        });

        // Made on first use, and so owned (and closed) by the container.
        builder.Services.AddSingleton(s => new BackupStore(o.DatabasePath, o.Lifetime, o.Clock, s.GetRequiredService<ILogger<BackupStore>>()));
        builder.Services.AddSingleton(o);
        builder.Services.AddSingleton(new ExpiryPurge.Interval(o.PurgeInterval));
        builder.Services.AddHostedService<ExpiryPurge>();
        // One for the server: it keeps the check that is running.
        builder.Services.AddSingleton<BackupsUsable>();
        builder.Services.AddHealthChecks().AddCheck<BackupsUsable>("backups");

        var app = builder.Build();
        var log = app.Logger;
        var basePath = "/" + o.BasePath.Trim('/') + "/";

        app.UseRouting();
        app.UseHttpLogging();
        app.UseExceptionHandler(StoreFailures.Handler(log));
        app.UseRateLimiter();

        app.MapPost(basePath + "user_make.php", async (HttpContext ctx, BackupStore store) =>
        {
            var (form, refused) = await ReadForm(ctx, o.MaxBodyBytes);
            if (form is null) return Results.StatusCode(refused);
            string pass = form.GetValueOrDefault("pass", ""), date = form.GetValueOrDefault("date", ""), data = form.GetValueOrDefault("data", "");
            // Refused as the game's restore would refuse them: a backup no device can read back is no backup.
            // A line break in the password or date would shift every line of it.
            if (!RestorePassword.IsWellFormed(pass) || !TransferDate.IsWellFormed(date) || data.Length == 0)
                return Results.BadRequest();
            if (!data.EndsWith(Crlf, StringComparison.Ordinal)) data += Crlf;
            var id = await store.AddAsync(pass + Crlf + date + Crlf + data);
            log.LogInformation("backup stored ({Bytes} bytes)", Encoding.UTF8.GetByteCount(data));
            return Results.Text(id, "text/plain", Encoding.UTF8);
        }).RequireRateLimiting(UploadPolicy);

        app.MapGet(basePath + "{name}", (string name, BackupStore store) =>
        {
            if (!name.EndsWith(".dat", StringComparison.Ordinal)) return Results.NotFound();
            var body = store.Find(name[..^4]);
            return body is null ? Results.NotFound() : Results.Text(body, "text/plain", Encoding.UTF8);
        }).RequireRateLimiting(DownloadPolicy);

        app.MapPost(basePath + "user_delete.php", async (HttpContext ctx, BackupStore store) =>
        {
            var (form, refused) = await ReadForm(ctx, o.MaxBodyBytes);
            if (form is null) return Results.StatusCode(refused);
            var id = form.GetValueOrDefault("file", "");
            if (!BackupStore.IsValidId(id)) return Results.BadRequest();
            store.Delete(id!);
            return Results.Ok();
        }).RequireRateLimiting(UploadPolicy);

        app.MapHealthChecks(HealthPath, new HealthCheckOptions());

        if (o.FilesFolder is { } folder)
        {
            var files = new FolderFiles(folder, BackupStore.Files(o.DatabasePath));
            var types = new FileExtensionContentTypeProvider();
            // The server data file is UTF-8 text of CR LF lines.
            types.Mappings[".dat"] = "text/plain; charset=utf-8";
            app.UseWhen(ctx => !ctx.Request.Path.StartsWithSegments(basePath.TrimEnd('/')),
                b => b.UseStaticFiles(new StaticFileOptions
                {
                    FileProvider = files,
                    ContentTypeProvider = types,
                    ServeUnknownFileTypes = true,
                    DefaultContentType = "application/octet-stream",
                }));
        }
        return app;
    }

    /// <summary>The settings file the program reads beside itself.</summary>
    public const string SettingsFile = "appsettings.json";

    /// <summary>
    /// The working folder's settings file when there is one that the host would once have read and
    /// that says something other than <paramref name="read"/>, the file that is read; else null.
    /// </summary>
    public static string? UnreadSettingsFile(string read)
    {
        var there = Path.GetFullPath(SettingsFile);
        if (!File.Exists(there) || there == Path.GetFullPath(read)) return null;
        try
        {
            return File.Exists(read) && File.ReadAllBytes(there).AsSpan().SequenceEqual(File.ReadAllBytes(read)) ? null : there;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return there; }
    }

    /// <summary>
    /// Categories whose lines or scopes hold a request's path, and so a restore ID: hosting's request
    /// lines and the scope it opens a request, the matcher's lines on the path it matched, Kestrel's
    /// account of a request it could not read, and the files' lines on the path they looked for.
    /// </summary>
    internal static readonly IReadOnlyList<string> PathCategories =
        [HostingRequests, "Microsoft.AspNetCore.Routing.Matching", "Microsoft.AspNetCore.Server.Kestrel.BadRequests", "Microsoft.AspNetCore.StaticFiles"];

    static bool WritesPaths(string? category) =>
        category != null && PathCategories.Any(c => category == c || category.StartsWith(c + ".", StringComparison.Ordinal));

    /// <summary>
    /// Keeps <see cref="PathCategories"/> silent at every level and for every provider, whatever the
    /// settings ask for: every rule, the operator's too, is given a filter that refuses them. A level
    /// alone could not do it, since a provider's own rule outranks a rule for a category.
    /// </summary>
    static void PathsNeverLogged(LoggerFilterOptions f)
    {
        var rules = f.Rules.ToList();
        f.Rules.Clear();
        // For a provider no rule names, and a category no rule matches.
        f.Rules.Add(new LoggerFilterRule(null, null, f.MinLevel, (_, category, _) => !WritesPaths(category)));
        foreach (var r in rules)
        {
            var own = r.Filter;
            f.Rules.Add(new LoggerFilterRule(r.ProviderName, r.CategoryName, r.LogLevel,
                (provider, category, level) => !WritesPaths(category) && (own == null || own(provider, category, level))));
        }
    }

    // One fixed window a minute per client address (an IPv4 client seen through IPv6 counts as itself).
    static RateLimitPartition<string> PerClient(HttpContext ctx, int perMinute, Func<TimeSpan> clock)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        var key = ip is null ? "unknown" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
        return RateLimitPartition.Get(key, _ => new ClientWindow(perMinute, TimeSpan.FromMinutes(1), clock));
    }

    /// <summary>
    /// The form, or null and the status to refuse it with: 413 for a body of more than
    /// <paramref name="limit"/> bytes, sent with a length or in chunks alike; 400 when it is no
    /// urlencoded form in UTF-8, cannot be read, or repeats a field (see <see cref="UrlEncodedForm"/>).
    /// </summary>
    static async Task<(Dictionary<string, string>? Form, int Refused)> ReadForm(HttpContext ctx, long limit)
    {
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            // A quoted value is the same value: charset="utf-8" is charset=utf-8.
            || (type.Charset.HasValue && !HeaderUtilities.RemoveQuotes(type.Charset).Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return (null, StatusCodes.Status400BadRequest);
        if (ctx.Request.ContentLength > limit) return (null, StatusCodes.Status413PayloadTooLarge);
        var body = new MemoryStream();
        try
        {
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                if (body.Length + n > limit) return (null, StatusCodes.Status413PayloadTooLarge);
                body.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e) { return (null, e.StatusCode); }
        catch (IOException) { return (null, StatusCodes.Status400BadRequest); }
        var form = UrlEncodedForm.Parse(body.GetBuffer().AsSpan(0, (int)body.Length));
        return form is null ? (null, StatusCodes.Status400BadRequest) : (form, 0);
    }

    /// <summary>The category of hosting's request lines and of the scope it opens a request.</summary>
    const string HostingRequests = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <summary>
    /// Throws <see cref="ArgumentException"/> unless <paramref name="db"/> names a file of its own: not
    /// empty (SQLite would keep a temporary file a connection), not ":memory:" (a store each connection
    /// has alone, empty for every download) and no "file:" address (either of those, or a mode of its
    /// own), and neither the file nor its log, shared memory or journal inside <paramref name="files"/>,
    /// links followed, where the server would serve them: they hold every password and restore ID.
    /// </summary>
    public static void CheckBackupsPath(string db, string? files)
    {
        if (string.IsNullOrWhiteSpace(db))
            throw new ArgumentException("the backups (db) name no file: give one, such as --db transfer.db");
        if (db == ":memory:" || db.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"the backups \"{db}\" (db) name no file: give a path, such as --db transfer.db; "
                + "a store in memory keeps nothing, and SQLite addresses are not taken");
        if (files is null || FolderFiles.RealPath(files) is not { } root) return;
        // SQLite may keep the log beside the name given or beside the file a link of that name leads to.
        var names = BackupStore.Files(db).Concat(FolderFiles.WhereItWouldLie(db) is { } target ? BackupStore.Files(target) : []);
        foreach (var file in names)
            foreach (var real in new[] { FolderFiles.WhereItWouldLie(file), FolderFiles.WhereItWouldLie(file, followLast: false) })
                if (real is not null && FolderFiles.IsWithin(root, real))
                    throw new ArgumentException($"the backups \"{Path.GetFullPath(db)}\" (db) would lie inside the files folder \"{root}\" (files), "
                        + $"which would serve \"{real}\": keep them outside it");
    }

    /// <summary>
    /// Unhealthy while the backups cannot be read (a download failed on them, or the check's own reads
    /// do), or while they cannot be written (a full disk, a lock another program holds): uploads would
    /// fail. Degraded while the disk has less room than the largest body but a small write goes
    /// through: smaller backups are stored, the largest may not be. The answer comes within
    /// <see cref="AnswerWithin"/> whatever the backups are doing: a check that takes longer (the file
    /// is held, the disk stalls) is Unhealthy, and goes on by itself for the next ask.
    /// </summary>
    sealed class BackupsUsable(BackupStore store, TransferOptions options) : IHealthCheck
    {
        public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(0.75);

        readonly Lock gate = new();
        Task<HealthCheckResult>? running;

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            Task<HealthCheckResult> check;
            // Asks that come while a check runs wait for that one: a held file never piles up checks.
            lock (gate)
            {
                if (running is not { IsCompleted: false }) running = Task.Run(Check, CancellationToken.None);
                check = running;
            }
            try { await check.WaitAsync(AnswerWithin, cancellationToken); }
            catch (TimeoutException)
            {
                return HealthCheckResult.Unhealthy($"the backups did not answer within {AnswerWithin.TotalSeconds} s: held by another program, or the disk stalls");
            }
            return await check;
        }

        HealthCheckResult Check()
        {
            if (store.WhyNotReadable() is { } unread) return HealthCheckResult.Unhealthy($"the backups cannot be read: {unread}");
            if (store.WhyNotWritable(options.MaxBodyBytes, out bool cramped) is { } why) return HealthCheckResult.Unhealthy($"the backups cannot be written: {why}");
            return cramped ? HealthCheckResult.Degraded($"the disk has less room than the largest backup ({options.MaxBodyBytes} bytes)") : HealthCheckResult.Healthy();
        }
    }

    /// <summary>The request log names the endpoint's route pattern, never the path that holds the ID.</summary>
    sealed class RouteOnlyLogging : IHttpLoggingInterceptor
    {
        public ValueTask OnRequestAsync(HttpLoggingInterceptorContext logContext)
        {
            var route = (logContext.HttpContext.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            logContext.AddParameter("Route", route);
            return ValueTask.CompletedTask;
        }

        public ValueTask OnResponseAsync(HttpLoggingInterceptorContext logContext) => ValueTask.CompletedTask;
    }
}

/// <summary>Removes expired backups once the server has started and then every interval.</summary>
public sealed class ExpiryPurge(IServiceProvider services, IHostApplicationLifetime lifetime, ExpiryPurge.Interval interval, ILogger<ExpiryPurge> log)
    : BackgroundService
{
    public sealed record Interval(TimeSpan Every);

    /// <summary>Passes run so far (tests wait for one).</summary>
    public int Passes => Volatile.Read(ref passes);
    int passes;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Hosted services start with the server, before it listens; the purge waits until it does.
        if (!await Started(stoppingToken)) return;
        BackupStore store;
        try { store = services.GetRequiredService<BackupStore>(); }
        catch (Microsoft.Data.Sqlite.SqliteException) { return; } // the program says why and stops
        using var timer = new PeriodicTimer(interval.Every);
        do
        {
            try
            {
                int removed = store.PurgeExpired();
                if (removed > 0) log.LogInformation("expired backups removed: {Count}", removed);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                log.LogWarning("expired backups not removed this time: {Reason}", e.Message);
            }
            Interlocked.Increment(ref passes);
        }
        while (await Tick(timer, stoppingToken));
    }

    async Task<bool> Started(CancellationToken stoppingToken)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var onStart = lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        using var onStop = stoppingToken.Register(() => started.TrySetCanceled(stoppingToken));
        try { await started.Task; return true; }
        catch (OperationCanceledException) { return false; }
    }

    static async Task<bool> Tick(PeriodicTimer timer, CancellationToken token)
    {
        try { return await timer.WaitForNextTickAsync(token); }
        catch (OperationCanceledException) { return false; }
    }
}
