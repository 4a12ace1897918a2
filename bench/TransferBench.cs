using System.Diagnostics;
using System.Globalization;
using Brightvale.TransferServer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Brightvale.Bench;

/// <summary>
/// The transfer server under upload load, in-process on 127.0.0.1 only: for 0, 10,000 and 100,000
/// stored backups, the median, 95th and 99th percentile time of one upload of a whole save, from one
/// client (one after another) and from eight clients at once, and the uploads a second of the eight.
/// Bounded in count and time; it stops by itself.
/// The stored backups are seeded directly with short bodies (the file stays small); expiry runs on
/// its timer as in service.
/// </summary>
static class TransferBench
{
    const int Sequential = 300, Concurrent = 8, ConcurrentUploads = 1600;
    static readonly TimeSpan Bound = TimeSpan.FromMinutes(3);

    public static int Run(string[] args)
    {
        int[] levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [0, 10_000, 100_000];
        var save = string.Concat(Enumerable.Range(0, 763).Select(i => $"{i % 97}\r\n")) + new string('x', 6000) + "\r\n"; // about a real save's 10 KB
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"transfer server: uploads of {save.Length / 1024.0:0.0} KB; {Sequential} one after another, then {ConcurrentUploads} from {Concurrent} clients at once");
        Measure(0, save).GetAwaiter().GetResult(); // a discarded pass, so the first level is not the JIT's
        foreach (var stored in levels)
        {
            if (clock.Elapsed > Bound) { Console.WriteLine("time bound reached; stopping"); break; }
            var (one, eight, perSecond) = Measure(stored, save).GetAwaiter().GetResult();
            Console.WriteLine(FormattableString.Invariant(
                $"{stored,7:N0} stored: 1 client {Percentiles(one)}; {Concurrent} clients {Percentiles(eight)}, {perSecond:0} uploads/s"));
        }
        return 0;
    }

    // Times sorted, in ms.
    static string Percentiles(double[] t) => FormattableString.Invariant(
        $"median {t[t.Length / 2]:0.00} ms, p95 {t[t.Length * 95 / 100]:0.00} ms, p99 {t[t.Length * 99 / 100]:0.00} ms, slowest {t[^1]:0.0} ms");

    static async Task<(double[] One, double[] Eight, double PerSecond)> Measure(int stored, string save)
    {
        var folder = Directory.CreateTempSubdirectory("bv-transfer-bench-").FullName;
        try
        {
            var quiet = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft.AspNetCore.HttpLogging"] = "Warning",
            }).Build();
            var app = TransferApp.Build(new TransferOptions
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(folder, "transfer.db"),
                UploadsPerMinute = 1_000_000, // one client stands for many here
                DownloadsPerMinute = 1_000_000,
            }, quiet);
            var store = app.Services.GetRequiredService<BackupStore>();
            const int Chunk = 10_000;
            for (int done = 0; done < stored; done += Chunk)
                store.AddAll(Enumerable.Range(done, Math.Min(Chunk, stored - done)).Select(i => $"pw\r\n2026/12/18\r\nseed {i}\r\n" + new string('s', 200) + "\r\n"));
            await app.StartAsync();
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/brightvale/user_make.php";
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            FormUrlEncodedContent Form() => new([new("pass", "pw"), new("date", "2026/12/18"), new("data", save)]);

            for (int i = 0; i < 100; i++) (await http.PostAsync(url, Form())).EnsureSuccessStatusCode(); // warm up
            var times = new double[Sequential];
            for (int i = 0; i < Sequential; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                (await http.PostAsync(url, Form())).EnsureSuccessStatusCode();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(times);

            int next = 0;
            var each = new double[ConcurrentUploads];
            var all = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Concurrent).Select(async _ =>
            {
                for (int n; (n = Interlocked.Increment(ref next)) <= ConcurrentUploads;)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    (await http.PostAsync(url, Form())).EnsureSuccessStatusCode();
                    each[n - 1] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }));
            double perSecond = ConcurrentUploads / all.Elapsed.TotalSeconds;
            Array.Sort(each);
            await app.StopAsync();
            await app.DisposeAsync();
            return (times, each, perSecond);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
